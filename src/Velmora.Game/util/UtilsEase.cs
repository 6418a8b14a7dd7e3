/*
 * Maps progress to an eased value: In curves are powers of t, Out curves mirror them, and InOut
 * curves join both at t = 0.5. Inputs are not clamped.
 */
namespace Velmora.GameUtils;

/// <summary>Polynomial easing curves over t in 0..1.</summary>
public static class UtilsEase
{
    public static float InQuad(float t) => t * t;

    public static float OutQuad(float t) => t * (2f - t);

    public static float InOutQuad(float t) => t < 0.5f ? 2f * t * t : (4f - 2f * t) * t - 1f;

    public static float InCubic(float t) => t * t * t;

    public static float OutCubic(float t) => Cube(t - 1f) + 1f;

    public static float InOutCubic(float t) => t < 0.5f ? 4f * t * t * t : (t - 1f) * (2f * t - 2f) * (2f * t - 2f) + 1f;

    public static float InQuart(float t) => t * t * t * t;

    /// <summary>
    /// An even power loses the sign of t - 1, so it is subtracted from 1, where the odd powers are
    /// added.
    /// </summary>
    public static float OutQuart(float t) => 1f - Quart(t - 1f);

    public static float InOutQuart(float t) => t < 0.5f ? 8f * Quart(t) : 1f - 8f * Quart(t - 1f);

    public static float InQuint(float t) => t * t * t * t * t;

    public static float OutQuint(float t) => Quint(t - 1f) + 1f;

    public static float InOutQuint(float t) => t < 0.5f ? 16f * Quint(t) : 16f * Quint(t - 1f) + 1f;

    private static float Cube(float x) => x * x * x;

    private static float Quart(float x) => x * x * x * x;

    private static float Quint(float x) => x * x * x * x * x;
}
