using System.Globalization;
using System.Numerics;
using Velmora.Engine;

namespace Velmora;

public enum CarType
{
    NormalCar = 0,
    Quad = 1,
    MotorBike = 2,
    Tank = 3,
    Bus = 4,
    Boat = 5,
}

public enum CarStatus
{
    Active = 0,
    Stop = 1,
}

/// <summary>
/// A vehicle of the course. Parked, it waits with its two door detectors on until a runner touches one and
/// steals it; then it drives itself forward toward a follow point five units ahead, which the player's drag
/// (or an opponent's random jolts) moves sideways. Tanks burn fuel; contacts wreck ordinary cars, while an
/// indestructible one flattens what it meets. A car is driven at most once: a wreck, a car out of fuel and
/// a car stopped at the finish never drive again, and during a race their driver is thrown out forward.
/// </summary>
public sealed class Car : Movable
{
    /// <summary>Above this cruising speed a car counts as fast: booster, wide camera, speed lines.</summary>
    public const float FAST_SPEED = 15f;

    /// <summary>Above this cruising speed the driver hears the sports engine.</summary>
    public const float SPORT_SPEED = 30f;

    /// <summary>How far ahead of the car (along +z) its follow point stays.</summary>
    public const float FOLLOW_AHEAD = 5f;

    /// <summary>The follow point never leaves x in ±this, nor the level's road (less the car's half-width).</summary>
    public const float FOLLOW_LIMIT_X = 10f;

    /// <summary>An opponent's random jolt that would head for something closer ahead than this steers for a clear lane instead.</summary>
    public const float AI_AVOID_AHEAD = 30f;

    /// <summary>An opponent's car that gains less than <see cref="STUCK_DISTANCE"/> along the course in this time is stuck.</summary>
    public const float STUCK_TIME = 1.5f;

    public const float STUCK_DISTANCE = 2f;

    /// <summary>A runner thrown out of a car lands at least this far inside the road's edge.</summary>
    public const float LANDING_ROOM = 1f;

    public const float ACCELERATION_TIME = 2.5f;
    public const float TURN_RATE = 7.5f;
    public const float MOTORBIKE_MAX_LEAN = 30f;
    public const float AI_JOLT = 250f;
    public const float AI_JOLT_INTERVAL = 0.4f;
    public const float ROLL_OVER_MALUS = 0.75f;
    public const float ROLL_OVER_TIME = 1f;
    public const float CRASH_JUMP = 10f;
    public const float RELEASE_JUMP = 8f;
    public const float FLAT_SCALE = 0.15f;

    /// <summary>A wreck backs off what it crashed into until this gap is between them, in this time.</summary>
    public const float CRASH_GAP = 0.3f;

    public const float CRASH_RECOIL_TIME = 0.2f;

    private const float REPEAT = 0.03f;

    /// <summary>The car is being driven.</summary>
    public bool isInUse;

    /// <summary>True: contacts wreck this car. False: it is indestructible and wrecks or pushes what it meets.</summary>
    public bool canCrash = true;

    /// <summary>The car has been taken: nobody is offered it any more.</summary>
    public bool isLocked;

    /// <summary>An opponent drives it: random steering, never the HUD or the camera.</summary>
    public bool isControlledByAI;

    public bool canUseLeft = true;
    public bool canUseRight = true;

    /// <summary>The car is a wreck: runners jump (or dive) over it.</summary>
    public bool crashed { get; set; }

    public CarType carType = CarType.NormalCar;

    /// <summary>The driver's seat: where a bus's passengers come flying out.</summary>
    public SceneNode? dirverPos;

    public SceneObject leftDoorDetector = null!;
    public SceneObject rightDoorDetector = null!;

    /// <summary>Flips open on a crash; the camera looks at it while the player boards a bus.</summary>
    public SceneObject? hood;

