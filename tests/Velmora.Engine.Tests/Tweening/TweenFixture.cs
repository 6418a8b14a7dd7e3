/*
 * Gives the tween tests a scene with a fixed seed, a fixed 1/60 s step and comparisons with a
 * tolerance, so that a run can be repeated and rounding over many frames does not fail a check.
 */
using System.Numerics;

namespace Velmora.Engine.Tests.Tweening;

/// <summary>Fake-clock helpers: every frame is exactly 1/60 s of real time.</summary>
internal static class TweenFixture
{
    public const float Frame = 1f / 60f;

    public static Scene NewScene() => new(new SceneOptions { Seed = 7 });

    /// <summary>Ticks whole frames covering <paramref name="seconds"/>.</summary>
    public static void Run(this Scene scene, float seconds)
    {
        // Rounds because the float quotient can fall just short of a whole number, where a cast
        // alone would lose a frame: 0.25 s must give 15.
        var frames = (int)MathF.Round(seconds / Frame);
        for (var i = 0; i < frames; i++)
        {
            scene.Tick(Frame);
        }
    }

    public static SceneNode Node(this Scene scene, string name, Vector3 position = default)
    {
        var node = scene.CreateObject(name).Node;
        node.Position = position;
        return node;
    }

    /// <summary>
    /// Tolerance is the straight-line distance between the points, not a limit per axis.
    /// </summary>
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void Near(float expected, float actual, float tolerance = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>A plain value holder for delegate tweens.</summary>
    public sealed class Box
    {
        public float Value;
        public Color Color = Color.White;
    }
}
