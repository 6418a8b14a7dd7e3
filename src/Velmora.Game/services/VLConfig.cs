using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization;
using Velmora.Engine;

namespace Velmora.GameUtils;

/// <summary>The build's service settings, authored as "Config/VLConfig".</summary>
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

    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>Reads a configuration asset strictly: an unknown or mistyped field is a content error.</summary>
    public static VLConfig Parse(string json, string file)
    {
        try
        {
            return JsonSerializer.Deserialize<VLConfig>(json, Options)
                ?? throw new ContentException(file, "$", "expected a configuration object, got null");
        }
        catch (JsonException e)
        {
            throw new ContentException(file, e.Path ?? "$", e.Message.Split(" Path:")[0], e);
        }
    }

    [ModuleInitializer]
    internal static void RegisterLoader() =>
        ResourceCatalog.RegisterDefaultLoader(static (catalog, _, file) => Parse(File.ReadAllText(file), catalog.DisplayName(file)), ".json");
}