    /// <summary>Where the HUD's fuel bar hangs while the player drives a fuel-burning car.</summary>
    public SceneNode? fuelBarSpot;

    /// <summary>Holder of a police car's light sources.</summary>
    public SceneObject? policeLights;

    /// <summary>Cruising speed, units per second.</summary>
    public float maxSpeed;

    /// <summary>Steering gain from the horizontal drag distance.</summary>
    public float followSensitivity;

    /// <summary>Seconds of driving left in the tank.</summary>
    public float fuelDuration = 5f;

    /// <summary>Active when the car starts driving; Stop when it runs dry, crashes or is stopped at the finish.</summary>
    public event Action<CarStatus>? onStateChanged;

    public ParticleEffect speedParticle = null!;
    public ParticleEffect smokeParticle = null!;
    public ParticleEffect boosterParticle = null!;
    public ParticleEffect crashParticle = null!;

    /// <summary>Idle effect of the parked car, stopped when it starts.</summary>
    public ParticleEffect? effectParticle;

    /// <summary>Sideways speed of the follow point from the player's drag.</summary>
    public float newX;

    /// <summary>The steering target; none until the car is entered.</summary>
    public SceneObject? followPoint;

    /// <summary>The car burns no fuel.</summary>
    public bool hasUnlimitedFuel;

    public bool isPoliceCar;

    private RigidBody _rigidbody = null!;
    private bool _aiNewDirection = true;
    private double _aiNewDirectionDue;
    private long _aiJoltFrame;
    private float _initialFuel;
    private float _halfWidth = 1f;
    private float _progressZ;
    private double _progressDue;
    private float _currentSpeed;
    private float _speedMalus = 1f;
    private RoutineHandle? _speedMalusCallBack;
    private SceneObject[] _lights = [];
    private AnimationController _animator = null!;
    private Vector3 _tmp;
    private string _soundKey = "";

    /// <summary>Current forward speed.</summary>
    public float currentSpeed => _currentSpeed;

    /// <summary>Speed multiplier: below 1 for a second after running something over.</summary>
    public float speedMalus => _speedMalus;

    /// <summary>A full tank: the refill value and the fuel gauge's denominator.</summary>
    public float initialFuel => _initialFuel;

    /// <summary>The player drives this car (nobody else does; a parked car counts as the player's).</summary>
    private bool PlayerDrives => !isControlledByAI;

    private IFuelGauge? Gauge => GAME.menuGame as IFuelGauge;

    protected override void Start()
    {
        _animator = GetComponent<AnimationController>() ?? throw new InvalidOperationException($"car '{Object.Path}' needs an AnimationController on its own object");
        _rigidbody = GetComponent<RigidBody>() ?? throw new InvalidOperationException($"car '{Object.Path}' needs a RigidBody on its own object");
        _soundKey = Object.InstanceId.ToString(CultureInfo.InvariantCulture);
        _halfWidth = Lanes.HalfWidth(Object);
        crashed = false;
        _initialFuel = fuelDuration;
        hasUnlimitedFuel = !TankFuel();
        isLocked = false;
        if (isPoliceCar)
        {
            var lights = policeLights!.GetComponentsInChildren<Light>();
            _lights = new SceneObject[lights.Count];
            for (var i = 0; i < lights.Count; i++)
            {
                _lights[i] = lights[i].Object;
            }
            foreach (var light in _lights)
            {
                light.SetActive(false);
            }
        }
    }

    public CarType GetCarType() => carType;

    /// <summary>Only tanks burn fuel (while the game's tank-fuel switch is on).</summary>
    private bool TankFuel() => carType == CarType.Tank && GAME.ABTankFuel();

    protected override void Update()
    {
        AllowNextJolt();
        if (!TankFuel() || !isInUse)
        {
            return;
        }
        if (PlayerDrives && !hasUnlimitedFuel && Gauge is { } gauge)
        {
            var image = gauge.fuelImage;
            image.FillAmount = fuelDuration / _initialFuel;
            if (image.FillAmount < 0.4f)
            {
                gauge.StartBlinking();
            }
            else
            {
                gauge.StopBlinking();
            }
        }
        FuelControl();
    }

