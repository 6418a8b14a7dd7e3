using System.Numerics;
using Velmora.Engine;

namespace Velmora;

// The vehicle and canon half of the runner: stealing a vehicle through one of its doors, riding it, being
// thrown out when it stops, boarding the bus, and climbing into a canon to be fired down the course.
public sealed partial class Character
{
    /// <summary>Seconds of the glide from the touch of a door to the door itself.</summary>
    public const float DOOR_GLIDE_TIME = 0.1f;

    /// <summary>Passengers thrown out of a bus the player boards, 0.3 s apart.</summary>
    public const int BUS_PASSENGERS = 6;

    public const float BUS_PASSENGER_INTERVAL = 0.3f;

    /// <summary>Where the ejected runner starts, ahead of the stopped vehicle.</summary>
    public const float EJECT_START = 2.5f;

    public const float EJECT_HEIGHT = 3f;
    public const float EJECT_TIME = 1f;
    public const float CANON_CLIMB_HEIGHT = 1f;
    public const float CANON_CLIMB_TIME = 0.5f;
    public const float CANON_FLIGHT_HEIGHT = 10f;
    public const float CANON_FLIGHT_TIME = 3f;

    private static readonly Vector3 BusPassengerImpulse = new(100f, 20f, 0f);
    private static readonly Vector3 BusCameraLift = new(0f, 3f, -3f);

    /// <summary>A trigger of <paramref name="car"/> (one of its door detectors) touched: slow down and board it.</summary>
    private void TouchCar(SceneObject carDoor, Car car)
    {
        if (isPlayer)
        {
            _runFx?.Stop();
            CAM.TweenFoV(Cam.FOV_SLOW, 0.25f);
        }
        else
        {
            _ai!.speed = AI.SPEED;
        }
        trail?.SetActive(false);
        EnterCar(carDoor, car);
    }

    /// <summary>A runner touched one of <paramref name="car"/>'s doors: glide to it, play the steal, ride.</summary>
    public void EnterCar(SceneObject carDoor, Car car)
    {
        _speedBonusTimer = 0f;
        // A runner touching both doors at once (coming straight from behind) reports both in the same step,
        // and two runners may reach one car together: the first contact takes the car, later ones find it locked.
        if (car.isInUse || car.isLocked)
        {
            return;
        }
        car.Lock();
        RaceTrace.Event(Scene, "steal");
        if (isPlayer)
        {
            var player = PLAYER;
            player.PauseGun();
            GAME.map!.UpdateBonuses(Bonus.effect.Fuel);
            EnterBus(car);
            if (player.bonus.IsIndestructible())
            {
                car.canCrash = false;
            }
        }
        else
        {
            car.isControlledByAI = true;
        }
        GAME.map!.carsOnMap.Remove(car);
        SetColliderLayer("PlayerInCar");
        isActive = false;
        _rigidbody.Velocity = Vector3.Zero;
        ChangeSound(false, true, CarType.NormalCar);
        Node.DoRotate(car.Node.EulerAngles, DOOR_GLIDE_TIME);
        var door = carDoor.Node.Position;
        Node.DoMove(new Vector3(door.X, Node.Position.Y, door.Z), DOOR_GLIDE_TIME).OnComplete(() =>
        {
            car.CreateFollowPoint();
            SetupAnimation(car, carDoor);
            InvokeCallback(ANIMATION_LENGTH[(int)car.carType], () => FinishSteal(car));
        });
    }

    /// <summary>The end of the steal animation: ride off, or give up a car without fuel.</summary>
    private void FinishSteal(Car car)
    {
        var empty = car.fuelDuration == 0f;
        car.Node.SetParent(GAME.map!.Node, keepWorld: true);
        if (empty)
        {
            Reactivate(true);
            return;
        }
        car.Activate();
        if (car.carType == CarType.NormalCar && skinnedMeshRenderer is not null)
        {
            skinnedMeshRenderer.Enabled = false;
        }
        _rigidbody.IsKinematic = true;
        _rigidbody.UseGravity = false;
        if (collider is not null)
        {
            collider.Enabled = false;
        }
        Node.SetParent(car.Node, keepWorld: true);
        ChangeSound(true, true, car.carType);
        if (car.isPoliceCar)
        {
            Sound.ChangeClip(_soundMoveKey, "MovePoliceCar", true, 0.7f, 1f);
        }
        else if (car.maxSpeed > Car.SPORT_SPEED)
        {
            Sound.ChangeClip(_soundMoveKey, "MoveSportCar", true, 0.7f, 1f);
        }
    }

