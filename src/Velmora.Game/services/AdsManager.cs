using Velmora.Engine;

namespace Velmora.GameUtils;

/// <summary>
/// The game's side of the ad network: a bottom banner, interstitials between screens by the interval rule,
/// and rewarded videos. Callers pass a continuation that is called exactly once: when the ad closes, at once
/// when no ad is shown, or when the ad cannot be displayed.
/// </summary>
public sealed class AdsManager : BaseManager
{
    // Per thread, like the scene singletons: each thread ticks its own scene with its own configuration.
    [ThreadStatic] private static string? _dataPrivacyUrl;
    [ThreadStatic] private static string? _sdkKey;

    /// <summary>The publisher's privacy-policy page; read from the build configuration.</summary>
    public static string DATA_PRIVACY_URL
    {
        get => _dataPrivacyUrl ?? "";
        private set => _dataPrivacyUrl = value;
    }

    /// <summary>The ad network key; read from the build configuration, never logged.</summary>
    public static string SDK_KEY
    {
        get => _sdkKey ?? "";
        private set => _sdkKey = value;
    }

    public const float RETRY_DELAY = 2f;

    /// <summary>Degrees per second the loader spins (clockwise).</summary>
    public const float LOADER_SPEED = -270f;

    /// <summary>Cover shown from an interstitial request with a delay of zero or more until it closes.</summary>
    public Image iInterstitial = null!;

    /// <summary>A spinner on the cover.</summary>
    public Image iLoader = null!;

    /// <summary>Backdrop shown while the banner is visible: requested and loaded, so an empty slot (offline, no fill) collapses.</summary>
    public Image iBanner = null!;

    /// <summary>"Watch to the end for your reward", shown for a moment when a rewarded video is closed early.</summary>
    public SceneObject? rewardHint;

    /// <summary>Seconds (real time) the reward hint stays up.</summary>
    public const float REWARD_HINT_TIME = 2.5f;

    private float _rewardHintLeft;

    public bool rewardedVisible { get; private set; }

    public Action<bool>? aRewarded;
    public Action? aInterstitial;

    private bool _finishRewarded;
    private float _delayInterstitial;
    private bool _isEnableRewarded;
    private bool _isEnableInterstitial;
    private bool _isEnableBanner;
    private bool _bannerHide = true;
    private bool _hasDataPrivacy;
    private bool _canDisplayInterstitial;
    private AdSdkConfiguration? _sdkConfiguration;
    private DemoAdNetwork? _network;
    private float? _timeScaleBeforeAd;

    private VLConfig Config => VLMANAGER.vlConfig;

    private DemoAdNetwork Network => _network ??= Scene.GetSystem<DemoAdNetwork>();

    public bool IsBannerShown => _isEnableBanner && !_bannerHide;

    public float DelayInterstitial => _delayInterstitial;

    public AdSdkConfiguration? SdkConfiguration => _sdkConfiguration;

    public string GetInterstitialKey() => Config.AndroidInterstitial ?? "";

    public string GetRewardedKey() => Config.AndroidRewarded ?? "";

    public string GetBannerKey() => Config.AndroidBanner ?? "";

    protected override void OnAwake()
    {
        iBanner.Object.SetActive(false);
        iInterstitial.Object.SetActive(false);
        SDK_KEY = Config.SdkKey ?? "";
        DATA_PRIVACY_URL = Config.DataPrivacyUrl ?? "";
        if (GetInterstitialKey().Length > 0 || GetRewardedKey().Length > 0 || GetBannerKey().Length > 0)
        {
            Network.Initialized += OnSdkInitializedEvent;
            Network.SetSdkKey(SDK_KEY);
            Network.Initialize();
        }
        else
        {
            VLConfig.LogWarning("[Ads] not init");
        }
    }

    protected override void OnDestroyNotQuitting() => Unsubscribe();

    protected override void OnApplicationQuit()
    {
        base.OnApplicationQuit();
        Unsubscribe();
    }

    private void Unsubscribe()
    {
        var n = Network;
        n.Initialized -= OnSdkInitializedEvent;
        n.BannerEvents.Clicked -= OnBannerClicked;
        n.BannerEvents.Loaded -= OnBannerLoaded;
        n.InterstitialEvents.LoadFailed -= OnInterstitialLoadFailed;
        n.InterstitialEvents.DisplayFailed -= OnInterstitialDisplayFailed;
        n.InterstitialEvents.Displayed -= OnInterstitialDisplayed;
        n.InterstitialEvents.Clicked -= OnInterstitialClicked;
        n.InterstitialEvents.Hidden -= OnInterstitialHidden;
        n.RewardedEvents.RewardReceived -= OnRewardReceived;
        n.RewardedEvents.LoadFailed -= OnRewardedLoadFailed;
        n.RewardedEvents.DisplayFailed -= OnRewardedDisplayFailed;
        n.RewardedEvents.Displayed -= OnRewardedDisplayed;
        n.RewardedEvents.Clicked -= OnRewardedClicked;
        n.RewardedEvents.Hidden -= OnRewardedHidden;
    }

