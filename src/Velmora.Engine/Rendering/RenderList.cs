using System.Numerics;

namespace Velmora.Engine;

/// <summary>One mesh to draw: where, what and how.</summary>
public struct RenderItem
{
    /// <summary>Model to world, row-vector convention (world = local × World); transpose it for column-vector APIs.</summary>
    public Matrix4x4 World;

    /// <summary>A <see cref="MeshLibrary"/> id.</summary>
    public int Mesh;

    public Color Color;

    /// <summary>A <see cref="RenderTextures"/> id, or −1.</summary>
    public int Texture;

    public bool CastShadows;

    /// <summary>The layer of the renderer's object.</summary>
    public int Layer;

    /// <summary>The instance id of the renderer's object.</summary>
    public int ObjectId;

    /// <summary>Orders opaque items before see-through ones, then groups by texture, mesh and colour.</summary>
    public ulong SortKey;
}

/// <summary>A light as the renderer needs it, in world space.</summary>
public struct LightItem
{
    public LightKind Kind;
    public Vector3 Position;

    /// <summary>Unit direction the light travels (the node's forward).</summary>
    public Vector3 Direction;

    public Color Color;
    public float Intensity;
    public float Range;
    public bool CastShadows;
}

/// <summary>
/// The live particles of one effect: a run of <see cref="RenderList.ParticlePositions"/>,
/// <see cref="RenderList.ParticleSizes"/> and <see cref="RenderList.ParticleColors"/>.
/// </summary>
public struct ParticleBatch
{
    public int Start;
    public int Count;

    /// <summary>−1: camera-facing quads of the particle's size; otherwise a <see cref="MeshLibrary"/> id scaled to it.</summary>
    public int Mesh;

    /// <summary>A <see cref="RenderTextures"/> id, or −1.</summary>
    public int Texture;

    public ParticleBlend Blend;
    public int Layer;
    public int ObjectId;
}

/// <summary>One trail ribbon: a run of <see cref="RenderList.TrailPoints"/>, widths and colours, oldest point first.</summary>
public struct TrailBatch
{
    public int Start;
    public int Count;
    public int Texture;
    public int Layer;
    public int ObjectId;
}

/// <summary>
/// What one camera sees this frame, gathered from the scene's live renderers, lights, particle effects and
/// trails into reused arrays:
/// building it allocates nothing once the arrays have grown to the scene's size. Build it after
/// <see cref="Scene.Tick"/>; it holds no references that outlive the next build.
/// </summary>
public sealed class RenderList
{
    private RenderItem[] _items = new RenderItem[256];
    private RenderItem[] _sorted = new RenderItem[256];
    private ulong[] _keys = new ulong[256];
    private int[] _order = new int[256];
    private LightItem[] _lights = new LightItem[8];
    private readonly Vector4[] _planes = new Vector4[6];
    private ParticleBatch[] _particleBatches = new ParticleBatch[16];
    private Vector3[] _particlePositions = new Vector3[1024];
    private float[] _particleSizes = new float[1024];
    private Color[] _particleColors = new Color[1024];
    private TrailBatch[] _trailBatches = new TrailBatch[16];
    private Vector3[] _trailPoints = new Vector3[256];
    private float[] _trailWidths = new float[256];
    private Color[] _trailColors = new Color[256];
    private int _particleCount;
    private int _trailPointCount;
    private bool _cull;

    /// <summary>The camera of the last build (null when the scene had none).</summary>
    public Camera? Camera { get; private set; }

    public int Count { get; private set; }

    /// <summary>
    /// The model to list in place of one a <see cref="MeshRenderer"/> draws in its rest pose, where nothing
    /// moves its parts apart (a renderer may hand back one with parts merged into fewer meshes); null lists
    /// the model's own parts. Skinned renderers always list their own parts.
    /// </summary>
    public Func<Model, Model>? RestModel { get; set; }

    public ReadOnlySpan<RenderItem> Items => _items.AsSpan(0, Count);

    public int LightCount { get; private set; }

    public ReadOnlySpan<LightItem> Lights => _lights.AsSpan(0, LightCount);

    public int ParticleBatchCount { get; private set; }

    public ReadOnlySpan<ParticleBatch> ParticleBatches => _particleBatches.AsSpan(0, ParticleBatchCount);

    /// <summary>World positions of every listed particle (batches index into these).</summary>
    public ReadOnlySpan<Vector3> ParticlePositions => _particlePositions.AsSpan(0, _particleCount);

    /// <summary>Edge length of each particle's quad (or mesh scale) in world units.</summary>
    public ReadOnlySpan<float> ParticleSizes => _particleSizes.AsSpan(0, _particleCount);

    public ReadOnlySpan<Color> ParticleColors => _particleColors.AsSpan(0, _particleCount);

    public int TrailBatchCount { get; private set; }

    public ReadOnlySpan<TrailBatch> TrailBatches => _trailBatches.AsSpan(0, TrailBatchCount);

