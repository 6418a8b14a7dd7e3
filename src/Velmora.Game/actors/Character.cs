using System.Numerics;
using Velmora.Engine;
using Velmora.GameUtils;

namespace Velmora;

/// <summary>The value of the runner's "MoveType" animation parameter.</summary>
public enum Moves
{
    Walk = 0,
    Swim = 1,
}

/// <summary>
/// The runner shared by the player and every opponent. Its controller (<see cref="Player"/> or <see cref="AI"/>)
/// pushes it forward and steers it; the runner starts running with the race, looks ahead for obstacles and
/// wrecks and jumps over them (dives under them on water), slows down while shoving pedestrians, takes the
/// timed speed boost of a pick-up and keeps one looping movement sound whose clip follows what it does.
/// </summary>
public sealed partial class Character : VLBehaviour
{
    /// <summary>Divisor of the base speed while shoving pedestrians.</summary>
    public const float PEDESTRIAN_SLOW = 1.25f;

    /// <summary>Length in seconds of the steal animation, by <see cref="CarType"/>.</summary>
    public static readonly float[] ANIMATION_LENGTH = [2.58f, 1.533f, 1.55f, 1.667f, 2.283f, 2.14f];

    public const float LOOK_AHEAD_HEIGHT = 0.2f;
    public const float LOOK_AHEAD_DISTANCE = 4f;
    public const float OBSTACLE_JUMP_DISTANCE = 8.5f;
    public const float OBSTACLE_JUMP_HEIGHT = 1.5f;
    public const float WRECK_JUMP_MARGIN = 8f;
    public const float WRECK_JUMP_HEIGHT = 3.5f;
    public const float DIVE_DEPTH = 3.5f;
    public const float JUMP_TIME = 0.8f;
    public const float BOOST_TIME = 2f;

    /// <summary>A runner a car knocks down flies this long, landing this far clear of the car's side.</summary>
    public const float KNOCK_FLIGHT_TIME = 0.45f;

    public const float KNOCK_CLEARANCE = 1.2f;
    public const float KNOCK_HEIGHT = 1.6f;
    public const float KNOCK_AHEAD = 1.5f;

    /// <summary>A runner thrown clear never lands beyond this x, inside the kerbs.</summary>
    public const float KNOCK_ROAD_LIMIT = 7.5f;

    /// <summary>Seconds of camera shake when the player's car knocks someone down or the player is knocked down.</summary>
    public const float KNOCK_SHAKE = 0.25f;

    private const float REPEAT = 0.03f;

    private static readonly LayerMask LookAheadMask = LayerMask.Get("Car", "Obstacle");

    /// <summary>The runner moves under its own controller; false while a jump, dive or other action owns it.</summary>
    public bool isActive = true;

    /// <summary>Trail effect behind the runner, shown while it runs freely.</summary>
    public SceneObject? trail;

    public SkinnedMeshRenderer? skinnedMeshRenderer;

    public AnimationController? animator;

    public Collider? collider;

    private RigidBody _rigidbody = null!;
    private AI? _ai;
    private ParticleEffect? _runFx;
    private float _speedBonusTimer;
    private Vector3 _initialScale;
    private int _stopPushPpl;
    private string _soundMoveKey = "";
    private string _soundKey = "";

    public bool isPlayer => _ai is null;

    /// <summary>A jump or a dive is under way (from its start to its landing).</summary>
    public bool jumping { get; private set; }

    /// <summary>The runner swims: it is on a water level.</summary>
    public bool swimming => OnWater;

    public float speedBonusTimer => _speedBonusTimer;

    protected override void OnAwake()
    {
        animator = GetComponentInChildren<AnimationController>();
        _rigidbody = GetComponent<RigidBody>() ?? throw new InvalidOperationException($"runner '{Object.Path}' needs a RigidBody on its own object");
        collider = GetComponentInChildren<Collider>();
        _ai = GetComponent<AI>();
        skinnedMeshRenderer = GetComponentInChildren<SkinnedMeshRenderer>();
        _initialScale = Node.LocalScale;
        _soundKey = Object.InstanceId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _soundMoveKey = "Move" + _soundKey;
    }

