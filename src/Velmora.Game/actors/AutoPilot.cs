using System.Numerics;
using Velmora.Engine;
using Velmora.GameUtils;

namespace Velmora;

/// <summary>
/// A bot that plays the whole game unattended (the command line's autoplay switch): it presses the current
/// screen's main button (Enter), closes ads once they let it (Escape), and during a race drags a finger
/// through the same pan recogniser a person's finger goes through. On foot it heads for the next vehicle worth
/// stealing, as the opponents plan, else for the middle of the road; in a vehicle it steers the follow point
/// into the lane that stays clear of obstacles and other vehicles the longest.
/// </summary>
public sealed class AutoPilot : VLBehaviour
{
    /// <summary>Real seconds between two presses of a key, so a screen has time to react.</summary>
    public const float PRESS_INTERVAL = 0.5f;

    /// <summary>A vehicle is worth stealing when at least this much course is left after it.</summary>
    public const float WORTH_DRIVING = 80f;

    /// <summary>How far ahead a vehicle may be for the bot to run for it.</summary>
    public const float CAR_SEARCH_AHEAD = 120f;

    /// <summary>How far ahead lanes are checked while driving.</summary>
    public const float LANE_HORIZON = 80f;

    public const float LANE_LIMIT = 7f;
    public const float LANE_STEP = 0.5f;
    public const float LANE_MARGIN = 0.7f;

    /// <summary>How fast a steered car moves sideways, units per second, as the lane check reckons it.</summary>
    public const float LANE_SIDEWAYS = 6f;

    /// <summary>Lateral speed of the follow point per unit of distance to the chosen lane, and its cap.</summary>
    public const float LANE_GAIN = 4f;

    public const float LANE_SPEED = 14f;

    /// <summary>How far the finger may wander from where it went down, as a fraction of the screen's width.</summary>
    public const float FINGER_ROOM = 0.38f;

    private enum Finger
    {
        Up,
        Foot,
        Car,
    }

    private readonly List<Obstacle> _obstacles = [];
    private readonly List<Car> _cars = [];
    private Map? _stocked;
    private Finger _finger;
    private Vector2 _start;
    private Vector2 _at;
    private float _pressCooldown;
    private Key? _held;

    protected override void Awake()
    {
        base.Awake();
        Enabled = LaunchOptions.Of(Scene).Autoplay;
    }

    protected override void Update()
    {
        if (_held is { } held)
        {
            Scene.Input.QueueKey(held, false);
            _held = null;
        }
        _pressCooldown -= Time.UnscaledDeltaTime;
        if (Scene.GetSystem<DemoAdNetwork>().Showing is { } ad)
        {
            Lift();
            if (ad.CloseVisible)
            {
                Press(Key.Escape);
            }
            return;
        }
        if (GAME.state != Game.States.Playing)
        {
            Lift();
            ForgetStock();
            Press(Key.Enter);
            return;
        }
        Steer();
    }

    private void Press(Key key)
    {
        if (_pressCooldown > 0f)
        {
            return;
        }
        Scene.Input.QueueKey(key, true);
        _held = key;
        _pressCooldown = PRESS_INTERVAL;
    }

    private void Steer()
    {
        var game = GAME;
        if (game.stop || game.map is not { } map)
        {
            Lift();
            return;
        }
        if (_stocked != map)
        {
            TakeStock(map);
        }
        var player = PLAYER;
        if (player.GetComponentInParent<Car>() is { isInUse: true } car)
        {
            SteerCar(car);
        }
        else if (player.character.isActive)
        {
            SteerFoot(player, map);
        }
    }

    /// <summary>The level's obstacles and vehicles, found once per level.</summary>
    private void TakeStock(Map map)
    {
        _stocked = map;
        _obstacles.Clear();
        _obstacles.AddRange(map.GetComponentsInChildren<Obstacle>());
        _cars.Clear();
        _cars.AddRange(map.GetComponentsInChildren<Car>());
        if (GAME.trash is { } trash)
        {
            _cars.AddRange(trash.Object.GetComponentsInChildren<Car>());
        }
    }

    /// <summary>Lets go of the finished race's level, which the next Home entry destroys.</summary>
    private void ForgetStock()
    {
        _stocked = null;
        _obstacles.Clear();
        _cars.Clear();
    }

    private void SteerFoot(Player player, Map map)
    {
        if (!Hold(Finger.Foot))
        {
            return;
        }
        var p = player.Node.Position;
        var target = CarWorthStealing(p, map) is { } car ? NearerDoor(car, p) : new Vector3(0f, 0f, p.Z + 40f);
        var d = target - p;
        var want = VMath.Clamp(MathF.Atan2(d.X, d.Z) * (180f / MathF.PI), -Player.MAX_ANGLE, Player.MAX_ANGLE);
        // The drag sets the heading relative to where the body points now; only a new heading needs a move.
        if (MathF.Abs(SignedYaw(player.targetRotation) - want) < 0.5f)
        {
            return;
        }
        var delta = (want - SignedYaw(player.Node.Rotation)) / Player.ROTATION_SENSITIVITY;
        MoveTo(_at.X + delta * ScreenScaleH());
    }

    /// <summary>Like an opponent's choice, but only a vehicle that pays for the time its steal takes.</summary>
    private static Car? CarWorthStealing(Vector3 p, Map map)
    {
        var finish = map.finishLine?.Position.Z ?? float.PositiveInfinity;
        Car? best = null;
        foreach (var car in map.carsOnMap)
        {
            var c = car.Node.Position;
            var ahead = c.Z - p.Z;
            if (car.isInUse || car.isLocked || car.carType is CarType.Tank or CarType.Bus
                || ahead < 6f || ahead > CAR_SEARCH_AHEAD || MathF.Abs(c.X - p.X) > ahead * 0.45f || finish - c.Z < WORTH_DRIVING)
            {
                continue;
            }
            if (best is null || c.Z < best.Node.Position.Z)
            {
                best = car;
            }
        }
        return best;
    }

