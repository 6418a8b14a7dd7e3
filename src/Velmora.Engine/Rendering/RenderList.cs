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
/// What one camera sees this frame, gathered from the scene's live renderers and lights into reused arrays:
/// building it allocates nothing once the arrays have grown to the scene's size. Build it after
/// <see cref="Scene.Tick"/>; it holds no references that outlive the next build.
/// </summary>
public sealed class RenderList
{
    private static readonly Comparison<RenderItem> BySortKey = static (a, b) => a.SortKey.CompareTo(b.SortKey);

    private RenderItem[] _items = new RenderItem[256];
    private LightItem[] _lights = new LightItem[8];
    private readonly Vector4[] _planes = new Vector4[6];
    private bool _cull;

    /// <summary>The camera of the last build (null when the scene had none).</summary>
    public Camera? Camera { get; private set; }

    public int Count { get; private set; }

    public ReadOnlySpan<RenderItem> Items => _items.AsSpan(0, Count);

    public int LightCount { get; private set; }

    public ReadOnlySpan<LightItem> Lights => _lights.AsSpan(0, LightCount);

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
        Camera = camera;
        _cull = camera is not null && aspect > 0f;
        if (_cull)
        {
            ExtractPlanes(camera!.ViewMatrix * camera.ProjectionMatrix(aspect));
        }
        var mask = camera?.CullingMask ?? LayerMask.Everything;
        var world = scene.FindSystem<RenderWorld>();
        if (world is null)
        {
            return;
        }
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
            if (r.Model is { } model)
            {
                var parts = model.PartArray;
                for (var p = 0; p < parts.Length; p++)
                {
                    var part = parts[p];
                    Add(model.RestPartMatrix(p) * nodeWorld, part.Mesh, part.Color * r.Color, r.TextureId >= 0 ? r.TextureId : part.Texture, part.CastShadows && r.CastShadows, obj);
                }
            }
        }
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

    /// <summary>Sorts the items by <see cref="RenderItem.SortKey"/>: opaque first, then by texture, mesh and colour.</summary>
    public void SortByMaterial() => _items.AsSpan(0, Count).Sort(BySortKey);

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