    /// <summary>World positions along every listed trail (batches index into these).</summary>
    public ReadOnlySpan<Vector3> TrailPoints => _trailPoints.AsSpan(0, _trailPointCount);

    public ReadOnlySpan<float> TrailWidths => _trailWidths.AsSpan(0, _trailPointCount);

    public ReadOnlySpan<Color> TrailColors => _trailColors.AsSpan(0, _trailPointCount);

    /// <summary>Gathers what the scene's main camera sees.</summary>
    public void Build(Scene scene, float aspect = 0f) => Build(scene, scene.FindSystem<RenderWorld>()?.MainCamera, aspect);

    /// <summary>
    /// Gathers every live renderer on a layer of <paramref name="camera"/>'s culling mask. With an
    /// <paramref name="aspect"/> (viewport width / height) above 0, renderers wholly outside the camera's view
    /// are left out as well. Without a camera everything is gathered.
    /// </summary>
    public void Build(Scene scene, Camera? camera, float aspect = 0f)
    {
        Count = 0;
        LightCount = 0;
        ParticleBatchCount = 0;
        TrailBatchCount = 0;
        _particleCount = 0;
        _trailPointCount = 0;
        Camera = camera;
        _cull = camera is not null && aspect > 0f;
        if (_cull)
        {
            ExtractPlanes(camera!.ViewMatrix * camera.ProjectionMatrix(aspect));
        }
        var mask = camera?.CullingMask ?? LayerMask.Everything;
        if (scene.FindSystem<AnimationSystem>() is { } effects)
        {
            AddEffects(effects, mask);
        }
        var world = scene.FindSystem<RenderWorld>();
        if (world is null)
        {
            return;
        }
        AddMeshRenderers(world, mask);
        AddSkinnedRenderers(world, mask);
        AddLights(world);
    }

    private void AddMeshRenderers(RenderWorld world, LayerMask mask)
    {
        for (var i = 0; i < world.MeshRenderers.Count; i++)
        {
            var r = world.MeshRenderers[i];
            var obj = r.Object;
            if (!mask.Contains(obj.Layer))
            {
                continue;
            }
            ref readonly var nodeWorld = ref r.Node.LocalToWorld;
            if (r.MeshId >= 0)
            {
                Add(nodeWorld, r.MeshId, r.Color, r.TextureId, r.CastShadows, obj);
            }
            if (r.Model is { } shown)
            {
                var model = RestModel?.Invoke(shown) ?? shown;
                var parts = model.PartArray;
                for (var p = 0; p < parts.Length; p++)
                {
                    var part = parts[p];
                    Add(model.RestPartMatrix(p) * nodeWorld, part.Mesh, part.Color * r.Color, r.TextureId >= 0 ? r.TextureId : part.Texture, part.CastShadows && r.CastShadows, obj);
                }
            }
        }
    }

    private void AddSkinnedRenderers(RenderWorld world, LayerMask mask)
    {
        for (var i = 0; i < world.SkinnedRenderers.Count; i++)
        {
            var r = world.SkinnedRenderers[i];
            var obj = r.Object;
            if (r.Model is not { } model || !mask.Contains(obj.Layer))
            {
                continue;
            }
            r.EnsureBound();
            var parts = model.PartArray;
            for (var p = 0; p < parts.Length; p++)
            {
                var part = parts[p];
                if (r.BoneNode(part.Bone) is { } bone)
                {
                    Add(part.Local * bone.LocalToWorld, part.Mesh, part.Color * r.Color, part.Texture, part.CastShadows && r.CastShadows, obj);
                }
            }
        }
    }

    private void AddLights(RenderWorld world)
    {
        for (var i = 0; i < world.Lights.Count; i++)
        {
            var l = world.Lights[i];
            if (LightCount == _lights.Length)
            {
                Array.Resize(ref _lights, _lights.Length * 2);
            }
            _lights[LightCount++] = new LightItem
            {
                Kind = l.Kind,
                Position = l.Node.Position,
                Direction = l.Node.Forward,
                Color = l.Color,
                Intensity = l.Intensity,
                Range = l.Range,
                CastShadows = l.CastShadows,
            };
        }
    }

