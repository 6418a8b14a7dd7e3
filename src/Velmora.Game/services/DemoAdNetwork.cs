using Velmora.Engine;

namespace Velmora.GameUtils;

public enum AdFormat
{
    Banner,
    Interstitial,
    Rewarded,
}

public enum BannerPosition
{
    BottomCenter,
    TopCenter,
}

/// <summary>Whether consent rules apply to this user, as the network reports at initialisation.</summary>
public enum ConsentDialogState
{
    Unknown,
    Applies,
    DoesNotApply,
}

/// <summary>What the network reports once it is initialised.</summary>
public sealed record AdSdkConfiguration(ConsentDialogState ConsentDialogState, string CountryCode);

public sealed record AdError(int Code, string Message);

public sealed record AdReward(string Label, int Amount);

/// <summary>The events of one ad format. They are raised on the main thread, at the start of a later frame than the call that caused them.</summary>
public sealed class AdFormatEvents
{
    public event Action<string>? Loaded;
    public event Action<string, AdError>? LoadFailed;
    public event Action<string>? Displayed;
    public event Action<string, AdError>? DisplayFailed;
    public event Action<string>? Clicked;
    public event Action<string>? Hidden;
    public event Action<string, AdReward>? RewardReceived;

    internal void RaiseLoaded(string unit) => Loaded?.Invoke(unit);
    internal void RaiseLoadFailed(string unit, AdError e) => LoadFailed?.Invoke(unit, e);
    internal void RaiseDisplayed(string unit) => Displayed?.Invoke(unit);
    internal void RaiseDisplayFailed(string unit, AdError e) => DisplayFailed?.Invoke(unit, e);
    internal void RaiseClicked(string unit) => Clicked?.Invoke(unit);
    internal void RaiseHidden(string unit) => Hidden?.Invoke(unit);
    internal void RaiseRewardReceived(string unit, AdReward r) => RewardReceived?.Invoke(unit, r);
}

/// <summary>The full-screen ad currently on screen: a house ad for one of the house's games, with a countdown.</summary>
public sealed class HouseAd
{
    internal HouseAd(AdFormat format, string unit, float duration, float closeAfter, int serial)
    {
        Format = format;
        Unit = unit;
        Duration = duration;
        CloseAfter = closeAfter;
        Serial = serial;
    }

    /// <summary>How many full-screen ads the network showed before this one in the run (either format): the house's games take turns by it.</summary>
    public int Serial { get; }

    public AdFormat Format { get; }

    public string Unit { get; }

    /// <summary>Real seconds the ad runs (for a rewarded video: until the reward is earned).</summary>
    public float Duration { get; }

    /// <summary>Real seconds before the close button shows.</summary>
    public float CloseAfter { get; }

    public float Elapsed { get; internal set; }

    public bool Finished => Elapsed >= Duration;

    public bool CloseVisible => Elapsed >= CloseAfter;

    /// <summary>Whole seconds left on the countdown, as shown on screen.</summary>
    public int SecondsLeft => (int)MathF.Ceiling(MathF.Max(0f, Duration - Elapsed));

    internal bool Rewarded { get; set; }
}

/// <summary>
/// The game's own ad network, entirely offline: it serves house ads for made-up games as interstitials and
/// rewarded videos and a bottom banner, with the operations and events of a mediation SDK. Load times are
/// drawn from its own seeded generator; <see cref="Mode"/> makes loads slow or fail. All timing is in real
/// (unscaled) seconds of the scene clock, and every event is queued and raised at the start of a later frame.
/// </summary>
public sealed class DemoAdNetwork : SceneSystem
{
    public const float INTERSTITIAL_DURATION = 5f;
    public const float INTERSTITIAL_CLOSE_AFTER = 5f;
    public const float REWARDED_DURATION = 8f;
    public const float REWARDED_CLOSE_AFTER = 3f;
    public const float INIT_TIME = 0.25f;
    public const float BANNER_RETRY = 10f;

    private enum LoadState
    {
        Idle,
        Loading,
        Ready,
    }

    private sealed class Unit(AdFormat format, string id)
    {
        public readonly AdFormat Format = format;
        public readonly string Id = id;
        public LoadState State;
        public float Timer;
        public bool WillFail;
    }

    private readonly Dictionary<string, Unit> _units = new(StringComparer.Ordinal);
    private readonly List<Action> _queue = [];
    private SeededRandom _random = new(0);
    private string _sdkKey = "";
    private float _initTimer = -1f;
    private string? _bannerUnit;
    private bool _bannerRequested;
    private int _shown;

