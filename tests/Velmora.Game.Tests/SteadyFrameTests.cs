using System.Numerics;
using Velmora.Engine;
using Velmora.GameTests.World;

namespace Velmora.GameTests;

/// <summary>Frames in which nothing new happens allocate nothing, so the collector never has to run for them.</summary>
public class SteadyFrameTests
{
    /// <summary>
    /// Bytes this thread allocated over <paramref name="frames"/> frames, the least of three such windows: a
    /// runtime pause for another thread (tiered JIT suspends them all) can retire this thread's allocation
    /// buffer, which reads as a few kilobytes that nothing here allocated. A real per-frame cost shows in all three.
    /// </summary>
    private static long LeastAllocated(Scene scene, int frames, Action? afterEach = null)
    {
        var least = long.MaxValue;
        for (var window = 0; window < 3; window++)
        {
            var total = 0L;
            for (var i = 0; i < frames; i++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                scene.Tick(TestGame.Frame);
                total += GC.GetAllocatedBytesForCurrentThread() - before;
                afterEach?.Invoke();
            }
            least = Math.Min(least, total);
        }
        return least;
    }

    /// <summary>The level with a tank whose turret fires at the opponents ahead of it.</summary>
    private const int TankLevel = 6;

    /// <summary>Three crossings, whose walkers the runners knock over.</summary>
    private const int CrowdedLevel = 20;

    /// <summary>The level whose first race allocates most: four walkers knocked over, each one's ragdoll joining the physics world.</summary>
    private const int RagdollLevel = 8;

    /// <summary>
    /// A whole autoplayed race, every frame of state "Playing", averages at most 100 B a frame: the first race of
    /// a booted game on level 1, whose two crossings release their crowds during it, and on two levels whose
    /// walkers are knocked over and turned into ragdolls; a later race on the tank level, its turret aiming, whose
    /// steady frames allocate nothing. The thread's allocation count now and then reads ≈ 98 KB more in one frame
    /// than anything there allocates (seen in various callbacks, a different frame each run, with no collection
    /// in it): the least of three races, each in a new game, is taken, as <see cref="LeastAllocated"/> does for windows.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(CrowdedLevel, 1)]
    [InlineData(RagdollLevel, 1)]
    [InlineData(TankLevel, 2)]
    public void A_whole_autoplayed_race_averages_at_most_100_B_a_frame(int level, int race)
    {
        var least = double.MaxValue;
        for (var attempt = 0; attempt < 3 && least > 100; attempt++)
        {
            least = Math.Min(least, RaceBytesPerFrame(level, race));
        }
        Assert.InRange(least, 0, 100);
    }

    private static double RaceBytesPerFrame(int level, int race)
    {
        using var scene = TestGame.Boot(options: new LaunchOptions { Level = level, Seed = 1, Autoplay = true });
        var game = TestGame.Game;
        for (var earlier = 1; earlier < race; earlier++)
        {
            // An earlier race fills the pools (effects, routine states, Jitter2's contacts) and meets every first time.
            scene.RunUntil(() => game.state == Game.States.Playing);
            scene.RunUntil(() => game.state != Game.States.Playing, 60f);
            VLBehaviour.DATAMANAGER.SetInt(DataManager.LEVEL, level);
            scene.RunUntil(() => game.state == Game.States.Home, 30f);
        }
        scene.RunUntil(() => game.state == Game.States.Playing);

        var perFrame = new List<long>();
        var turretAimed = false;
        var turrets = game.GetComponentsInChildren<CanonTank>().Where(t => t.hasCanon).ToList();
        var walkersBefore = WalkersOut();
        var knockedOver = 0;
        while (game.state == Game.States.Playing && perFrame.Count < 120 * 60)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            scene.Tick(TestGame.Frame);
            perFrame.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            turretAimed |= turrets.Any(t => t.Exists() && t.isEnabled && t.target is not null);
            knockedOver = Math.Max(knockedOver, game.trash!.Object.GetComponentsInChildren<People>(includeInactive: true).Count(p => p.isDead));
        }
        var frames = perFrame.Count;
        Assert.True(frames > 20 * 60, $"the race ended after {frames} frames");
        switch (level)
        {
            case 1:
                Assert.True(WalkersOut() > walkersBefore, "the crossings released nobody during the race");
                break;
            case CrowdedLevel:
                Assert.True(knockedOver >= 2, $"{knockedOver} walkers were knocked over");
                break;
            case RagdollLevel:
                Assert.True(knockedOver >= 4, $"{knockedOver} walkers were knocked over");
                break;
            case TankLevel:
                Assert.True(turretAimed, "the tank's turret never aimed during the race");
                // 1-2 s into the race everyone runs and nobody has reached anything yet: the least of three
                // 20-frame windows, as above.
                Assert.Equal(0, Enumerable.Range(0, 3).Min(w => perFrame.Skip(60 + 20 * w).Take(20).Sum()));
                break;
        }
        return perFrame.Sum() / (double)frames;

        int WalkersOut() => game.trash!.Object.GetComponentsInChildren<People>(includeInactive: true).Count;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)] // with the bonus offer open
    public void The_home_screen_with_its_idling_runners_allocates_nothing(int level)
    {
        using var scene = TestGame.Boot(options: new LaunchOptions { Level = level });
        // The banner loaded, every idle loop going and the crossings' crowds all released (within 5.5 s).
        scene.Run(6f);
        Assert.Equal(0, LeastAllocated(scene, 120));
    }

    [Fact]
    public void The_open_skins_screen_refreshing_every_card_allocates_nothing()
    {
        using var scene = TestGame.Boot();
        scene.Run(6f);
        TestGame.Game.menuSkins.Display();
        scene.Run(1f);
        Assert.NotEmpty(TestGame.Game.menuSkins.GetMenuSkinsButtons());
        Assert.Equal(0, LeastAllocated(scene, 120));
    }

    [Fact]
    public void An_opponent_driving_a_car_jolts_it_sideways_every_0_4_s_without_allocating()
    {
        using var scene = TestGame.Boot();
        scene.Run(6f);
        RaceKit.ClearVehicles();
        // An open road: nothing to crash into or run over while it drives.
        foreach (var thing in RaceKit.Level.GetComponentsInChildren<Obstacle>())
        {
            thing.Object.SetActive(false);
        }
        foreach (var walker in TestGame.Game.GetComponentsInChildren<People>())
        {
            walker.Object.SetActive(false);
        }
        var opponent = RaceKit.Level.aisOnMap[0].GetComponent<Character>()!;
        var car = scene.Park("NormalCar", opponent.Node.Position + new Vector3(0f, 0f, 3f));
        scene.Ride(opponent, car);
        Assert.True(car.isControlledByAI);
        // Past its first contacts: Jitter2 grows its contact pool and, once per thread, its penetration solver.
        scene.Run(2.5f);

        var point = car.followPoint!.Node;
        var x = point.Position.X;
        var jolts = 0;
        var allocated = LeastAllocated(scene, 120, () =>
        {
            if (point.Position.X != x)
            {
                jolts++;
                x = point.Position.X;
            }
        });
        Assert.True(car.isInUse);
        // Seen as moves of its follow point (a jolt against the side limit shows none): 15 at most in 6 s.
        Assert.InRange(jolts, 10, 15);
        Assert.Equal(0, allocated);
    }
}
