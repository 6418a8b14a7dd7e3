using Velmora.Engine;

namespace Velmora;

/// <summary>
/// The home screen, shown in state Home: the Play button starts the race through an interstitial, the skins
/// button opens the skins screen, the settings button the settings panel. While it is up it keeps the
/// no-internet overlay in step with the network.
/// </summary>
public sealed class MenuHome : AMenu, IHomeScreen
{
    /// <summary>Starts the race.</summary>
    public Button bPlay = null!;

    /// <summary>Opens the settings panel.</summary>
    public Button bSetting = null!;

    /// <summary>Opens the skins screen.</summary>
    public Button? bSkins;

    protected override void Start()
    {
        bPlay.OnClick.AddListener(Play);
        bSetting.OnClick.AddListener(() => VLMANAGER.settingManager.Show());
        if (bSkins is not null)
        {
            var shown = GAME.ABSkins();
            bSkins.Object.SetActive(shown);
            if (shown)
            {
                bSkins.OnClick.AddListener(() => GAME.menuSkins.Display());
            }
        }
    }

    protected override void LateUpdate()
    {
        if (GAME.AbNoInternet())
        {
            VLMANAGER.noInternetManager.CheckInternet();
        }
    }

    /// <summary>Asks for an interstitial; once it is over (or when none shows) the race starts.</summary>
    private void Play() =>
        VLMANAGER.adsManager.ShowInterstitial(() =>
        {
            GAME.state = Game.States.Playing;
            VLMANAGER.soundManager.PlayEffect("Pop", 0.6f, "", 0.03f);
        }, -1f, false);

    /// <summary>Each Home entry: the plain Play button.</summary>
    public void Init() => bPlay.Object.SetActive(true);
}
