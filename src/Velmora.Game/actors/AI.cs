using System.Numerics;
using Velmora.Engine;

namespace Velmora;

/// <summary>
/// An opponent's controller, beside its <see cref="Character"/>. Its whole strategy is to grab vehicles:
/// while a free one is parked ahead it turns toward the nearer door of the closest and runs into it; with
/// none left ahead it heads for a random point of the finish line and searches again every 1.5 s. It sets off
/// a moment after the start, its reaction time drawn from the scene's seeded random, so seeds make races differ.
/// </summary>
public sealed class AI : VLBehaviour
{
    /// <summary>Base running speed of every opponent, units per second.</summary>
    public const float SPEED = 11f;

    /// <summary>Seconds between two searches for a new path.</summary>
    public const float PATH_UPDATE_RATE = 1.5f;

    /// <summary>A vehicle counts as ahead when it is more than this much further along z.</summary>
    public const float AHEAD_MARGIN = 2f;

    /// <summary>A chosen vehicle more than this much behind (along z) is given up: the runner has passed it.</summary>
    public const float BEHIND_MARGIN = 4f;

    /// <summary>Vehicles at most this much (as a fraction) farther than the closest count as just as close.</summary>
    public const float CHOICE_SPREAD = 0.15f;

    /// <summary>Opponents aim at a point up to this far to either side of the finish line's centre.</summary>
    public const float FINISH_SPREAD = 10f;

    /// <summary>Opponents are kept within ±this x of the centre line.</summary>
    public const float LATERAL_LIMIT = 20f;

    /// <summary>An opponent sets off up to this many seconds after the start, drawn from the seeded random.</summary>
    public const float START_SPREAD = 0.3f;

    /// <summary>An opponent on its feet that moves less than <see cref="STUCK_DISTANCE"/> in this time is stuck (on an obstacle's corner).</summary>
    public const float STUCK_TIME = 1f;

    public const float STUCK_DISTANCE = 1f;

    /// <summary>Room a stuck opponent is given beside the obstacle that holds it.</summary>
    public const float SIDESTEP_ROOM = 0.6f;

    public const float TURN_RATE = 20f;
    public const float FINISH_TURN_TIME = 0.75f;

    /// <summary>The opponent's skin model.</summary>
    public Skin? skin;

    /// <summary>Current running speed (the runner slows it while shoving and doubles it while boosted).</summary>
    public float speed = SPEED;

    private RigidBody _rb = null!;
    private Character _character = null!;
    private float _timer;
    private Car? _closest;
    private Vector3 _move;
    private readonly List<Car> _asClose = [];
    private Vector3 _progressFrom;
    private double _progressDue;

    public Character character => _character;

    /// <summary>The vehicle the opponent is heading for, if any.</summary>
    public Car? closest => _closest;

    protected override void OnAwake()
    {
        _rb = GetComponent<RigidBody>() ?? throw new InvalidOperationException($"opponent '{Object.Path}' needs a RigidBody on its own object");
        _character = GetComponentInChildren<Character>() ?? throw new InvalidOperationException($"opponent '{Object.Path}' needs a Character");
    }

    protected override void Start()
    {
        speed = SPEED;
        _timer = PATH_UPDATE_RATE;
        GAME.onStateChanged += GameStarted;
        GameStarted(GAME.state);
    }

    /// <summary>The runner hears of every state at once, except the start, which comes after its own reaction time.</summary>
    private void GameStarted(Game.States state)
    {
        if (state != Game.States.Playing)
        {
            _character.GameStarted(state);
            return;
        }
        InvokeCallback(Scene.Random.Range(0f, START_SPREAD), () =>
        {
            if (GAME.state == Game.States.Playing)
            {
                _character.GameStarted(Game.States.Playing);
            }
        });
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (IsInit())
        {
            GAME.onStateChanged -= GameStarted;
        }
    }

    private bool Racing
    {
        get
        {
            var game = GAME;
            return game.state == Game.States.Playing && _character.isActive && !game.stop;
        }
    }

    protected override void FixedUpdate()
    {
        if (GAME.stop)
        {
            // The race is decided: an opponent on its feet stops where it is instead of sliding on.
            if (_character.isActive && !_rb.IsKinematic)
            {
                _rb.Velocity = new Vector3(0f, _rb.Velocity.Y, 0f);
            }
            return;
        }
        if (!Racing || _rb.IsKinematic)
        {
            // Time spent riding, flying, down or not yet started is not time stuck.
            _progressFrom = _rb.Position;
            _progressDue = Time.Time + STUCK_TIME;
            return;
        }
        CheckProgress();
        var velocity = Node.Forward * speed;
        velocity.Y = _rb.Velocity.Y;
        _rb.Velocity = velocity;
        _character.CheckInFront();
        _move = _rb.Position;
        if (MathF.Abs(_move.X) > LATERAL_LIMIT)
        {
            _move.X = VMath.Clamp(_move.X, -LATERAL_LIMIT, LATERAL_LIMIT);
            _rb.Position = _move;
        }
    }

