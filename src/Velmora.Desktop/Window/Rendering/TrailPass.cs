/*
 * Draws each trail batch as a chain of quads, one per pair of neighbouring points, widened across
 * the line of sight. Texture u runs along the trail and v across it. It queues into raylib's
 * immediate-mode batch and relies on SceneRenderer.DrawWorld to turn culling off first and flush
 * afterwards.
 */
using System.Numerics;
using Raylib_cs;
using Velmora.Engine;
using ECamera = Velmora.Engine.Camera;

namespace Velmora.Desktop.Window.Rendering;

/// <summary>Trails: ribbons through their points, turned to face the camera, fading along their length.</summary>
internal sealed class TrailPass(RenderList list, GpuCache gpu)
{
    public void Draw(ECamera camera)
    {
        var points = list.TrailPoints;
        var widths = list.TrailWidths;
        var colors = list.TrailColors;
        var eye = camera.Node.Position;
        foreach (ref readonly var b in list.TrailBatches)
        {
            var texture = gpu.TextureOr(camera.Scene, b.Texture, gpu.White);
            var last = b.Start + b.Count - 1;
            // Stops one short because each step reads i + 1; a batch of one point draws nothing,
            // so the division by Count - 1 below never meets zero.
            for (var i = b.Start; i < last; i++)
            {
                var p0 = points[i];
                var p1 = points[i + 1];
                var along = p1 - p0;
                if (along.LengthSquared() < 1e-10f)
                {
                    continue;
                }
                // Perpendicular to both the segment and the line from its midpoint to the eye. It
                // shrinks to zero when the segment points straight at the eye, and normalising it
                // would then give NaN.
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
                // Counted by point, not by distance: with 5 points the segments run 0 to 0.25,
                // 0.25 to 0.5 and so on up to 1.
                var u0 = (float)(i - b.Start) / (b.Count - 1);
                var u1 = (float)(i + 1 - b.Start) / (b.Count - 1);
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Begin((int)DrawMode.Quads);
                Rlgl.SetTexture(texture.Id);
                Rlgl.Color4ub(c0.R, c0.G, c0.B, c0.A);
                Quads.Corner(p0 - s0, u0, 1f);
                Quads.Corner(p0 + s0, u0, 0f);
                Rlgl.Color4ub(c1.R, c1.G, c1.B, c1.A);
                Quads.Corner(p1 + s1, u1, 0f);
                Quads.Corner(p1 - s1, u1, 1f);
                Rlgl.End();
            }
            Rlgl.SetTexture(0);
        }
    }
}
