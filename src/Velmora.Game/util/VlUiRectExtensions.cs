using System.Numerics;
using Velmora.Engine;

namespace Velmora.GameUtils;

/// <summary>Edge insets of a UI rectangle: the corner offsets from its anchors, one edge at a time.</summary>
public static class VlUiRectExtensions
{
    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public static Vector2 GetOffsetMin(this RectNode rect) => rect.AnchoredPosition - rect.SizeDelta * rect.Pivot;

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public static Vector2 GetOffsetMax(this RectNode rect) => rect.AnchoredPosition + rect.SizeDelta * (Vector2.One - rect.Pivot);

    public static void SetOffsets(this RectNode rect, Vector2 offsetMin, Vector2 offsetMax)
    {
        var size = offsetMax - offsetMin;
        rect.SizeDelta = size;
        rect.AnchoredPosition = offsetMin + size * rect.Pivot;
    }

    public static void SetLeft(this RectNode rect, float x) => rect.SetOffsets(rect.GetOffsetMin() with { X = x }, rect.GetOffsetMax());

    public static void SetRight(this RectNode rect, float x) => rect.SetOffsets(rect.GetOffsetMin(), rect.GetOffsetMax() with { X = -x });

    public static void SetTop(this RectNode rect, float y) => rect.SetOffsets(rect.GetOffsetMin(), rect.GetOffsetMax() with { Y = -y });

    public static void SetBottom(this RectNode rect, float y) => rect.SetOffsets(rect.GetOffsetMin() with { Y = y }, rect.GetOffsetMax());
}
