using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Velmora.Engine;

namespace Velmora.GameUtils;

public static partial class VlStringExtensions
{
    /// <summary>Parses an HTML colour ("#RRGGBB" or "#RRGGBBAA"); anything else gives white.</summary>
    public static Color ToColor(this string html) => Color.TryParseHex(html, out var c) ? c : Color.White;

    /// <summary>The first letter in upper case, the rest unchanged.</summary>
    public static string ToCapitalize(this string text) =>
        text.Length == 0 ? text : char.ToUpper(text[0], CultureInfo.InvariantCulture) + text[1..];

    /// <summary>A space between a lower-case letter and the upper-case letter after it ("SpeedBonus" → "Speed Bonus").</summary>
    public static string AddSpacesToSentence(this string text) => LowerUpper().Replace(text, "$1 $2");

    /// <summary>Words joined in camel case: "speed bonus left" → "speedBonusLeft".</summary>
    public static string ToCamelCase(this string text)
    {
        var words = text.Split([' ', '_', '-'], StringSplitOptions.RemoveEmptyEntries);
        var sb = new StringBuilder(text.Length);
        for (var i = 0; i < words.Length; i++)
        {
            var w = words[i];
            sb.Append(i == 0 ? char.ToLower(w[0], CultureInfo.InvariantCulture) : char.ToUpper(w[0], CultureInfo.InvariantCulture));
            sb.Append(w, 1, w.Length - 1);
        }
        return sb.ToString();
    }

    /// <summary>An enum value as spaced text (MotorBike → "Motor Bike").</summary>
    public static string EnumToString(this Enum value) => value.ToString().AddSpacesToSentence();

    [GeneratedRegex("([a-z])([A-Z])")]
    private static partial Regex LowerUpper();
}
