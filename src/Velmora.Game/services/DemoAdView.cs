using System.Globalization;
using Velmora.Engine;

namespace Velmora.GameUtils;

/// <summary>
/// Draws the demo ad network on screen: the full-screen house ad (one of the house's made-up games, their
/// art moving on the ad's own clock, with the video's progress, countdown and close button) and the bottom
/// banner strip. It only mirrors the network's state and forwards taps to it.
/// </summary>
public sealed class DemoAdView : Behaviour
{
    public SceneObject fullScreen = null!;
    public Button adBody = null!;
    public Text countdown = null!;
    public Text rewardLabel = null!;
    public Button closeButton = null!;
    public SceneObject banner = null!;
    public Button bannerButton = null!;

    /// <summary>Parent of the creatives, one child per made-up game; the games take turns, one per ad.</summary>
    public SceneNode games = null!;

    /// <summary>The video's progress along the top (filled horizontally), full when the ad has run its time.</summary>
    public Image? progress;

    /// <summary>The countdown's backing, shown while it counts and the close button is not up.</summary>
    public SceneObject? timer;

    /// <summary>The reward line's backing, shown on rewarded videos only.</summary>
    public SceneObject? rewardBadge;

    private DemoAdNetwork _network = null!;
    private int _shownSeconds = -1;
    private SceneObject[] _games = [];
    private AdMotion[][] _motions = [];
    private HouseAd? _current;

    /// <summary>The creative on screen (its index under <see cref="games"/>), or −1 without an ad.</summary>
    public int shownGame { get; private set; } = -1;

    /// <summary>The creative an ad shows: the games in turn, by the ad's place in the run.</summary>
    public int GameFor(HouseAd ad) => ad.Serial % _games.Length;

    protected override void Awake()
    {
        _network = Scene.GetSystem<DemoAdNetwork>();
        _games = new SceneObject[games.ChildCount];
        _motions = new AdMotion[_games.Length][];
        if (_games.Length == 0)
        {
            throw new InvalidOperationException($"'{games.Object.Path}' holds no house ad creative");
        }
        for (var i = 0; i < _games.Length; i++)
        {
            _games[i] = games.GetChild(i).Object;
            _motions[i] = [.. _games[i].GetComponentsInChildren<AdMotion>(includeInactive: true)];
            _games[i].SetActive(false);
        }
        fullScreen.SetActive(false);
        banner.SetActive(false);
    }

    protected override void Start()
    {
        adBody.OnClick.AddListener(_network.ClickAd);
        closeButton.OnClick.AddListener(() => _network.Close());
        bannerButton.OnClick.AddListener(_network.ClickBanner);
    }

    protected override void LateUpdate()
    {
        var ad = _network.Showing;
        SetActive(fullScreen, ad is not null);
        SetActive(banner, _network.BannerVisible);
        if (ad is null)
        {
            _shownSeconds = -1;
            _current = null;
            if (shownGame >= 0)
            {
                SetActive(_games[shownGame], false);
                shownGame = -1;
            }
            return;
        }
        if (!ReferenceEquals(ad, _current))
        {
            _current = ad;
            Present(ad);
        }
        foreach (var motion in _motions[shownGame])
        {
            motion.Apply(ad.Elapsed);
        }
        if (progress is not null)
        {
            progress.FillAmount = ad.Elapsed / ad.Duration;
        }
        SetActive(closeButton.Object, ad.CloseVisible);
        var seconds = ad.SecondsLeft;
        if (timer is not null)
        {
            // The close button takes the timer's corner; a rewarded video's reward line still counts down.
            SetActive(timer, seconds > 0 && !ad.CloseVisible);
        }
        if (seconds != _shownSeconds)
        {
            // Labels change once a second; rebuilding them every frame would allocate for nothing.
            _shownSeconds = seconds;
            countdown.Value = seconds > 0 ? seconds.ToString(CultureInfo.InvariantCulture) : "";
            if (ad.Format != AdFormat.Rewarded)
            {
                rewardLabel.Value = "";
            }
            else if (seconds > 0)
            {
                rewardLabel.Value = Scene.GetSystem<StringTable>().Format(StringKeys.ADS_REWARD_IN, seconds);
            }
            else
            {
                rewardLabel.Key = StringKeys.ADS_REWARD_EARNED;
            }
        }
    }

    /// <summary>A new ad: its game's creative alone on screen, the reward line only on a rewarded video.</summary>
    private void Present(HouseAd ad)
    {
        shownGame = GameFor(ad);
        for (var i = 0; i < _games.Length; i++)
        {
            SetActive(_games[i], i == shownGame);
        }
        if (rewardBadge is not null)
        {
            SetActive(rewardBadge, ad.Format == AdFormat.Rewarded);
        }
    }

    private static void SetActive(SceneObject obj, bool active)
    {
        if (obj.ActiveSelf != active)
        {
            obj.SetActive(active);
        }
    }
}