    /// <summary>
    /// The look-ahead only sees what is straight ahead, so an opponent running into an obstacle's corner stands
    /// there for good: once it has not moved for a second, it steps aside, clear of the obstacle, or toward the
    /// middle of the road when scenery holds it.
    /// </summary>
    private void CheckProgress()
    {
        if (Time.Time < _progressDue)
        {
            return;
        }
        var p = _rb.Position;
        if (Vector3.DistanceSquared(p with { Y = 0f }, _progressFrom with { Y = 0f }) < STUCK_DISTANCE * STUCK_DISTANCE)
        {
            var map = GAME.map!;
            var x = p.X - MathF.Sign(p.X) * STUCK_DISTANCE;
            foreach (var o in map.obstaclesOnMap)
            {
                if (o.Exists() && o.Object.ActiveInHierarchy && Beside(o.Object, p, ref x))
                {
                    break;
                }
            }
            foreach (var car in map.allCars)
            {
                if (car.Exists() && car.Object.ActiveInHierarchy && !car.isInUse && Beside(car.Object, p, ref x))
                {
                    break;
                }
            }
            var limit = map.roadHalfWidth - CourseKeeper.EDGE_ROOM;
            _move = p with { X = VMath.Clamp(x, -limit, limit) };
            _rb.Position = _move;
            RaceTrace.Event(Scene, "sidestep " + RaceTrace.Who(_character));
        }
        _progressFrom = _rb.Position;
        _progressDue = Time.Time + STUCK_TIME;
    }

    /// <summary>Whether <paramref name="thing"/> is what holds a runner at <paramref name="p"/>; if so, <paramref name="x"/> is just clear of its nearer side.</summary>
    private static bool Beside(SceneObject thing, Vector3 p, ref float x)
    {
        var q = thing.Node.Position;
        var room = Lanes.HalfWidth(thing) + SIDESTEP_ROOM;
        if (MathF.Abs(q.Z - p.Z) > Lanes.HalfLength(thing) + 1.5f || MathF.Abs(q.X - p.X) > room)
        {
            return false;
        }
        x = p.X < q.X ? q.X - room : q.X + room;
        return true;
    }

    protected override void Update()
    {
        if (!Racing)
        {
            return;
        }
        var due = UpdatePath();
        if (_closest is not null)
        {
            // A vehicle left behind (after a canon flight, a put-back, a knock-down) is no longer worth
            // running back for.
            if (!_closest.isInUse && !_closest.isLocked && _closest.Node.Position.Z > Node.Position.Z - BEHIND_MARGIN)
            {
                Node.Rotation = Quaternion.Slerp(Node.Rotation, RotationToClosest(), VMath.Clamp01(Time.DeltaTime * TURN_RATE));
                return;
            }
            // Somebody took it, or it is behind: look again at once.
            FindNewPath();
        }
        if (_closest is null && due)
        {
            FindNewPath();
        }
    }

    private bool UpdatePath()
    {
        if (_timer >= PATH_UPDATE_RATE)
        {
            _timer = 0f;
            return true;
        }
        _timer += Time.DeltaTime;
        return false;
    }

    /// <summary>
    /// The closest vehicle more than 2 units ahead and not in use. Vehicles within 15 % of its distance count as
    /// just as close, and the seeded random picks one of them, so opponents' choices differ between seeds.
    /// </summary>
    private bool FindClosestCar()
    {
        _closest = null;
        var best = float.PositiveInfinity;
        var position = Node.Position;
        var cars = GAME.map!.carsOnMap;
        foreach (var car in cars)
        {
            if (IsAhead(car, position))
            {
                best = MathF.Min(best, Vector3.DistanceSquared(position, car.Node.Position));
            }
        }
        var within = best * (1f + CHOICE_SPREAD) * (1f + CHOICE_SPREAD);
        foreach (var car in cars)
        {
            if (IsAhead(car, position) && Vector3.DistanceSquared(position, car.Node.Position) <= within)
            {
                _asClose.Add(car);
            }
        }
        if (_asClose.Count > 0)
        {
            _closest = _asClose.Count == 1 ? _asClose[0] : _asClose[Scene.Random.Range(0, _asClose.Count)];
            _asClose.Clear();
        }
        return _closest is not null;
    }

    private static bool IsAhead(Car car, Vector3 position) => position.Z < car.Node.Position.Z - AHEAD_MARGIN && !car.isInUse;

    private void FindNewPath()
    {
        if (FindClosestCar())
        {
            return;
        }
        var r = Scene.Random.Range(-FINISH_SPREAD, FINISH_SPREAD);
        Node.DoLookAt(GAME.map!.finishLine!.Position + Vector3.UnitX * r, FINISH_TURN_TIME);
    }

    /// <summary>Facing the nearer of the target's two doors (the right one only when strictly nearer).</summary>
    private Quaternion RotationToClosest()
    {
        var position = Node.Position;
        var left = _closest!.leftDoorDetector.Node.Position;
        var right = _closest.rightDoorDetector.Node.Position;
        var door = Vector3.DistanceSquared(right, position) < Vector3.DistanceSquared(left, position) ? right : left;
        return VMath.LookRotation(Vector3.Normalize(door - position), Vector3.UnitY);
    }

    /// <summary>Dresses the opponent in <paramref name="skin"/>; opponents never show a gun.</summary>
    public void SetSkin(Skin skin)
    {
        _character ??= GetComponentInChildren<Character>()!;
        if (this.skin.Exists())
        {
            DestroyImmediate(this.skin!.Object);
        }
        var source = skin.source ?? throw new InvalidOperationException($"skin '{skin.label}' is not a catalogue entry");
        this.skin = Scene.Instantiate(source, Object).GetComponent<Skin>();
        this.skin!.GetComponentInChildren<Gun>(includeInactive: true)?.Object.SetActive(false);
        _character.SetSkin();
    }
}