    protected override void Start()
    {
        _stopPushPpl = 1;
        _speedBonusTimer = 0f;
        trail?.SetActive(true);
        if (isPlayer && _runFx is null)
        {
            var fx = RESOURCESMANAGER.FxRun(PLAYER.Node);
            fx.LocalRotation = VMath.Euler(0f, -90f, 0f);
            _runFx = fx.Object.GetComponentInChildren<ParticleEffect>();
            _runFx?.Stop();
        }
        SetSwimmer();
    }

    private static SoundManager Sound => VLMANAGER.soundManager;

    /// <summary>Race start (Playing) and every other state change.</summary>
    public void GameStarted(Game.States state)
    {
        if (state != Game.States.Playing)
        {
            PLAYER.PauseGun();
            return;
        }
        _rigidbody.IsKinematic = false;
        _rigidbody.Rotation = Quaternion.Identity;
        CAM.TweenFoV(Cam.FOV_RUN, 0.25f);
        animator?.SetBool("Running", true);
        ChangeSound(true, false, CarType.NormalCar);
    }

    protected override void Update()
    {
        var game = GAME;
        if (game.state != Game.States.Playing)
        {
            ChangeSound(false, true, CarType.NormalCar);
        }
        if (game.state == Game.States.Playing && isActive && !game.stop)
        {
            SpeedBonusUpdate();
            return;
        }
        if (isPlayer && game.stop)
        {
            Sound.StopEffect(_soundMoveKey);
        }
    }

    protected override void FixedUpdate()
    {
        if (GAME.stop)
        {
            return;
        }
        StopPushingPpl();
        _stopPushPpl = 1;
    }

    /// <summary>Looks 4 units ahead at knee height for obstacles and wrecks; what it finds starts a jump or a dive.</summary>
    public void CheckInFront()
    {
        var origin = Node.Position + new Vector3(0f, LOOK_AHEAD_HEIGHT, 0f);
        if (Scene.Physics().Raycast(origin, Node.Forward, out var hit, LOOK_AHEAD_DISTANCE, LookAheadMask))
        {
            CheckObstacle(hit);
            CheckCar(hit);
        }
    }

    private bool OnWater => GAME.map.Exists() && GAME.map!.waterMap;

    private void CheckObstacle(RaycastHit hit)
    {
        if (hit.Object.GetComponentInParent<Obstacle>() is null || IsCanon(hit.Object))
        {
            return;
        }
        isActive = false;
        if (OnWater)
        {
            Dive(OBSTACLE_JUMP_DISTANCE);
        }
        else
        {
            Jump(OBSTACLE_JUMP_DISTANCE, OBSTACLE_JUMP_HEIGHT);
        }
    }

    private void CheckCar(RaycastHit hit)
    {
        var car = hit.Object.GetComponent<Car>();
        // A vehicle taken but standing (out of fuel, being boarded, stopped at the line) has no door left to
        // board it by: the runner would run against it like a wall, so it is jumped like a wreck.
        if (car is null || !(car.crashed || (car.isLocked && !car.isInUse)))
        {
            return;
        }
        var depth = car.GetComponent<BoxCollider>()?.Size.Z ?? 0f;
        var distance = depth * car.Node.LocalScale.Z + WRECK_JUMP_MARGIN;
        isActive = false;
        if (OnWater)
        {
            Dive(distance);
        }
        else
        {
            Jump(distance, WRECK_JUMP_HEIGHT);
        }
    }

    private void Jump(float jumpDist, float power)
    {
        var start = Node.Position;
        jumping = true;
        RaceTrace.Event(Scene, "jump");
        Node.DoJump(start + Node.Forward * jumpDist, power, JUMP_TIME).SetEase(Ease.Linear);
        animator?.SetBool("PushPeople", false);
        animator?.SetBool("Jumping", true);
        RESOURCESMANAGER.FxJump(start + new Vector3(0f, 0.2f, 0f), Quaternion.Identity);
        Sound.PauseEffect(_soundMoveKey);
        PlayAttached("Jumping", 0.6f, 10f);
        InvokeCallback(JUMP_TIME, () =>
        {
            RESOURCESMANAGER.FxSmoke(Node.Position + new Vector3(0f, 0.1f, 0f));
            isActive = true;
            jumping = false;
            animator?.SetBool("Jumping", false);
            PlayAttached("Landing", 0.7f, 10f);
            Sound.UnPauseEffect(_soundMoveKey);
        });
    }