    public AdsMode Mode { get; set; } = AdsMode.Ok;

    /// <summary>What initialisation reports about consent rules (an offline build has none to apply).</summary>
    public ConsentDialogState ConsentDialogState { get; set; } = ConsentDialogState.DoesNotApply;

    public bool IsInitialized { get; private set; }

    public bool HasUserConsent { get; private set; }

    public bool IsAgeRestrictedUser { get; private set; }

    public AdFormatEvents BannerEvents { get; } = new();

    public AdFormatEvents InterstitialEvents { get; } = new();

    public AdFormatEvents RewardedEvents { get; } = new();

    public event Action<AdSdkConfiguration>? Initialized;

    /// <summary>The full-screen ad on screen, or null.</summary>
    public HouseAd? Showing { get; private set; }

    /// <summary>Whether the bottom banner strip is on screen (created, loaded and not hidden).</summary>
    public bool BannerVisible => _bannerUnit is { } u && _bannerRequested && _units[u].State == LoadState.Ready;

    public BannerPosition BannerPosition { get; private set; } = BannerPosition.BottomCenter;

    public void Reseed(int seed) => _random = new SeededRandom(seed);

    public void SetSdkKey(string key) => _sdkKey = key ?? "";

    /// <summary>Starts initialisation; <see cref="Initialized"/> follows shortly. Needs a non-empty key.</summary>
    public void Initialize()
    {
        if (_sdkKey.Length == 0)
        {
            throw new InvalidOperationException("the ad network needs its key before it can initialise");
        }
        if (!IsInitialized && _initTimer < 0f)
        {
            _initTimer = INIT_TIME;
        }
    }

    public void SetHasUserConsent(bool consent) => HasUserConsent = consent;

    public void SetIsAgeRestrictedUser(bool restricted) => IsAgeRestrictedUser = restricted;

    public void CreateBanner(string unit, BannerPosition position)
    {
        RequireInitialized();
        BannerPosition = position;
        _bannerUnit = unit;
        StartLoad(GetUnit(AdFormat.Banner, unit));
    }

    public void ShowBanner(string unit)
    {
        if (unit == _bannerUnit)
        {
            _bannerRequested = true;
        }
    }

    public void HideBanner(string unit)
    {
        if (unit == _bannerUnit)
        {
            _bannerRequested = false;
        }
    }

    /// <summary>A tap on the banner strip.</summary>
    public void ClickBanner()
    {
        if (BannerVisible)
        {
            var unit = _bannerUnit!;
            Post(() => BannerEvents.RaiseClicked(unit));
        }
    }

    public void LoadInterstitial(string unit) => Load(AdFormat.Interstitial, unit);

    public bool IsInterstitialReady(string unit) => IsReady(AdFormat.Interstitial, unit);

    public void ShowInterstitial(string unit) => Show(AdFormat.Interstitial, unit, InterstitialEvents, INTERSTITIAL_DURATION, INTERSTITIAL_CLOSE_AFTER);

    public void LoadRewardedAd(string unit) => Load(AdFormat.Rewarded, unit);

    public bool IsRewardedAdReady(string unit) => IsReady(AdFormat.Rewarded, unit);

    public void ShowRewardedAd(string unit) => Show(AdFormat.Rewarded, unit, RewardedEvents, REWARDED_DURATION, REWARDED_CLOSE_AFTER);

    /// <summary>The close button; does nothing until it shows.</summary>
    public bool Close()
    {
        if (Showing is not { CloseVisible: true } ad)
        {
            return false;
        }
        Showing = null;
        var events = EventsOf(ad.Format);
        Post(() => events.RaiseHidden(ad.Unit));
        return true;
    }

    /// <summary>A tap on the ad itself.</summary>
    public void ClickAd()
    {
        if (Showing is { } ad)
        {
            var events = EventsOf(ad.Format);
            Post(() => events.RaiseClicked(ad.Unit));
        }
    }

    private void RequireInitialized()
    {
        if (!IsInitialized)
        {
            throw new InvalidOperationException("the ad network is not initialised yet");
        }
    }

    private Unit GetUnit(AdFormat format, string id)
    {
        if (!_units.TryGetValue(id, out var u))
        {
            u = new Unit(format, id);
            _units[id] = u;
        }
        else if (u.Format != format)
        {
            throw new ArgumentException($"ad unit '{id}' is a {u.Format} unit, not {format}", nameof(id));
        }
        return u;
    }

