using Velmora.Engine;

namespace Velmora;

/// <summary>
/// A "YOU" marker over the player's runner, so it is easy to find in the pack: up on the home screen and for
/// the first <see cref="SHOW_AFTER_START"/> seconds of a race while the runner is on foot, then gone until the
/// next home screen.
/// </summary>
public sealed class PlayerMarker : VLBehaviour
{
    /// <summary>Seconds of race the marker stays up after the start.</summary>
    public float SHOW_AFTER_START = 3f;

    /// <summary>The marker itself (a world canvas), shown and hidden.</summary>
    public SceneObject board = null!;

    private double _raceStart = -1;

    protected override void LateUpdate()
    {
        var game = GAME;
        bool show;
        switch (game.state)
        {
            case Game.States.Home:
                _raceStart = -1;
                show = true;
                break;
            case Game.States.Playing:
                if (_raceStart < 0)
                {
                    _raceStart = Time.Time;
                }
                // Off once the runner boards (over a rider it would cover the head it points at) or flies
                // off a canon (the camera stays behind, and the marker would hang by the HUD's buttons).
                show = !game.stop && Time.Time - _raceStart < SHOW_AFTER_START
                    && PLAYER.character.isActive && PLAYER.GetComponentInParent<Car>() is not { isInUse: true };
                break;
            default:
                show = false;
                break;
        }
        if (board.ActiveSelf != show)
        {
            board.SetActive(show);
        }
    }
}
