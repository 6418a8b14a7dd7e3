using Velmora.Engine;

namespace Velmora;

/// <summary>
/// The home screen, shown in state Home: the Play button starts the race through an interstitial, the skins
/// button opens the skins screen, the settings button the settings panel. From level 2 on it opens the bonus
/// offer before most races. While it is up it keeps the no-internet overlay in step with the network.
/// </summary>
public sealed class MenuHome : AMenu, IHomeScreen
{
    /// <summary>Starts the race.</summary>
    public Button bPlay = null!;

    /// <summary>Opens the settings panel.</summary>
    public Button bSetting = null!;

    /// <summary>Opens the skins screen.</summary>
    public Button? bSkins;

    /// <summary>The pre-race bonus offer.</summary>
    public Bonuses bonuses = null!;

    /// <summary>The steering hint; it stands where the offer's header does, so it shows only without the offer.</summary>
    public SceneObject? hint;

    /// <summary>Home visits in a row on which the offer was skipped; back to 0 when it is shown.</summary>
    private int _bonusAgainCounter;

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
        hint?.SetActive(!bonuses.Object.ActiveSelf);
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

    /// <summary>
    /// Each Home entry: the bonus offer, or the plain Play button on the first level and on the visit right
    /// after a bonus was taken (whose bonuses then hold for this race too).
    /// </summary>
    public void Init()
    {
        bonuses.Reset();
        int first = (int)BonusManager.Bonus.None, second = (int)BonusManager.Bonus.None;
        if (DATAMANAGER.GetLevel() == DataManager.DEFAULT_LEVEL
            || (_bonusAgainCounter <= 0 && GAME.bonusManager.HasBonus(ref first, ref second))
            || !GAME.ABBonus())
        {
            _bonusAgainCounter++;
            bonuses.ActivateLastBonus(first);
            bonuses.ActivateLastBonus(second);
            bonuses.Object.SetActive(false);
            bPlay.Object.SetActive(true);
            return;
        }
        bonuses.Object.SetActive(true);
        _bonusAgainCounter = 0;
        bonuses.Activate();
    }
}