    private void Dive(float diveDist)
    {
        var start = Node.Position;
        jumping = true;
        Node.DoJump(start + Node.Forward * diveDist, -DIVE_DEPTH, JUMP_TIME).SetEase(Ease.Linear);
        var e = Node.EulerAngles;
        Node.DoLocalRotate(new Vector3(30f, e.Y, e.Z), 0.2f).SetEase(Ease.Linear).OnComplete(() =>
            Node.DoLocalRotate(new Vector3(-30f, e.Y, e.Z), 0.2f).SetDelay(0.2f).SetEase(Ease.Linear).OnComplete(() =>
                Node.DoLocalRotate(new Vector3(0f, e.Y, e.Z), 0.3f).SetDelay(0.2f).SetEase(Ease.Linear)));
        RESOURCESMANAGER.FxDiveIn(start + new Vector3(0f, 0.2f, 0f), Quaternion.Identity);
        InvokeCallback(JUMP_TIME, () =>
        {
            isActive = true;
            jumping = false;
            RESOURCESMANAGER.FxDiveOut(Node.Position + new Vector3(0f, 0.2f, 0f), Quaternion.Identity);
        });
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!InRace)
        {
            return;
        }
        if (other.Object.GetComponentInParent<Bonus>() is { } bonus)
        {
            ActivateBonus(bonus);
        }
        if (other.Object.GetComponentInParent<Car>() is { } car)
        {
            TouchCar(other.Object, car);
        }
        if (other.Object.GetComponentInParent<People>() is not null)
        {
            if (isPlayer)
            {
                _runFx?.Stop();
                PLAYER.speed = Player.SPEED / PEDESTRIAN_SLOW;
                PLAYER.PauseGun();
            }
            else
            {
                _ai!.speed = AI.SPEED / PEDESTRIAN_SLOW;
            }
            _stopPushPpl++;
            trail?.SetActive(false);
            animator?.SetBool("PushPeople", true);
        }
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (InRace && other.Object.GetComponentInParent<People>() is not null)
        {
            _stopPushPpl++;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (InRace && other.Exists() && other.Object.GetComponentInParent<People>() is not null && _stopPushPpl == 1)
        {
            _stopPushPpl = 0;
        }
    }

    private bool InRace => GAME.state == Game.States.Playing && !GAME.stop;

    /// <summary>Ends the shoving one physics step after the last pedestrian contact (see the contact counter).</summary>
    private void StopPushingPpl()
    {
        var pushing = animator?.GetBool("PushPeople") ?? false;
        if (!(_stopPushPpl == 0 || (_stopPushPpl == 1 && pushing)))
        {
            return;
        }
        if (isPlayer)
        {
            var player = PLAYER;
            if (player.bonus.HasSpeed())
            {
                SetSpeedBonus();
            }
            else
            {
                CAM.TweenFoV(Cam.FOV_RUN, 0.25f);
                player.speed = Player.SPEED;
            }
            player.SetGun();
        }
        else
        {
            _ai!.speed = AI.SPEED;
        }
        trail?.SetActive(true);
        animator?.SetBool("PushPeople", false);
    }

    /// <summary>A speed pick-up: two more seconds of double speed (boosts stack).</summary>
    public void SpeedBonus(SceneObject bonus)
    {
        _speedBonusTimer += BOOST_TIME;
        animator?.SetFloat("speed", 2f);
        if (isPlayer)
        {
            PLAYER.speed = Player.SPEED * 2f;
            CAM.TweenFoV(Cam.FOV_FAST_RUN, 0.25f);
            _runFx?.Play();
        }
        else
        {
            _ai!.speed = AI.SPEED * 2f;
        }
    }

