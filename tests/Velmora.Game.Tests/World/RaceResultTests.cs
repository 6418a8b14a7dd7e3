using System.Numerics;
using Velmora.Engine;
using Velmora.GameTests.Actors;
using Xunit.Abstractions;
using static Velmora.GameTests.World.RaceKit;

namespace Velmora.GameTests.World;

/// <summary>
/// Whole races on the real levels: the autoplay bot finishes every level, a held-back player loses the moment
/// an opponent crosses, a winning player enters Win 2 s after crossing and moves on a level, and losing
/// builds the same level again.
/// </summary>
public sealed class RaceResultTests(ITestOutputHelper output)
{
    /// <summary>No race may take longer than this, in game seconds.</summary>
    private const float RaceLimit = 120f;

    private static float FinishZ => Level.finishLine!.Position.Z;

    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        var count = GameBoot.CreateCatalog(TestGame.ContentRoot).ListPaths("Maps", ".json").Count(p => p.StartsWith(ResourcesManager.MAPS_PATH, StringComparison.Ordinal));
        for (var level = 1; level <= count; level++)
        {
            data.Add(level);
        }
        return data;
    }

    /// <summary>
    /// The bot plays each level from the home screen (Play, the interstitial, the race) with several seeds; every
    /// race ends in Win or Lose within the limit. The report gives the winner and the race time per run.
    /// </summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_level_is_finished_by_the_autoplay_bot(int level)
    {
        Assert.True(Levels().Count >= 6, "at least six levels");
        foreach (var seed in new[] { 1, 7, 23 })
        {
            var scene = TestGame.Boot(options: new LaunchOptions { Level = level, Autoplay = true, Seed = seed });
            var game = TestGame.Game;
            scene.RunUntil(() => game.state == Game.States.Playing, 30f);
            var start = scene.Time.Time;
            var crossed = double.NaN;
            scene.RunUntil(() =>
            {
                if (double.IsNaN(crossed) && game.stop)
                {
                    crossed = scene.Time.Time;
                }
                return game.state is Game.States.Win or Game.States.Lose;
            }, RaceLimit);
            var winner = game.state == Game.States.Win ? "player" : "opponent";
            output.WriteLine($"level {level} seed {seed}: finished, {winner} won in {crossed - start:F1} s");
        }
    }

    /// <summary>A runner whose own collider reaches into the finish volume (the line, 14 units on).</summary>
    private static bool InVolume(Component runner) =>
        runner.GetComponent<Collider>()!.Enabled && runner.Node.Position.Z + 0.35f >= FinishZ && runner.Node.Position.Z - 0.35f <= FinishZ + 14f;

    [Fact]
    public void A_held_back_player_loses_in_the_step_an_opponent_reaches_the_line()
    {
        using var scene = Race.Racing(1);
        var trace = scene.RecordTrace();
        var framesInside = 0;
        scene.RunUntil(() =>
        {
            Race.Player.speed = 0f;
            framesInside = Level.aisOnMap.Any(InVolume) ? framesInside + 1 : 0;
            return TestGame.Game.state != Game.States.Playing;
        }, RaceLimit);

        // Decided by the first physics step that sees an opponent inside: in the frame it runs in, or (landing
        // there from a vehicle, its collider back on after the step) within the next step, two frames later.
        Assert.Equal(Game.States.Lose, TestGame.Game.state);
        Assert.InRange(framesInside, 1, 3);
        var first = Level.aisOnMap.Single(InVolume);
        Assert.True(TestGame.Game.stop);
        Assert.Contains("finish:ai", trace.Events());
        Assert.DoesNotContain("finish:player", trace.Events());

        // The winner dances, the player and every other opponent stand sad, all turning to face back down the course.
        Assert.True(Runner.animator!.GetBool("SadIdle"));
        foreach (var ai in Level.aisOnMap)
        {
            var pose = ai.character.animator!;
            Assert.Equal(ai == first, pose.GetBool("Dancing"));
            Assert.Equal(ai != first, pose.GetBool("SadIdle"));
        }
        scene.Run(1.1f);
        Assert.Equal(180f, MathF.Abs(Yaw(first.Node)), 1f);
        Assert.Equal(180f, MathF.Abs(Yaw(Race.Player.Node)), 1f);
    }

    [Fact]
    public void A_player_who_crosses_first_wins_2_s_later_and_moves_on_a_level()
    {
        var prefs = PreferenceStore.InMemory();
        using var scene = TestGame.Boot(prefs, new LaunchOptions { Level = 1 });
        scene.StartRace();
        var trace = scene.RecordTrace();
        var crossed = double.NaN;
        scene.RunUntil(() =>
        {
            foreach (var ai in Level.aisOnMap)
            {
                ai.speed = 0f;
            }
            if (double.IsNaN(crossed) && TestGame.Game.stop)
            {
                crossed = scene.Time.Time;
            }
            return TestGame.Game.state != Game.States.Playing;
        }, RaceLimit);

        Assert.Equal(Game.States.Win, TestGame.Game.state);
        Assert.Equal(2.0, scene.Time.Time - crossed, 0.05);
        Assert.Equal(2, prefs.GetInt(DataManager.LEVEL + "1"));
        Assert.Null(TestGame.Game.GetComponent<ResourcesManager>()!.mapLast);
        Assert.Contains("finish:player", trace.Events());
        Assert.True(Runner.animator!.GetBool("Dancing"));
        Assert.All(Level.aisOnMap, ai => Assert.True(ai.character.animator!.GetBool("SadIdle")));
    }

    [Fact]
    public void Losing_builds_the_same_level_again_and_winning_the_next()
    {
        using var scene = Race.Racing(1);
        var catalogue = TestGame.Game.GetComponent<ResourcesManager>()!;
        var first = catalogue.mapLast;
        Assert.Same(catalogue.maps[0], first);
        TestGame.Game.state = Game.States.Lose;
        TestGame.Game.state = Game.States.Home;
        Assert.Same(first, catalogue.mapLast);
        Assert.Equal("Map0", Level.Object.Name);
        Assert.Equal(1, TestGame.Game.GetComponent<DataManager>()!.GetLevel());

        TestGame.Game.state = Game.States.Playing;
        TestGame.Game.state = Game.States.Win;
        TestGame.Game.state = Game.States.Home;
        Assert.Same(catalogue.maps[1], catalogue.mapLast);
        Assert.Equal("Map1", Level.Object.Name);
    }
}
