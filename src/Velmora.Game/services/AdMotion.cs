using System.Numerics;
using Velmora.Engine;

namespace Velmora.GameUtils;

/// <summary>How an element of a house ad's art moves.</summary>
public enum AdMotionKind
{
    /// <summary>From <see cref="AdMotion.from"/> to <see cref="AdMotion.to"/> at a steady pace, then from the start again (scrolling scenery).</summary>
    Slide,

    /// <summary>Back and forth between the two points, easing at each end.</summary>
    Swing,

    /// <summary>Back and forth between the two points in two hops, each an arc <see cref="AdMotion.height"/> high.</summary>
    Hop,

    /// <summary>Grows to <see cref="AdMotion.scale"/> and back, in place.</summary>
    Pulse,

    /// <summary>Round an ellipse centred on <see cref="AdMotion.from"/> with the radii <see cref="AdMotion.to"/>.</summary>
    Orbit,
}

/// <summary>
/// One moving element of a house ad's art, posed from the ad's running time: the ad view poses every element
/// of the creative on screen each frame, so the scene starts from the same pose with every ad, and moves on
/// real time while the game behind the ad stands still.
/// </summary>
public sealed class AdMotion : Behaviour
{
    public AdMotionKind kind;

    /// <summary>Start point (anchored position, canvas pixels), or the orbit's centre.</summary>
    public Vector2 from;

    /// <summary>End point, or the orbit's radii.</summary>
    public Vector2 to;

    /// <summary>Seconds of one full cycle.</summary>
    public float period = 1f;

    /// <summary>Share of a cycle the element is ahead by, so neighbours do not move in step.</summary>
    public float phase;

    /// <summary>Height of a hop's arc, canvas pixels.</summary>
    public float height;

    /// <summary>Largest scale of a pulse.</summary>
    public float scale = 1f;

    private RectNode? _rect;

    /// <summary>Poses the element <paramref name="time"/> seconds into the ad.</summary>
    public void Apply(float time)
    {
        if (_rect is null)
        {
            // Taken on first use: the ad view may pose a creative in the frame it first shows it.
            if (period <= 0f)
            {
                throw new InvalidOperationException($"'{Object.Path}': an ad motion needs a positive period");
            }
            _rect = GetComponent<RectNode>() ?? throw new InvalidOperationException($"'{Object.Path}': an ad motion moves a UI element");
        }
        var u = time / period + phase;
        u -= MathF.Floor(u);
        var ease = 0.5f - 0.5f * MathF.Cos(2f * MathF.PI * u);
        switch (kind)
        {
            case AdMotionKind.Slide:
                _rect.AnchoredPosition = Vector2.Lerp(from, to, u);
                break;
            case AdMotionKind.Swing:
                _rect.AnchoredPosition = Vector2.Lerp(from, to, ease);
                break;
            case AdMotionKind.Hop:
                var leg = u < 0.5f ? 2f * u : 2f - 2f * u;
                var arc = MathF.Sin(MathF.PI * (2f * u - MathF.Floor(2f * u))) * height;
                _rect.AnchoredPosition = Vector2.Lerp(from, to, leg) + new Vector2(0f, arc);
                break;
            case AdMotionKind.Pulse:
                var k = 1f + (scale - 1f) * ease;
                Node.LocalScale = new Vector3(k, k, 1f);
                break;
            case AdMotionKind.Orbit:
                var angle = 2f * MathF.PI * u;
                _rect.AnchoredPosition = from + new Vector2(to.X * MathF.Cos(angle), to.Y * MathF.Sin(angle));
                break;
        }
    }
}
