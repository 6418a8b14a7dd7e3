using System.Numerics;
using Velmora.Engine;
using Velmora.GameUtils;

namespace Velmora;

/// <summary>
/// A bot that plays the whole game unattended (the command line's autoplay switch): it presses the current
/// screen's main button (Enter), closes ads once they let it (Escape), and during a race drags a finger
/// through the same pan recogniser a person's finger goes through. On foot it heads for the vehicle ahead that
/// saves it the most time, else for the middle of the road; in a vehicle it steers the follow point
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

    private Finger _finger;
    private Vector2 _start;
    private Vector2 _at;
    private float _pressCooldown;
    private Key? _held;

    protected override void OnAwake()
    {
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
        var player = PLAYER;
        if (player.GetComponentInParent<Car>() is { isInUse: true } car)
        {
            SteerCar(car, map);
        }
        else if (player.character.isActive)
        {
            SteerFoot(player, map);
        }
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

    /// <summary>
    /// Of the vehicles ahead that pay for the time their steal takes, the one that saves the most: the rest of
    /// the course at its speed instead of running, less the steal and the run sideways to its door.
    /// </summary>
    private static Car? CarWorthStealing(Vector3 p, Map map)
    {
        var finish = map.finishLine?.Position.Z ?? float.PositiveInfinity;
        Car? best = null;
        var bestGain = 0f;
        foreach (var car in map.carsOnMap)
        {
            var c = car.Node.Position;
            var ahead = c.Z - p.Z;
            if (car.isInUse || car.isLocked || car.carType is CarType.Tank or CarType.Bus || car.maxSpeed <= Player.SPEED
                || ahead < 6f || ahead > CAR_SEARCH_AHEAD || MathF.Abs(c.X - p.X) > ahead * 0.45f || finish - c.Z < WORTH_DRIVING)
            {
                continue;
            }
            var detour = MathF.Sqrt(ahead * ahead + (c.X - p.X) * (c.X - p.X)) - ahead;
            var gain = (finish - c.Z) * (1f / Player.SPEED - 1f / car.maxSpeed)
                - Character.ANIMATION_LENGTH[(int)car.carType] - detour / Player.SPEED;
            if (gain > bestGain)
            {
                bestGain = gain;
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

    private void SteerCar(Car car, Map map)
    {
        if (!Hold(Finger.Car) || car.followPoint is not { } point)
        {
            return;
        }
        var lane = Lanes.Best(car, map, map.LaneLimit(Lanes.HalfWidth(car.Object)));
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
