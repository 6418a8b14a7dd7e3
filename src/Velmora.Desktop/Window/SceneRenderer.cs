using System.Numerics;
using Raylib_cs;
using Velmora.Desktop.Window.Rendering;
using Velmora.Engine;
using ECamera = Velmora.Engine.Camera;

namespace Velmora.Desktop.Window;

/// <summary>
/// Draws the scene's render list, one pass after another (<c>Rendering/</c>): the world's lit instanced meshes
/// with their contact shadows, the sky behind what they left uncovered, see-through meshes, particles and
/// trails; cameras with a render target first, the main view last, smoothed by the FXAA pass when asked. The
/// world stays left-handed: the projection maps the left-handed view straight to GL clip space (x right, y up,
/// depth forward), which turns the meshes' clockwise front faces into GL's back faces, so the world culls GL
/// front faces instead.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private const int CullFaceFront = 0;
    private const int CullFaceBack = 1;

    private readonly RenderList _list = new();
    private readonly FxaaPass? _fxaa;
    private readonly LitShader _lit;
    private readonly SkyPass _sky;
    private readonly GpuCache _gpu;
    private readonly ShadowPass _shadows = new();
    private readonly WorldPass _world;
    private readonly ParticlePass _particles;
    private readonly TrailPass _trails;
    private string? _dumpPath;

    /// <param name="fxaa">Draw the main view into a texture and smooth its edges with a post-process pass.</param>
    public SceneRenderer(bool fxaa)
    {
        if (fxaa)
        {
            _fxaa = new FxaaPass();
        }
        var detail = new DetailLevels();
        var models = new StaticModels(detail);
        _list.RestModel = models.For;
        _lit = new LitShader();
        _sky = new SkyPass();
        _gpu = new GpuCache(detail, models, _lit.White);
        _world = new WorldPass(_list, detail, models, _gpu, _lit);
        _particles = new ParticlePass(_list, _gpu, _lit);
        _trails = new TrailPass(_list, _gpu);
    }

    /// <summary>Meshes drawn in the last main view.</summary>
    public int LastItems { get; private set; }

    /// <summary>Mesh draw calls issued and triangles sent in the last frame (render targets included).</summary>
    public int LastDrawCalls => _lit.DrawCalls;

    public long LastTriangles => _lit.Triangles;

    /// <summary>Writes what the next main view's lit pass draws to <paramref name="path"/> (see <see cref="FrameDump"/>).</summary>
    public void DumpNextFrame(string path) => _dumpPath = path;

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

    internal static Matrix4x4 ViewMatrix(ECamera camera) => Matrix4x4.Transpose(camera.ViewMatrix);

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
        _lit.ResetCounts();
        _gpu.Prepare(scene);
        if (box.Width < 1f || box.Height < 1f)
        {
            return;
        }
        DrawTargets(scene, painter);
        var camera = MainCamera(scene);
        if (camera is null)
        {
            SkyPass.DrawWithoutCamera(box);
            return;
        }
        var sx = (float)Raylib.GetRenderWidth() / Math.Max(1, Raylib.GetScreenWidth());
        var sy = (float)Raylib.GetRenderHeight() / Math.Max(1, Raylib.GetScreenHeight());
        var vx = (int)MathF.Round(box.X * sx);
        var vw = (int)MathF.Round(box.Width * sx);
        var vh = (int)MathF.Round(box.Height * sy);
        var vy = Raylib.GetRenderHeight() - (int)MathF.Round(box.Y * sy) - vh;
        var atmosphere = View(scene, camera, (float)vw / vh);
        if (_fxaa is not null)
        {
            // The texture lands on whole pixels (the viewport's, in screen units): a fractional letterbox edge
            // would make the bilinear lookups blur every pixel.
            var top = Raylib.GetRenderHeight() - vy - vh;
            _fxaa.Begin(vw, vh);
            DrawWorld(camera, atmosphere, (0, 0, vw, vh), vw, vh, sky: true);
            _fxaa.End(new Rectangle(vx / sx, top / sy, vw / sx, vh / sy), vw, vh);
        }
        else
        {
            DrawWorld(camera, atmosphere, (vx, vy, vw, vh), Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), sky: true);
        }
        LastItems = _world.DrawnItems;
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
        return Atmosphere.Of(_list, scene, camera);
    }

    /// <summary>
    /// One view: opaque meshes nearest first, then the sky where they left the view uncovered, then see-through
    /// meshes, particles and trails without depth writes.
    /// </summary>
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

        _lit.SetView(camera, a);
        var blobs = _shadows.Find(_list, camera.Node.Position);
        _lit.SetBlobs(blobs);
        _world.Build(camera, a.Fog.Y, viewport.H);
        if (sky && _dumpPath is { } dumpPath)
        {
            _dumpPath = null;
            _world.Dump(dumpPath, camera, a, viewport, restoreWidth, restoreHeight, blobs);
        }
        _world.DrawOpaque(camera.Scene);
        if (sky)
        {
            _sky.Draw(camera, a, viewport);
        }
        if (_world.HasSeeThrough)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            _world.DrawSeeThrough(camera.Scene);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        _particles.Draw(camera);
        _trails.Draw(camera);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(CullFaceBack);
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, restoreWidth, restoreHeight);
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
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

    public void Dispose()
    {
        _gpu.Dispose();
        _particles.Dispose();
        _lit.Dispose();
        _sky.Dispose();
        _fxaa?.Dispose();
    }
}
