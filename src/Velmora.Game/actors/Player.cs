using System.Numerics;
using Velmora.Engine;

namespace Velmora;

/// <summary>
/// The controller of the player's runner: it drives the runner forward every physics step, turns it toward
/// the heading a sideways drag sets (springing back to straight ahead when the finger lifts), shoots the
/// nearest opponent ahead while the gun bonus is on, dresses the runner in the selected skin, keeps the
/// camera's follow settings and puts everything back at the start of each level.
/// </summary>
public sealed class Player : Movable
{
    public const float MAX_ANGLE = 30f;
    public const float SPEED_ROTATION = 2f;
    public const float ROTATION_SENSITIVITY = 0.25f;
    public const float SPEED = 12f;
    public const float COOLDOWN = 1.5f;

    /// <summary>Degrees of yaw per second at which the heading springs back to straight ahead.</summary>
    public const float RETURN_RATE = 40f;

    /// <summary>Current running speed.</summary>
    public float speed = SPEED;

    /// <summary>The gun model of the current skin; shown only with the gun bonus.</summary>
    public SceneObject? gun;

    /// <summary>The race's bonus flags.</summary>
    public BonusBehaviour bonus = null!;

    /// <summary>The muzzle of the current skin's gun.</summary>
    public SceneNode? canonTip;

    /// <summary>The aim point, moved onto the target while the gun is out.</summary>
    public SceneNode aim = null!;

    public Cam.Follow cameraFollow;

    public Skin? skin;

    private Tween _rotationTween;
    private RigidBody _rigidbody = null!;
    private AnimationController? _animator;
    private Quaternion _rotation = Quaternion.Identity;
    private double _shootTimer;
    private bool _once;
    private bool _offsetMeasured;

    internal Character _character = null!;

    public Character character => _character;

    /// <summary>The heading the body turns toward.</summary>
    public Quaternion targetRotation => _rotation;

    protected override void OnAwake()
    {
        _character = GetComponentInChildren<Character>() ?? throw new InvalidOperationException("the player needs a Character");
        SetSkin();
        _rigidbody = GetComponent<RigidBody>() ?? throw new InvalidOperationException("the player needs a RigidBody on its own object");
        _animator = GetComponentInChildren<AnimationController>();
    }

    protected override void Start()
    {
        MeasureCameraOffset();
        _once = false;
        speed = SPEED;
        CAM.TweenFoV(Cam.FOV_SLOW, 0.25f);
        GAME.onStateChanged += _character.GameStarted;
        _rigidbody.IsKinematic = true;
        Scene.GetSystem<TraceRecorder>().SetField("player", TraceState);
    }

    private readonly Dictionary<string, object?> _trace = [];

    /// <summary>The trace's view of the runner: world position, current speed, swimming, jumping and the vehicle it rides.</summary>
    private Dictionary<string, object?> TraceState()
    {
        var p = Node.Position;
        _trace["x"] = p.X;
        _trace["y"] = p.Y;
        _trace["z"] = p.Z;
        _trace["speed"] = speed;
        _trace["swim"] = _character.swimming;
        _trace["jump"] = _character.jumping;
        _trace["vehicle"] = RaceTrace.VehicleOf(Object);
        return _trace;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (IsInit())
        {
            GAME.onStateChanged -= _character.GameStarted;
        }
    }

    /// <summary>Dresses the runner in the selected skin; the skin's second child is what the camera follows.</summary>
    public void SetSkin()
    {
        if (skin.Exists())
        {
            DestroyImmediate(skin!.Object);
        }
        var selected = RESOURCESMANAGER.GetSkin();
        var source = selected.source ?? throw new InvalidOperationException($"skin '{selected.label}' is not a catalogue entry");
        skin = Scene.Instantiate(source, Object).GetComponent<Skin>();
        var skinGun = skin!.GetComponentInChildren<Gun>(includeInactive: true);
        gun = skinGun?.Object;
        canonTip = skinGun?.tip;
        cameraFollow.target = skin.Node.GetChild(1);
        if (!_offsetMeasured)
        {
            // The game may reset the level (and the camera with it) before this component's first frame:
            // take the scene's camera distance now so no follow ever starts from a zero offset.
            MeasureCameraOffset();
        }
        CAM.ChangeCamFollow(cameraFollow, 0f);
        _animator = GetComponentInChildren<AnimationController>();
        _character.SetSkin();
    }

    protected override void FixedUpdate()
    {
        var game = GAME;
        if (game.state != Game.States.Playing || !_character.isActive || game.stop)
        {
            return;
        }
        if (bonus.HasSpeed() && !_once)
        {
            _character.SetSpeedBonus();
            _once = true;
        }
        _rigidbody.MovePosition(_rigidbody.Position + Node.Forward * (speed * Time.FixedDeltaTime));
        _character.CheckInFront();
        _rigidbody.MoveRotation(VMath.RotateTowards(_rigidbody.Rotation, _rotation, SPEED_ROTATION));
        if (bonus.HasGun())
        {
            Shoot();
        }
    }

    private bool Steerable => GAME.state == Game.States.Playing && _character.isActive;

