using Velmora.Engine;

namespace Velmora.GameUtils;

public static class VlRendererExtensions
{
    /// <summary>The alpha of the renderer's colour.</summary>
    public static float GetOpacity(this MeshRenderer renderer) => renderer.Color.A;

    public static void SetOpacity(this MeshRenderer renderer, float alpha) => renderer.Color = renderer.Color.WithAlpha(VMath.Clamp01(alpha));

    public static void SetColor(this MeshRenderer renderer, Color color) => renderer.Color = color;

    /// <summary>Swaps the renderer's material: its colour and texture.</summary>
    public static void ChangeAllMaterial(this MeshRenderer renderer, Color color, string? texture)
    {
        renderer.Color = color;
        renderer.Texture = texture;
    }
}
