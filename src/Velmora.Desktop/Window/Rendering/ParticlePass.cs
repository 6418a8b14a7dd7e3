/*
 * Draws the particle batches of the render list for one camera, after the opaque meshes and the
 * sky. Draw walks the batches in list order: one without a mesh becomes blended quads in raylib's
 * immediate-mode batch, while one with a mesh goes to DrawMeshes, which fills a reused instance
 * array and hands it to the lit shader. SceneRenderer.DrawWorld turns depth writes and culling off
 * beforehand, and both paths leave them off.
 */
using System.Numerics;
using Raylib_cs;
using Velmora.Engine;
using ECamera = Velmora.Engine.Camera;
using EColor = Velmora.Engine.Color;

namespace Velmora.Desktop.Window.Rendering;

/// <summary>Particles: camera-facing quads (alpha or additive), or lit meshes scaled to each particle.</summary>
internal sealed unsafe class ParticlePass : IDisposable
{
    private readonly RenderList _list;
    private readonly GpuCache _gpu;
    private readonly LitShader _lit;
    private readonly Texture2D _puff;
    private Matrix4x4[] _instances = new Matrix4x4[512];

    public ParticlePass(RenderList list, GpuCache gpu, LitShader lit)
    {
        _list = list;
        _gpu = gpu;
        _lit = lit;
        // Quad particles without a texture of their own are soft round puffs.
        var puff = Raylib.GenImageGradientRadial(64, 64, 0f, Raylib_cs.Color.White, new Raylib_cs.Color(255, 255, 255, 0));
        _puff = Raylib.LoadTextureFromImage(puff);
        Raylib.UnloadImage(puff);
        Raylib.SetTextureFilter(_puff, TextureFilter.Bilinear);
    }

    public void Draw(ECamera camera)
    {
        var positions = _list.ParticlePositions;
        var sizes = _list.ParticleSizes;
        var colors = _list.ParticleColors;
        // The camera's own axes span the quads, so they all lie parallel to the view plane instead
        // of each turning towards the eye.
        var right = camera.Node.Right;
        var up = camera.Node.Up;
        foreach (ref readonly var b in _list.ParticleBatches)
        {
            if (b.Mesh >= 0)
            {
                DrawMeshes(camera, b, positions, sizes, colors);
                continue;
            }
            var texture = _gpu.TextureOr(camera.Scene, b.Texture, _puff);
            Raylib.BeginBlendMode(b.Blend == ParticleBlend.Additive ? BlendMode.Additive : BlendMode.Alpha);
            for (var i = b.Start; i < b.Start + b.Count; i++)
            {
                var c = UIPainter.ToRl(colors[i]);
                // The size is the full edge length: size 2 gives h = 1 and corners one unit either
                // side of the centre.
                var h = sizes[i] * 0.5f;
                var p = positions[i];
                var r = right * h;
                var u = up * h;
                // Flushes when four more vertices would not fit, which has to happen before Begin
                // so that no quad is split.
                Rlgl.CheckRenderBatchLimit(4);
                // Texture after Begin: switching the draw mode resets the batch's texture to the default one.
                Rlgl.Begin((int)DrawMode.Quads);
                Rlgl.SetTexture(texture.Id);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Quads.Corner(p - r - u, 0f, 1f);
                Quads.Corner(p + r - u, 1f, 1f);
                Quads.Corner(p + r + u, 1f, 0f);
                Quads.Corner(p - r + u, 0f, 0f);
                Rlgl.End();
            }
            Rlgl.SetTexture(0);
            Raylib.EndBlendMode();
        }
    }

    private void DrawMeshes(ECamera camera, in ParticleBatch b, ReadOnlySpan<Vector3> positions, ReadOnlySpan<float> sizes, ReadOnlySpan<EColor> colors)
    {
        // Grows to twice the need, so 600 particles give 1200 slots; nothing is copied over
        // because the loop below rewrites the first Count entries.
        if (_instances.Length < b.Count)
        {
            _instances = new Matrix4x4[b.Count * 2];
        }
        for (var i = 0; i < b.Count; i++)
        {
            var s = sizes[b.Start + i];
            var p = positions[b.Start + i];
            var c = colors[b.Start + i];
            // Same layout as WorldPass: a transposed world matrix, with the translation in the
            // fourth column and the colour in the fourth row, which a scale and translation leave
            // free.
            _instances[i] = new Matrix4x4(s, 0, 0, p.X, 0, s, 0, p.Y, 0, 0, s, p.Z, c.R, c.G, c.B, c.A);
        }
        // Quads queued by earlier batches must reach the GPU first, or they would be drawn after
        // these meshes and with culling on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        fixed (Matrix4x4* m = _instances)
        {
            _lit.Draw(_gpu.MeshOf(b.Mesh, 0), _gpu.TextureOr(camera.Scene, b.Texture, _lit.White), m, b.Count);
        }
        // Quads of later batches, and the trails, rely on culling being off again.
        Rlgl.DisableBackfaceCulling();
    }

    /// <summary>
    /// Only the puff is owned here; the cache and the shader are disposed by SceneRenderer.
    /// </summary>
    public void Dispose() => Raylib.UnloadTexture(_puff);
}
