namespace Velmora;

/// <summary>The race's bonus flags on the player: what the runner and its controller ask about during a race.</summary>
public sealed class BonusBehaviour : VLBehaviour
{
    private bool _gun;
    private bool _vehicle;
    private bool _indestructible;
    private bool _speed;
    private bool _canon;

    public bool HasGun() => _gun;

    public bool HasVehicle() => _vehicle;

    public bool IsIndestructible() => _indestructible;

    public bool HasSpeed() => _speed;

    public bool HasCanon() => _canon;

    /// <summary>The flags of the race about to start (all off in a race without bonuses).</summary>
    public void SetBonuses(bool gun, bool vehicle, bool indestructible, bool speed, bool canon)
    {
        _gun = gun;
        _vehicle = vehicle;
        _indestructible = indestructible;
        _speed = speed;
        _canon = canon;
    }
}
