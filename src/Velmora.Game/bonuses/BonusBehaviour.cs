using Velmora.Engine;

namespace Velmora;

/// <summary>
/// The race's bonus flags on the player. When a race starts it copies the bonuses switched on in the
/// <see cref="BonusManager"/> and applies them: the gun, a bike at <see cref="carPosition"/>, a canon aimed at
/// <see cref="canonTarget"/>; the runner and its controller ask about the rest during the race.
/// </summary>
public sealed class BonusBehaviour : VLBehaviour
{
    /// <summary>Where the vehicle bonus parks its bike.</summary>
    public SceneNode carPosition = null!;

    /// <summary>Where the canon bonus's canon fires the runner.</summary>
    public SceneNode canonTarget = null!;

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

    protected override void Start() => GAME.onStateChanged += Launch;

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (IsInit())
        {
            GAME.onStateChanged -= Launch;
        }
    }

    private void Launch(Game.States states)
    {
        if (states == Game.States.Playing)
        {
            SetBonusesBehaviours();
        }
    }

    /// <summary>Takes the bonuses of the race that starts now; a change in the manager during it waits for the next.</summary>
    private void SetBonusesBehaviours()
    {
        var manager = GAME.bonusManager;
        _gun = manager.GetBonus(BonusManager.Bonus.Gun);
        _indestructible = manager.GetBonus(BonusManager.Bonus.Indestructible);
        _vehicle = manager.GetBonus(BonusManager.Bonus.Vehicle);
        _speed = manager.GetBonus(BonusManager.Bonus.Speed);
        _canon = manager.GetBonus(BonusManager.Bonus.Canon);
        PLAYER.SetGun();
        if (_vehicle)
        {
            GAME.map!.CreateBike(carPosition.Position);
        }
        if (_canon)
        {
            GAME.map!.CreateCanon(canonTarget);
        }
    }
}