    private void AddEffects(AnimationSystem effects, LayerMask mask)
    {
        for (var i = 0; i < effects.Particles.Count; i++)
        {
            var e = effects.Particles[i];
            var obj = e.Object;
            var n = e.ParticleCount;
            if (n == 0 || !mask.Contains(obj.Layer))
            {
                continue;
            }
            var settings = e.Settings!;
            var start = _particleCount;
            Grow(ref _particlePositions, start + n);
            Grow(ref _particleSizes, start + n);
            Grow(ref _particleColors, start + n);
            e.CopyDrawn(_particlePositions.AsSpan(start, n), _particleSizes.AsSpan(start, n), _particleColors.AsSpan(start, n));
            _particleCount += n;
            Grow(ref _particleBatches, ParticleBatchCount + 1);
            _particleBatches[ParticleBatchCount++] = new ParticleBatch
            {
                Start = start,
                Count = n,
                Mesh = settings.MeshId,
                Texture = settings.TextureId,
                Blend = settings.Blend,
                Layer = obj.Layer,
                ObjectId = obj.InstanceId,
            };
        }
        for (var i = 0; i < effects.Trails.Count; i++)
        {
            var t = effects.Trails[i];
            var obj = t.Object;
            var n = t.PointCount;
            if (n < 2 || !mask.Contains(obj.Layer))
            {
                continue;
            }
            var start = _trailPointCount;
            Grow(ref _trailPoints, start + n);
            Grow(ref _trailWidths, start + n);
            Grow(ref _trailColors, start + n);
            for (var k = 0; k < n; k++)
            {
                var (position, width, color) = t.GetPoint(k);
                _trailPoints[_trailPointCount] = position;
                _trailWidths[_trailPointCount] = width;
                _trailColors[_trailPointCount] = color;
                _trailPointCount++;
            }
            Grow(ref _trailBatches, TrailBatchCount + 1);
            _trailBatches[TrailBatchCount++] = new TrailBatch { Start = start, Count = n, Texture = t.TextureId, Layer = obj.Layer, ObjectId = obj.InstanceId };
        }
    }

    private static void Grow<T>(ref T[] array, int needed)
    {
        if (array.Length < needed)
        {
            Array.Resize(ref array, Math.Max(needed, array.Length * 2));
        }
    }

    /// <summary>Sorts the items by <see cref="RenderItem.SortKey"/>: opaque first, then by texture, mesh and colour.</summary>
    public void SortByMaterial()
    {
        var n = Count;
        if (_keys.Length < n)
        {
            _keys = new ulong[_items.Length];
            _order = new int[_items.Length];
            _sorted = new RenderItem[_items.Length];
        }
        // Sorting keys with indices and gathering once is far cheaper than swapping the large items themselves.
        for (var i = 0; i < n; i++)
        {
            _keys[i] = _items[i].SortKey;
            _order[i] = i;
        }
        Array.Sort(_keys, _order, 0, n);
        for (var i = 0; i < n; i++)
        {
            _sorted[i] = _items[_order[i]];
        }
        (_items, _sorted) = (_sorted, _items);
    }

    private void Add(in Matrix4x4 world, int mesh, Color color, int texture, bool castShadows, SceneObject obj)
    {
        if (_cull && !Visible(world, MeshLibrary.Get(mesh)))
        {
            return;
        }
        if (Count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }
        ref var item = ref _items[Count++];
        item.World = world;
        item.Mesh = mesh;
        item.Color = color;
        item.Texture = texture;
        item.CastShadows = castShadows;
        item.Layer = obj.Layer;
        item.ObjectId = obj.InstanceId;
        item.SortKey = SortKeyOf(mesh, color, texture);
    }

    internal static ulong SortKeyOf(int mesh, Color color, int texture)
    {
        var seeThrough = color.A < 1f ? 1UL : 0UL;
        var tex = (ulong)((texture + 1) & 0x7FFF);
        return (seeThrough << 63) | (tex << 48) | ((ulong)(mesh & 0xFFFF) << 32) | Pack(color);
    }

    private static ulong Pack(Color c)
    {
        static ulong B(float v) => (ulong)(VMath.Clamp01(v) * 255f + 0.5f);
        return (B(c.R) << 24) | (B(c.G) << 16) | (B(c.B) << 8) | B(c.A);
    }

    private void ExtractPlanes(in Matrix4x4 m)
    {
        // Row-vector clip = v × M, so each plane combines columns of M; depth runs 0..1.
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _planes[0] = c3 + c0;
        _planes[1] = c3 - c0;
        _planes[2] = c3 + c1;
        _planes[3] = c3 - c1;
        _planes[4] = c2;
        _planes[5] = c3 - c2;
        for (var i = 0; i < 6; i++)
        {
            var p = _planes[i];
            var len = new Vector3(p.X, p.Y, p.Z).Length();
            _planes[i] = len > 0f ? p / len : p;
        }
    }

    private bool Visible(in Matrix4x4 world, MeshData mesh)
    {
        var centre = Vector3.Transform(mesh.BoundsCenter, world);
        var sx = new Vector3(world.M11, world.M12, world.M13).LengthSquared();
        var sy = new Vector3(world.M21, world.M22, world.M23).LengthSquared();
        var sz = new Vector3(world.M31, world.M32, world.M33).LengthSquared();
        var radius = mesh.BoundsRadius * MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
        foreach (var p in _planes)
        {
            if (p.X * centre.X + p.Y * centre.Y + p.Z * centre.Z + p.W < -radius)
            {
                return false;
            }
        }
        return true;
    }
}
