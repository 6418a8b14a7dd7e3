using Velmora.Engine;

namespace Velmora;

/// <summary>
/// The home screen, shown in state Home: the Play button starts the race through an interstitial, the skins
/// button opens the skins screen.
/// </summary>
public sealed class MenuHome : AMenu, IHomeScreen
{
    /// <summary>Starts the race.</summary>
    public Button bPlay = null!;

    /// <summary>Opens the skins screen.</summary>
    public Button? bSkins;

    protected override void Start()
    {
        bPlay.OnClick.AddListener(Play);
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
