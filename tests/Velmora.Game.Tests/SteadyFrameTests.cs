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

    [Fact]
    public void A_whole_autoplayed_race_on_a_level_with_a_tank_averages_at_most_100_B_a_frame_and_steady_frames_nothing()
    {
        using var scene = TestGame.Boot(options: new LaunchOptions { Level = TankLevel, Seed = 1, Autoplay = true });
        var game = TestGame.Game;
        // A first race fills the pools (effects, routine states, Jitter2's contacts) and meets every first time.
        scene.RunUntil(() => game.state == Game.States.Playing);
        scene.RunUntil(() => game.state != Game.States.Playing, 60f);
        VLBehaviour.DATAMANAGER.SetInt(DataManager.LEVEL, TankLevel);
        scene.RunUntil(() => game.state == Game.States.Home, 30f);
        scene.RunUntil(() => game.state == Game.States.Playing);

        var perFrame = new List<long>();
        var turretAimed = false;
        var turrets = game.GetComponentsInChildren<CanonTank>().Where(t => t.hasCanon).ToList();
        Assert.NotEmpty(turrets);
        while (game.state == Game.States.Playing && perFrame.Count < 120 * 60)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            scene.Tick(TestGame.Frame);
            perFrame.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            turretAimed |= turrets.Any(t => t.Exists() && t.isEnabled && t.target is not null);
        }
        var frames = perFrame.Count;
        var total = perFrame.Sum();
        // 1-2 s into the race everyone runs and nobody has reached anything yet: the least of three 20-frame
        // windows, as above.
        var steady = Enumerable.Range(0, 3).Min(w => perFrame.Skip(60 + 20 * w).Take(20).Sum());
        Assert.Equal(0, steady);
        Assert.True(turretAimed, "the tank's turret never aimed during the race");
        Assert.True(frames > 20 * 60, $"the race ended after {frames} frames");
        Assert.InRange(total / (double)frames, 0, 100);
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
