/*
 * Checks the geometry that an Image works out for drawing: the cut rectangle of a linear fill, the
 * outline of a radial fill and the aspect-preserving rectangle. Each test sets properties on a
 * bare Image and calls one geometry method, with no scene, canvas or frame needed. Table data
 * supplies the inputs and the expected shapes, and ToleranceComparer absorbs float rounding where
 * arrays of coordinates are compared.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Engine.Tests.UI;

public class ImageTests
{
    /// <summary>
    /// Placed away from zero and with unequal sides, so that a forgotten offset or swapped axes
    /// would change the results.
    /// </summary>
    private static readonly UIRect Box = new(100, 200, 400, 100);

    /// <summary>
    /// Origin 0 keeps the left or bottom part and origin 1 the right or top. V runs downward: 0.4
    /// from the bottom is 40 of 100 pixels, so Y is 200 + 60 = 260 and V starts at 0.6.
    /// </summary>
    public static TheoryData<FillMethod, int, float, FillQuad> FillCases => new()
    {
        { FillMethod.Horizontal, 0, 0.25f, new FillQuad(new UIRect(100, 200, 100, 100), 0, 0, 0.25f, 1) },
        { FillMethod.Horizontal, 1, 0.25f, new FillQuad(new UIRect(400, 200, 100, 100), 0.75f, 0, 1, 1) },
        { FillMethod.Vertical, 0, 0.4f, new FillQuad(new UIRect(100, 260, 400, 40), 0, 0.6f, 1, 1) },
        { FillMethod.Vertical, 1, 0.4f, new FillQuad(new UIRect(100, 200, 400, 40), 0, 0, 1, 0.4f) },
        // Out-of-range amounts are clamped when set.
        { FillMethod.Horizontal, 0, 1.7f, new FillQuad(Box, 0, 0, 1, 1) },
        { FillMethod.Horizontal, 0, -3f, new FillQuad(new UIRect(100, 200, 0, 100), 0, 0, 0, 1) },
    };

    [Theory]
    [MemberData(nameof(FillCases))]
    public void Linear_fills_cut_the_rectangle_and_the_texture_coordinates_together(FillMethod method, int origin, float amount, FillQuad expected)
    {
        var image = new Image { ImageType = ImageType.Filled, FillMethod = method, FillOrigin = origin, FillAmount = amount };
        var q = image.GetFillQuad(Box);
        Assert.Equal(expected.Dest.X, q.Dest.X, 3);
        Assert.Equal(expected.Dest.Y, q.Dest.Y, 3);
        Assert.Equal(expected.Dest.Width, q.Dest.Width, 3);
        Assert.Equal(expected.Dest.Height, q.Dest.Height, 3);
        Assert.Equal(new[] { expected.U0, expected.V0, expected.U1, expected.V1 }, new[] { q.U0, q.V0, q.U1, q.V1 }, new ToleranceComparer(1e-5f));
    }

    [Fact]
    public void Fill_amount_is_kept_within_zero_and_one()
    {
        var image = new Image { FillAmount = 1.0001f };
        Assert.Equal(1f, image.FillAmount);
        // NaN fails every ordered comparison, so an ordinary clamp would let it through; the
        // setter has to turn it into 0.
        image.FillAmount = float.NaN;
        Assert.Equal(0f, image.FillAmount);
    }

    /// <summary>
    /// Points are x, y pairs in a unit square with y down, beginning with the centre. Origins 0 to
    /// 3 start at the bottom, right, top and left. A sweep that ends on a corner lists that corner
    /// once, and a zero amount gives no points at all.
    /// </summary>
    public static TheoryData<int, bool, float, float[]> RadialCases => new()
    {
        // From twelve o'clock, a quarter clockwise: top-centre, top-right corner, right-centre.
        { 2, true, 0.25f, [0.5f, 0.5f, 0.5f, 0f, 1f, 0f, 1f, 0.5f] },
        // From six o'clock, half counter-clockwise on screen: through the right side to the top.
        { 0, false, 0.5f, [0.5f, 0.5f, 0.5f, 1f, 1f, 1f, 1f, 0f, 0.5f, 0f] },
        // From three o'clock, an eighth clockwise ends exactly on the bottom-right corner.
        { 1, true, 0.125f, [0.5f, 0.5f, 1f, 0.5f, 1f, 1f] },
        // Full: every corner, ending where it started.
        { 3, true, 1f, [0.5f, 0.5f, 0f, 0.5f, 0f, 0f, 1f, 0f, 1f, 1f, 0f, 1f, 0f, 0.5f] },
        { 0, true, 0f, [] },
    };

    [Theory]
    [MemberData(nameof(RadialCases))]
    public void Radial_fill_outline_sweeps_from_its_origin_through_the_corners(int origin, bool clockwise, float amount, float[] expected)
    {
        var image = new Image { ImageType = ImageType.Filled, FillMethod = FillMethod.Radial360, FillOrigin = origin, FillClockwise = clockwise, FillAmount = amount };
        // Seven points are the largest outline: the centre, the start, four corners and the end.
        Span<Vector2> pts = stackalloc Vector2[7];
        var n = image.GetRadialFan(pts);
        var flat = new float[n * 2];
        for (var i = 0; i < n; i++)
        {
            flat[2 * i] = pts[i].X;
            flat[2 * i + 1] = pts[i].Y;
        }
        Assert.Equal(expected, flat, new ToleranceComparer(1e-4f));
    }

    [Theory]
    [InlineData(200, 100, 400, 100, 200, 200, 200, 100)] // wide box, wide sprite of 2:1 → full height, centred
    [InlineData(100, 200, 400, 100, 275, 200, 50, 100)] // tall sprite in a wide box → pillarboxed
    [InlineData(400, 100, 400, 400, 100, 350, 400, 100)] // 4:1 sprite in a square box → letterboxed, centred
    public void Preserve_aspect_fits_the_sprite_inside_and_centres_it(int sw, int sh, float bw, float bh, float x, float y, float w, float h)
    {
        // The smaller of the two side ratios sets the scale. The 100 × 200 sprite in a 400 × 100
        // box scales by 0.5 to 50 × 100, and X becomes 100 + (400 - 50) / 2 = 275.
        var image = new Image { Sprite = new Sprite("S", "s.png", sw, sh), PreserveAspect = true };
        var r = image.GetDrawRect(new UIRect(100, 200, bw, bh));
        Assert.Equal(new UIRect(x, y, w, h), r);
    }
}

/// <summary>
/// Compares floats by absolute difference, so the tolerance does not grow with the size of the
/// values.
/// </summary>
internal sealed class ToleranceComparer(float tolerance) : IEqualityComparer<float>
{
    public bool Equals(float a, float b) => MathF.Abs(a - b) <= tolerance;

    /// <summary>
    /// Values within the tolerance count as equal and so must share a hash code. A constant is a
    /// simple way to guarantee that.
    /// </summary>
    public int GetHashCode(float obj) => 0;
}
