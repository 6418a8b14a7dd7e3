/*
 * Tests the tank's turret in a running race from which other vehicles and pick-ups have been
 * cleared. Most tests first send the opponents far behind with HoldAllBehind, then use Hold to put
 * chosen ones where the turret should or should not find them. The turret is started by a runner
 * boarding the tank, or by calling Activate directly when no driver is needed. Shots are
 * recognised by the ShootEffect objects they leave under the game's trash object, so a frame has
 * to run before a shot can be counted.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.GameTests.Actors;
using static Velmora.GameTests.World.RaceKit;

namespace Velmora.GameTests.World;

/// <summary>The tank's turret: when it arms, whom it aims at, how it turns, and what a shot does.</summary>
public sealed class CanonTankTests
{
    private static Scene Racing()
    {
        var scene = Race.Racing(1);
        ClearVehicles();
        scene.ClearPickUps();
        return scene;
    }

    /// <summary>Takes an opponent out of the race and stands it at <paramref name="at"/>.</summary>
    private static void Hold(AI ai, Vector3 at)
    {
        // Switching the character off and making its body kinematic with no velocity keeps it from
        // leaving the spot. Body and node are both placed, so neither pulls the other back.
        ai.character.isActive = false;
        var body = ai.GetComponent<RigidBody>()!;
        body.IsKinematic = true;
        body.Velocity = Vector3.Zero;
        body.Position = at;
        ai.Node.Position = at;
    }

    private static void HoldAllBehind()
    {
        foreach (var ai in Level.aisOnMap)
        {
            // Z = -200 is behind every turret position used here, so an opponent is no target
            // until a test moves it.
            Hold(ai, new Vector3(ai.Node.Position.X, 0f, -200f));
        }
    }

    /// <summary>
    /// A snapshot of the effects present now, not a running total: an effect that has cleared
    /// itself away no longer counts.
    /// </summary>
    private static int Shots() => TestGame.Game.trash!.Object.Node.Children.Count(n => n.Object.Name == "ShootEffect");

    /// <summary>
    /// Runs <paramref name="seconds"/> and counts the muzzle effects that appeared: each clears itself away after
    /// a while, and a copy that went back to the effect pool may show again for a later shot.
    /// </summary>
    private static int ShotsDuring(Scene scene, float seconds)
    {
        var shots = 0;
        // Holds only the previous frame's effects, so a pooled copy that vanished and came back
        // counts again. It starts empty, so an effect already there when the method is called
        // counts once.
        var showing = new HashSet<SceneObject>();
        for (var t = 0f; t < seconds; t += TestGame.Frame)
        {
            scene.Tick(TestGame.Frame);
            var now = TestGame.Game.trash!.Object.Node.Children.Select(n => n.Object).Where(o => o.Name == "ShootEffect").ToHashSet();
            shots += now.Count(o => !showing.Contains(o));
            showing = now;
        }
        return shots;
    }

    private static CanonTank Turret(Car tank) => tank.GetComponentInChildren<CanonTank>()!;

    [Fact]
    public void Driven_it_fires_1_s_after_the_start_then_every_1_5_s_only_while_an_opponent_is_ahead()
    {
        using var scene = Racing();
        HoldAllBehind();
        var tank = scene.Park("Tank", new Vector3(7f, 0f, Runner.Node.Position.Z + 3f));
        var turret = Turret(tank);
        var started = -1.0;
        // Only the change to Active stores a time; other states leave the earlier value as it was.
        tank.onStateChanged += s => started = s == CarStatus.Active ? scene.Time.Time : started;
        scene.Ride(Runner, tank);
        Assert.True(turret.isEnabled);

        // Nobody ahead: no turning, no shot, though the first one is long due.
        var rest = turret.Node.LocalRotation;
        scene.Run(1.5f);
        Assert.Equal(0, Shots());
        Assert.Equal(rest, turret.Node.LocalRotation);
        Assert.Null(turret.target);

        var rival = Level.aisOnMap[1];
        Hold(rival, turret.Node.Position + new Vector3(-4f, 0f, 120f));
        rival.character.isActive = true;
        // The first shot has been due since 1 s after the start, so it comes in the first frame
        // that offers a target.
        scene.Tick(TestGame.Frame);
        Assert.Equal(1, Shots());
        Assert.Same(rival.character, turret.target);
        var first = scene.Time.Time;

        var times = new List<double>();
        while (times.Count < 2)
        {
            var before = Shots();
            scene.Tick(TestGame.Frame);
            if (Shots() > before)
            {
                times.Add(scene.Time.Time);
            }
            // Two more shots are due by about 3 s, so this limit only ends a loop that would
            // otherwise never finish.
            Assert.True(scene.Time.Time - first < 4f, "the turret stopped firing");
        }
        // A shot can only fall on a frame, so the interval may be off by one frame, plus a
        // millisecond for rounding.
        Assert.Equal(1.5, times[0] - first, TestGame.Frame + 0.001);
        Assert.Equal(1.5, times[1] - times[0], TestGame.Frame + 0.001);
        // Shows that the first shot waited for a target and did not go off at 1 s.
        Assert.True(first - started > 1.5);
    }

    [Fact]
    public void The_first_shot_comes_1_s_after_the_tank_starts_and_a_stopped_tank_never_fires_again()
    {
        using var scene = Racing();
        HoldAllBehind();
        var tank = scene.Park("Tank", new Vector3(7f, 0f, Runner.Node.Position.Z + 3f));
        var turret = Turret(tank);
        var rival = Level.aisOnMap[0];
        // Ahead of the tank from the beginning, so the time to the first shot is the arming delay
        // alone and not a wait for a target.
        Hold(rival, tank.Node.Position + new Vector3(-4f, 0f, 150f));
        var started = -1.0;
        tank.onStateChanged += s => started = s == CarStatus.Active ? scene.Time.Time : started;
        scene.Ride(Runner, tank);

        scene.RunUntil(() => Shots() > 0, 1.5f);
        Assert.Equal(1.0, scene.Time.Time - started, TestGame.Frame + 0.001);

        turret.Activate(CarStatus.Stop);
        // The 1 is the shot fired before the stop, whose effect is still there in the first frame
        // counted. A further shot would make it 2.
        Assert.Equal(1, ShotsDuring(scene, 3f));
    }

    /// <summary>Opponents placed relative to the turret of a parked, armed tank: (index, dx, dz) triples.</summary>
    [Theory]
    [InlineData(new float[] { 0, 0, 20, 1, 3, 10 }, 1)]
    [InlineData(new float[] { 0, 2, 0, 1, 0, 30 }, 1)]
    [InlineData(new float[] { 0, 0, -5, 1, 8, 30 }, 1)]
    [InlineData(new float[] { 0, 5, 10, 3, -5, 10 }, 0)]
    [InlineData(new float[] { 3, 5, 10, 0, -5, 10 }, 0)]
    [InlineData(new float[] { 0, 0, -5, 1, 0, -1 }, -1)]
    public void The_turret_aims_at_the_nearest_opponent_strictly_ahead_the_first_found_of_two_as_near(float[] placements, int expected)
    {
        using var scene = Racing();
        HoldAllBehind();
        var tank = scene.Park("Tank", new Vector3(0f, 0f, 60f));
        var turret = Turret(tank);
        var origin = turret.Node.Position;
        // Each step reads one triple. In the first case opponent 0 is 20 away and opponent 1 is
        // √(3² + 10²) ≈ 10.4 away, so 1 is chosen; in the second, opponent 0 has dz = 0, which is
        // level and not ahead, so 1 wins at 30.
        for (var i = 0; i < placements.Length; i += 3)
        {
            Hold(Level.aisOnMap[(int)placements[i]], new Vector3(origin.X + placements[i + 1], 0f, origin.Z + placements[i + 2]));
        }
        turret.Activate(CarStatus.Active);
        scene.Tick(TestGame.Frame);

        // An expected index of -1 means no target. The opponents were left inactive by Hold and
        // are still aimed at, so being out of the race does not rule one out.
        Assert.Same(expected < 0 ? null : Level.aisOnMap[expected].character, turret.target);
    }

    [Fact]
    public void The_turret_only_yaws_whatever_the_height_of_its_target()
    {
        using var scene = Racing();
        HoldAllBehind();
        var tank = scene.Park("Tank", new Vector3(0f, 0f, 60f));
        var turret = Turret(tank);
        var origin = turret.Node.Position;
        // 10 to the side and 10 ahead is a yaw of 45°. The 15 of height would show up as pitch if
        // the turret followed it.
        Hold(Level.aisOnMap[0], origin + new Vector3(10f, 15f, 10f));
        turret.Activate(CarStatus.Active);

        scene.Run(0.5f);

        var e = VMath.EulerAngles(turret.Node.Rotation);
        Assert.Equal(0f, e.X, 0.01f);
        Assert.Equal(0f, e.Z, 0.01f);
        Assert.Equal(45f, e.Y, 0.5f);
    }

    [Fact]
    public void A_shot_punches_the_barrel_knocks_the_opponent_down_and_bursts_on_it_a_tenth_later()
    {
        using var scene = Racing();
        HoldAllBehind();
        var tank = scene.Park("Tank", new Vector3(7f, 0f, Runner.Node.Position.Z + 3f));
        var turret = Turret(tank);
        scene.Ride(Runner, tank);
        var rival = Level.aisOnMap[2];
        Hold(rival, new Vector3(3f, 0f, turret.Node.Position.Z + 30f));
        // Put back in play, so that isActive turning false below can only come from the hit.
        rival.character.isActive = true;
        rival.GetComponent<RigidBody>()!.IsKinematic = false;

        scene.RunUntil(() => Shots() > 0, 1.2f);
        Assert.Same(rival.character, turret.target);
        Assert.True(rival.character.animator!.GetBool("Falling"));
        Assert.False(rival.character.isActive);
        Assert.Contains(turret.GetComponentsInChildren<AudioSource>(), s => s.Object.Name == "AudioSourceEffects-TankShot");
        var muzzle = TestGame.Game.trash!.Object.Node.Children.First(n => n.Object.Name == "ShootEffect");
        Assert.True(Vector3.Distance(turret.canonTip.Position, muzzle.Position) < 0.6f);

        scene.Run(0.05f);
        // Caught in the middle of the punch, hence the wide tolerance of 0.3; the check for the
        // rest scale further down allows only 0.001.
        Assert.Equal(CanonTank.PUNCH_SCALE, turret.canon.LocalScale, new Near(0.3f));
        scene.RunUntil(() => TestGame.Game.trash.Object.Find("ExplosionEffect2") is not null, 0.2f);
        Assert.Equal(rival.Node.Position, TestGame.Game.trash.Object.Find("ExplosionEffect2")!.Node.Position, new Near(0.5f));
        scene.Run(0.25f);
        Assert.Equal(CanonTank.REST_SCALE, turret.canon.LocalScale, new Near(0.001f));
    }

    [Fact]
    public void Driven_by_an_opponent_it_never_aims_at_its_driver_nor_at_the_player()
    {
        using var scene = Racing();
        HoldAllBehind();
        var driver = Level.aisOnMap[0];
        driver.character.isActive = true;
        driver.GetComponent<RigidBody>()!.IsKinematic = false;
        Place(driver.character, new Vector3(-5f, 0f, 20f));
        var tank = scene.Park("Tank", new Vector3(-7f, 0f, 25f));
        var turret = Turret(tank);
        driver.character.EnterCar(tank.rightDoorDetector, tank);
        scene.RunUntil(() => tank.isInUse, 5f);
        // The player is the nearest runner ahead, so a null target shows that it is passed over
        // and not merely out of view.
        Place(Runner, turret.Node.Position + new Vector3(5f, 0f, 6f));
        // The driver leans forward out of the hatch, ahead of the turret: still not a target, nor is the player.
        driver.Node.LocalPosition = new Vector3(0f, 0f, 1.5f);
        scene.Run(0.3f);
        Assert.True(driver.Node.Position.Z > turret.Node.Position.Z);
        Assert.Null(turret.target);
        // Proves that the turret does aim when an opponent drives, so the null before was a choice
        // and not an idle turret.
        var other = Level.aisOnMap[4];
        Hold(other, turret.Node.Position + new Vector3(2f, 0f, 40f));

        scene.Run(0.3f);
        Assert.Same(other.character, turret.target);
        // With the target now behind, the turret must drop it and not hold on to its last choice.
        Hold(other, turret.Node.Position + new Vector3(2f, 0f, -40f));
        scene.Run(0.3f);
        Assert.Null(turret.target);
    }

    [Fact]
    public void A_tank_without_a_working_canon_names_its_turret_NotUsable_and_never_arms()
    {
        using var scene = Racing();
        // The copy is made under an inactive parent so that hasCanon can be cleared before the
        // turret first becomes active. That is also why the lookup has to include inactive
        // objects; moving the copy under the level then activates it.
        var shelf = scene.CreateObject("Shelf");
        shelf.SetActive(false);
        var copy = scene.Instantiate(scene.Resources!.Load<Template>("Vehicles/Tank"), new Vector3(7f, 0f, Runner.Node.Position.Z + 3f), Quaternion.Identity, shelf);
        var turret = copy.GetComponentInChildren<CanonTank>(includeInactive: true)!;
        turret.hasCanon = false;
        copy.Node.SetParent(Level.Node, keepWorld: true);
        copy.Name = "Car";
        var tank = copy.GetComponent<Car>()!;
        Level.carsOnMap.Add(tank);
        Race.Pan.CheckForNewMovables();
        // A target well ahead, so the lack of shots can only be due to the missing canon.
        Hold(Level.aisOnMap[0], tank.Node.Position + new Vector3(-4f, 0f, 100f));

        Assert.Equal("NotUsable", turret.Object.Name);
        scene.Ride(Runner, tank);
        Assert.Equal(0, ShotsDuring(scene, 2f));
        Assert.False(turret.isEnabled);
        Assert.Null(turret.target);
    }

    /// <summary>
    /// Treats two points as equal when they are no further apart than the given distance. The hash
    /// is constant because points that count as equal must share a hash, which their coordinates
    /// could not guarantee.
    /// </summary>
    private sealed class Near(float within) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= within;

        public int GetHashCode(Vector3 v) => 0;
    }
}
