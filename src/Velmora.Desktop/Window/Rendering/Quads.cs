using System.Numerics;
using Raylib_cs;

namespace Velmora.Desktop.Window.Rendering;

/// <summary>Corners of immediate-mode quads (particles, trail segments).</summary>
internal static class Quads
{
    public static void Corner(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
