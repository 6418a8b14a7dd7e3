using Velmora.Engine;

namespace Velmora;

/// <summary>
/// The lose screen: the place the player finished in, and retry, which leads home (the same level is built
/// again) through an interstitial.
/// </summary>
public sealed class MenuLose : AMenu
{
    public Button bRetry = null!;

    /// <summary>The player's place ("3rd / 7"), read from the race HUD's readout.</summary>
    public Text? tPlace;

    private RaceProgress? _progress;

    protected override void Start() =>
        bRetry.OnClick.AddListener(() => VLMANAGER.adsManager.ShowInterstitial(() => GAME.state = Game.States.Home, -1f, false));

    public override void Display()
    {
        base.Display();
        if (tPlace is null)
        {
            return;
        }
        _progress ??= GAME.menuGame.GetComponentInChildren<RaceProgress>(includeInactive: true);
        if (_progress is not null)
        {
            // Taken where the race froze; in a photo finish the player may stand level with or just past the
            // winner, who crossed first all the same.
            _progress.Refresh();
            tPlace.Value = RaceProgress.Place(Scene.GetSystem<StringTable>(), Math.Max(2, _progress.position), _progress.runners);
        }
    }
}
