using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Velmora.Engine;
using Velmora.GameUtils;

namespace Velmora.Bench;

/// <summary>
/// The real game scene, headless, driven like a player: tap Play, close the interstitial with Esc once its
/// close button shows, and race. Every iteration starts a new race of the first level (7 runners) in the same
/// scene; the scene first plays one whole warm-up race so that first-race costs (type loading, pools filling
/// up) are behind it.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class RaceBenchmarks
{
    /// <summary>Frames between the first and the second second of a race: everyone runs, nothing spawns yet.</summary>
    private const int SteadyFrames = 60;

    /// <summary>Ten seconds of a race, hurdles jumped (dust and smoke effects spawn) included.</summary>
    private const int RunFrames = 600;

    private Scene _scene = null!;

    [GlobalSetup]
    public void Setup()
    {
        _scene = GameDriver.Boot();
        GameDriver.StartRace(_scene);
        GameDriver.Run(_scene, RunFrames + GameDriver.SecondFrames);
    }

    [IterationSetup]
    public void NewRace()
    {
        if (VLBehaviour.GAME.state != Game.States.Playing)
        {
            throw new InvalidOperationException($"the last measured stretch left the race: state {VLBehaviour.GAME.state}");
        }
        VLBehaviour.GAME.state = Game.States.Home;
        _scene.Tick(GameDriver.Frame);
        GameDriver.StartRace(_scene);
        GameDriver.Run(_scene, GameDriver.SecondFrames);
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Quit();

    [Benchmark(OperationsPerInvoke = SteadyFrames, Description = "race frame, steady (1-2 s)")]
    public void SteadyRaceFrame() => GameDriver.Run(_scene, SteadyFrames);

    [Benchmark(OperationsPerInvoke = RunFrames, Description = "race frame, mean of 1-11 s (jumps included)")]
    public void RaceFrame() => GameDriver.Run(_scene, RunFrames);
}

/// <summary>One frame of the home screen: the menu, the runners idling with their sound loops, the ad banner.</summary>
[MemoryDiagnoser]
public class HomeBenchmarks
{
    private Scene _scene = null!;

    [GlobalSetup]
    public void Setup()
    {
        _scene = GameDriver.Boot();
        GameDriver.Run(_scene, 2 * GameDriver.SecondFrames);
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Quit();

    [Benchmark(Description = "home screen frame")]
    public void HomeFrame()
    {
        _scene.Tick(GameDriver.Frame);
    }
}

/// <summary>
/// From nothing to the first frame of the home screen: catalogue, content parse, main scene instantiated,
/// first tick. The default job measures it in a warm process; the cold job runs each measurement in a new
/// process, the first thing it does (JIT and file reads included).
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
[SimpleJob(RunStrategy.ColdStart, launchCount: 5, warmupCount: 0, iterationCount: 1, id: "cold")]
[SimpleJob(id: "warm")]
public class StartupBenchmarks
{
    private Scene? _scene;

    [IterationCleanup]
    public void Cleanup()
    {
        _scene?.Quit();
        _scene = null;
    }

    [Benchmark(Description = "boot to first frame")]
    public void BootToFirstFrame()
    {
        _scene = GameDriver.Create();
        _scene.Tick(GameDriver.Frame);
    }
}

/// <summary>Boots the game from the content next to the program and plays it like a player would.</summary>
internal static class GameDriver
{
    public const float Frame = 1f / 60f;
    public const int SecondFrames = 60;

    private static string? _contentRoot;

    /// <summary>
    /// The game's content folder: the game project copies it to every output that references it, and the
    /// benchmark runner builds its own program one or more folders below ours.
    /// </summary>
    public static string ContentRoot => _contentRoot ??= FindContent();

    private static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, GameBoot.MAIN_SCENE + ".json")))
            {
                return candidate;
            }
        }
        throw new DirectoryNotFoundException($"no game content (content/{GameBoot.MAIN_SCENE}.json) at or above {AppContext.BaseDirectory}");
    }

    public static Scene Create() =>
        GameBoot.CreateMainScene(ContentRoot, new LaunchOptions { Seed = 1, Level = 1 }, PlatformServices.Headless(), PreferenceStore.InMemory());

    /// <summary>The main scene after its first frame: on the home screen.</summary>
    public static Scene Boot()
    {
        var scene = Create();
        scene.Tick(Frame);
        return scene;
    }

    public static void Run(Scene scene, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            scene.Tick(Frame);
        }
    }

    /// <summary>Taps Play; when an interstitial shows, waits for its close button and presses Esc.</summary>
    public static void StartRace(Scene scene)
    {
        var game = VLBehaviour.GAME;
        var play = ((MenuHome)game.menuHome).bPlay.GetComponent<RectNode>()!.GetCanvasRect().Center;
        Tap(scene, play);
        var ads = scene.GetSystem<DemoAdNetwork>();
        for (var i = 0; i < 30 * SecondFrames && game.state != Game.States.Playing; i++)
        {
            if (ads.Showing is { CloseVisible: true })
            {
                scene.Input.QueueKey(Key.Escape, true);
                scene.Tick(Frame);
                scene.Input.QueueKey(Key.Escape, false);
            }
            scene.Tick(Frame);
        }
        if (game.state != Game.States.Playing)
        {
            throw new InvalidOperationException($"the race did not start: state {game.state}, ad {ads.Showing?.Format}");
        }
    }

    private static void Tap(Scene scene, Vector2 at)
    {
        scene.Input.QueuePointer(PointerPhase.Down, at.X, at.Y);
        scene.Tick(Frame);
        scene.Input.QueuePointer(PointerPhase.Up, at.X, at.Y);
        scene.Tick(Frame);
    }
}
