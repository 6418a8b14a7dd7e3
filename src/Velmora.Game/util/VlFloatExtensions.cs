/*
 * Formats seconds as clock text, dropping the fraction; minutes run past 59, so 3725 gives
 * "62:05".
 */
using System.Globalization;

namespace Velmora.GameUtils;

public static class VlFloatExtensions
{
    /// <summary>Whole seconds as "mm:ss" (125.9 → "02:05").</summary>
    public static string ToStringTime(this float seconds)
    {
        var whole = (int)seconds;
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", whole / 60, whole % 60);
    }
}