    private void OnSdkInitializedEvent(AdSdkConfiguration configuration)
    {
        _sdkConfiguration = configuration;
        if (configuration.ConsentDialogState == ConsentDialogState.Applies)
        {
            _hasDataPrivacy = true;
        }
        InitConsent();
        InitAds();
    }

    private void InitConsent()
    {
        Network.SetHasUserConsent(VLMANAGER.dataManager.GetGdprAds());
        Network.SetIsAgeRestrictedUser(false);
    }

    private void InitAds()
    {
        InitBanner();
        InitInterstitial();
        InitRewarded();
    }

    private void InitBanner()
    {
        var key = GetBannerKey();
        if (key.Length == 0)
        {
            return;
        }
        _isEnableBanner = true;
        Network.CreateBanner(key, BannerPosition.BottomCenter);
        Network.BannerEvents.Clicked += OnBannerClicked;
        Network.BannerEvents.Loaded += OnBannerLoaded;
        if (Config.BannerDisplayOnInit)
        {
            HideBanner(false);
        }
    }

    private void OnBannerClicked(string unit) => VLMANAGER.analyticsManager.BannerClick();

    private void OnBannerLoaded(string unit) => VLMANAGER.analyticsManager.BannerShow();

    private void InitInterstitial()
    {
        var key = GetInterstitialKey();
        if (key.Length == 0)
        {
            return;
        }
        _isEnableInterstitial = true;
        _delayInterstitial = Config.InterstitialInterval;
        var e = Network.InterstitialEvents;
        e.LoadFailed += OnInterstitialLoadFailed;
        e.DisplayFailed += OnInterstitialDisplayFailed;
        e.Displayed += OnInterstitialDisplayed;
        e.Clicked += OnInterstitialClicked;
        e.Hidden += OnInterstitialHidden;
        LoadInterstitial();
    }

    private void LoadInterstitial() => Network.LoadInterstitial(GetInterstitialKey());

    private void OnInterstitialLoadFailed(string unit, AdError error) => Invoke(nameof(LoadInterstitial), RETRY_DELAY);

    private void OnInterstitialDisplayFailed(string unit, AdError error)
    {
        LoadInterstitial();
        // The ad never showed: hand control back to the caller rather than leaving it waiting.
        FinishInterstitial();
    }

    private void OnInterstitialDisplayed(string unit)
    {
        PauseGame();
        VLMANAGER.analyticsManager.InterstitialShow();
        VLMANAGER.dataManager.IncrementInterstitialsNb();
    }

    private void OnInterstitialClicked(string unit) => VLMANAGER.analyticsManager.InterstitialClick();

    private void OnInterstitialHidden(string unit)
    {
        LoadInterstitial();
        _delayInterstitial = Config.InterstitialInterval;
        FinishInterstitial();
    }

    private void FinishInterstitial()
    {
        ResumeGame();
        CancelInvoke(nameof(ShowPendingInterstitial));
        iInterstitial.Object.SetActive(false);
        VLMANAGER.soundManager.UnPauseMusic();
        var action = aInterstitial;
        aInterstitial = null;
        action?.Invoke();
    }

    private void InitRewarded()
    {
        var key = GetRewardedKey();
        if (key.Length == 0)
        {
            return;
        }
        _isEnableRewarded = true;
        var e = Network.RewardedEvents;
        e.RewardReceived += OnRewardReceived;
        e.LoadFailed += OnRewardedLoadFailed;
        e.DisplayFailed += OnRewardedDisplayFailed;
        e.Displayed += OnRewardedDisplayed;
        e.Clicked += OnRewardedClicked;
        e.Hidden += OnRewardedHidden;
        LoadRewarded();
    }

    private void LoadRewarded() => Network.LoadRewardedAd(GetRewardedKey());

    private void OnRewardReceived(string unit, AdReward reward) => _finishRewarded = true;

    private void OnRewardedLoadFailed(string unit, AdError error) => Invoke(nameof(LoadRewarded), RETRY_DELAY);

    private void OnRewardedDisplayFailed(string unit, AdError error)
    {
        LoadRewarded();
        FinishRewarded(false);
    }

    private void OnRewardedDisplayed(string unit)
    {
        PauseGame();
        VLMANAGER.analyticsManager.RewardedShow();
        VLMANAGER.dataManager.IncrementRewardedsNb();
        rewardedVisible = true;
    }

    private void OnRewardedClicked(string unit) => VLMANAGER.analyticsManager.RewardedClick();

    private void OnRewardedHidden(string unit)
    {
        LoadRewarded();
        if (!_finishRewarded && rewardHint is not null)
        {
            // Closed before the end: say why nothing was granted.
            rewardHint.SetActive(true);
            _rewardHintLeft = REWARD_HINT_TIME;
        }
        FinishRewarded(_finishRewarded);
    }

