/*
 * Checks text wrapping and the letterbox that fits the canvas into a window, both as plain
 * calculations without a window. The Wrap helper gives each character a fixed width, so the
 * expected line widths can be counted by hand.
 */
using System.Numerics;
using Velmora.Desktop.Window;

namespace Velmora.Desktop.Tests.Window;

public class TextAndLetterboxTests
{
    /// <summary>Wraps <paramref name="text"/> with every character 10 wide and returns the lines.</summary>
    private static string[] Wrap(string text, float width, bool wrap = true)
    {
        // Runes, not chars, so a character stored as a surrogate pair still counts as one advance.
        var cps = text.EnumerateRunes().Select(r => r.Value).ToArray();
        var adv = cps.Select(_ => 10f).ToArray();
        var lines = new List<TextLine>();
        TextLayout.Wrap(cps, adv, width, wrap, lines);
        return lines.Select(l => string.Concat(cps.AsSpan(l.Start, l.Count).ToArray().Select(char.ConvertFromUtf32)) + "|" + l.Width).ToArray();
    }

    /// <summary>
    /// Expected entries read "text|width". A space at a break stays in the line's text but not in
    /// its width: "Watch a " has 8 characters and measures 70. A word wider than the line is cut,
    /// full-width punctuation may not start a line, so "了" moves down with its comma, and empty
    /// text still gives one line.
    /// </summary>
    [Theory]
    [InlineData("Nice run", 200, new[] { "Nice run|80" })]
    [InlineData("Watch a video for a bonus", 100, new[] { "Watch a |70", "video for |90", "a bonus|70" })]
    [InlineData("Unbreakable", 50, new[] { "Unbre|50", "akabl|50", "e|10" })]
    [InlineData("不用了继续", 30, new[] { "不用了|30", "继续|20" })]
    [InlineData("Go 继续", 45, new[] { "Go 继|40", "续|10" })]
    [InlineData("不用了，谢谢", 30, new[] { "不用|20", "了，谢|30", "谢|10" })]
    [InlineData("第1名！", 30, new[] { "第1|20", "名！|20" })]
    [InlineData("one\ntwo  three", 1000, new[] { "one|30", "two  three|100" })]
    [InlineData("", 100, new[] { "|0" })]
    public void Lines_break_at_spaces_between_wide_characters_and_at_newlines(string text, float width, string[] expected)
    {
        Assert.Equal(expected, Wrap(text, width));
    }

    [Fact]
    public void Without_wrapping_only_newlines_break()
    {
        Assert.Equal(["a long label|120", "b|10"], Wrap("a long label\nb", 30, wrap: false));
    }

    /// <summary>
    /// The reference is 1248 × 2688 and the smaller of the two ratios sets the scale. For 540 ×
    /// 1170 that is 540 / 1248 = 0.4327, giving a height of 1163.08 and (1170 − 1163.08) / 2 = 3.46
    /// above.
    /// </summary>
    [Theory]
    [InlineData(540, 1170, 0, 3.46f, 540, 1163.08f)] // a little taller than the reference: bars above and below
    [InlineData(1920, 1080, 709.29f, 0, 501.43f, 1080)] // landscape: bars left and right
    [InlineData(1248, 2688, 0, 0, 1248, 2688)]
    public void The_letterbox_keeps_the_reference_aspect_centred(float w, float h, float x, float y, float bw, float bh)
    {
        var box = Letterbox.Fit(w, h);
        Assert.Equal(x, box.X, 1);
        Assert.Equal(y, box.Y, 1);
        Assert.Equal(bw, box.Width, 1);
        Assert.Equal(bh, box.Height, 1);
        var p = new Vector2(1000, 2500);
        // Going to the window and back must return the same point, apart from float error.
        Assert.True(Vector2.Distance(p, box.ToCanvas(box.ToWindow(p))) < 1e-2f);
        Assert.Equal(Vector2.Zero, box.ToCanvas(new Vector2(box.X, box.Y)));
    }
}
