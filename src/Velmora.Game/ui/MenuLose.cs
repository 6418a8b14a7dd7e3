using System.Numerics;
using Velmora.Engine;

namespace Velmora;

/// <summary>
/// The lose screen: the place the player finished in, who won (the finish camera frames that opponent, under a
/// "WINNER" marker), and retry, which leads home (the same level is built again) through an interstitial.
/// </summary>
public sealed class MenuLose : AMenu
{
    /// <summary>Height of the winner's marker over the winner's feet, as the player's own marker sits.</summary>
    public const float WINNER_MARKER_HEIGHT = 2.7f;

    public Button bRetry = null!;

    /// <summary>The player's place ("3rd / 7"), read from the race HUD's readout.</summary>
    public Text? tPlace;

    /// <summary>A world canvas (authored hidden) kept over the opponent who crossed first while the screen shows.</summary>
    public SceneObject? winnerMarker;

    private RaceProgress? _progress;
    private SceneObject? _winner;

    protected override void Start() =>
        bRetry.OnClick.AddListener(() => VLMANAGER.adsManager.ShowInterstitial(() => GAME.state = Game.States.Home, -1f, false));

    public override void Display()
    {
        base.Display();
        _winner = GAME.map?.finishLine?.Object.GetComponent<FinishLine>()?.winner;
        if (winnerMarker is not null)
        {
            winnerMarker.SetActive(_winner is not null);
            FollowWinner();
        }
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

    public override void Hide()
    {
        base.Hide();
        _winner = null;
        if (winnerMarker is { ActiveSelf: true })
        {
            winnerMarker.SetActive(false);
        }
    }

    protected override void LateUpdate() => FollowWinner();

    private void FollowWinner()
    {
        if (winnerMarker is null || _winner is null || !_winner.IsAlive)
        {
            return;
        }
        winnerMarker.Node.Position = _winner.Node.Position + new Vector3(0f, WINNER_MARKER_HEIGHT, 0f);
    }
}