    private void SpeedBonusUpdate()
    {
        if (_speedBonusTimer < 0f)
        {
            _speedBonusTimer = 0f;
            Sound.ChangeEffectSpeed(_soundMoveKey, 1f);
            if (isPlayer)
            {
                var player = PLAYER;
                if (player.bonus.HasSpeed())
                {
                    return;
                }
                animator?.SetFloat("speed", 1f);
                player.speed = Player.SPEED;
                _runFx?.Stop();
                CAM.TweenFoV(Cam.FOV_RUN, 0.25f);
            }
            else
            {
                animator?.SetFloat("speed", 1f);
                _ai!.speed = AI.SPEED;
            }
        }
        else if (_speedBonusTimer > 0f)
        {
            _speedBonusTimer -= Time.DeltaTime;
        }
    }

    /// <summary>Race-long double speed of the player's runner (the speed bonus); the boost timer is left alone.</summary>
    public void SetSpeedBonus()
    {
        animator?.SetFloat("speed", 2f);
        PLAYER.speed = Player.SPEED * 2f;
        CAM.TweenFoV(Cam.FOV_FAST_RUN, 0.25f);
        _runFx?.Play();
    }

    /// <summary>
    /// The runner's movement channel: standing still, the idle loop (created on first use and restarted);
    /// moving, the clip that fits what it moves in.
    /// </summary>
    public void ChangeSound(bool moving, bool inCar, CarType carType)
    {
        if (!moving)
        {
            Sound.PlayEffect("Move", 0.6f, 1f, Node, 20f, true, _soundKey, REPEAT);
            return;
        }
        (string Clip, float Volume)? change = (inCar, carType) switch
        {
            (false, _) => OnWater ? ("MoveSwim", 0.8f) : ("MoveRun", 0.7f),
            (true, CarType.NormalCar) => ("MoveCar", 0.7f),
            (true, CarType.Quad or CarType.MotorBike) => ("MoveMotorbike", 0.7f),
            (true, CarType.Tank) => ("MoveTank", 1.15f),
            (true, CarType.Boat) => ("Boat", 0.7f),
            _ => null,
        };
        if (change is { } c)
        {
            Sound.ChangeClip(_soundMoveKey, c.Clip, true, c.Volume, 1f);
        }
    }

    /// <summary>"MoveType" from the level: swimming on a water level, walking otherwise.</summary>
    public void SetSwimmer() => animator?.SetFloat("MoveType", (float)(OnWater ? Moves.Swim : Moves.Walk));

    public void SetColliderLayer(string layer)
    {
        if (collider is not null)
        {
            collider.Object.Layer = Layers.NameToLayer(layer);
        }
    }

    /// <summary>Body visible and trail shown.</summary>
    public void DisplayMesh()
    {
        if (skinnedMeshRenderer is not null)
        {
            skinnedMeshRenderer.Enabled = true;
        }
        trail?.SetActive(true);
    }

    /// <summary>A pick-up touched: a speed look boosts, every kind raises the movement sound's pitch; it is used up.</summary>
    private void ActivateBonus(Bonus bonus)
    {
        if (bonus.bType == Bonus.effect.Speed)
        {
            SpeedBonus(bonus.Object);
        }
        Sound.ChangeEffectSpeed(_soundMoveKey, 2f);
        PlayAttached("Bonus", 1f, 20f);
        GAME.map?.bonusOnMap.Remove(bonus);
        Destroy(bonus.Object);
    }

    /// <summary>Knocked down for 1.5 s, unless an action already owns the runner.</summary>
    public void GetRollOver()
    {
        if (!isActive)
        {
            return;
        }
        isActive = false;
        RaceTrace.Event(Scene, "knockdown");
        if (isPlayer)
        {
            CAM.Moment(KNOCK_SHAKE);
            VLMANAGER.vibrationManager.Rumble(0.6f, 0.35f, "knockdown");
        }
        else
        {
            SetLayer("People");
        }
        animator?.SetBool("Falling", true);
        PlayAttached("RunnerHit", 1f, 10f);
        InvokeCallback(1.5f, () =>
        {
            animator?.Rebind();
            SetSwimmer();
            animator?.SetBool("Running", true);
            isActive = true;
            Node.Rotation = Quaternion.Identity;
            if (isPlayer)
            {
                PLAYER.SetGun();
            }
            else
            {
                SetLayer("AI");
            }
        });
    }

