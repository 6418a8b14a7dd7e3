/*
 * Drives the bonuses through a running game: those handed to Race.Racing before a race, and the
 * pick-ups that the current map lists in bonusOnMap. A test starts a scene with Race.Racing,
 * TestGame.Boot or TestGame.Create, moves time on with Tick, Run or RunUntil where it needs to,
 * and then asserts on live objects. The game is reached through the static TestGame.Game, so a
 * scene must be started before Level, Race.Player or the trash object is read. Objects are looked
 * up by name or path, so renaming them in the templates breaks the lookups here.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.GameTests.Actors;

namespace Velmora.GameTests.Bonuses;

/// <summary>The course pick-ups of the shipped levels and the race bonuses the player takes into a race.</summary>
public sealed class BonusTests
{
    /// <summary>
    /// Read afresh on each use, so it follows a change of level; it needs a map to have been built.
    /// </summary>
    private static Map Level => TestGame.Game.map!;

    /// <summary>
    /// The children of this node are the looks of the pick-up, Fuel at index 0 and Speed at index
    /// 1.
    /// </summary>
    private static SceneNode Spin(Bonus bonus) => bonus.Object.Find("Float/Spin")!.Node;

    [Fact]
    public void A_race_with_the_vehicle_and_canon_bonuses_parks_the_bike_and_raises_the_canon_until_the_next_home()
    {
        using var scene = Race.Racing(1, BonusManager.Bonus.Vehicle, BonusManager.Bonus.Canon);
        var bonus = Race.Player.bonus;
        Assert.True(bonus.HasVehicle() && bonus.HasCanon());
        Assert.False(bonus.HasGun() || bonus.HasSpeed() || bonus.IsIndestructible());

        // What a race spawns for these bonuses hangs under the game's trash object, which is why
        // both are searched for there.
        var trash = TestGame.Game.trash!.Object;
        var bike = trash.Find("Car")!;
        Assert.Equal(bonus.carPosition.Position, bike.Node.Position);
        // The yaw comes back as 300 and not as the equal -60, with a small tolerance because it is
        // recovered from a quaternion.
        Assert.Equal(300f, VMath.EulerAngles(bike.Node.Rotation).Y, 0.01f);
        Assert.Contains(bike.GetComponent<Car>()!, Race.Pan.movables);
        var canon = trash.Find("Canon")!;
        Assert.Equal(new Vector3(0f, 1.7f, 0f), canon.Node.Position);
        Assert.Same(bonus.canonTarget, canon.GetComponent<Canon>()!.target);

        // Switching bonuses during the race changes nothing until the next one starts.
        TestGame.Game.bonusManager.SetBonus(BonusManager.Bonus.Gun);
        // Half a second of frames gives a running race the chance to take up the new choice, so
        // the next assert means more than it would straight after SetBonus.
        scene.Run(0.5f);
        Assert.False(bonus.HasGun());

        TestGame.Game.state = Game.States.Home;
        // No frame runs between the state change and these asserts, so the change itself has to
        // clear the objects away.
        Assert.False(bike.IsAlive);
        Assert.False(canon.IsAlive);
    }

    [Fact]
    public void On_every_level_the_bonus_bike_stands_in_the_player_s_path_and_the_player_rides_it_without_steering()
    {
        // Booting first fills the list of maps; the races below then start their own scenes.
        TestGame.Boot();
        var levels = VLBehaviour.RESOURCESMANAGER.maps.Count;
        for (var level = 1; level <= levels; level++)
        {
            var scene = Race.Racing(level, BonusManager.Bonus.Vehicle);
            var bike = TestGame.Game.trash!.Object.Find("Car")!.GetComponent<Car>()!;

            // No steering input is given, so the bike can only be reached if it stands in the
            // player's path. It must lock first and be in use within a further 3 s.
            scene.RunUntil(() => bike.isLocked, 2f);
            scene.RunUntil(() => bike.isInUse, 3f);
            // Finding this very Car above the runner rules out that some other vehicle of the
            // level was boarded.
            Assert.Same(bike, Race.Runner.GetComponentInParent<Car>());
        }
    }

    [Fact]
    public void The_canon_bonus_fires_the_player_at_once_onto_the_canon_target()
    {
        using var scene = Race.Racing(1, BonusManager.Bonus.Canon);
        // Noted before the flight, so the asserts do not depend on what becomes of the target
        // later.
        var target = Race.Player.bonus.canonTarget.Position;

        // The runner turns inactive when the canon takes it and active again on landing; the short
        // first limit is what "at once" means here.
        scene.RunUntil(() => !Race.Runner.isActive, 0.5f);
        scene.RunUntil(() => Race.Runner.isActive, 6f);

        Assert.Equal(target.X, Race.Player.Node.Position.X, 0.2f);
        // Wider than the tolerance for X, because the player runs along Z and can already have
        // moved on when the landing is noticed.
        Assert.Equal(target.Z, Race.Player.Node.Position.Z, 0.5f);
    }

    [Fact]
    public void The_gun_bonus_arms_the_player_when_the_race_starts()
    {
        Race.Racing(1, BonusManager.Bonus.Gun, BonusManager.Bonus.Speed);
        // No frame is run here after Racing, so the gun and the pose must be in place by the time
        // it returns.
        Assert.True(Race.Player.gun!.ActiveSelf);
        Assert.True(Race.Runner.animator!.GetBool("Weapon"));
        Assert.True(Race.Player.bonus.HasSpeed());
    }

    [Fact]
    public void Every_level_places_speed_pick_ups_with_a_fuel_and_a_speed_look_and_shows_the_speed_one()
    {
        using var scene = TestGame.Boot();
        foreach (var template in VLBehaviour.RESOURCESMANAGER.maps)
        {
            // A throwaway parent lets one DestroyImmediate remove the whole level before the next
            // is built.
            var shelf = scene.CreateObject("Shelf");
            var level = scene.Instantiate(template, shelf);
            var pickUps = level.GetComponentsInChildren<Bonus>();
            Assert.True(pickUps.Count >= 4, template.Path);
            // The comparison is ordered, which fixes the child indices that the asserts further
            // down rely on.
            Assert.All(pickUps, p => Assert.Equal(["Fuel", "Speed"], Spin(p).Children.Select(c => c.Object.Name)));
            scene.DestroyImmediate(shelf);
        }

        var bonus = Level.bonusOnMap[0];
        Assert.Equal([false, true], Spin(bonus).Children.Select(c => c.Object.ActiveSelf));
        // Asking a Speed pick-up for the Fuel look hides the whole pick-up and leaves its type as
        // it was.
        bonus.UpdateBonusModel(Bonus.effect.Fuel);
        Assert.False(bonus.Object.ActiveSelf);
        Assert.Equal(Bonus.effect.Speed, bonus.bType);
        // Switched on by hand so that the next call really has to hide the Fuel look and cannot
        // pass by leaving it alone.
        Spin(bonus).GetChild(0).Object.SetActive(true);
        bonus.UpdateBonusModel(Bonus.effect.Speed);
        Assert.True(bonus.Object.ActiveSelf);
        Assert.Equal([false, true], Spin(bonus).Children.Select(c => c.Object.ActiveSelf));
    }

    [Fact]
    public void Pick_ups_start_spinning_up_to_half_a_second_apart_then_turn_120_degrees_a_second_and_bob_half_a_unit()
    {
        using var scene = TestGame.Create();
        scene.Tick(TestGame.Frame);
        var pickUps = Level.bonusOnMap;
        var rest = pickUps.Select(p => Spin(p).Rotation).ToList();
        var height = pickUps.Select(p => p.Object.Find("Float")!.Node.Position.Y).ToList();
        var started = new double?[pickUps.Count];
        for (var t = 0f; t < 0.6f; t += TestGame.Frame)
        {
            scene.Tick(TestGame.Frame);
            for (var i = 0; i < pickUps.Count; i++)
            {
                // The null check keeps only the first frame in which the rotation differs from its
                // rest value.
                if (started[i] is null && Spin(pickUps[i]).Rotation != rest[i])
                {
                    started[i] = scene.Time.Time;
                }
            }
        }
        // Two frames are allowed on top of the longest delay, for the tick before the loop and for
        // the frame in which the turn shows. A pick-up that never started has no value and fails
        // here too.
        Assert.All(started, s => Assert.InRange(s!.Value, 0, Bonus.DELAY_MAX + 2 * TestGame.Frame));
        Assert.True(started.Max() - started.Min() > 0.05, "neighbouring pick-ups move in step");

        // Watch one for a whole bob cycle: the spin gains 180° every 1.5 s, the bob peaks 0.5 up after 0.75 s.
        var first = pickUps[0];
        var from = Race.Yaw(Spin(first).Rotation);
        var since = scene.Time.Time;
        var top = 0f;
        // The pick-up has been moving for roughly 0.1 to 0.6 s by now, so the next 0.75 s contain
        // the peak whichever delay it drew.
        for (var t = 0f; t < 0.75f; t += TestGame.Frame)
        {
            scene.Tick(TestGame.Frame);
            top = MathF.Max(top, first.Object.Find("Float")!.Node.Position.Y - height[0]);
        }
        Assert.Equal(0.5f, top, 0.02f);
        // The yaw can wrap during the turn: from 300 to 30 gives -270, and adding 360 restores the
        // 90 degrees turned.
        var turned = Race.Yaw(Spin(first).Rotation) - from;
        // 120° a second over the frames that ran (a float loop of 0.75 s may run one frame more).
        Assert.Equal(120f * (float)(scene.Time.Time - since), turned < 0f ? turned + 360f : turned, 1f);
    }

    private static List<SceneObject> Sparkles(SceneObject parent) =>
        [.. parent.Node.Children.Select(n => n.Object).Where(o => o.Name == "PickUpEffect")];

    [Fact]
    public void A_collected_pick_up_sparkles_where_it_was_and_those_left_sparkle_at_the_scene_root_when_the_level_goes()
    {
        using var scene = Race.Racing(1);
        var first = Level.bonusOnMap[0];
        var at = first.Node.Position;
        // The limit is the running time to the pick-up plus a second: at a speed of 10, one at Z
        // 30 would get 4 s.
        scene.RunUntil(() => !first.IsAlive, at.Z / Player.SPEED + 1f);
        var collected = Assert.Single(Sparkles(TestGame.Game.trash!.Object));
        Assert.Equal(at, collected.Node.Position);
        Assert.DoesNotContain(first, Level.bonusOnMap);

        // ToList takes the positions now; a lazy query would only read them after the level has
        // gone.
        var left = Level.bonusOnMap.Select(b => b.Node.Position).ToList();
        TestGame.Game.state = Game.States.Home;
        var roots = scene.RootObjects.Where(o => o.Name == "PickUpEffect").Select(o => o.Node.Position).ToList();
        // Compared in order and before any frame runs, so the bursts must appear at once and in
        // the order of bonusOnMap.
        Assert.Equal(left, roots);

        // Each burst clears itself away.
        scene.Run(2f);
        Assert.DoesNotContain(scene.RootObjects, o => o.Name == "PickUpEffect");
    }
}
