using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// Where a UI element sits inside its parent's rectangle, in canvas pixels with y up (like the well-known
/// anchor model): the anchors mark fractions of the parent's rectangle (0,0 bottom-left, 1,1 top-right),
/// <see cref="SizeDelta"/> is the size beyond the anchors' span, <see cref="AnchoredPosition"/> moves the
/// pivot away from its anchor point, and <see cref="Pivot"/> is the fraction of the element's own rectangle
/// that the node's scale is applied around. An element without a rect node fills its parent.
/// </summary>
public sealed class RectNode : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition { get; set; }

    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>
    /// Sets both anchors at once (content shorthand: "anchor": [0.5, 1]). Write-only: it is no state of its
    /// own, and code that copies a live tree member by member must not read it back over a stretched rect.
    /// </summary>
    public Vector2 Anchor
    {
        set
        {
            AnchorMin = value;
            AnchorMax = value;
        }
    }

    /// <summary>Stretches over the whole parent rectangle, inset by <paramref name="inset"/> pixels.</summary>
    public void Stretch(float inset = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2f * inset);
    }

    /// <summary>The element's rectangle on its canvas now (canvas pixels, y down), including node scales.</summary>
    public UIRect GetCanvasRect() => UILayout.Resolve(Object).Screen;

    /// <summary>The rectangle's size in canvas pixels before node scales.</summary>
    public Vector2 GetSize() => UILayout.Resolve(Object).Local.Size;
}