    /// <summary>
    /// The steal animation starts: the car hangs under the runner's animation controller, which is re-bound so
    /// its clips reach the car's doors, and plays the steal for the car's kind and the side of the door.
    /// </summary>
    private void SetupAnimation(Car car, SceneObject carDoor)
    {
        var anim = animator!;
        car.Node.SetParent(anim.Node, keepWorld: true);
        anim.Rebind();
        SetSwimmer();
        anim.SetFloat("CarType", (float)car.carType);
        anim.SetBool(carDoor == car.leftDoorDetector ? "StealCarR" : "StealCar", true);
        if (car.carType != CarType.Tank)
        {
            PlayAttached(car.carType == CarType.NormalCar ? "StealCar" : "StealMotorbike", 0.75f, 10f);
        }
    }

    /// <summary>The player boards a bus: its six passengers come flying out, and the camera rises and backs off.</summary>
    private void EnterBus(Car car)
    {
        if (car.carType != CarType.Bus)
        {
            return;
        }
        for (var i = 0; i < BUS_PASSENGERS; i++)
        {
            var name = i % 2 == 0 ? "GirlRagdoll" : "GuyRagdoll";
            InvokeCallback(i * BUS_PASSENGER_INTERVAL, () =>
            {
                var copy = Scene.Instantiate(RESOURCESMANAGER.GetTemplate(name), car.dirverPos!.Position, Quaternion.Identity, GAME.trash!.Object);
                copy.GetComponentInChildren<RigidBody>()!.AddForce(BusPassengerImpulse, ForceMode.Impulse);
            });
        }
        var player = PLAYER;
        CAM.ChangeCamFollow(new Cam.Follow { target = car.hood!.Node, offset = player.cameraFollow.offset + BusCameraLift }, 0.5f);
    }

    /// <summary>
    /// The vehicle <paramref name="car"/> stopped: the runner is thrown out from just ahead of it in a 1 s arc to
    /// <paramref name="arrival"/>, runs on, and then <paramref name="action"/> runs.
    /// </summary>
    public void JumpOutOfCar(SceneNode car, Vector3 arrival, Action action)
    {
        DisplayMesh();
        animator?.SetBool("Ejected", true);
        Node.Position = car.Position + car.Forward * EJECT_START;
        ChangeSound(false, true, CarType.NormalCar);
        Node.DoJump(arrival, EJECT_HEIGHT, EJECT_TIME).SetEase(Ease.Linear).OnComplete(() =>
        {
            RESOURCESMANAGER.FxSmoke(Node.Position + new Vector3(0f, 0.5f, 0f));
            PlayAttached("Landing", 0.7f, 10f);
            Node.SetParent(isPlayer ? GAME.Node : GAME.map!.Node, keepWorld: true);
            Reactivate(true);
            action();
        });
    }

    /// <summary>The look-ahead found <paramref name="go"/>: a free canon takes the runner in (true), anything else is jumped.</summary>
    private bool IsCanon(SceneObject go)
    {
        var canon = go.GetComponentInParent<Canon>();
        if (canon is null || canon.inUse)
        {
            return false;
        }
        RaceTrace.Event(Scene, "canon " + RaceTrace.Who(this));
        isActive = false;
        _rigidbody.IsKinematic = true;
        _rigidbody.UseGravity = false;
        _rigidbody.Velocity = Vector3.Zero;
        animator?.SetBool("Jumping", true);
        var position = Node.Position;
        RESOURCESMANAGER.FxJump(position + new Vector3(0f, 0.2f, 0f), Quaternion.Identity);
        Node.DoJump(canon.entry.Position, CANON_CLIMB_HEIGHT, CANON_CLIMB_TIME).OnComplete(() =>
        {
            animator?.SetBool("Jumping", false);
            animator?.SetTrigger("Canon");
            Node.SetParent(canon.entry, keepWorld: true);
            Node.DoLocalMove(Vector3.Zero, 0.25f);
            Sound.PauseEffect(_soundMoveKey);
            canon.Enter(this);
        });
        return true;
    }

    /// <summary>The canon fired: a 3 s flight to <paramref name="position"/>, then running on.</summary>
    public void ShootCanon(Vector3 position)
    {
        // An opponent flies within its level, so it goes with the level like every other opponent.
        Node.SetParent(isPlayer ? GAME.Node : GAME.map!.Node, keepWorld: true);
        Node.DoJump(position, CANON_FLIGHT_HEIGHT, CANON_FLIGHT_TIME).SetEase(Ease.Linear).OnComplete(() =>
        {
            RESOURCESMANAGER.FxSmoke(Node.Position + new Vector3(0f, 0.1f, 0f));
            Reactivate(true);
            Sound.UnPauseEffect(_soundMoveKey);
        });
    }
}
