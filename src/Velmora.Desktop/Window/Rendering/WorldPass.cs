using System.Numerics;
using Raylib_cs;
using Velmora.Engine;
using ECamera = Velmora.Engine.Camera;

namespace Velmora.Desktop.Window.Rendering;

/// <summary>
/// The world's meshes, lit and instanced: one draw call per run of the sorted render list that shares mesh,
/// texture and see-through-ness, split by level of detail, the colour travelling with each instance. Items
/// wholly beyond the fog's end are left out (they would show as the sky behind them).
/// </summary>
internal sealed unsafe class WorldPass(RenderList list, DetailLevels detail, StaticModels models, GpuCache gpu, LitShader lit)
{
    private readonly record struct Batch(int Start, int Count, int Mesh, int Level, int Texture, bool SeeThrough);

    private Matrix4x4[] _instances = new Matrix4x4[512];
    private Matrix4x4[] _runMatrices = new Matrix4x4[512];
    private float[] _runKeys = new float[512];
    private int[] _runOrder = new int[512];
    private int[] _runLevels = new int[512];
    private float[] _runDepths = new float[512];
    private Batch[] _batches = new Batch[32];
    private float[] _batchOrder = new float[32];
    private int _count;
    private int _firstSeeThrough;

    /// <summary>Meshes in the batches last built.</summary>
    public int DrawnItems { get; private set; }

    /// <summary>Whether the batches last built hold see-through meshes (drawn after the sky, without depth writes).</summary>
    public bool HasSeeThrough => _firstSeeThrough < _count;

    /// <summary>
    /// Turns the sorted render list into batches, in draw order: opaque ones nearest first, see-through ones
    /// after them in list order.
    /// </summary>
    public void Build(ECamera camera, float fogEnd, int viewportHeight)
    {
        var items = list.Items;
        if (_instances.Length < items.Length)
        {
            _instances = new Matrix4x4[items.Length * 2];
            _runMatrices = new Matrix4x4[items.Length * 2];
            _runKeys = new float[items.Length * 2];
            _runOrder = new int[items.Length * 2];
            _runLevels = new int[items.Length * 2];
            _runDepths = new float[items.Length * 2];
        }
        var eye = camera.Node.Position;
        var forward = camera.Node.Forward;
        var near = MathF.Max(camera.NearClip, 1e-3f);
        var pixelsPerUnitAtOne = viewportHeight * 0.5f / MathF.Tan(camera.FieldOfView * VMath.Deg2Rad * 0.5f);
        var batches = 0;
        var written = 0;
        for (var start = 0; start < items.Length;)
        {
            ref readonly var first = ref items[start];
            var seeThrough = first.Color.A < 1f;
            var mesh = MeshLibrary.Get(first.Mesh);
            var n = 0;
            var end = start;
            for (; end < items.Length && items[end].Mesh == first.Mesh && items[end].Texture == first.Texture && items[end].Color.A < 1f == seeThrough; end++)
            {
                ref readonly var it = ref items[end];
                var w = it.World;
                var centre = Vector3.Transform(mesh.BoundsCenter, w);
                var scale2 = MathF.Max(new Vector3(w.M11, w.M12, w.M13).LengthSquared(), MathF.Max(new Vector3(w.M21, w.M22, w.M23).LengthSquared(), new Vector3(w.M31, w.M32, w.M33).LengthSquared()));
                var radius = mesh.BoundsRadius * MathF.Sqrt(scale2);
                var toCentre = centre - eye;
                var reach = fogEnd + radius;
                if (toCentre.LengthSquared() > reach * reach)
                {
                    continue;
                }
                var depth = Vector3.Dot(toCentre, forward);
                // See-through items keep one level so that they stay in one far-to-near run.
                var level = seeThrough ? 0 : detail.Pick(it.Mesh, w, pixelsPerUnitAtOne / MathF.Max(depth - radius, near));
                var m = Matrix4x4.Transpose(w);
                m.M41 = it.Color.R;
                m.M42 = it.Color.G;
                m.M43 = it.Color.B;
                m.M44 = it.Color.A;
                _runMatrices[n] = m;
                _runLevels[n] = level;
                _runDepths[n] = depth;
                // Grouped by level, nearest first inside a group, so the depth test skips shading what later
                // instances hide; see-through ones go far to near.
                _runKeys[n] = level * 1e6f + (seeThrough ? -depth : depth);
                _runOrder[n] = n;
                n++;
            }
            Array.Sort(_runKeys, _runOrder, 0, n);
            for (var j = 0; j < n;)
            {
                var level = _runLevels[_runOrder[j]];
                var from = j;
                for (; j < n && _runLevels[_runOrder[j]] == level; j++)
                {
                    _instances[written + j - from] = _runMatrices[_runOrder[j]];
                }
                if (batches == _batches.Length)
                {
                    Array.Resize(ref _batches, batches * 2);
                    Array.Resize(ref _batchOrder, batches * 2);
                }
                // A ground plane, centred far away, comes last among the opaque batches.
                _batchOrder[batches] = seeThrough ? 1e6f + batches : _runDepths[_runOrder[from]];
                _batches[batches++] = new Batch(written, j - from, first.Mesh, level, first.Texture, seeThrough);
                written += j - from;
            }
            start = end;
        }
        DrawnItems = written;
        Array.Sort(_batchOrder, _batches, 0, batches);
        _count = batches;
        _firstSeeThrough = 0;
        while (_firstSeeThrough < batches && !_batches[_firstSeeThrough].SeeThrough)
        {
            _firstSeeThrough++;
        }
    }

