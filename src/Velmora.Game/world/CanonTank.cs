using System.Numerics;
using Velmora.Engine;

namespace Velmora;

/// <summary>
/// The turret of a tank. While its tank drives it turns toward the nearest opponent ahead of it and shoots
/// every 1.5 s: the barrel recoils, the muzzle flashes, the opponent is knocked down and a shell bursts on it.
/// </summary>
public sealed class CanonTank : VLBehaviour
{
    /// <summary>Turning rate factor of the turret.</summary>
    public const float TURN_SPEED = 12f;

    /// <summary>Seconds between two shots.</summary>
    public const float COOLDOWN = 1.5f;

    /// <summary>The scale the barrel swells to at the shot.</summary>
    public static readonly Vector3 PUNCH_SCALE = new(3.2f, 4.5f, 1.2f);

    /// <summary>The barrel's scale at rest, which it settles back to after each shot.</summary>
    public static readonly Vector3 REST_SCALE = new(1.6f, 2.25f, 2.4f);

    /// <summary>The tank has a working canon; without one the turret never reacts.</summary>
    public bool hasCanon;

    /// <summary>The muzzle, where the shot flashes.</summary>
    public SceneNode canonTip = null!;

    /// <summary>The barrel, punched at every shot.</summary>
    public SceneNode canon = null!;

    /// <summary>The tank the turret belongs to.</summary>
    public Car car = null!;

    private bool _isEnabled;
    private double _shootTimer;
    private Character? _target;
    private readonly List<AI> _ais = [];
    private Map? _stocked;

    /// <summary>The runner aimed at, if any.</summary>
    public Character? target => _target;

    /// <summary>The tank is being driven and the turret is armed.</summary>
    public bool isEnabled => _isEnabled;

    protected override void OnAwake()
    {
        if (!hasCanon)
        {
            Object.Name = "NotUsable";
            return;
        }
        car.onStateChanged += Activate;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (hasCanon && car.Exists())
        {
            car.onStateChanged -= Activate;
        }
    }

    /// <summary>The tank started (armed: the first shot comes 1 s later) or stopped (disarmed).</summary>
    public void Activate(CarStatus status)
    {
        switch (status)
        {
            case CarStatus.Stop:
                _isEnabled = false;
                break;
            case CarStatus.Active:
                _shootTimer = Time.Time + COOLDOWN / 1.5f;
                _isEnabled = true;
                break;
        }
    }

    protected override void Update()
    {
        if (!hasCanon || !_isEnabled)
        {
            return;
        }
        _target = NearestAhead();
        if (_target is null)
        {
            return;
        }
        var turret = Node;
        var look = VMath.LookRotation(_target.Node.Position - turret.Position, Vector3.UnitY);
        var r = Quaternion.Lerp(turret.Rotation, look, VMath.Clamp01(Time.DeltaTime * TURN_SPEED));
        turret.Rotation = VMath.Euler(0f, VMath.EulerAngles(r).Y, 0f);
        if (_shootTimer < Time.Time)
        {
            Shoot(_target);
        }
    }

    /// <summary>
    /// The nearest opponent strictly ahead of the turret that is not the tank's own driver; of two at the same
    /// distance, the one listed first. The opponents are the level's, taken once per level; one counts while it
    /// is alive, active and still under the level.
    /// </summary>
    private Character? NearestAhead()
    {
        var map = GAME.map;
        if (!map.Exists())
        {
            return null;
        }
        if (_stocked != map)
        {
            _stocked = map;
            _ais.Clear();
            _ais.AddRange(map!.aisOnMap);
        }
        var level = map!.Node;
        var driver = car.GetComponentInChildren<Character>()?.Node;
        var position = Node.Position;
        Character? nearest = null;
        var best = float.PositiveInfinity;
        foreach (var ai in _ais)
        {
            if (!ai.Exists() || !ai.Object.ActiveInHierarchy)
            {
                continue;
            }
            var node = ai.Node;
            var at = node.Position;
            if (!(at.Z > position.Z) || node == driver || !node.IsChildOf(level))
            {
                continue;
            }
            var d = Vector3.DistanceSquared(at, position);
            if (d < best)
            {
                best = d;
                nearest = ai.character;
            }
        }
        return nearest;
    }

    private void Shoot(Character target)
    {
        canon.DoScale(PUNCH_SCALE, 0.05f).SetEase(Ease.Linear).OnComplete(() => canon.DoScale(REST_SCALE, 0.15f));
        RESOURCESMANAGER.FXShoot(canonTip.Position).Play();
        VLMANAGER.soundManager.PlayEffect("TankShot", 0.9f, 1f, Node, 100f, false, "", 0.03f);
        target.GetRollOver();
        if (target.Exists())
        {
            InvokeCallback(0.1f, () =>
            {
                if (target.Exists())
                {
                    RESOURCESMANAGER.FXExplosion2(target.Node.Position).Play();
                }
            });
        }
        _shootTimer = Time.Time + COOLDOWN;
    }
}
