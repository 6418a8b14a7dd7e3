/*
 * Reads and writes the player's switches, consents, ad counters and language through the getters
 * and setters inherited from ADataManager, keeping no copy in fields of its own. Switches are
 * stored as 1 or 0 with a default of 1, so a setting the player never touched reads as on.
 * Toggling only stores the value: sound already playing follows once SoundManager's CheckStartStop
 * methods run.
 */
using System.Globalization;

namespace Velmora.GameUtils;

/// <summary>The player's service settings and counters, in the same versioned key space as the progress.</summary>
public sealed class VLDataManager : ADataManager
{
    public const string ADVERTISING_ID = "ADVERTISING_ID";
    public const string VIBRATION = "VIBRATION";
    public const string SOUNDEFFECT = "SOUNDEFFECT";
    public const string SOUNDMUSIC = "SOUNDMUSIC";
    public const string LANGUAGE = "LANGUAGE";
    public const string GDPR_ADS = "GDPR_ADS";
    public const string GDPR_ANALYTICS = "GDPR_ANALYTICS";
    public const string INTERSTITIALS_NB = "INTERSTITIALS_NB";
    public const string REWARDEDS_NB = "REWARDEDS_NB";
    public const string TIMESTAMP = "TIMESTAMP";

    public VLDataManager()
        : base("", 1)
    {
    }

    /// <summary>Stores the first-launch time (Unix seconds, as text) if none is stored yet.</summary>
    protected override void OnAwake()
    {
        if (!HasKey(TIMESTAMP))
        {
            // The invariant culture keeps the digits the same whatever the device's locale, so the
            // text parses back alike everywhere.
            SetString(TIMESTAMP, DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture));
        }
    }

    public bool GetSoundEffect() => GetInt(SOUNDEFFECT, 1) == 1;

    public bool GetSoundMusic() => GetInt(SOUNDMUSIC, 1) == 1;

    public bool GetVibration() => GetInt(VIBRATION, 1) == 1;

    /// <summary>
    /// With nothing stored the getter reads 1, so the first toggle writes 0 and the second writes
    /// 1.
    /// </summary>
    public void ToggleSoundEffect() => SetInt(SOUNDEFFECT, GetSoundEffect() ? 0 : 1);

    public void ToggleSoundMusic() => SetInt(SOUNDMUSIC, GetSoundMusic() ? 0 : 1);

    public void ToggleVibration() => SetInt(VIBRATION, GetVibration() ? 0 : 1);

    /// <summary>Whether the player consents to personalised ads (the default).</summary>
    public bool GetGdprAds() => GetInt(GDPR_ADS, 1) == 1;

    public void SetGdprAds(bool consent) => SetInt(GDPR_ADS, consent ? 1 : 0);

    public bool GetGdprAnalytics() => GetInt(GDPR_ANALYTICS, 1) == 1;

    public void SetGdprAnalytics(bool consent) => SetInt(GDPR_ANALYTICS, consent ? 1 : 0);

    public int GetInterstitialsNb() => GetInt(INTERSTITIALS_NB, 0);

    public int GetRewardedsNb() => GetInt(REWARDEDS_NB, 0);

    /// <summary>
    /// The first call reads the default 0 and stores 1.
    /// </summary>
    public void IncrementInterstitialsNb() => SetInt(INTERSTITIALS_NB, GetInterstitialsNb() + 1);

    public void IncrementRewardedsNb() => SetInt(REWARDEDS_NB, GetRewardedsNb() + 1);

    /// <summary>
    /// The default is only returned, not stored, so a later call may pass a different one.
    /// </summary>
    public string GetLanguage(string defaultLanguage) => GetString(LANGUAGE, defaultLanguage);

    public void SetLanguage(string language) => SetString(LANGUAGE, language);
}