    /// <summary>
    /// Run over by <paramref name="car"/>: knocked down and thrown clear of its side. Where it was hit the
    /// lying body would sink into the car, which keeps driving through it.
    /// </summary>
    public void GetRollOver(Car car)
    {
        if (!isActive)
        {
            return;
        }
        GetRollOver();
        var from = car.Node.Position;
        var at = Node.Position;
        RESOURCESMANAGER.FxJump(at + new Vector3(0f, 0.5f, 0f), Quaternion.Identity);
        if (!isPlayer && !car.isControlledByAI)
        {
            CAM.Moment(KNOCK_SHAKE);
        }
        var halfWidth = (car.GetComponent<BoxCollider>()?.Size.X ?? 0f) * car.Node.LocalScale.X / 2f;
        // Away from the car's centre line; hit dead centre, toward the middle of the road, where there is room.
        var side = MathF.Abs(at.X - from.X) > 0.05f ? MathF.Sign(at.X - from.X) : (from.X > 0f ? -1f : 1f);
        var x = from.X + side * (halfWidth + KNOCK_CLEARANCE);
        if (MathF.Abs(x) > KNOCK_ROAD_LIMIT)
        {
            x = from.X - side * (halfWidth + KNOCK_CLEARANCE);
        }
        _rigidbody.Velocity = Vector3.Zero;
        _rigidbody.IsKinematic = true;
        Node.DoJump(new Vector3(x, at.Y, at.Z + KNOCK_AHEAD), KNOCK_HEIGHT, KNOCK_FLIGHT_TIME).SetEase(Ease.OutQuad).OnComplete(() =>
        {
            _rigidbody.IsKinematic = false;
            RESOURCESMANAGER.FxSmoke(Node.Position + new Vector3(0f, 0.1f, 0f));
        });
    }

    /// <summary>Back to normal: any pending action ends without its closing steps; standing, or running with <paramref name="running"/>.</summary>
    public void Reactivate(bool running)
    {
        isActive = true;
        jumping = false;
        StopAllRoutines();
        if (collider is not null)
        {
            collider.Enabled = true;
        }
        _rigidbody.IsKinematic = false;
        _rigidbody.UseGravity = true;
        _rigidbody.Velocity = Vector3.Zero;
        animator?.Rebind();
        SetSwimmer();
        animator?.SetBool("Running", running);
        Node.DoScale(_initialScale, 0.25f).SetEase(Ease.OutBounce);
        if (isPlayer)
        {
            GAME.map?.UpdateBonuses(Bonus.effect.Speed);
            var player = PLAYER;
            if (player.bonus.HasSpeed())
            {
                SetSpeedBonus();
            }
            SetLayer("Player");
            player.ResetCameraFollow();
            player.SetGun();
        }
        else
        {
            SetLayer("AI");
        }
        if (skinnedMeshRenderer is not null)
        {
            skinnedMeshRenderer.Enabled = true;
        }
        Node.Rotation = Quaternion.Identity;
        ChangeSound(running, false, CarType.NormalCar);
    }

    /// <summary>Picks up the body, animation controller and collider of a new skin model.</summary>
    public void SetSkin()
    {
        skinnedMeshRenderer = GetComponentInChildren<SkinnedMeshRenderer>();
        animator = GetComponentInChildren<AnimationController>();
        collider = GetComponentInChildren<Collider>();
    }

    private void SetLayer(string layer)
    {
        SetColliderLayer(layer);
        Object.Layer = Layers.NameToLayer(layer);
    }

    private void PlayAttached(string clip, float volume, float distance) =>
        Sound.PlayEffect(clip, volume, 1f, Node, distance, false, _soundKey, REPEAT);
}