    public override void GesturePanDown()
    {
        if (Steerable)
        {
            _rotationTween.Kill();
        }
    }

    public override void GesturePanDeltaX(float x)
    {
        if (Steerable)
        {
            RotateClamped(x);
        }
    }

    public override void GesturePanUp()
    {
        if (Steerable)
        {
            ResetRotation();
        }
    }

    /// <summary>The turn target: the body's current yaw plus the drag, clamped to ±<see cref="MAX_ANGLE"/>.</summary>
    public void RotateClamped(float deltaX)
    {
        var a = SignedYaw(Node.LocalRotation);
        var t = VMath.Clamp(a + ROTATION_SENSITIVITY * deltaX, -MAX_ANGLE, MAX_ANGLE);
        _rotation = VMath.Euler(0f, t, 0f);
    }

    private static float SignedYaw(Quaternion q)
    {
        var a = VMath.EulerAngles(q).Y;
        return a > 180f ? a - 360f : a;
    }

    private void ResetRotation()
    {
        _rotationTween.Kill();
        var from = SignedYaw(_rotation);
        var yaw = from;
        _rotationTween = Tween.To(() => yaw, v =>
            {
                yaw = v;
                _rotation = VMath.Euler(0f, v, 0f);
            }, 0f, MathF.Abs(from) / RETURN_RATE)
            .SetEase(Ease.Linear)
            .SetTarget(this);
    }

    private void Shoot()
    {
        var position = Node.Position;
        AI? target = null;
        var best = float.PositiveInfinity;
        foreach (var ai in GAME.map!.aisOnMap)
        {
            if (!ai.Exists())
            {
                continue;
            }
            var p = ai.Node.Position;
            var d = Vector3.Distance(p, position);
            if (position.Z < p.Z - 1f && d < best)
            {
                best = d;
                target = ai;
            }
        }
        var runner = target?.GetComponent<Character>();
        if (runner is null)
        {
            aim.Position = (gun?.Node.Position ?? position) + Node.Forward;
            _animator?.SetBool("Aim", false);
            return;
        }
        _animator?.SetBool("Aim", true);
        aim.Position = runner.Node.Position;
        if (_shootTimer >= Time.Time)
        {
            return;
        }
        if (gun is not null)
        {
            var gunNode = gun.Node;
            gunNode.DoScale(new Vector3(1.2f, 0.8f, 1.2f), 0.05f).SetEase(Ease.Linear)
                .OnComplete(() => gunNode.DoScale(Vector3.One, 0.15f));
        }
        VLMANAGER.soundManager.PlayEffect("Shotgun", 0.8f, 1f, "", 0.03f);
        if (canonTip is not null)
        {
            RESOURCESMANAGER.FXShotGun(canonTip).Play();
        }
        runner.GetRollOver();
        _shootTimer = Time.Time + COOLDOWN;
    }

    /// <summary>Shows and arms the gun with the gun bonus; otherwise lowers and hides it.</summary>
    public void SetGun()
    {
        if (bonus.HasGun())
        {
            _animator?.SetBool("Weapon", true);
            SetLookAts(true);
            gun?.SetActive(true);
        }
        else
        {
            PauseGun();
            gun?.SetActive(false);
        }
    }

    /// <summary>Lowers the gun (it stays visible).</summary>
    public void PauseGun()
    {
        _animator?.SetBool("Weapon", false);
        SetLookAts(false);
    }

    private void SetLookAts(bool enabled)
    {
        foreach (var c in GetComponentsInChildren<LookAtConstraint>(includeInactive: true))
        {
            c.Enabled = enabled;
        }
    }

    /// <summary>The camera keeps the distance from the follow target at which the scene places it.</summary>
    private void MeasureCameraOffset()
    {
        cameraFollow.offset = CAM.vlCamera.Node.Position - cameraFollow.target!.Position;
        _offsetMeasured = true;
    }

    /// <summary>The camera back on the running player at once; its distance eases back to the runner's.</summary>
    public void ResetCameraFollow()
    {
        CAM.ChangeCamFollow(cameraFollow, 0f);
        // Out of a fast vehicle, the camera backs out to the runner's distance as the view narrows again.
        CAM.TweenDistance(1f, 0.5f);
    }

    public void SetSwimmer() => _character.SetSwimmer();

    /// <summary>Back to the start of a new level: standing at the origin under the game, at base speed.</summary>
    public void Reset()
    {
        Node.KillTweens();
        if (GetComponentInChildren<Car>(includeInactive: true) is { } car)
        {
            DestroyImmediate(car.Object);
        }
        _once = false;
        speed = SPEED;
        Node.SetParent(GAME.Node, keepWorld: true);
        _character.Reactivate(false);
        Node.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        // Once the runner stands at the start: taken from where the race left it, the camera's goal was down
        // the course, and the home screen opened there and swept back to the start line.
        ResetCameraFollow();
        // The trail's last point stayed where the race ended: the jump back would draw a ribbon up the road.
        _character.trail?.GetComponent<TrailEffect>()?.Clear();
        (GAME.menuGame as IFuelGauge)?.DeactivateFuelBar();
        _character.SetSwimmer();
        _rigidbody.IsKinematic = true;
    }
}