    private static Vector3 NearerDoor(Car car, Vector3 p)
    {
        var left = car.leftDoorDetector.Node.Position;
        var right = car.rightDoorDetector.Node.Position;
        return Vector3.DistanceSquared(right, p) < Vector3.DistanceSquared(left, p) ? right : left;
    }

    private void SteerCar(Car car)
    {
        if (!Hold(Finger.Car) || car.followPoint is not { } point)
        {
            return;
        }
        var lane = BestLane(car);
        var v = VMath.Clamp(LANE_GAIN * (lane - point.Node.Position.X), -LANE_SPEED, LANE_SPEED);
        // The follow point moves sideways at newX units per second; a drag of exactly zero would leave the
        // last value in place, so the finger never quite returns to its starting column.
        var scale = ScreenScaleH();
        var room = Scene.Platform.Screen.Width * FINGER_ROOM / scale;
        var distance = VMath.Clamp(v / (Time.FixedDeltaTime * car.followSensitivity), -room, room);
        if (MathF.Abs(distance) < 1f)
        {
            distance = lane < point.Node.Position.X ? -1f : 1f;
        }
        MoveTo(_start.X + distance * scale);
    }

    /// <summary>
    /// The lane that stays clear the longest, preferring lanes near the car. A lane counts as blocked by
    /// something ahead when the car, moving sideways toward the lane as fast as it steers, would still be
    /// within that thing's width on reaching it.
    /// </summary>
    private float BestLane(Car car)
    {
        var p = car.Node.Position;
        var halfWidth = HalfWidth(car.Object);
        var speed = MathF.Max(car.currentSpeed, 5f);
        var bestLane = p.X;
        var bestScore = float.NegativeInfinity;
        for (var x = -LANE_LIMIT; x <= LANE_LIMIT + 0.01f; x += LANE_STEP)
        {
            var clear = LANE_HORIZON;
            foreach (var o in _obstacles)
            {
                if (o.Exists())
                {
                    clear = MathF.Min(clear, ClearDistance(o.Object, p, x, halfWidth, speed));
                }
            }
            foreach (var other in _cars)
            {
                if (other != car && other.Exists())
                {
                    clear = MathF.Min(clear, ClearDistance(other.Object, p, x, halfWidth, speed));
                }
            }
            var score = clear - 0.15f * MathF.Abs(x - p.X);
            if (score > bestScore)
            {
                bestScore = score;
                bestLane = x;
            }
        }
        return bestLane;
    }

    /// <summary>How far a car at <paramref name="p"/> heading for lane <paramref name="x"/> gets before meeting <paramref name="thing"/>.</summary>
    private static float ClearDistance(SceneObject thing, Vector3 p, float x, float halfWidth, float speed)
    {
        var q = thing.Node.Position;
        var halfLength = HalfLength(thing);
        var ahead = q.Z - halfLength - p.Z;
        if (ahead < -2f * halfLength || ahead > LANE_HORIZON)
        {
            return LANE_HORIZON;
        }
        var reach = LANE_SIDEWAYS * MathF.Max(ahead, 0f) / speed;
        var there = p.X + VMath.Clamp(x - p.X, -reach, reach);
        var band = HalfWidth(thing) + halfWidth + LANE_MARGIN;
        return MathF.Abs(q.X - there) > band && MathF.Abs(q.X - x) > band ? LANE_HORIZON : MathF.Max(ahead, 0f);
    }

    private static float HalfWidth(SceneObject o) =>
        o.GetComponent<BoxCollider>() is { } box ? box.Size.X * MathF.Abs(o.Node.LocalScale.X) * 0.5f : 1f;

    private static float HalfLength(SceneObject o) =>
        o.GetComponent<BoxCollider>() is { } box ? box.Size.Z * MathF.Abs(o.Node.LocalScale.Z) * 0.5f : 1f;

    private static float SignedYaw(Quaternion q)
    {
        var y = VMath.EulerAngles(q).Y;
        return y > 180f ? y - 360f : y;
    }

    /// <summary>
    /// Keeps the finger down for <paramref name="mode"/>, pressing it afresh in the middle of the screen when the
    /// mode changes; false in the frame of a fresh press, whose nudge begins the pan (the moves of one frame
    /// make one update, and only updates after the first one steer).
    /// </summary>
    private bool Hold(Finger mode)
    {
        if (_finger == mode)
        {
            return true;
        }
        Lift();
        var screen = Scene.Platform.Screen;
        _start = _at = new Vector2(screen.Width * 0.5f, screen.Height * 0.55f);
        var gestures = Scene.GetSystem<GestureSystem>();
        gestures.InjectPan(PointerPhase.Down, _at);
        gestures.InjectPan(PointerPhase.Move, _at + new Vector2(0f, 1f));
        _finger = mode;
        return false;
    }

    private void MoveTo(float x)
    {
        var width = Scene.Platform.Screen.Width;
        if (MathF.Abs(x - _start.X) > width * (FINGER_ROOM + 0.02f))
        {
            // Out of room: lift and press again in the middle, as a person would.
            var mode = _finger;
            Lift();
            Hold(mode);
            return;
        }
        if (x == _at.X)
        {
            return;
        }
        _at.X = x;
        Scene.GetSystem<GestureSystem>().InjectPan(PointerPhase.Move, _at);
    }

    private void Lift()
    {
        if (_finger == Finger.Up)
        {
            return;
        }
        Scene.GetSystem<GestureSystem>().InjectPan(PointerPhase.Up, _at);
        _finger = Finger.Up;
    }
}
