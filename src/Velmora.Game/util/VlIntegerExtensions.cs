/*
 * Turns integers into display text, independent of the current culture: English ordinals and
 * shortened counts.
 */
using System.Globalization;

namespace Velmora.GameUtils;

public static class VlIntegerExtensions
{
    /// <summary>An ordinal in English: 1st, 2nd, 3rd, 4th, 11th, 12th, 13th, 21st…</summary>
    public static string ToStringWithSuffix(this int value)
    {
        // The remainder is taken before Abs, because Math.Abs(int.MinValue) would throw.
        var lastTwo = Math.Abs(value % 100);
        var suffix = lastTwo is >= 11 and <= 13 ? "th" : Math.Abs(value % 10) switch
        {
            1 => "st",
            2 => "nd",
            3 => "rd",
            _ => "th",
        };
        return value.ToString(CultureInfo.InvariantCulture) + suffix;
    }

    /// <summary>A short count for display: 999, 1.2K, 12K, 3.4M, 1.1B (truncated, never rounded up).</summary>
    public static string ToDisplay(this int value)
    {
        var sign = value < 0 ? "-" : "";
        // Widened to long first, since the magnitude of int.MinValue does not fit in an int.
        var abs = Math.Abs((long)value);
        (long unit, string letter) = abs switch
        {
            >= 1_000_000_000 => (1_000_000_000L, "B"),
            >= 1_000_000 => (1_000_000L, "M"),
            >= 1_000 => (1_000L, "K"),
            _ => (1L, ""),
        };
        if (unit == 1)
        {
            return value.ToString(CultureInfo.InvariantCulture);
        }
        var whole = abs / unit;
        // Integer division truncates: 1250 leaves 250, and 250 * 10 / 1000 is 2, giving "1.2K".
        var tenth = abs % unit * 10 / unit;
        // The tenth shows only below 10 units and when not zero: 12900 gives "12K", 1000 gives
        // "1K".
        var text = whole < 10 && tenth > 0
            ? string.Create(CultureInfo.InvariantCulture, $"{whole}.{tenth}")
            : whole.ToString(CultureInfo.InvariantCulture);
        return sign + text + letter;
    }
}