    private void FuelControl()
    {
        if (hasUnlimitedFuel)
        {
            return;
        }
        fuelDuration -= Time.DeltaTime;
        // The speed effect's object goes dark on the first fuel-out (and on a crash), so this runs once.
        if (fuelDuration <= 0f && speedParticle.Object.ActiveInHierarchy)
        {
            NoMoreFuelReaction();
        }
    }

    private void NoMoreFuelReaction()
    {
        onStateChanged?.Invoke(CarStatus.Stop);
        speedParticle.Object.SetActive(false);
        boosterParticle.Stop();
        if (PlayerDrives)
        {
            CAM.TweenFoV(Cam.FOV_RUN, 0.25f);
        }
        // Slightly below zero: the car creeps backward at the very end, and still counts as moving.
        Scene.Tweens().To(() => _currentSpeed, v => _currentSpeed = v, -0.1f, 0.75f).SetTarget(this).OnComplete(() =>
        {
            if (PlayerDrives)
            {
                Gauge?.DeactivateFuelBar();
            }
            isInUse = false;
            if (GAME.state == Game.States.Playing)
            {
                ReleaseCharacter(false);
            }
        });
    }

    /// <summary>Starts driving: up to cruising speed in 2.5 s.</summary>
    public void Activate()
    {
        onStateChanged?.Invoke(CarStatus.Active);
        isInUse = true;
        if (isPoliceCar)
        {
            foreach (var light in _lights)
            {
                light.SetActive(true);
            }
        }
        Scene.Tweens().To(() => _currentSpeed, v => _currentSpeed = v, maxSpeed, ACCELERATION_TIME).SetTarget(this);
        _progressZ = Node.Position.Z;
        _progressDue = Time.Time + STUCK_TIME;
        if (maxSpeed > FAST_SPEED)
        {
            boosterParticle.Play();
        }
        if (PlayerDrives)
        {
            if (TankFuel())
            {
                Gauge?.ActivateFuelBar(fuelBarSpot!);
            }
            if (maxSpeed > FAST_SPEED)
            {
                CAM.TweenFoV(Cam.FOV_CAR, 1f);
                CAM.TweenDistance(Cam.CAR_DISTANCE, 1f);
                InvokeCallback(0.5f, () => speedParticle.Play());
            }
        }
        effectParticle?.Stop();
    }

    protected override void FixedUpdate()
    {
        if (!isInUse || GAME.stop)
        {
            return;
        }
        var dt = Time.FixedDeltaTime;
        var point = followPoint!.Node;
        var limit = FollowLimit();
        if (PlayerDrives)
        {
            point.Position += new Vector3(newX * dt, 0f, 0f);
        }
        else
        {
            AIControl(point, dt, limit);
        }
        var position = Node.Position;
        _tmp = point.Position;
        _tmp = new Vector3(VMath.Clamp(_tmp.X, -limit, limit), 0f, position.Z + FOLLOW_AHEAD);
        point.Position = _tmp;

        var d = _tmp - position;
        _rigidbody.MovePosition(_rigidbody.Position + Vector3.Normalize(d) * (_currentSpeed * _speedMalus * dt));
        var look = VMath.EulerAngles(VMath.LookRotation(d, Vector3.UnitY));
        if (carType == CarType.MotorBike)
        {
            look.Z = VMath.Clamp(newX * -2f, -MOTORBIKE_MAX_LEAN, MOTORBIKE_MAX_LEAN);
        }
        var target = VMath.Euler(VMath.EulerAngles(_rigidbody.Rotation).X, look.Y, look.Z);
        _rigidbody.MoveRotation(Quaternion.Slerp(Node.Rotation, target, VMath.Clamp01(dt * TURN_RATE)));
        if (isControlledByAI)
        {
            CheckProgress(position);
        }
    }

