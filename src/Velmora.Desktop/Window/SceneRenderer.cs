using System.Numerics;
using System.Text;
using Raylib_cs;
using Velmora.Engine;
using ECamera = Velmora.Engine.Camera;
using EColor = Velmora.Engine.Color;

namespace Velmora.Desktop.Window;

/// <summary>
/// Draws the scene's render list: a sky gradient, lit instanced meshes (one draw call per mesh and texture,
/// the colour travelling with each instance) with a hemisphere ambient term, fog toward the sky, and soft
/// contact shadows under small objects. The world stays left-handed: the projection maps the left-handed
/// view straight to GL clip space (x right, y up, depth forward), which turns the meshes' clockwise front
/// faces into GL's back faces, so this pass culls GL front faces instead.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int MaxBlobs = 8;
    private const int CullFaceFront = 0;
    private const int CullFaceBack = 1;
    private static readonly string[] TextureExtensions = [".png"];

    private readonly RenderList _list = new();
    private readonly Dictionary<int, Texture2D> _textures = [];
    private readonly Dictionary<int, (Vector3 Min, Vector3 Max)> _objectBounds = [];
    private readonly Vector4[] _blobs = new Vector4[MaxBlobs];
    private readonly float[] _blobDistance = new float[MaxBlobs];
    private Matrix4x4[] _instances = new Matrix4x4[512];
    private Matrix4x4[] _runMatrices = new Matrix4x4[512];
    private float[] _runKeys = new float[512];
    private int[] _runOrder = new int[512];
    private int[] _runLevels = new int[512];
    private float[] _runDepths = new float[512];
    private int _drawnItems;
    private int _preparedMeshes;
    private int _preparedTextures;
    private Batch[] _batches = new Batch[32];
    private float[] _batchOrder = new float[32];
    private string? _dumpPath;

    private readonly DetailLevels _detail = new();
    private readonly StaticModels _static;
    private readonly Dictionary<(int Mesh, int Level), Mesh> _meshes = [];

    private readonly record struct Batch(int Start, int Count, int Mesh, int Level, int Texture, bool SeeThrough);
    private Shader _lit;
    private Shader _sky;
    private readonly bool _fxaa;
    private Shader _post;
    private readonly int _postTexel;
    private RenderTexture2D _view;
    private Material _material;
    private Texture2D _white;
    private Texture2D _puff;
    private readonly Locations _litLoc;
    private readonly Locations _skyLoc;

    private struct Locations
    {
        public int Camera;
        public int LightDirection;
        public int LightColor;
        public int AmbientSky;
        public int AmbientGround;
        public int Fog;
        public int Blobs;
        public int BlobCount;
        public int Zenith;
        public int Horizon;
        public int Nadir;
        public int InverseViewProjection;
        public int Viewport;
    }

    /// <summary>The light and sky of one view.</summary>
    private struct Atmosphere
    {
        public Vector3 LightDirection;
        public Vector3 LightColor;
        public Vector3 AmbientSky;
        public Vector3 AmbientGround;
        public Vector3 Zenith;
        public Vector3 Horizon;
        public Vector3 Nadir;
        public Vector2 Fog;
    }

    /// <param name="fxaa">Draw the main view into a texture and smooth its edges with a post-process pass.</param>
    public SceneRenderer(bool fxaa)
    {
        _fxaa = fxaa;
        if (fxaa)
        {
            _post = Raylib.LoadShaderFromMemory(Shaders.PostVertex, Shaders.FxaaFragment);
            _postTexel = Raylib.GetShaderLocation(_post, "texelSize");
        }
        _static = new StaticModels(_detail);
        _list.RestModel = _static.For;
        _lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _lit.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(_lit, "mvp");
        _lit.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_lit, "instanceTransform");
        _litLoc = Find(_lit);
        _sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        _skyLoc = Find(_sky);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _lit;
        _white = _material.Maps[(int)MaterialMapIndex.Albedo].Texture;
        // Quad particles without a texture of their own are soft round puffs.
        var puff = Raylib.GenImageGradientRadial(64, 64, 0f, Raylib_cs.Color.White, new Raylib_cs.Color(255, 255, 255, 0));
        _puff = Raylib.LoadTextureFromImage(puff);
        Raylib.UnloadImage(puff);
        Raylib.SetTextureFilter(_puff, TextureFilter.Bilinear);
    }

    /// <summary>Meshes drawn in the last main view.</summary>
    public int LastItems { get; private set; }

    /// <summary>Mesh draw calls issued and triangles sent in the last frame (render targets included).</summary>
    public int LastDrawCalls { get; private set; }

    public long LastTriangles { get; private set; }

    /// <summary>Writes what the next main view's lit pass draws to <paramref name="path"/> (see <see cref="FrameDump"/>).</summary>
    public void DumpNextFrame(string path) => _dumpPath = path;

    private static Locations Find(Shader s) => new()
    {
        Camera = Raylib.GetShaderLocation(s, "cameraPosition"),
        LightDirection = Raylib.GetShaderLocation(s, "lightDirection"),
        LightColor = Raylib.GetShaderLocation(s, "lightColor"),
        AmbientSky = Raylib.GetShaderLocation(s, "ambientSky"),
        AmbientGround = Raylib.GetShaderLocation(s, "ambientGround"),
        Fog = Raylib.GetShaderLocation(s, "fogRange"),
        Blobs = Raylib.GetShaderLocation(s, "blobs"),
        BlobCount = Raylib.GetShaderLocation(s, "blobCount"),
        Zenith = Raylib.GetShaderLocation(s, "skyZenith"),
        Horizon = Raylib.GetShaderLocation(s, "skyHorizon"),
        Nadir = Raylib.GetShaderLocation(s, "skyNadir"),
        InverseViewProjection = Raylib.GetShaderLocation(s, "inverseViewProjection"),
        Viewport = Raylib.GetShaderLocation(s, "viewport"),
    };

    /// <summary>
    /// Column-vector GL projection for the camera's left-handed view space: x right, y up, depth growing
    /// forward from −1 at the near plane to 1 at the far plane.
    /// </summary>
    public static Matrix4x4 GlProjection(ECamera camera, float aspect)
    {
        var f = 1f / MathF.Tan(camera.FieldOfView * VMath.Deg2Rad * 0.5f);
        var n = camera.NearClip;
        var far = camera.FarClip;
        // Row-vector form (clip = view × P), transposed for raylib.
        var p = new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + n) / (far - n), 1,
            0, 0, -2f * far * n / (far - n), 0);
        return Matrix4x4.Transpose(p);
    }

    /// <summary>The camera the player sees through: the main one, unless that draws into a texture.</summary>
    private static ECamera? MainCamera(Scene scene)
    {
        if (scene.FindSystem<RenderWorld>() is not { } world)
        {
            return null;
        }
        var main = world.MainCamera;
        if (main is not null && main.GetComponent<RenderTarget>() is null)
        {
            return main;
        }
        ECamera? best = null;
        for (var i = 0; i < world.CameraCount; i++)
        {
            var c = world.GetCamera(i);
            if (c.GetComponent<RenderTarget>() is null && (best is null || c.Depth < best.Depth))
            {
                best = c;
            }
        }
        return best;
    }

    public void Draw(Scene scene, Letterbox box, UIPainter painter)
    {
        LastItems = 0;
        LastDrawCalls = 0;
        LastTriangles = 0;
        Prepare(scene);
        if (box.Width < 1f || box.Height < 1f)
        {
            return;
        }
        DrawTargets(scene, painter);
        var camera = MainCamera(scene);
        if (camera is null)
        {
            Raylib.DrawRectangleGradientV((int)box.X, (int)box.Y, (int)MathF.Ceiling(box.Width), (int)MathF.Ceiling(box.Height),
                UIPainter.ToRl(new EColor(0.36f, 0.62f, 0.86f)), UIPainter.ToRl(new EColor(0.85f, 0.92f, 0.97f)));
            return;
        }
        var sx = (float)Raylib.GetRenderWidth() / Math.Max(1, Raylib.GetScreenWidth());
        var sy = (float)Raylib.GetRenderHeight() / Math.Max(1, Raylib.GetScreenHeight());
        var vx = (int)MathF.Round(box.X * sx);
        var vw = (int)MathF.Round(box.Width * sx);
        var vh = (int)MathF.Round(box.Height * sy);
        var vy = Raylib.GetRenderHeight() - (int)MathF.Round(box.Y * sy) - vh;
        var atmosphere = View(scene, camera, (float)vw / vh);
        if (_fxaa)
        {
            // The texture lands on whole pixels (the viewport's, in screen units): a fractional letterbox edge
            // would make the bilinear lookups blur every pixel.
            var top = Raylib.GetRenderHeight() - vy - vh;
            DrawSmoothed(camera, atmosphere, new Rectangle(vx / sx, top / sy, vw / sx, vh / sy), vw, vh);
        }
        else
        {
            DrawWorld(camera, atmosphere, (vx, vy, vw, vh), Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), sky: true);
        }
        LastItems = _drawnItems;
    }

    /// <summary>
    /// The main view drawn into a texture of its own pixel size, then onto the letterbox through the FXAA pass.
    /// Under a software renderer this costs a fraction of 4× multisampling, which shades and stores every pixel
    /// four times; the UI is drawn afterwards, straight onto the screen, so text stays crisp.
    /// </summary>
    private void DrawSmoothed(ECamera camera, in Atmosphere atmosphere, Rectangle destination, int width, int height)
    {
        if (_view.Id == 0 || _view.Texture.Width != width || _view.Texture.Height != height)
        {
            if (_view.Id != 0)
            {
                Raylib.UnloadRenderTexture(_view);
            }
            _view = Raylib.LoadRenderTexture(width, height);
            Raylib.SetTextureFilter(_view.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(_view.Texture, TextureWrap.Clamp);
        }
        Raylib.BeginTextureMode(_view);
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        DrawWorld(camera, atmosphere, (0, 0, width, height), width, height, sky: true);
        Raylib.EndTextureMode();
        Raylib.SetShaderValue(_post, _postTexel, new Vector2(1f / width, 1f / height), ShaderUniformDataType.Vec2);
        Raylib.BeginShaderMode(_post);
        // A negative source height: render textures are stored bottom row first.
        Raylib.DrawTexturePro(_view.Texture, new Rectangle(0, 0, width, -height), destination, Vector2.Zero, 0f, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
    }

    /// <summary>
    /// Uploads every mesh (with its coarser levels) and texture that content has named so far. Content names
    /// them as it loads (the level's models when the level is built), so the upload happens on the frame that
    /// loaded them rather than mid-race, on the frame a thing first comes into view.
    /// </summary>
    private void Prepare(Scene scene)
    {
        for (; _preparedMeshes < MeshLibrary.Count; _preparedMeshes++)
        {
            for (var level = 0; level < _detail.Count(_preparedMeshes); level++)
            {
                GpuMesh(_preparedMeshes, level);
            }
        }
        if (scene.Resources is null)
        {
            return;
        }
        for (; _preparedTextures < RenderTextures.Count; _preparedTextures++)
        {
            Texture(scene, _preparedTextures);
        }
    }

    /// <summary>Cameras with a render target draw into their textures first (portraits).</summary>
    private void DrawTargets(Scene scene, UIPainter painter)
    {
        if (scene.FindSystem<RenderWorld>() is not { } world)
        {
            return;
        }
        for (var i = 0; i < world.CameraCount; i++)
        {
            var camera = world.GetCamera(i);
            if (camera.GetComponent<RenderTarget>() is not { Texture: { } texture } target)
            {
                continue;
            }
            var rt = painter.Target(texture);
            var aspect = (float)texture.Width / texture.Height;
            var atmosphere = View(scene, camera, aspect);
            Raylib.BeginTextureMode(rt);
            Raylib.ClearBackground(UIPainter.ToRl(target.Background));
            DrawWorld(camera, atmosphere, (0, 0, texture.Width, texture.Height), texture.Width, texture.Height, sky: false);
            Raylib.EndTextureMode();
        }
    }

    /// <summary>Builds the render list for a camera and works out its light and sky.</summary>
    private Atmosphere View(Scene scene, ECamera camera, float aspect)
    {
        _list.Build(scene, camera, aspect);
        _list.SortByMaterial();
        var a = new Atmosphere
        {
            LightDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.5f)),
            LightColor = Vector3.Zero,
            AmbientSky = Vector3.Zero,
        };
        var hasSun = false;
        var hasAmbient = false;
        foreach (ref readonly var l in _list.Lights)
        {
            var c = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
            if (l.Kind == LightKind.Directional && !hasSun)
            {
                hasSun = true;
                a.LightDirection = Vector3.Normalize(l.Direction);
                a.LightColor = c;
            }
            else if (l.Kind == LightKind.Ambient)
            {
                hasAmbient = true;
                a.AmbientSky += c;
            }
        }
        if (!hasSun)
        {
            a.LightColor = new Vector3(0.85f, 0.82f, 0.75f);
        }
        if (!hasAmbient)
        {
            a.AmbientSky = new Vector3(0.55f, 0.62f, 0.72f);
        }
        // The ground bounces a warmer, dimmer share of the sky light back up.
        a.AmbientGround = a.AmbientSky * new Vector3(0.62f, 0.56f, 0.48f);
        if (scene.GetSystem<RenderWorld>().Sky is { } sky)
        {
            // The level's own weather: its sky colours, and fog that hides what lies past its end.
            a.Zenith = Rgb(sky.Zenith);
            a.Horizon = Rgb(sky.Horizon);
            a.Nadir = Rgb(sky.Nadir);
            var end = MathF.Min(camera.FarClip, sky.FogEnd);
            a.Fog = new Vector2(MathF.Min(sky.FogStart, end), end);
            return a;
        }
        var zenith = Rgb(camera.ClearColor);
        a.Zenith = zenith;
        a.Horizon = Vector3.Lerp(zenith, new Vector3(0.97f, 0.97f, 0.95f), 0.62f);
        a.Nadir = Vector3.Lerp(a.Horizon, new Vector3(0.55f, 0.6f, 0.62f), 0.5f);
        var fogEnd = MathF.Min(camera.FarClip, 260f);
        a.Fog = new Vector2(fogEnd * 0.3f, fogEnd);
        return a;
    }

    private static Vector3 Rgb(EColor c) => new(c.R, c.G, c.B);

    private static Matrix4x4 ViewMatrix(ECamera camera) => Matrix4x4.Transpose(camera.ViewMatrix);

    /// <summary>Fills what the opaque meshes left uncovered with the sky (depth test on, culling off for the quad).</summary>
    private void DrawSky(ECamera camera, in Atmosphere a, (int X, int Y, int W, int H) viewport)
    {
        var viewProjection = GlProjection(camera, (float)viewport.W / viewport.H) * ViewMatrix(camera);
        Matrix4x4.Invert(viewProjection, out var inverse);
        SetSky(_sky, _skyLoc, a);
        Raylib.SetShaderValueMatrix(_sky, _skyLoc.InverseViewProjection, inverse);
        Raylib.SetShaderValue(_sky, _skyLoc.Viewport, new Vector4(viewport.X, viewport.Y, viewport.W, viewport.H), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_sky, _skyLoc.Camera, camera.Node.Position, ShaderUniformDataType.Vec3);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(_sky);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Vertex2f(-1f, -1f);
        Rlgl.Vertex2f(1f, -1f);
        Rlgl.Vertex2f(1f, 1f);
        Rlgl.Vertex2f(-1f, 1f);
        Rlgl.End();
        Raylib.EndShaderMode();
        Rlgl.EnableBackfaceCulling();
    }

    private static void SetSky(Shader s, in Locations loc, in Atmosphere a)
    {
        Raylib.SetShaderValue(s, loc.Zenith, a.Zenith, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, loc.Horizon, a.Horizon, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, loc.Nadir, a.Nadir, ShaderUniformDataType.Vec3);
    }

    private void DrawWorld(ECamera camera, in Atmosphere a, (int X, int Y, int W, int H) viewport, int restoreWidth, int restoreHeight, bool sky)
    {
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.Viewport(viewport.X, viewport.Y, viewport.W, viewport.H);
        Rlgl.SetMatrixProjection(GlProjection(camera, (float)viewport.W / viewport.H));
        Rlgl.SetMatrixModelView(ViewMatrix(camera));
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(CullFaceFront);

        SetSky(_lit, _litLoc, a);
        Raylib.SetShaderValue(_lit, _litLoc.Camera, camera.Node.Position, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _litLoc.LightDirection, a.LightDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _litLoc.LightColor, a.LightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _litLoc.AmbientSky, a.AmbientSky, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _litLoc.AmbientGround, a.AmbientGround, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _litLoc.Fog, a.Fog, ShaderUniformDataType.Vec2);
        var blobs = FindBlobs(camera.Node.Position);
        Raylib.SetShaderValue(_lit, _litLoc.BlobCount, blobs, ShaderUniformDataType.Int);
        if (blobs > 0)
        {
            fixed (Vector4* b = _blobs)
            {
                Raylib.SetShaderValueV(_lit, _litLoc.Blobs, b, ShaderUniformDataType.Vec4, blobs);
            }
        }

        var batches = BuildBatches(camera, a.Fog.Y, viewport.H);
        Array.Sort(_batchOrder, _batches, 0, batches);
        if (sky && _dumpPath is { } dumpPath)
        {
            _dumpPath = null;
            Dump(dumpPath, camera, a, viewport, restoreWidth, restoreHeight, blobs, batches);
        }
        var depthWrites = true;
        for (var b = 0; b < batches; b++)
        {
            var batch = _batches[b];
            if (batch.SeeThrough && depthWrites)
            {
                if (sky)
                {
                    DrawSky(camera, a, viewport);
                    sky = false;
                }
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                depthWrites = false;
            }
            _material.Maps[(int)MaterialMapIndex.Albedo].Texture = batch.Texture >= 0 ? Texture(camera.Scene, batch.Texture) : _white;
            fixed (Matrix4x4* p = &_instances[batch.Start])
            {
                Raylib.DrawMeshInstanced(GpuMesh(batch.Mesh, batch.Level), _material, p, batch.Count);
            }
            LastDrawCalls++;
            LastTriangles += batch.Count * GpuMesh(batch.Mesh, batch.Level).TriangleCount;
        }
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _white;
        if (sky)
        {
            DrawSky(camera, a, viewport);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        DrawParticles(camera);
        DrawTrails(camera);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(CullFaceBack);
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, restoreWidth, restoreHeight);
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
    }

    /// <summary>
    /// Turns the sorted render list into instanced batches: one per run of items sharing mesh, texture and
    /// see-through-ness, split by level of detail. Items wholly beyond the fog's end are left out (they would
    /// show as the sky behind them), and each item's colour rides in its matrix. Returns the number of batches,
    /// in draw order: opaque ones nearest first, see-through ones after them in list order.
    /// </summary>
    private int BuildBatches(ECamera camera, float fogEnd, int viewportHeight)
    {
        var items = _list.Items;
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
                var level = seeThrough ? 0 : _detail.Pick(it.Mesh, w, pixelsPerUnitAtOne / MathF.Max(depth - radius, near));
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
        _drawnItems = written;
        return batches;
    }

    private void Dump(string path, ECamera camera, in Atmosphere a, (int X, int Y, int W, int H) viewport, int width, int height, int blobs, int batches)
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
            Blobs = _blobs[..blobs],
        };
        for (var b = 0; b < batches; b++)
        {
            var batch = _batches[b];
            if (!meshes.TryGetValue((batch.Mesh, batch.Level), out var mesh))
            {
                var d = batch.Level == 0 ? MeshLibrary.Get(batch.Mesh) : _detail.Get(batch.Mesh, batch.Level);
                mesh = meshes[(batch.Mesh, batch.Level)] = dump.Meshes.Count;
                dump.Meshes.Add(new FrameDump.MeshPart(d.Positions, d.Normals, d.TexCoords, d.Indices, batch.Level == 0 ? _static.Colors(batch.Mesh) : null));
            }
            var texture = -1;
            if (batch.Texture >= 0 && !textures.TryGetValue(batch.Texture, out texture))
            {
                texture = textures[batch.Texture] = dump.Textures.Count;
                dump.Textures.Add(camera.Scene.Resources?.FindFile(RenderTextures.PathOf(batch.Texture), TextureExtensions) ?? "");
            }
            dump.Batches.Add(new FrameDump.DrawBatch(mesh, texture, batch.SeeThrough, _instances[batch.Start..(batch.Start + batch.Count)]));
        }
        dump.Write(path);
        Log.Info($"frame dump: {path} ({batches} batches, {_drawnItems} meshes)");
    }

    /// <summary>Particles: camera-facing quads (alpha or additive), or lit meshes scaled to each particle.</summary>
    private void DrawParticles(ECamera camera)
    {
        var positions = _list.ParticlePositions;
        var sizes = _list.ParticleSizes;
        var colors = _list.ParticleColors;
        var right = camera.Node.Right;
        var up = camera.Node.Up;
        foreach (ref readonly var b in _list.ParticleBatches)
        {
            if (b.Mesh >= 0)
            {
                DrawMeshParticles(camera, b, positions, sizes, colors);
                continue;
            }
            var texture = b.Texture >= 0 ? Texture(camera.Scene, b.Texture) : _puff;
            Raylib.BeginBlendMode(b.Blend == ParticleBlend.Additive ? BlendMode.Additive : BlendMode.Alpha);
            for (var i = b.Start; i < b.Start + b.Count; i++)
            {
                var c = UIPainter.ToRl(colors[i]);
                var h = sizes[i] * 0.5f;
                var p = positions[i];
                var r = right * h;
                var u = up * h;
                Rlgl.CheckRenderBatchLimit(4);
                // Texture after Begin: switching the draw mode resets the batch's texture to the default one.
                Rlgl.Begin((int)DrawMode.Quads);
                Rlgl.SetTexture(texture.Id);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Corner(p - r - u, 0f, 1f);
                Corner(p + r - u, 1f, 1f);
                Corner(p + r + u, 1f, 0f);
                Corner(p - r + u, 0f, 0f);
                Rlgl.End();
            }
            Rlgl.SetTexture(0);
            Raylib.EndBlendMode();
        }
    }

    private void DrawMeshParticles(ECamera camera, in ParticleBatch b, ReadOnlySpan<Vector3> positions, ReadOnlySpan<float> sizes, ReadOnlySpan<EColor> colors)
    {
        if (_instances.Length < b.Count)
        {
            _instances = new Matrix4x4[b.Count * 2];
        }
        for (var i = 0; i < b.Count; i++)
        {
            var s = sizes[b.Start + i];
            var p = positions[b.Start + i];
            var c = colors[b.Start + i];
            _instances[i] = new Matrix4x4(s, 0, 0, p.X, 0, s, 0, p.Y, 0, 0, s, p.Z, c.R, c.G, c.B, c.A);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = b.Texture >= 0 ? Texture(camera.Scene, b.Texture) : _white;
        fixed (Matrix4x4* m = _instances)
        {
            Raylib.DrawMeshInstanced(GpuMesh(b.Mesh, 0), _material, m, b.Count);
        }
        LastTriangles += b.Count * GpuMesh(b.Mesh, 0).TriangleCount;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _white;
        LastDrawCalls++;
        Rlgl.DisableBackfaceCulling();
    }

    /// <summary>Trails: ribbons through their points, turned to face the camera, fading along their length.</summary>
    private void DrawTrails(ECamera camera)
    {
        var points = _list.TrailPoints;
        var widths = _list.TrailWidths;
        var colors = _list.TrailColors;
        var eye = camera.Node.Position;
        foreach (ref readonly var b in _list.TrailBatches)
        {
            var texture = b.Texture >= 0 ? Texture(camera.Scene, b.Texture) : _white;
            var last = b.Start + b.Count - 1;
            for (var i = b.Start; i < last; i++)
            {
                var p0 = points[i];
                var p1 = points[i + 1];
                var along = p1 - p0;
                if (along.LengthSquared() < 1e-10f)
                {
                    continue;
                }
                var side = Vector3.Cross(along, eye - (p0 + p1) * 0.5f);
                if (side.LengthSquared() < 1e-12f)
                {
                    continue;
                }
                side = Vector3.Normalize(side);
                var s0 = side * (widths[i] * 0.5f);
                var s1 = side * (widths[i + 1] * 0.5f);
                var c0 = UIPainter.ToRl(colors[i]);
                var c1 = UIPainter.ToRl(colors[i + 1]);
                var u0 = (float)(i - b.Start) / (b.Count - 1);
                var u1 = (float)(i + 1 - b.Start) / (b.Count - 1);
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Begin((int)DrawMode.Quads);
                Rlgl.SetTexture(texture.Id);
                Rlgl.Color4ub(c0.R, c0.G, c0.B, c0.A);
                Corner(p0 - s0, u0, 1f);
                Corner(p0 + s0, u0, 0f);
                Rlgl.Color4ub(c1.R, c1.G, c1.B, c1.A);
                Corner(p1 + s1, u1, 0f);
                Corner(p1 - s1, u1, 1f);
                Rlgl.End();
            }
            Rlgl.SetTexture(0);
        }
    }

    private static void Corner(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>
    /// The objects that get a contact shadow: those that cast shadows and are small (at most 6 units across
    /// and not flat), the eight nearest the camera. Each blob is (centre x, bottom y, centre z, radius).
    /// </summary>
    private int FindBlobs(Vector3 cameraPosition)
    {
        _objectBounds.Clear();
        foreach (ref readonly var it in _list.Items)
        {
            if (!it.CastShadows || it.Color.A < 1f)
            {
                continue;
            }
            var mesh = MeshLibrary.Get(it.Mesh);
            var centre = Vector3.Transform(mesh.BoundsCenter, it.World);
            var half = (mesh.BoundsMax - mesh.BoundsMin) * 0.5f;
            var w = it.World;
            var extent = new Vector3(
                MathF.Abs(w.M11) * half.X + MathF.Abs(w.M21) * half.Y + MathF.Abs(w.M31) * half.Z,
                MathF.Abs(w.M12) * half.X + MathF.Abs(w.M22) * half.Y + MathF.Abs(w.M32) * half.Z,
                MathF.Abs(w.M13) * half.X + MathF.Abs(w.M23) * half.Y + MathF.Abs(w.M33) * half.Z);
            var min = centre - extent;
            var max = centre + extent;
            if (_objectBounds.TryGetValue(it.ObjectId, out var b))
            {
                min = Vector3.Min(min, b.Min);
                max = Vector3.Max(max, b.Max);
            }
            _objectBounds[it.ObjectId] = (min, max);
        }
        var count = 0;
        foreach (var (_, (min, max)) in _objectBounds)
        {
            var size = max - min;
            if (size.X > 6f || size.Z > 6f || size.Y < 0.2f)
            {
                continue;
            }
            var centre = (min + max) * 0.5f;
            var distance = Vector3.DistanceSquared(centre, cameraPosition);
            var slot = count < MaxBlobs ? count++ : MaxBlobs;
            while (slot > 0 && _blobDistance[slot - 1] > distance)
            {
                if (slot < MaxBlobs)
                {
                    _blobDistance[slot] = _blobDistance[slot - 1];
                    _blobs[slot] = _blobs[slot - 1];
                }
                slot--;
            }
            if (slot < MaxBlobs)
            {
                _blobDistance[slot] = distance;
                _blobs[slot] = new Vector4(centre.X, min.Y, centre.Z, MathF.Max(size.X, size.Z) * 0.62f + 0.1f);
            }
        }
        return count;
    }

    /// <summary>Where a world canvas shows: its node projected through the main camera.</summary>
    public bool PlaceWorldCanvas(Canvas canvas, out Vector2 origin, out float zoom)
    {
        origin = default;
        zoom = 0f;
        var scene = canvas.Scene;
        if (MainCamera(scene) is not { } camera)
        {
            return false;
        }
        var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var aspect = box.Width / MathF.Max(box.Height, 1f);
        var p = camera.WorldToViewportPoint(canvas.Node.Position, aspect);
        if (p.Z <= camera.NearClip)
        {
            return false;
        }
        origin = new Vector2(box.X + p.X * box.Width, box.Y + (1f - p.Y) * box.Height);
        var pixelsPerUnit = box.Height * 0.5f / (MathF.Tan(camera.FieldOfView * VMath.Deg2Rad * 0.5f) * p.Z);
        zoom = canvas.WorldScale * MathF.Abs(canvas.Node.LossyScale.Y) * pixelsPerUnit;
        return zoom > 1e-4f;
    }

    private Mesh GpuMesh(int id, int level)
    {
        if (_meshes.TryGetValue((id, level), out var mesh))
        {
            return mesh;
        }
        var d = level == 0 ? MeshLibrary.Get(id) : _detail.Get(id, level);
        mesh = new Mesh { VertexCount = d.VertexCount, TriangleCount = d.TriangleCount };
        mesh.Vertices = Copy<float>(d.Positions);
        mesh.Normals = Copy<float>(d.Normals);
        mesh.TexCoords = Copy<float>(d.TexCoords);
        mesh.Indices = Copy<ushort>(d.Indices);
        if (level == 0 && _static.Colors(id) is { } colors)
        {
            mesh.Colors = Copy<byte>(colors);
        }
        Raylib.UploadMesh(&mesh, false);
        _meshes[(id, level)] = mesh;
        return mesh;
    }

    private static T* Copy<T>(T[] source) where T : unmanaged
    {
        var p = (T*)Raylib.MemAlloc((uint)(source.Length * sizeof(T)));
        source.AsSpan().CopyTo(new Span<T>(p, source.Length));
        return p;
    }

    private Texture2D Texture(Scene scene, int id)
    {
        if (_textures.TryGetValue(id, out var t))
        {
            return t;
        }
        t = _white;
        var path = RenderTextures.PathOf(id);
        if (scene.Resources?.FindFile(path, TextureExtensions) is not { } file)
        {
            Log.Warning($"texture '{path}' not found; drawing plain colour");
        }
        else if (TextureFiles.LoadMipmapped(file) is { Id: not 0 } loaded)
        {
            t = loaded;
            Raylib.SetTextureWrap(t, TextureWrap.Repeat);
        }
        else
        {
            Log.Warning($"texture '{path}' could not be loaded; drawing plain colour");
        }
        _textures[id] = t;
        return t;
    }

    public void Dispose()
    {
        foreach (var m in _meshes.Values)
        {
            Raylib.UnloadMesh(m);
        }
        foreach (var t in _textures.Values)
        {
            if (t.Id != _white.Id)
            {
                Raylib.UnloadTexture(t);
            }
        }
        _meshes.Clear();
        _textures.Clear();
        Raylib.UnloadTexture(_puff);
        _material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        Raylib.UnloadMaterial(_material);
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_sky);
        if (_view.Id != 0)
        {
            Raylib.UnloadRenderTexture(_view);
        }
        if (_fxaa)
        {
            Raylib.UnloadShader(_post);
        }
    }
}
