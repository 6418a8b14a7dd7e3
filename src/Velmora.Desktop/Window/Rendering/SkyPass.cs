using System.Numerics;
using Raylib_cs;
using ECamera = Velmora.Engine.Camera;
using EColor = Velmora.Engine.Color;

namespace Velmora.Desktop.Window.Rendering;

/// <summary>The sky: a gradient from the horizon to the zenith and nadir, on a full-view quad behind the world.</summary>
internal sealed class SkyPass : IDisposable
{
    private readonly Shader _shader;
    private readonly ShaderLocations _loc;

    public SkyPass()
    {
        _shader = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        _loc = ShaderLocations.Find(_shader);
    }

    /// <summary>Fills what the opaque meshes left uncovered with the sky (depth test on, culling off for the quad).</summary>
    public void Draw(ECamera camera, in Atmosphere a, (int X, int Y, int W, int H) viewport)
    {
        var viewProjection = SceneRenderer.GlProjection(camera, (float)viewport.W / viewport.H) * SceneRenderer.ViewMatrix(camera);
        Matrix4x4.Invert(viewProjection, out var inverse);
        a.SetSky(_shader, _loc);
        Raylib.SetShaderValueMatrix(_shader, _loc.InverseViewProjection, inverse);
        Raylib.SetShaderValue(_shader, _loc.Viewport, new Vector4(viewport.X, viewport.Y, viewport.W, viewport.H), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shader, _loc.Camera, camera.Node.Position, ShaderUniformDataType.Vec3);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(_shader);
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

    /// <summary>A plain daylight gradient over the letterbox, for a scene without a camera to look through.</summary>
    public static void DrawWithoutCamera(Letterbox box) =>
        Raylib.DrawRectangleGradientV((int)box.X, (int)box.Y, (int)MathF.Ceiling(box.Width), (int)MathF.Ceiling(box.Height),
            UIPainter.ToRl(new EColor(0.36f, 0.62f, 0.86f)), UIPainter.ToRl(new EColor(0.85f, 0.92f, 0.97f)));

    public void Dispose() => Raylib.UnloadShader(_shader);
}
