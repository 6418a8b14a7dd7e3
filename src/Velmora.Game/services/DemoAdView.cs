using System.Globalization;
using Velmora.Engine;

namespace Velmora.GameUtils;

/// <summary>
/// Draws the demo ad network on screen: the full-screen house ad with its countdown and close button, and
/// the bottom banner strip. It only mirrors the network's state and forwards taps to it.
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

    private DemoAdNetwork _network = null!;
    private int _shownSeconds = -1;

    protected override void Awake()
    {
        _network = Scene.GetSystem<DemoAdNetwork>();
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
            return;
        }
        SetActive(closeButton.Object, ad.CloseVisible);
        var seconds = ad.SecondsLeft;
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

    private static void SetActive(SceneObject obj, bool active)
    {
        if (obj.ActiveSelf != active)
        {
            obj.SetActive(active);
        }
    }
}
