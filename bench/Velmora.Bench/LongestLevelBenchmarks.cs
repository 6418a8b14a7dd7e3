using BenchmarkDotNet.Attributes;
using Velmora.Engine;

namespace Velmora.Bench;

/// <summary>
/// Ten seconds of racing on the longest level (ten opponents, nine parked vehicles, the crowds) with the
/// autoplay bot at the wheel: opponents planning and stealing, cars driving, crashing and knocking runners
/// down. Measured per frame, from two seconds into the race; a fresh race for every iteration. The baseline
/// is the same level waiting behind the home screen.
/// </summary>
[MemoryDiagnoser]
public class LongestLevelBenchmarks
{
    private const int Frames = 600;
    private const float Frame = 1f / 60f;

    private Scene _scene = null!;

    private static Scene Boot(bool autoplay)
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var options = new LaunchOptions { Level = 6, Autoplay = autoplay, Seed = 5 };
        return GameBoot.CreateMainScene(content, options, PlatformServices.Headless(), PreferenceStore.InMemory());
    }

    [IterationSetup(Target = nameof(HomeFrames))]
    public void WaitAtHome()
    {
        _scene = Boot(autoplay: false);
        for (var i = 0; i < 240; i++)
        {
            _scene.Tick(Frame);
        }
    }

    [IterationSetup(Target = nameof(RaceFrames))]
    public void StartRace()
    {
        _scene = Boot(autoplay: true);
        for (var i = 0; i < 60 * 30 && VLBehaviour.GAME.state != Game.States.Playing; i++)
        {
            _scene.Tick(Frame);
        }
        if (VLBehaviour.GAME.state != Game.States.Playing)
        {
            throw new InvalidOperationException("the bot never started the race");
        }
        for (var i = 0; i < 120; i++)
        {
            _scene.Tick(Frame);
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames, Description = "Home frame, longest level")]
    [InvocationCount(1)]
    public void HomeFrames() => Run();

    [Benchmark(OperationsPerInvoke = Frames, Description = "Race frame, longest level, bot driving")]
    [InvocationCount(1)]
    public void RaceFrames() => Run();

    private void Run()
    {
        for (var i = 0; i < Frames; i++)
        {
            _scene.Tick(Frame);
        }
    }
}
