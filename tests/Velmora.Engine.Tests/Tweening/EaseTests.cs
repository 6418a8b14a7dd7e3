/*
 * Tests Easing.Evaluate as a function of ease and time: the end points of each Ease value first,
 * then hand-computed points inside the curve for some of them.
 */
namespace Velmora.Engine.Tests.Tweening;

public sealed class EaseTests
{
    [Fact]
    public void Every_ease_starts_at_zero_ends_at_one_and_is_continuous_at_both_ends()
    {
        // Walks the enum itself, so a newly added ease is checked without touching this test.
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f));
            Assert.Equal(1f, Easing.Evaluate(ease, 1f));
            // The exact ends must not hide a formula that jumps there.
            Assert.True(MathF.Abs(Easing.Evaluate(ease, 1e-5f)) < 0.01f, $"{ease} near 0");
            Assert.True(MathF.Abs(Easing.Evaluate(ease, 1f - 1e-5f) - 1f) < 0.01f, $"{ease} near 1");
        }
    }

    /// <summary>
    /// InOutQuad at 0.25 gives 2 · 0.25² = 0.125. OutBack passes 1 on its way (1.0877 at 0.5), and
    /// InBounce mirrors OutBounce: 1 - 0.765625 = 0.234375.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.5f, 0.5f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710677f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.14644662f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutBounce, 0.25f, 0.47265625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    public void Each_ease_passes_through_its_worked_out_points(Ease ease, float t, float expected) =>
        TweenFixture.Near(expected, Easing.Evaluate(ease, t), 1e-5f);
}
