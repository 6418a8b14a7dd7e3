namespace Velmora;

/// <summary>
/// An opponent's controller. It sits beside the opponent's <see cref="Character"/>; the runner reads and
/// writes its current speed (slowed while shoving pedestrians, doubled by a speed pick-up).
/// </summary>
public sealed class AI : VLBehaviour
{
    /// <summary>Base running speed of every opponent, units per second.</summary>
    public const float SPEED = 11f;

    /// <summary>Current running speed.</summary>
    public float speed = SPEED;
}
