using Velmora.Engine;

namespace Velmora;

/// <summary>
/// The keys of the strings the code shows (content names its own in its texts' <c>key</c>). Every one must
/// be in every table under content/Strings; a test checks this list against them.
/// </summary>
public static class StringKeys
{
    public const string RACE_LEVEL = "race.level";
    public const string RACE_PLACE = "race.place";
    public const string RACE_BANNER = "race.banner";
    public const string ORDINAL_1 = "ordinal.1";
    public const string ORDINAL_2 = "ordinal.2";
    public const string ORDINAL_3 = "ordinal.3";
    public const string ORDINAL_N = "ordinal.n";
    public const string WIN_NO_THANKS = "win.noThanks";
    public const string WIN_CONTINUE = "win.continue";
    public const string SKINS_LOCKED_HINT = "skins.lockedHint";
    public const string SETTINGS_ON = "settings.on";
    public const string SETTINGS_OFF = "settings.off";
    public const string ADS_REWARD_IN = "ads.rewardIn";
    public const string ADS_REWARD_EARNED = "ads.rewardEarned";

    /// <summary>
    /// <paramref name="n"/> as a place in the language in use: "1st", "2nd", "3rd", "4th" … "11th", "12th",
    /// "13th" … "21st" in English. A language with one form gives all four keys the same pattern.
    /// </summary>
    public static string Ordinal(StringTable strings, int n)
    {
        var key = (n % 100) is 11 or 12 or 13 ? ORDINAL_N : (n % 10) switch
        {
            1 => ORDINAL_1,
            2 => ORDINAL_2,
            3 => ORDINAL_3,
            _ => ORDINAL_N,
        };
        return strings.Format(key, n);
    }
}
