using System.Numerics;
using Velmora.Engine;

namespace Velmora.Desktop.Window;

/// <summary>The largest area of the window with the reference aspect (1248:2688), centred; the bars around it stay empty.</summary>
public readonly record struct Letterbox(float X, float Y, float Width, float Height)
{
    /// <summary>Window pixels per canvas pixel.</summary>
    public float Scale => Width / Canvas.ReferenceWidth;

    public static Letterbox Fit(float windowWidth, float windowHeight)
    {
        var scale = MathF.Min(windowWidth / Canvas.ReferenceWidth, windowHeight / Canvas.ReferenceHeight);
        if (!(scale > 0f))
        {
            return new Letterbox(0f, 0f, 0f, 0f);
        }
        var w = Canvas.ReferenceWidth * scale;
        var h = Canvas.ReferenceHeight * scale;
        return new Letterbox((windowWidth - w) * 0.5f, (windowHeight - h) * 0.5f, w, h);
    }

    /// <summary>A window point in canvas pixels (outside the box it lands outside 0..1248 × 0..2688).</summary>
    public Vector2 ToCanvas(Vector2 window) => Scale > 0f ? (window - new Vector2(X, Y)) / Scale : Vector2.Zero;

    public Vector2 ToWindow(Vector2 canvas) => new Vector2(X, Y) + canvas * Scale;

    /// <summary>The window size that shows the reference canvas at <paramref name="height"/> pixels high.</summary>
    public static (int Width, int Height) WindowFor(int height) => ((int)MathF.Round(height * Canvas.ReferenceWidth / Canvas.ReferenceHeight), height);
}