    private void FinishRewarded(bool rewarded)
    {
        ResumeGame();
        VLMANAGER.soundManager.UnPauseMusic();
        rewardedVisible = false;
        var action = aRewarded;
        aRewarded = null;
        action?.Invoke(rewarded);
    }

    // A full-screen ad takes the whole device: the game behind it stands still (a race must not be decided
    // under a video), while the ad itself runs on real time.
    private void PauseGame()
    {
        _timeScaleBeforeAd ??= Time.TimeScale;
        Time.TimeScale = 0f;
    }

    private void ResumeGame()
    {
        if (_timeScaleBeforeAd is { } scale)
        {
            Time.TimeScale = scale;
            _timeScaleBeforeAd = null;
        }
    }

    protected override void Update()
    {
        iLoader.Node.Rotate(new System.Numerics.Vector3(0f, 0f, Time.DeltaTime * LOADER_SPEED));
        if (_delayInterstitial > 0f)
        {
            _delayInterstitial -= Time.DeltaTime;
        }
        UpdateBannerBackdrop();
        if (_rewardHintLeft > 0f)
        {
            _rewardHintLeft -= Time.UnscaledDeltaTime;
            if (_rewardHintLeft <= 0f)
            {
                rewardHint!.SetActive(false);
            }
        }
    }

    /// <summary>Whether an interstitial may be shown now.</summary>
    public bool IsInterstitial(bool force) =>
        _canDisplayInterstitial
        && _isEnableInterstitial
        && (_delayInterstitial <= 0f || force)
        && Network.IsInterstitialReady(GetInterstitialKey());

    /// <summary>
    /// Shows an interstitial if the rules allow and returns true; <paramref name="action"/> then runs when it
    /// closes. Otherwise <paramref name="action"/> runs at once and the result is false. A request made while
    /// another one is still pending is refused the same way, so neither continuation is lost.
    /// </summary>
    public bool ShowInterstitial(Action? action, float delai = -1f, bool force = false)
    {
        if (aInterstitial is not null || !IsInterstitial(force))
        {
            _canDisplayInterstitial = true;
            action?.Invoke();
            return false;
        }
        iInterstitial.Object.SetActive(delai >= 0f);
        VLMANAGER.soundManager.PauseMusic();
        aInterstitial = action ?? (static () => { });
        if (delai <= 0f)
        {
            Network.ShowInterstitial(GetInterstitialKey());
        }
        else
        {
            Invoke(nameof(ShowPendingInterstitial), delai);
        }
        return true;
    }

    private void ShowPendingInterstitial() => Network.ShowInterstitial(GetInterstitialKey());

    public bool IsRewardBasedVideo() => _isEnableRewarded && Network.IsRewardedAdReady(GetRewardedKey());

    /// <summary>
    /// Shows a rewarded video if one is ready; <paramref name="action"/> then receives whether it was watched
    /// to the end. Otherwise (or while another rewarded request is pending) it receives false at once.
    /// </summary>
    public bool ShowRewarded(Action<bool>? action)
    {
        if (aRewarded is not null || !IsRewardBasedVideo())
        {
            action?.Invoke(false);
            return false;
        }
        VLMANAGER.soundManager.PauseMusic();
        _finishRewarded = false;
        aRewarded = action ?? (static _ => { });
        Network.ShowRewardedAd(GetRewardedKey());
        return true;
    }

    public void HideBanner(bool hide)
    {
        if (!_isEnableBanner)
        {
            VLConfig.LogWarning("[Ads] not init");
            return;
        }
        _bannerHide = hide;
        if (hide)
        {
            Network.HideBanner(GetBannerKey());
        }
        else
        {
            Network.ShowBanner(GetBannerKey());
        }
        UpdateBannerBackdrop();
    }

    /// <summary>
    /// The backdrop frames a banner that is there. Without one (offline, no fill) the slot collapses rather
    /// than stay an empty strip: under the no-internet overlay, the overlay then reaches the screen's edge.
    /// </summary>
    private void UpdateBannerBackdrop()
    {
        var shown = !_bannerHide && Network.BannerVisible;
        if (iBanner.Object.ActiveSelf != shown)
        {
            iBanner.Object.SetActive(shown);
        }
    }

    /// <summary>The settings panel's data-privacy entry: the privacy page, or the consent screen where consent rules apply.</summary>
    public void DisplayGDPR()
    {
        if (!_hasDataPrivacy)
        {
            Scene.Platform.Browser.Open(DATA_PRIVACY_URL);
            return;
        }
        var hiddenHere = false;
        if (!_bannerHide)
        {
            HideBanner(true);
            hiddenHere = true;
        }
        VLMANAGER.gdprManager.Show(() =>
        {
            InitConsent();
            if (hiddenHere)
            {
                HideBanner(true);
                HideBanner(false);
            }
        });
    }

    public string GetAppTrackingStatus() => "";
}