    /// <summary>How far from x = 0 the follow point may go: the road less the car's half-width, and never past ±10.</summary>
    private float FollowLimit() =>
        GAME.map is { } map && map.Exists() ? MathF.Min(FOLLOW_LIMIT_X, map.LaneLimit(_halfWidth)) : FOLLOW_LIMIT_X;

    /// <summary>
    /// An opponent's car: one sideways jolt of its follow point every 0.4 s, at random unless that would head
    /// for something close ahead; then toward the lane that stays clear the longest, by at most a jolt's reach.
    /// </summary>
    private void AIControl(SceneNode point, float dt, float limit)
    {
        if (!_aiNewDirection)
        {
            return;
        }
        _aiNewDirection = false;
        var x = point.Position.X;
        var jolt = Scene.Random.Range(-AI_JOLT, AI_JOLT) * dt;
        if (GAME.map is { } map && map.Exists() && Lanes.Clear(this, map, VMath.Clamp(x + jolt, -limit, limit)) < AI_AVOID_AHEAD)
        {
            jolt = VMath.Clamp(Lanes.Best(this, map, limit) - x, -AI_JOLT * dt, AI_JOLT * dt);
        }
        point.Position += new Vector3(jolt, 0f, 0f);
        // Timed here rather than by a delayed call, which would allocate every 0.4 s for every driving
        // opponent: due on the first later frame whose time reaches the interval, as a delayed call is.
        _aiNewDirectionDue = Time.Time + AI_JOLT_INTERVAL;
        _aiJoltFrame = Time.FrameCount;
    }

    /// <summary>An opponent's car that has stopped gaining ground (against scenery) stops, and its driver runs on.</summary>
    private void CheckProgress(Vector3 position)
    {
        if (Time.Time < _progressDue)
        {
            return;
        }
        if (position.Z - _progressZ < STUCK_DISTANCE && isInUse)
        {
            RaceTrace.Event(Scene, "stuck");
            Stop();
            Lock();
            crashed = true;
            if (GAME.state == Game.States.Playing && GetComponentInChildren<Character>() is { } driver)
            {
                driver.JumpOutOfCar(Node, OnRoad(new Vector3(position.X, 0f, position.Z + RELEASE_JUMP)), () => isInUse = false);
            }
            return;
        }
        _progressZ = position.Z;
        _progressDue = Time.Time + STUCK_TIME;
    }

    /// <summary><paramref name="p"/> with x kept <see cref="LANDING_ROOM"/> inside the level's road.</summary>
    private static Vector3 OnRoad(Vector3 p)
    {
        if (GAME.map is not { } map || !map.Exists())
        {
            return p;
        }
        var limit = MathF.Max(map.roadHalfWidth - LANDING_ROOM, 0f);
        return p with { X = VMath.Clamp(p.X, -limit, limit) };
    }

    private void AllowNextJolt()
    {
        if (!_aiNewDirection && Time.FrameCount > _aiJoltFrame && Time.Time >= _aiNewDirectionDue - 1e-9)
        {
            _aiNewDirection = true;
        }
    }

    public override void GesturePanDistance(float distanceX, float distanceY)
    {
        if (distanceX != 0f && isInUse)
        {
            newX = Time.FixedDeltaTime * distanceX * followSensitivity;
        }
    }

