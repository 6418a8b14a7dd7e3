using BenchmarkDotNet.Attributes;
using Velmora.Engine;

namespace Velmora.Bench;

/// <summary>
/// The game's first level behind its home screen, where the crowds of its two crossings (twelve walkers with
/// animated figures and trigger capsules) walk back and forth over the road, against the same scene with every
/// pedestrian switched off. One frame each, in steady state.
/// </summary>
[MemoryDiagnoser]
public class PeopleBenchmarks
{
    private Scene _crowd = null!;
    private Scene _empty = null!;

    public static Scene Boot()
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var scene = GameBoot.CreateMainScene(content, new LaunchOptions(), PlatformServices.Headless(), PreferenceStore.InMemory());
        // Every spawner done, the ads loaded, every pool and list grown.
        for (var i = 0; i < 600; i++)
        {
            scene.Tick(1f / 60f);
        }
        return scene;
    }

    [GlobalSetup]
    public void Setup()
    {
        _empty = Boot();
        var people = VLBehaviour.GAME.trash!.Object.GetComponentsInChildren<People>();
        if (people.Count == 0)
        {
            throw new InvalidOperationException("the first level released no pedestrians");
        }
        foreach (var p in people)
        {
            p.Object.SetActive(false);
        }
        _crowd = Boot();
    }

    [Benchmark(Baseline = true, Description = "Home frame, no pedestrians")]
    public void Empty() => _empty.Tick(1f / 60f);

    [Benchmark(Description = "Home frame, 12 pedestrians walking")]
    public void Crowd() => _crowd.Tick(1f / 60f);
}
