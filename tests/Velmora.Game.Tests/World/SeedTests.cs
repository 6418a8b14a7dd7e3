using Velmora.Engine;
using Velmora.GameTests.Actors;

namespace Velmora.GameTests.World;

/// <summary>The seed decides a race: the same seed plays the same race again, another seed a different one.</summary>
public sealed class SeedTests
{
    /// <summary>The opponents' positions, frame by frame, over the first seconds of a level-2 race with <paramref name="seed"/>.</summary>
    private static List<string> Opponents(int seed)
    {
        var scene = TestGame.Boot(options: new LaunchOptions { Level = 2, Seed = seed, SeedGiven = true });
        scene.StartRace();
        var trace = scene.RecordTrace();
        scene.Run(8f);
        return [.. trace.Lines().Select(l => l.GetProperty("ais").GetRawText())];
    }

    [Fact]
    public void The_same_seed_replays_the_race_and_another_seed_changes_it()
    {
        var first = Opponents(7);
        Assert.Equal(first, Opponents(7));
        var other = Opponents(8);
        Assert.Equal(first.Count, other.Count);
        Assert.NotEqual(first, other);
    }
}