    public override void GesturePanUp() => newX = 0f;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!isInUse)
        {
            return;
        }
        var obstacle = other.Object.GetComponentInParent<Obstacle>();
        var car = other.Object.GetComponentInParent<Car>();
        if (obstacle is not null || car is not null)
        {
            if (canCrash)
            {
                Break(false);
                Recoil(other);
                return;
            }
            RollOverSomeone();
            if (obstacle is not null)
            {
                obstacle.Break();
            }
            else if (car!.canCrash)
            {
                car.Break(true);
            }
            else
            {
                car.RollOverSomeone();
            }
        }
        else if (other.Object.GetComponent<Bonus>() is { } bonus)
        {
            GAME.map!.bonusOnMap.Remove(bonus);
            if (bonus.bType == Bonus.effect.Fuel)
            {
                fuelDuration = _initialFuel;
                Destroy(bonus.Object);
            }
            VLMANAGER.soundManager.PlayEffect("Bonus", 1f, 1f, Node, 10f, false, _soundKey, REPEAT);
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!isInUse)
        {
            return;
        }
        var other = collision.Object;
        var car = other.GetComponentInParent<Car>();
        var runner = other.GetComponentInParent<Character>();
        if (car is not null)
        {
            if (!canCrash)
            {
                RollOverSomeone();
                if (car.GetComponentInChildren<RagdollActivation>() is { } passenger)
                {
                    GetComponentInChildren<AnimatorManager>()!.ActivatePassengerRagdoll(passenger);
                }
                if (car.canCrash)
                {
                    car.Break(true);
                }
                else
                {
                    car.RollOverSomeone();
                }
            }
            else if (_currentSpeed != 0f)
            {
                if (Node.Position.Z < other.Node.Position.Z)
                {
                    crashParticle.Play();
                }
                StopCar(other);
                if (other.GetComponent<Collider>() is { } hit)
                {
                    Recoil(hit);
                }
            }
        }
        if (runner is not null && _currentSpeed > 0f)
        {
            RollOverSomeone();
            runner.GetRollOver(this);
        }
    }

    /// <summary>Wrecks the car where it is, squashing it flat with <paramref name="flatten"/>; a wreck has no fuel left.</summary>
    public void Break(bool flatten)
    {
        if (isPoliceCar)
        {
            foreach (var light in _lights)
            {
                light.SetActive(false);
            }
        }
        _rigidbody.IsKinematic = true;
        crashParticle.Play();
        StopCar(Object);
        Lock();
        crashed = true;
        if (flatten)
        {
            var scale = Node.LocalScale;
            Node.DoScale(new Vector3(scale.X, FLAT_SCALE, scale.Z), 0.5f).SetEase(Ease.Linear);
        }
        hasUnlimitedFuel = false;
        fuelDuration = 0f;
    }

    /// <summary>
    /// The crash is reported once the bodies already overlap (the sensor sits inside the car): a wreck left
    /// there reads as melted into what it hit, so it backs off to a small gap, which also sells the impact.
    /// </summary>
    private void Recoil(Collider hit)
    {
        if (GetComponent<BoxCollider>() is not { } box || Node.Position.Z >= hit.Node.Position.Z)
        {
            return;
        }
        var front = Node.Position.Z + (box.Center.Z + box.Size.Z / 2f) * Node.LocalScale.Z;
        var back = hit.Node.Position.Z + (hit is BoxCollider b ? (b.Center.Z - b.Size.Z / 2f) * hit.Node.LocalScale.Z : 0f);
        var overlap = front - back + CRASH_GAP;
        if (overlap > 0f)
        {
            Node.DoMove(Node.Position - new Vector3(0f, 0f, overlap), CRASH_RECOIL_TIME).SetEase(Ease.OutQuad);
        }
    }

    /// <summary>Ran something over: a second at three quarters of the speed, counted from the last hit.</summary>
    public void RollOverSomeone()
    {
        if (_speedMalusCallBack is { } pending)
        {
            StopRoutine(pending);
        }
        _animator.SetBool("RollOver", true);
        _speedMalus = ROLL_OVER_MALUS;
        _speedMalusCallBack = InvokeCallback(ROLL_OVER_TIME, () => _speedMalus = 1f);
    }

    /// <summary>The crash: the car stops for good, smokes, shakes the camera and throws its driver out.</summary>
    private void StopCar(SceneObject obstacle)
    {
        onStateChanged?.Invoke(CarStatus.Stop);
        RaceTrace.Event(Scene, "crash");
        // Only a car that was being driven is the player's: a parked car wrecked by the player's
        // indestructible car must not touch the HUD or the camera of the car the player still drives.
        var playerDrove = PlayerDrives && isInUse;
        if (playerDrove)
        {
            Gauge?.DeactivateFuelBar();
            VLMANAGER.vibrationManager.Rumble(1f, 0.5f, "crash");
        }
        hood?.Node.DoRotate(new Vector3(-200f, 0f, 0f), 0.25f).SetEase(Ease.Linear);
        crashed = true;
        smokeParticle.Play();
        if (CAM.GetComponentInChildren<CameraShake>(includeInactive: true) is { } shake)
        {
            shake.shakeDuration = 0.1f;
        }
        speedParticle.Object.SetActive(false);
        isInUse = false;
        _rigidbody.IsKinematic = true;
        boosterParticle.Stop();
        if (playerDrove)
        {
            StopAllRoutines();
            _speedMalusCallBack = null;
            CAM.TweenFoV(Cam.FOV_RUN, 0.25f);
            // Backed out with the narrowing view: left at a fast vehicle's close distance, the camera would
            // hover over the wreck looking down at the road while the thrown driver flew off the top.
            CAM.TweenDistance(1f, 0.25f);
        }
        if (GAME.state == Game.States.Playing)
        {
            ReleaseCharacter(true);
        }
        VLMANAGER.soundManager.PlayEffect("Crash", 1f, 0.5f, Node, 20f, false, _soundKey, REPEAT);
    }

    /// <summary>At the finish line: the car stops dead for good.</summary>
    public void Stop()
    {
        onStateChanged?.Invoke(CarStatus.Stop);
        isInUse = false;
        _currentSpeed = 0f;
        maxSpeed = 0f;
        _rigidbody.Velocity = Vector3.Zero;
        speedParticle.Stop();
        boosterParticle.Stop();
    }

    /// <summary>A fresh steering target at the car's x, kept with the level's spawned objects.</summary>
    public void CreateFollowPoint()
    {
        followPoint = Scene.CreateObject("FollowPoint", GAME.trash!.Object);
        followPoint.Node.Position = new Vector3(Node.Position.X, 0f, 0f);
    }

    /// <summary>Throws the driver out forward: 10 units after a crash, 8 otherwise.</summary>
    public void ReleaseCharacter(bool crash)
    {
        var driver = GetComponentInChildren<Character>();
        if (driver is null)
        {
            return;
        }
        isLocked = true;
        BreakOut(driver, crash ? CRASH_JUMP : RELEASE_JUMP);
    }

    private void BreakOut(Character character, float jumpLength)
    {
        var position = Node.Position;
        var arrival = OnRoad(new Vector3(position.X, 0f, position.Z) + Node.Forward * jumpLength);
        character.JumpOutOfCar(Node, arrival, () => isInUse = false);
    }

    /// <summary>The car is taken: nobody else may board it.</summary>
    public void Lock()
    {
        isLocked = true;
        leftDoorDetector.SetActive(false);
        rightDoorDetector.SetActive(false);
    }
}

/// <summary>The HUD's fuel gauge, as the car that burns fuel drives it.</summary>
public interface IFuelGauge
{
    /// <summary>The gauge's filling image: full tank 1, empty 0.</summary>
    Image fuelImage { get; }

    /// <summary>Starts the low-fuel blinking; called every frame, so it must be idempotent.</summary>
    void StartBlinking();

    /// <summary>Stops the blinking; called every frame, so it must be idempotent.</summary>
    void StopBlinking();

    /// <summary>Shows the gauge, anchored to <paramref name="spot"/> on the car.</summary>
    void ActivateFuelBar(SceneNode spot);

    void DeactivateFuelBar();
}