    private void Load(AdFormat format, string id)
    {
        RequireInitialized();
        var u = GetUnit(format, id);
        if (u.State == LoadState.Idle)
        {
            StartLoad(u);
        }
    }

    private void StartLoad(Unit u)
    {
        u.State = LoadState.Loading;
        // Nothing loads without a network, as with any ad network.
        u.WillFail = Mode == AdsMode.Fail || !Scene.Platform.Reachability.IsOnline;
        u.Timer = Mode == AdsMode.Slow ? _random.Range(6f, 10f) : _random.Range(0.5f, 1.5f);
    }

    private bool IsReady(AdFormat format, string id) =>
        _units.TryGetValue(id, out var u) && u.Format == format && u.State == LoadState.Ready;

    private void Show(AdFormat format, string id, AdFormatEvents events, float duration, float closeAfter)
    {
        if (!IsReady(format, id))
        {
            Post(() => events.RaiseDisplayFailed(id, new AdError(-1, "no ad loaded")));
            return;
        }
        if (Showing is not null)
        {
            Post(() => events.RaiseDisplayFailed(id, new AdError(-2, "another ad is on screen")));
            return;
        }
        // Showing uses the loaded ad up; the next one has to be loaded again.
        _units[id].State = LoadState.Idle;
        Showing = new HouseAd(format, id, duration, closeAfter, _shown++);
        Post(() => events.RaiseDisplayed(id));
    }

    private AdFormatEvents EventsOf(AdFormat format) => format switch
    {
        AdFormat.Banner => BannerEvents,
        AdFormat.Interstitial => InterstitialEvents,
        _ => RewardedEvents,
    };

    private void Post(Action raise) => _queue.Add(raise);

    protected override void OnInput()
    {
        // Raise what earlier frames queued; events queued by the handlers wait for the next frame.
        var pending = _queue.Count;
        if (pending > 0)
        {
            var batch = _queue.GetRange(0, pending);
            _queue.RemoveRange(0, pending);
            foreach (var raise in batch)
            {
                raise();
            }
        }
        Advance(Scene.Time.UnscaledDeltaTime);
        var keys = Scene.Input;
        if (Showing is { CloseVisible: true } && (keys.GetKeyDown(Key.Escape) || keys.GetKeyDown(Key.Enter)))
        {
            Close();
        }
    }

    private void Advance(float dt)
    {
        if (_initTimer >= 0f)
        {
            _initTimer -= dt;
            if (_initTimer <= 0f)
            {
                _initTimer = -1f;
                IsInitialized = true;
                PostInitialized();
            }
        }
        foreach (var u in _units.Values)
        {
            if (u.State != LoadState.Loading)
            {
                continue;
            }
            u.Timer -= dt;
            if (u.Timer > 0f)
            {
                continue;
            }
            if (u.WillFail)
            {
                u.State = LoadState.Idle;
                PostLoadFailed(u);
                if (u.Format == AdFormat.Banner)
                {
                    // Banners refresh by themselves.
                    u.State = LoadState.Loading;
                    u.WillFail = Mode == AdsMode.Fail || !Scene.Platform.Reachability.IsOnline;
                    u.Timer = BANNER_RETRY;
                }
            }
            else
            {
                u.State = LoadState.Ready;
                PostLoaded(u);
            }
        }
        if (Showing is { } showing)
        {
            showing.Elapsed += dt;
            if (showing.Format == AdFormat.Rewarded && showing.Finished && !showing.Rewarded)
            {
                Reward(showing);
            }
        }
    }

    // The posts live outside the per-frame method: a lambda there would allocate its closure on every frame.
    private void PostInitialized()
    {
        var config = new AdSdkConfiguration(ConsentDialogState, "ZZ");
        Post(() => Initialized?.Invoke(config));
    }

    private void PostLoaded(Unit u)
    {
        var events = EventsOf(u.Format);
        Post(() => events.RaiseLoaded(u.Id));
    }

    private void PostLoadFailed(Unit u)
    {
        var events = EventsOf(u.Format);
        Post(() => events.RaiseLoadFailed(u.Id, new AdError(204, "no fill")));
    }

    private void Reward(HouseAd ad)
    {
        ad.Rewarded = true;
        Post(() => RewardedEvents.RaiseRewardReceived(ad.Unit, new AdReward("reward", 1)));
    }
}
