using Velmora.Engine;

namespace Velmora.GameUtils;

/// <summary>The build's service settings, authored as the plain-data asset "Config/VLConfig".</summary>
public sealed class VLConfig
{
    public const string CONFIG_TAG = "[GameUtils][CONFIG]";

    public bool SoundEffect;
    public bool SoundMusic;
    public bool Vibration;

    /// <summary>Least game time between two interstitials, in seconds.</summary>
    public float InterstitialInterval = 20f;

    public bool BannerDisplayOnInit = true;

    /// <summary>The ad network's key for this build. Not a secret of the player's; never logged.</summary>
    public string SdkKey = "";

    /// <summary>The publisher's privacy-policy page (http or https only).</summary>
    public string DataPrivacyUrl = "";

    public string AndroidInterstitial = "";
    public string AndroidRewarded = "";
    public string AndroidBanner = "";
    public string IosInterstitial = "";
    public string IosRewarded = "";
    public string IosBanner = "";

    public static void LogWarning(string message) => Log.Warning(CONFIG_TAG + message);
}
