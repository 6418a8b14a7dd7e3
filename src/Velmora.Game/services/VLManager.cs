/*
 * Registers itself on awake as the thread's current hub, loads the build settings, finds each
 * service among its children and then counts the launch. Services reach one another through its
 * fields: SoundManager reads vlConfig and dataManager before every effect, and already in its own
 * OnAwake, so both must be set by then. One flag pairs the start and finish of a race.
 */
using Velmora.Engine;

namespace Velmora.GameUtils;

/// <summary>The services hub: one per scene, with one manager per service on its children.</summary>
public sealed class VLManager : BaseManager
{
    public const string LAUNCH_COUNT = "VL_PLAYER_LAUNCH_COUNT";
    public const string GAME_COUNT = "VL_PLAYER_GAME_COUNT";

    /// <summary>
    /// Thread-static, so each thread sees only the hub that awoke on it.
    /// </summary>
    [ThreadStatic] private static VLManager? _instance;

    /// <summary>The hub of the scene this thread runs, or null.</summary>
    public static VLManager? instance => _instance.Exists() ? _instance : null;

    public const string DEFAULT_CONFIG = "Config/VLConfig";

    /// <summary>Resource path of the build configuration, read at creation.</summary>
    public string vlConfigPath = DEFAULT_CONFIG;

    public VLConfig vlConfig = new();

    public AdsManager adsManager = null!;
    public AnalyticsManager analyticsManager = null!;
    public GdprManager gdprManager = null!;
    public I18nManager i18nManager = null!;
    public NoInternetManager noInternetManager = null!;
    public PushNotificationManager pushNotificationManager = null!;
    public SettingManager settingManager = null!;
    public SoundManager soundManager = null!;
    public VibrationManager vibrationManager = null!;
    public VLDataManager dataManager = null!;
    public DesktopSettings desktopSettings = null!;

    public bool HasGameStarted { get; private set; }

    protected override void OnAwake()
    {
        // A second hub in the same scene removes its own object and leaves before registering or
        // counting a launch; a hub from another scene is simply replaced as the current one.
        if (instance is { } other && other != this && other.Scene == Scene)
        {
            Scene.DestroyImmediate(Object);
            return;
        }
        _instance = this;
        // Without resources or a path the default config stays, whose sound, music and vibration
        // flags are all false.
        if (Scene.Resources is { } resources && vlConfigPath.Length > 0)
        {
            vlConfig = resources.Load<VLConfig>(vlConfigPath);
        }
        adsManager = Require<AdsManager>();
        analyticsManager = Require<AnalyticsManager>();
        gdprManager = Require<GdprManager>();
        i18nManager = Require<I18nManager>();
        noInternetManager = Require<NoInternetManager>();
        pushNotificationManager = Require<PushNotificationManager>();
        settingManager = Require<SettingManager>();
        soundManager = Require<SoundManager>();
        vibrationManager = Require<VibrationManager>();
        dataManager = Require<VLDataManager>();
        desktopSettings = Require<DesktopSettings>();
        var prefs = Velmora.GamePreferences.Of(Scene);
        // Reached only after every lookup succeeded, so a hub that throws counts no launch.
        prefs.SetInt(LAUNCH_COUNT, prefs.GetInt(LAUNCH_COUNT, 0) + 1);
        Log.Info("VLManager : Initialize !");
    }

    /// <summary>
    /// Inactive children count too; a missing service fails here by name rather than later as a
    /// null field.
    /// </summary>
    private T Require<T>() where T : class =>
        Object.GetComponentInChildren<T>(includeInactive: true)
        ?? throw new InvalidOperationException($"the services hub has no {typeof(T).Name} among its children");

    /// <summary>A race starts: counted and reported once until it finishes.</summary>
    public void OnGameStarted(int level)
    {
        // Start, start, finish therefore adds one game, not two.
        if (HasGameStarted)
        {
            return;
        }
        HasGameStarted = true;
        analyticsManager.GameStarted(level);
        var prefs = Velmora.GamePreferences.Of(Scene);
        prefs.SetInt(GAME_COUNT, prefs.GetInt(GAME_COUNT, 0) + 1);
    }

    public void OnGameFinished(bool levelComplete, int score)
    {
        // A finish with no start before it, or a repeated one, reports nothing.
        if (!HasGameStarted)
        {
            return;
        }
        HasGameStarted = false;
        analyticsManager.GameFinished(levelComplete, score);
    }
}