    /// <summary>The batches before the first see-through one.</summary>
    public void DrawOpaque(Scene scene) => Draw(scene, 0, _firstSeeThrough);

    /// <summary>The batches from the first see-through one on.</summary>
    public void DrawSeeThrough(Scene scene) => Draw(scene, _firstSeeThrough, _count);

    private void Draw(Scene scene, int from, int to)
    {
        for (var b = from; b < to; b++)
        {
            var batch = _batches[b];
            fixed (Matrix4x4* p = &_instances[batch.Start])
            {
                lit.Draw(gpu.MeshOf(batch.Mesh, batch.Level), gpu.TextureOr(scene, batch.Texture, lit.White), p, batch.Count);
            }
        }
    }

    /// <summary>Writes the batches last built, with the view's inputs, as a <see cref="FrameDump"/>.</summary>
    public void Dump(string path, ECamera camera, in Atmosphere a, (int X, int Y, int W, int H) viewport, int width, int height, ReadOnlySpan<Vector4> blobs)
    {
        var meshes = new Dictionary<(int, int), int>();
        var textures = new Dictionary<int, int>();
        var dump = new FrameDump
        {
            RenderWidth = width,
            RenderHeight = height,
            Viewport = viewport,
            Projection = Rlgl.GetMatrixProjection(),
            ModelView = Rlgl.GetMatrixModelview(),
            Uniforms = [camera.Node.Position, a.LightDirection, a.LightColor, a.AmbientSky, a.AmbientGround, a.Zenith, a.Horizon, a.Nadir],
            Fog = a.Fog,
            Blobs = blobs.ToArray(),
        };
        for (var b = 0; b < _count; b++)
        {
            var batch = _batches[b];
            if (!meshes.TryGetValue((batch.Mesh, batch.Level), out var mesh))
            {
                var d = batch.Level == 0 ? MeshLibrary.Get(batch.Mesh) : detail.Get(batch.Mesh, batch.Level);
                mesh = meshes[(batch.Mesh, batch.Level)] = dump.Meshes.Count;
                dump.Meshes.Add(new FrameDump.MeshPart(d.Positions, d.Normals, d.TexCoords, d.Indices, batch.Level == 0 ? models.Colors(batch.Mesh) : null));
            }
            var texture = -1;
            if (batch.Texture >= 0 && !textures.TryGetValue(batch.Texture, out texture))
            {
                texture = textures[batch.Texture] = dump.Textures.Count;
                dump.Textures.Add(camera.Scene.Resources?.FindFile(RenderTextures.PathOf(batch.Texture), GpuCache.TextureExtensions) ?? "");
            }
            dump.Batches.Add(new FrameDump.DrawBatch(mesh, texture, batch.SeeThrough, _instances[batch.Start..(batch.Start + batch.Count)]));
        }
        dump.Write(path);
        Log.Info($"frame dump: {path} ({_count} batches, {DrawnItems} meshes)");
    }
}
