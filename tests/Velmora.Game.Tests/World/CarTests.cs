/*
 * Puts vehicles, runners and obstacles on a cleared first level and steps the simulation to see
 * how they act on each other. A test calls Racing first, since the static Runner and Level are
 * read from the running race, then parks a car and either lets a runner walk into its door or
 * seats a driver at once with Ride. From there it waits for a flag such as isLocked, isInUse,
 * crashed or isActive to flip, and measures times and positions from that moment. Values that must
 * be compared with a later state are read right at the flip, before more time passes.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.GameTests.Actors;
using static Velmora.GameTests.World.RaceKit;

namespace Velmora.GameTests.World;

/// <summary>
/// Vehicles on the real level with the real templates: stealing through a door, riding, crashing and running
/// dry, the steering input, the roll-over slow-down and what a car does to the cars and runners it meets.
/// </summary>
public sealed class CarTests
{
    private static Scene Racing(params BonusManager.Bonus[] bonuses)
    {
        // Vehicles and pick-ups the level brings along are removed, so that a car meets what the
        // test itself puts in its way. The bonuses go to the race as it is set up.
        var scene = Race.Racing(1, bonuses);
        ClearVehicles();
        scene.ClearPickUps();
        return scene;
    }

    /// <summary>Parks <paramref name="template"/> 12 units ahead of <paramref name="runner"/> with one of its doors straight in its path.</summary>
    private static Car ParkAhead(Scene scene, string template, Character runner, string side, float ahead = 12f)
    {
        var p = runner.Node.Position;
        var car = scene.Park(template, new Vector3(0f, 0f, p.Z + ahead));
        // The car is parked first because the door's offset can only be read from a live instance.
        // Its body then shifts by that offset: with the runner at X 2 and the door at local X 1.5,
        // the car goes to X 0.5 and the door stands at 2. This takes the local offset as a world
        // one, so the car must stand unrotated and unscaled.
        var door = side == "L" ? car.leftDoorDetector : car.rightDoorDetector;
        car.GetComponent<RigidBody>()!.Position = new Vector3(p.X - door.Node.LocalPosition.X, 0f, p.Z + ahead);
        return car;
    }

    /// <summary>Parks <paramref name="template"/> in the right-hand lane, which the first level keeps clear of obstacles.</summary>
    private static Car ParkInClearLane(Scene scene, string template, Character near, float ahead = 3f) =>
        scene.Park(template, new Vector3(ClearLane, 0f, near.Node.Position.Z + ahead));

    private const float ClearLane = 7f;

    /// <summary>
    /// Parts go under the level's own object, where the recoil test looks them up again among the
    /// level's children.
    /// </summary>
    private static void Drop(Scene scene, string part, Vector3 at) =>
        scene.Instantiate(scene.Resources!.Load<Template>(part), at, Quaternion.Identity, Level.Object);

    /// <summary>
    /// The police and sport cars share the NormalCar kind and differ here only in the engine clip.
    /// A null steal sound, as for the tank, demands that neither of the two steal clips was played.
    /// </summary>
    [Theory]
    [InlineData("NormalCar", CarType.NormalCar, "R", "StealCar", "MoveCar")]
    [InlineData("NormalCar", CarType.NormalCar, "L", "StealCar", "MoveCar")]
    [InlineData("PoliceCar", CarType.NormalCar, "L", "StealCar", "MovePoliceCar")]
    [InlineData("SportCar", CarType.NormalCar, "R", "StealCar", "MoveSportCar")]
    [InlineData("Quad", CarType.Quad, "L", "StealMotorbike", "MoveMotorbike")]
    [InlineData("MotorBike", CarType.MotorBike, "R", "StealMotorbike", "MoveMotorbike")]
    [InlineData("Tank", CarType.Tank, "L", null, "MoveTank")]
    [InlineData("Bus", CarType.Bus, "R", "StealMotorbike", "Move")]
    [InlineData("Boat", CarType.Boat, "L", "StealMotorbike", "Boat")]
    public void A_runner_touching_a_door_glides_to_it_and_rides_off_once_the_steal_animation_is_over(string template, CarType kind, string side, string? stealSound, string engine)
    {
        using var scene = Racing();
        var trace = scene.RecordTrace();
        var car = ParkAhead(scene, template, Runner, side);
        var door = (side == "L" ? car.leftDoorDetector : car.rightDoorDetector).Node.Position;

        // isLocked flips at the touch and isInUse only after the steal, so the checks between the
        // two describe a car that is taken but not yet driven.
        scene.RunUntil(() => car.isLocked, 3f);
        var touched = scene.Time.Time;
        Assert.False(Runner.isActive);
        Assert.Equal(Layers.NameToLayer("PlayerInCar"), Runner.collider!.Object.Layer);
        Assert.DoesNotContain(car, Level.carsOnMap);
        Assert.False(car.leftDoorDetector.ActiveSelf || car.rightDoorDetector.ActiveSelf);
        scene.Run(Character.DOOR_GLIDE_TIME + 0.05f);
        // One-shot effects play on a source named after their clip, under the runner they follow.
        var sounds = Runner.GetComponentsInChildren<AudioSource>(includeInactive: true).Select(a => a.Object.Name);
        // With the prefix stripped, SingleOrDefault gives null when no steal clip was played and
        // throws when there are two, so one line covers both the silent tank and a sound played
        // twice.
        Assert.Equal(stealSound, sounds.Select(n => n.Replace("AudioSourceEffects-", "")).SingleOrDefault(n => n is "StealCar" or "StealMotorbike"));
        Assert.Equal(door.X, Runner.Node.Position.X, 0.05f);
        Assert.Equal(door.Z, Runner.Node.Position.Z, 0.05f);

        scene.RunUntil(() => car.isInUse, 4f);
        // The time since the touch holds the glide as well as the animation, so the glide is taken
        // off before comparing. The range allows a few frames of delay at the upper end.
        var steal = scene.Time.Time - touched - Character.DOOR_GLIDE_TIME;
        Assert.InRange(steal, Character.ANIMATION_LENGTH[(int)kind] - 0.02, Character.ANIMATION_LENGTH[(int)kind] + 0.06);
        Assert.Same(car.Node, Runner.Node.Parent);
        Assert.Same(Level.Node, car.Node.Parent);
        Assert.True(Runner.GetComponent<RigidBody>()!.IsKinematic);
        Assert.False(Runner.collider.Enabled);
        // Only in the NormalCar kind is the driver's mesh hidden; on the others the rider stays
        // visible.
        Assert.Equal(kind != CarType.NormalCar, Runner.skinnedMeshRenderer!.Enabled);
        Assert.Equal((float)kind, Runner.animator!.GetFloat("CarType"));
        // The flags run crosswise to the doors: the left door sets StealCarR and the right one
        // StealCar.
        Assert.Equal(side == "L", Runner.animator.GetBool("StealCarR"));
        Assert.Equal(side == "R", Runner.animator.GetBool("StealCar"));
        Assert.False(car.isControlledByAI);
        Assert.Equal(["steal"], trace.Events().Where(e => e == "steal"));
        // The engine is the one looping source under the runner; the one-shot effects there do not
        // loop, and a second loop would make Single throw.
        Assert.Equal(engine, Runner.GetComponentsInChildren<AudioSource>(includeInactive: true).Single(a => a.Loop).Clip!.Name);
        scene.Run(0.2f);
        Assert.Equal("Ride" + side, Runner.animator.CurrentState);
    }

    [Fact]
    public void Touching_both_doors_at_once_steals_the_car_once()
    {
        using var scene = Racing();
        var trace = scene.RecordTrace();
        var car = scene.Park("NormalCar", Runner.Node.Position + new Vector3(0f, 0f, 6f));
        var starts = 0;
        // Counts the changes to Active, so a second steal that ends in the same final state would
        // still show up.
        car.onStateChanged += s => starts += s == CarStatus.Active ? 1 : 0;

        Runner.EnterCar(car.leftDoorDetector, car);
        Runner.EnterCar(car.rightDoorDetector, car);
        scene.Run(Character.ANIMATION_LENGTH[(int)CarType.NormalCar] + 0.5f);

        Assert.True(car.isInUse);
        Assert.Equal(1, starts);
        Assert.Single(trace.Events(), e => e == "steal");
        // The first call wins: the left door's flag is set and the right door's is not. The lone
        // FollowPoint below shows that the car was started just once, as another start would leave
        // a second point in the trash.
        Assert.True(Runner.animator!.GetBool("StealCarR"));
        Assert.False(Runner.animator.GetBool("StealCar"));
        Assert.Single(TestGame.Game.trash!.Children, n => n.Object.Name == "FollowPoint");
    }

    [Fact]
    public void A_car_without_fuel_is_given_up_after_the_steal_and_never_driven()
    {
        using var scene = Racing();
        var car = ParkAhead(scene, "NormalCar", Runner, "R");
        // Emptied before the runner reaches the door, so the steal itself still plays out and the
        // lack of fuel shows only when the ride should begin.
        car.fuelDuration = 0f;

        scene.RunUntil(() => car.isLocked, 3f);
        scene.Run(Character.DOOR_GLIDE_TIME + Character.ANIMATION_LENGTH[(int)CarType.NormalCar] + 0.1f);

        Assert.False(car.isInUse);
        // The car stays locked although nobody drives it, while the runner gets back its collider,
        // its layer and its freedom to run.
        Assert.True(car.isLocked);
        Assert.True(Runner.isActive);
        Assert.True(Runner.collider!.Enabled);
        Assert.NotSame(car.Node, Runner.Node.Parent);
        Assert.Equal(Layers.NameToLayer("Player"), Runner.collider.Object.Layer);
        scene.Run(1f);
        Assert.Equal(0f, car.currentSpeed);
    }

    [Fact]
    public void A_crash_wrecks_the_car_shakes_the_camera_and_throws_the_driver_10_units_ahead()
    {
        using var scene = Racing();
        var trace = scene.RecordTrace();
        var car = ParkInClearLane(scene, "NormalCar", Runner);
        scene.Ride(Runner, car);
        var shake = VLBehaviour.CAM.GetComponent<CameraShake>()!;
        Drop(scene, "Maps/Parts/Wall", car.Node.Position + new Vector3(0f, 0f, 12f));

        scene.RunUntil(() => car.crashed, 3f);
        var p = car.Node.Position;
        // The landing point is worked out in the frame of the crash, from the car's position and
        // heading at that moment and brought down to road height. Read later, it would also
        // include whatever the wreck did afterwards.
        var arrival = new Vector3(p.X, 0f, p.Z) + car.Node.Forward * Car.CRASH_JUMP;
        Assert.False(car.isInUse);
        Assert.True(car.GetComponent<RigidBody>()!.IsKinematic);
        Assert.InRange(shake.shakeDuration, 0.05f, 0.1f);
        Assert.Equal(1, ((LoggingHaptics)scene.Platform.Haptics).Rumbles);
        Assert.Contains("crash", trace.Events());
        Assert.True(Runner.animator!.GetBool("Ejected"));
        Assert.True(Runner.skinnedMeshRenderer!.Enabled);

        scene.RunUntil(() => Runner.isActive, 1.2f);
        Assert.True(Vector3.Distance(arrival, Runner.Node.Position) < 0.15f, $"landed at {Runner.Node.Position}, not {arrival}");
        Assert.Same(TestGame.Game.Node, Race.Player.Node.Parent);
        Assert.True(Runner.collider!.Enabled);
        Assert.True(car.isLocked && !car.isInUse);
        scene.Run(1f);
        // The landing point lies CRASH_JUMP ahead of the crash, so a wreck that kept rolling would
        // come within 5 units of it or pass it.
        Assert.True(car.Node.Position.Z < arrival.Z - 5f, "the wreck stays where it crashed");
    }

    [Theory]
    [InlineData("SportCar")]
    [InlineData("Quad")]
    public void The_driver_thrown_out_of_a_crashed_fast_vehicle_stays_in_view_all_the_way_to_the_landing(string template)
    {
        using var scene = Racing();
        var car = ParkInClearLane(scene, template, Runner);
        scene.Ride(Runner, car);
        // Gives the camera time to settle at the vehicle distance. Without that the crash would be
        // viewed from a camera still on its way, and the case under test would not arise.
        scene.Run(1.5f);
        Assert.Equal(Cam.CAR_DISTANCE, VLBehaviour.CAM.distance, 0.01f);
        Drop(scene, "Maps/Parts/Wall", car.Node.Position + new Vector3(0f, 0f, 14f));
        scene.RunUntil(() => car.crashed, 3f);

        var camera = VLBehaviour.CAM.vlCamera;
        var aspect = (float)scene.Platform.Screen.Width / scene.Platform.Screen.Height;
        var worst = 1f;
        // The condition doubles as a probe: each time it is evaluated it lowers worst to the
        // smallest margin so far, and it ends the wait once the runner is active. A head at
        // viewport height 0.85 leaves 0.15 and passes; one at 0.95 leaves 0.05 and fails the 0.1
        // demanded below.
        scene.RunUntil(() =>
        {
            var head = camera.WorldToViewportPoint(Runner.Node.Position + new Vector3(0f, 1.8f, 0f), aspect);
            // How far inside the screen's top edge the runner's head is (below 0: off the top).
            worst = MathF.Min(worst, 1f - head.Y);
            return Runner.isActive;
        }, 2f);
        // Kept at the vehicle's close distance the camera hovered over the wreck, pitched down at the road,
        // and the thrown runner flew out of the top of the screen.
        Assert.True(worst > 0.1f, $"the runner's head came within {worst:0.00} of the top of the screen");
    }

    /// <summary>A gauge that records what the car does to it, standing in for the HUD's.</summary>
    private sealed class Gauge : AMenu, IFuelGauge
    {
        public Image fuelImage { get; private set; } = null!;

        public bool blinking;
        public SceneNode? spot;
        /// <summary>
        /// Goes up on showing and down on hiding, so 1 means shown once and not yet hidden, and 0
        /// at the end means the calls balanced. A bool would miss a bar activated twice.
        /// </summary>
        public int shown;

        protected override void OnAwake() => fuelImage = Object.AddComponent<Image>();

        public void StartBlinking() => blinking = true;

        public void StopBlinking() => blinking = false;

        public void ActivateFuelBar(SceneNode spot)
        {
            this.spot = spot;
            shown++;
        }

        public void DeactivateFuelBar() => shown--;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tank_runs_dry_after_its_fuel_duration_coasts_to_a_halt_and_throws_its_driver_8_units_ahead(bool opponent)
    {
        using var scene = Racing();
        var gauge = scene.CreateObject<Gauge>("Gauge");
        // An arbitrary fill that the car would not produce by itself: if it is still 0.77 halfway
        // through an opponent's ride, that car left the player's gauge alone. The gauge must be in
        // menuGame before the ride starts.
        gauge.fuelImage.FillAmount = 0.77f;
        TestGame.Game.menuGame = gauge;
        var driver = opponent ? Level.aisOnMap[0].character : Runner;
        var car = ParkInClearLane(scene, "Tank", driver);
        Assert.Equal(5f, car.fuelDuration);
        scene.Ride(driver, car);
        var started = scene.Time.Time;
        Assert.Equal(opponent, car.isControlledByAI);

        scene.Run(2.5f);
        Assert.Equal(2.5f, car.fuelDuration, 0.05f);
        if (opponent)
        {
            Assert.Equal(0.77f, gauge.fuelImage.FillAmount);
            Assert.Equal(0, gauge.shown);
        }
        else
        {
            // The fill is the fuel left over the full 5 s: after 2.5 s it is 2.5 / 5 = 0.5, a
            // second later 1.5 / 5 = 0.3. Blinking starts somewhere between the two.
            Assert.Equal(1, gauge.shown);
            Assert.Same(car.fuelBarSpot, gauge.spot);
            Assert.Equal(0.5f, gauge.fuelImage.FillAmount, 0.02f);
            Assert.False(gauge.blinking);
            scene.Run(1f);
            Assert.Equal(0.3f, gauge.fuelImage.FillAmount, 0.02f);
            Assert.True(gauge.blinking);
        }

        scene.RunUntil(() => car.fuelDuration <= 0f, 3f);
        Assert.Equal(5.0, scene.Time.Time - started, 0.05);
        Assert.True(car.isInUse, "it coasts while the speed eases down");
        scene.RunUntil(() => !car.isInUse, 1f);
        // Running dry and letting go are separate moments. The fuel ends at 5 s, then the speed
        // eases down for another 0.75 s, and the car is released only when it has dropped just
        // below zero, to -0.1. The driver's jump is therefore measured from where the car halted,
        // not from where the fuel ended.
        Assert.Equal(0.75, scene.Time.Time - started - 5.0, 0.05);
        Assert.Equal(-0.1f, car.currentSpeed, 0.001f);
        var p = car.Node.Position;
        var arrival = new Vector3(p.X, 0f, p.Z) + car.Node.Forward * Car.RELEASE_JUMP;
        Assert.Equal(0, gauge.shown);
        scene.RunUntil(() => driver.isActive, 1.2f);
        Assert.True(Vector3.Distance(arrival, driver.Node.Position) < 0.15f, $"landed at {driver.Node.Position}, not {arrival}");
    }

    [Theory]
    [InlineData(false, Player.SPEED)]
    [InlineData(true, Player.SPEED * 2f)]
    public void A_boost_cut_short_by_boarding_is_over_once_the_player_is_back_on_foot(bool speedBonus, float raceSpeed)
    {
        using var scene = speedBonus ? Racing(BonusManager.Bonus.Speed) : Racing();
        var car = ParkInClearLane(scene, "NormalCar", Runner);
        // The boost has to be running before the ride, as boarding is what cuts it short and
        // zeroes its timer.
        Runner.SpeedBonus(Race.Player.Object);
        scene.Ride(Runner, car);
        Assert.Equal(0f, Runner.speedBonusTimer);

        car.Break(false);
        scene.RunUntil(() => Runner.isActive, 2f);
        scene.Run(0.5f);

        // The player must return to the pace of this race, not to a fixed one: SPEED without the
        // bonus, twice that with it, and the animator's speed follows as 1 or 2. A leftover boost
        // or a lost bonus would both show here.
        Assert.Equal(raceSpeed, Race.Player.speed);
        Assert.Equal(speedBonus ? 2f : 1f, Runner.animator!.GetFloat("speed"));
    }

    [Theory]
    [InlineData("Tank", "Vehicles/Wreck")]
    [InlineData("NormalCar", "Vehicles/Wreck")]
    [InlineData("Bus", "Maps/Parts/Wall")]
    public void A_crashed_vehicle_recoils_clear_of_what_it_hit(string template, string obstacle)
    {
        using var scene = Racing();
        var car = ParkInClearLane(scene, template, Runner);
        scene.Ride(Runner, car);
        Drop(scene, obstacle, car.Node.Position + new Vector3(-1f, 0f, 14f));
        // The part was added to the level last, so the last child with an Obstacle is the one just
        // dropped.
        var hit = Level.Node.Children.Select(n => n.Object).Last(o => o.GetComponent<Obstacle>() is not null).GetComponent<BoxCollider>()!;

        scene.RunUntil(() => car.crashed, 3f);
        scene.Run(0.5f);

        var box = car.GetComponent<BoxCollider>()!;
        // The box's front edge in world units, from its centre and half its length, both scaled. A
        // car at Z 20 with centre 0.1, length 4 and scale 1 ends at 20 + 0.1 + 2 = 22.1. The
        // obstacle's near edge is found the same way with the half length subtracted, and the
        // space between them must reach CRASH_GAP.
        var front = car.Node.Position.Z + (box.Center.Z + box.Size.Z / 2f) * car.Node.LocalScale.Z;
        var back = hit.Node.Position.Z + (hit.Center.Z - hit.Size.Z / 2f) * hit.Node.LocalScale.Z;
        Assert.True(back - front >= Car.CRASH_GAP - 0.01f, $"the wreck's front is {front - back:0.00} into what it hit");
    }

    /// <summary>How tall a metre stands at <paramref name="at"/> on screen (share of its height), and where the horizon lies (0 bottom, 1 top).</summary>
    private static (float Metre, float Horizon) Framing(Scene scene, Vector3 at)
    {
        var camera = VLBehaviour.CAM.vlCamera;
        var aspect = (float)scene.Platform.Screen.Width / scene.Platform.Screen.Height;
        var metre = camera.WorldToViewportPoint(at + Vector3.UnitY, aspect).Y - camera.WorldToViewportPoint(at, aspect).Y;
        // A point level with the camera lies on the horizon however far off it is, so its screen
        // height gives the horizon even when the camera is pitched down.
        var horizon = camera.WorldToViewportPoint(camera.Node.Position + new Vector3(0f, 0f, 900f), aspect).Y;
        return (metre, horizon);
    }

    [Theory]
    [InlineData("SportCar")]
    [InlineData("NormalCar")]
    [InlineData("Quad")]
    [InlineData("Tank")]
    [InlineData("Bus")]
    public void A_vehicle_ride_is_framed_close_the_vehicle_large_and_the_road_up_to_the_top_of_the_screen(string template)
    {
        using var scene = Racing();
        scene.Run(1f);
        // The measure on foot is taken after a second of running and before any car exists, as it
        // is the yardstick for the ride. If a metre on foot fills 0.12 of the screen's height, one
        // on the vehicle must fill at least 0.06.
        var (runner, runnerHorizon) = Framing(scene, Runner.Node.Position);
        var car = ParkInClearLane(scene, template, Runner, 6f);
        scene.Ride(Runner, car);
        scene.Run(1.5f);

        var (vehicle, horizon) = Framing(scene, car.Node.Position);
        // From the running distance at 120° a metre on a vehicle stood 0.37 of one on foot.
        Assert.True(vehicle >= runner * 0.5f, $"a metre on the {template} is {vehicle / runner:0.00} of one on foot");
        Assert.True(horizon >= 0.78f, $"the horizon lies {horizon:0.00} up the screen (on foot {runnerHorizon:0.00})");
    }

    [Fact]
    public void Other_vehicles_never_burn_fuel()
    {
        using var scene = Racing();
        var car = ParkInClearLane(scene, "NormalCar", Runner);
        scene.Ride(Runner, car);

        // Longer than the 5 s of fuel, so a car that did burn it would have run dry. A crash on
        // the way is accepted, since the fuel must be untouched either way.
        scene.Run(6f);

        Assert.True(car.hasUnlimitedFuel);
        Assert.Equal(5f, car.fuelDuration);
        Assert.True(car.isInUse || car.crashed);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_player_car_that_crashes_cancels_its_pending_calls_an_opponent_car_does_not(bool opponent)
    {
        using var scene = Racing();
        var driver = opponent ? Level.aisOnMap[0].character : Runner;
        var car = ParkInClearLane(scene, "SportCar", driver);
        scene.Ride(driver, car);
        car.RollOverSomeone();
        scene.Run(0.2f);

        // The car breaks 0.2 s into the ride, while the calls are still pending. The 1.5 s that
        // follow are enough for both to fall due, so whatever has not happened by then was
        // cancelled.
        car.Break(false);
        scene.Run(1.5f);

        // The speed restore of the roll-over, and for the player the speed lines due 0.5 s after the start.
        Assert.Equal(opponent ? 1f : Car.ROLL_OVER_MALUS, car.speedMalus);
        Assert.False(car.speedParticle.IsPlaying);
    }

    /// <summary>
    /// The limit itself does not count as fast: 15 stays ordinary and 15.01 is over it. The third
    /// case splits the effects, as an opponent's fast car gets the booster but neither the speed
    /// lines nor the wide camera.
    /// </summary>
    [Theory]
    [InlineData(15f, false, false)]
    [InlineData(15.01f, false, true)]
    [InlineData(15.01f, true, true)]
    public void A_car_above_15_is_fast_booster_for_all_wide_camera_and_speed_lines_for_the_player(float maxSpeed, bool opponent, bool fast)
    {
        using var scene = Racing();
        var driver = opponent ? Level.aisOnMap[0].character : Runner;
        var car = ParkInClearLane(scene, "NormalCar", driver);
        car.maxSpeed = maxSpeed;
        scene.Ride(driver, car);
        Assert.Equal(0f, car.currentSpeed, 0.5f);

        scene.Run(1.2f);

        var camera = VLBehaviour.CAM.vlCamera.FieldOfView;
        Assert.Equal(fast, car.boosterParticle.IsPlaying);
        Assert.Equal(fast && !opponent, car.speedParticle.IsPlaying);
        Assert.Equal(fast && !opponent ? Cam.FOV_CAR : Cam.FOV_RUN, camera, 0.5f);
        // The effects are checked during the run-up; the top speed is only reached by about 2.6 s
        // after the start.
        scene.Run(1.4f);
        Assert.Equal(maxSpeed, car.currentSpeed, 0.05f);
    }

    [Fact]
    public void The_follow_point_stays_5_ahead_and_on_the_road_and_a_motorbike_leans_at_most_30_degrees()
    {
        using var scene = Racing();
        var car = ParkInClearLane(scene, "MotorBike", Runner);
        scene.Ride(Runner, car);

        // The car's side stays a little inside the road's edge, and the point within its own limit, wherever the
        // finger goes.
        var edge = MathF.Min(Level.roadHalfWidth - Lanes.HalfWidth(car.Object) - Map.KERB_ROOM, Car.FOLLOW_LIMIT_X);
        car.newX = 20f;
        for (var i = 0; i < 150; i++)
        {
            scene.Tick(Step);
            var point = car.followPoint!.Node.Position;
            Assert.InRange(point.X, -edge, edge);
            Assert.Equal(0f, point.Y);
            // The point and the car may be a step apart when they are read, so the distance ahead
            // is allowed to be out by what the car covers in one step.
            Assert.Equal(car.Node.Position.Z + Car.FOLLOW_AHEAD, point.Z, car.currentSpeed * Step + 0.01f);
        }
        Assert.Equal(edge, car.followPoint!.Node.Position.X);
        // The strong pull to the right ends at the 30 degree cap, with a negative roll. The weaker
        // pull to the left below leans the other way and stays at 10, well short of the cap.
        Assert.Equal(-30f, Roll(car), 1f);

        car.newX = -5f;
        scene.Steps(100);
        Assert.Equal(10f, Roll(car), 1f);
    }

    private static float Roll(Car car)
    {
        var z = VMath.EulerAngles(car.Node.Rotation).Z;
        // Brings an angle from 0 to 360 into the range -180 to 180, so a lean to either side
        // compares by sign: 330 becomes -30, while 10 stays 10.
        return z > 180f ? z - 360f : z;
    }

    [Theory]
    [InlineData(250f, true, 250f)]
    [InlineData(0f, true, 100f)]
    [InlineData(250f, false, 100f)]
    public void A_drag_sets_the_sideways_speed_of_a_car_in_use_and_a_drag_of_exactly_0_keeps_it(float distanceX, bool inUse, float expectedDrag)
    {
        using var scene = Racing();
        var car = ParkInClearLane(scene, "NormalCar", Runner);
        if (inUse)
        {
            scene.Ride(Runner, car);
        }
        // Starts from the value a drag of 100 would give, so a drag that is ignored leaves 100 to
        // be found. A start at 0 could not tell keeping the value from clearing it.
        car.newX = Step * 100f * car.followSensitivity;

        car.GesturePanDistance(distanceX, 40f);
        Assert.Equal(Step * expectedDrag * car.followSensitivity, car.newX, 1e-4f);

        // Lifting the finger clears the sideways speed in all three cases, also for the car nobody
        // drives.
        car.GesturePanUp();
        Assert.Equal(0f, car.newX);
    }

    [Fact]
    public void Two_knocks_within_a_second_keep_the_car_slow_until_a_second_after_the_second()
    {
        using var scene = Racing();
        var car = ParkInClearLane(scene, "NormalCar", Runner);
        scene.Ride(Runner, car);

        car.RollOverSomeone();
        scene.Run(0.6f);
        car.RollOverSomeone();
        // Now 1.5 s after the first knock but only 0.9 s after the second: had the first knock's
        // restore survived, the speed would be back already. Another 0.2 s brings it to 1.1 s
        // after the second, and the car is released.
        scene.Run(0.9f);
        Assert.Equal(Car.ROLL_OVER_MALUS, car.speedMalus);
        scene.Run(0.2f);
        Assert.Equal(1f, car.speedMalus);
        Assert.True(car.GetComponent<AnimationController>()!.GetBool("RollOver"));
    }

    [Fact]
    public void A_moving_car_knocks_a_runner_down_who_gets_up_1_5_s_later()
    {
        using var scene = Racing();
        var trace = scene.RecordTrace();
        var car = ParkInClearLane(scene, "NormalCar", Runner);
        scene.Ride(Runner, car);
        var ai = Level.aisOnMap[0];
        var rival = ai.character;
        Place(rival, car.Node.Position + new Vector3(0f, 0f, 14f));

        scene.RunUntil(() =>
        {
            // The rival's speed is zeroed at each check, so that it stays in the car's path
            // instead of running on ahead.
            ai.speed = 0f;
            return !rival.isActive;
        }, 3f);
        var down = scene.Time.Time;
        Assert.True(rival.animator!.GetBool("Falling"));
        Assert.Equal(Layers.NameToLayer("People"), ai.Object.Layer);
        Assert.Equal(Layers.NameToLayer("People"), rival.collider!.Object.Layer);
        Assert.Contains("knockdown", trace.Events());
        Assert.Equal(Car.ROLL_OVER_MALUS, car.speedMalus);
        Assert.True(car.isInUse);

        scene.RunUntil(() => rival.isActive, 2f);
        // Time is counted from the knock, not from the landing. Getting up also undoes the change
        // of layer, which for the fall had moved both the AI's object and the collider's to
        // People.
        Assert.Equal(1.5, scene.Time.Time - down, 0.05);
        Assert.Equal(Layers.NameToLayer("AI"), ai.Object.Layer);
        Assert.False(rival.animator.GetBool("Falling"));
        Assert.True(rival.animator.GetBool("Running"));
    }

    [Theory]
    [InlineData(7f, 0f)]
    [InlineData(0f, 0.6f)]
    [InlineData(-7f, -0.6f)]
    public void A_runner_a_car_knocks_down_is_thrown_clear_beside_it_and_never_lies_in_its_body(float lane, float offCentre)
    {
        using var scene = Racing();
        var car = scene.Park("NormalCar", new Vector3(lane, 0f, Runner.Node.Position.Z + 3f));
        scene.Ride(Runner, car);
        var ai = Level.aisOnMap[0];
        var rival = ai.character;
        Place(rival, car.Node.Position + new Vector3(offCentre, 0f, 14f));
        scene.RunUntil(() =>
        {
            ai.speed = 0f;
            return !rival.isActive;
        }, 3f);
        // Half the car's real width, so the gap below runs from its side, not its centre: 2.5
        // between the two centres and a half-width of 1 leave 1.5.
        var halfWidth = car.GetComponent<BoxCollider>()!.Size.X * car.Node.LocalScale.X / 2f;

        // While the runner is in the air it may still be over the car, so the gap is checked only
        // after the flight, and then in each frame until it gets up, because the car keeps moving
        // past it.
        scene.Run(Character.KNOCK_FLIGHT_TIME);
        var landed = rival.Node.Position;
        Assert.InRange(MathF.Abs(landed.X), 0f, 8.25f);
        while (!rival.isActive)
        {
            var gap = MathF.Abs(rival.Node.Position.X - car.Node.Position.X) - halfWidth;
            Assert.True(gap > 0.4f, $"the runner lies {gap:0.00} beside the car's side at {rival.Node.Position}");
            scene.Tick(TestGame.Frame);
        }
        Assert.False(rival.GetComponent<RigidBody>()!.IsKinematic);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_knock_down_by_the_players_car_is_a_big_moment_one_between_opponents_is_not(bool opponentDrives, bool moment)
    {
        using var scene = Racing();
        var ai = Level.aisOnMap[0];
        var driver = opponentDrives ? Level.aisOnMap[1].character : Runner;
        var car = ParkInClearLane(scene, "NormalCar", driver);
        scene.Ride(driver, car);
        var rival = ai.character;
        var shake = VLBehaviour.CAM.GetComponent<CameraShake>()!;
        var body = rival.GetComponent<RigidBody>()!;
        Place(rival, car.Node.Position + new Vector3(0f, 0f, 10f));
        scene.RunUntil(() =>
        {
            // An opponent's car jolts sideways: the rival keeps in its path.
            ai.speed = 0f;
            // Held in the car's lane only while on its feet; after the hit its body must be free
            // to fly.
            if (rival.isActive)
            {
                body.Position = body.Position with { X = car.Node.Position.X };
            }
            return !rival.isActive;
        }, 3f);

        // The zoom is at its strongest when the zoom-in ends, so it is read there. After the
        // zoom-out it must be back at exactly 1.
        scene.Run(Cam.MOMENT_ZOOM_IN);
        Assert.Equal(moment, shake.shakeDuration > 0f);
        Assert.Equal(moment ? Cam.MOMENT_ZOOM : 1f, VLBehaviour.CAM.momentZoom, 0.05f);
        scene.Run(Cam.MOMENT_ZOOM_OUT + 0.05f);
        Assert.Equal(1f, VLBehaviour.CAM.momentZoom);
    }

    [Fact]
    public void Two_indestructible_cars_that_meet_both_slow_down_and_neither_breaks()
    {
        using var scene = Racing(BonusManager.Bonus.Indestructible);
        var car = ParkInClearLane(scene, "NormalCar", Runner);
        scene.Ride(Runner, car);
        Assert.False(car.canCrash);
        var other = scene.Park("NormalCarBlue", car.Node.Position + new Vector3(0f, 0f, 14f));
        // The bonus protects only the player's car; the other is made unbreakable by hand, so that
        // neither side can end the meeting with a crash.
        other.canCrash = false;

        scene.RunUntil(() => other.speedMalus < 1f, 3f);

        Assert.Equal(Car.ROLL_OVER_MALUS, car.speedMalus);
        Assert.False(car.crashed || other.crashed);
        Assert.True(car.isInUse);
    }

    [Fact]
    public void An_indestructible_car_flattens_a_parked_car_flings_its_passenger_and_leaves_the_camera_alone()
    {
        using var scene = Racing(BonusManager.Bonus.Indestructible);
        var car = ParkInClearLane(scene, "SportCar", Runner);
        scene.Ride(Runner, car);
        var parked = scene.Park("NormalCar", car.Node.Position + new Vector3(0f, 0f, 30f));
        var seat = scene.Instantiate(scene.Resources!.Load<Template>("Vehicles/Passengers/Guy"), parked.Object);
        seat.Node.LocalPosition = new Vector3(0.38f, 0.3f, -0.2f);
        // The wide view needs time to build up, and only once it is reached can the later check
        // show that the hit left it unchanged.
        scene.Run(1.2f);
        Assert.Equal(Cam.FOV_CAR, VLBehaviour.CAM.vlCamera.FieldOfView, 0.5f);

        scene.RunUntil(() => parked.crashed, 3f);
        scene.Run(0.1f);

        Assert.True(car.isInUse);
        Assert.True(parked.isLocked && !parked.isInUse);
        Assert.False(seat.IsAlive);
        // The seated figure is gone and a ragdoll takes its place directly under the level.
        // Checking the parent leaves out ragdolls that still sit inside a vehicle.
        var thrown = Level.Object.GetComponentsInChildren<RagdollActivation>().Single(r => r.Object.Parent == Level.Object);
        var bodies = thrown.GetComponentsInChildren<RigidBody>();
        Assert.NotEmpty(bodies);
        Assert.All(bodies, b => Assert.False(b.IsKinematic));
        Assert.All(thrown.GetComponentsInChildren<Collider>(), c => Assert.True(c.Enabled));
        scene.Run(0.5f);
        Assert.Equal(Car.FLAT_SCALE, parked.Node.LocalScale.Y, 0.01f);
        Assert.Equal(Cam.FOV_CAR, VLBehaviour.CAM.vlCamera.FieldOfView, 0.5f);
    }

    /// <summary>A pick-up of <paramref name="effect"/> on the course: the trigger a car's sensor meets.</summary>
    private static Bonus PickUp(Scene scene, Bonus.effect effect, Vector3 at)
    {
        var o = scene.CreateObject("PickUp", Level.Object);
        o.Node.Position = at;
        o.AddComponent<BoxCollider>().IsTrigger = true;
        var bonus = o.AddComponent<Bonus>();
        bonus.bType = effect;
        // Pick-ups made by hand must be entered in the level's list themselves, as being struck
        // off it is what the test observes.
        Level.bonusOnMap.Add(bonus);
        return bonus;
    }

    [Fact]
    public void A_fuel_pick_up_refills_the_tank_and_goes_a_speed_pick_up_is_only_struck_off_the_list()
    {
        using var scene = Racing();
        var car = ParkInClearLane(scene, "Tank", Runner);
        scene.Ride(Runner, car);
        // A second of driving burns about 1 of the tank's 5, so the refill has something to
        // restore.
        scene.Run(1f);
        var z = car.Node.Position.Z;
        var fuel = PickUp(scene, Bonus.effect.Fuel, new Vector3(ClearLane, 0.8f, z + 8f));
        var speed = PickUp(scene, Bonus.effect.Speed, new Vector3(ClearLane, 0.8f, z + 16f));

        scene.RunUntil(() => !fuel.IsAlive, 2f);
        // The tank goes on burning after the refill, hence the small tolerance.
        Assert.Equal(car.initialFuel, car.fuelDuration, 0.05f);
        Assert.DoesNotContain(fuel, Level.bonusOnMap);
        scene.RunUntil(() => !Level.bonusOnMap.Contains(speed), 2f);
        scene.Run(0.2f);
        // Leaving the list and leaving the course are different things: the speed pick-up is no
        // longer listed, yet its object still lives and is active, unlike the fuel.
        Assert.True(speed.IsAlive && speed.Object.ActiveSelf);
        Assert.Contains("AudioSourceEffects-Bonus", car.GetComponentsInChildren<AudioSource>(includeInactive: true).Select(a => a.Object.Name));
    }
}
