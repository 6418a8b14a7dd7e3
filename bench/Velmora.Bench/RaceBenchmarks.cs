using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Velmora.Engine;
using Velmora.GameUtils;

namespace Velmora.Bench;

/// <summary>
/// The real game scene, headless, driven like a player: tap Play, close the interstitial with Esc once its
/// close button shows, and race. Every iteration starts a new race of the first level (the player and six
/// opponents, parked vehicles, pedestrian crossings) in the same scene, which first plays one whole race so
/// that first-race costs (type loading, pools filling up) are behind it.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
// With the short job's three warm-ups part of a race frame still runs first-tier (unoptimised) code and
// measures two to four times slower; ten are enough for the numbers to settle.
[WarmupCount(10)]
public class RaceBenchmarks
{
    /// <summary>Frames between the first and the second second of a race: everyone runs, nobody has reached anything yet.</summary>
    private const int SteadyFrames = 60;

    /// <summary>Ten seconds of a race: hurdles jumped, vehicles taken, pedestrians run over.</summary>
    private const int RunFrames = 600;

    /// <summary>Long enough on the home screen for every pedestrian spawner to finish (5.5 s at most).</summary>
    private const int HomeFrames = 6 * GameDriver.SecondFrames;

    private Scene _scene = null!;

    [GlobalSetup]
    public void Setup()
    {
        _scene = GameDriver.Boot();
        GameDriver.StartRace(_scene);
        for (var i = 0; i < 120 * GameDriver.SecondFrames && VLBehaviour.GAME.state == Game.States.Playing; i++)
        {
            _scene.Tick(GameDriver.Frame);
        }
    }

    [IterationSetup]
    public void NewRace()
    {
        // A win moves the stored level on: every stretch races the first level from its start.
        VLBehaviour.DATAMANAGER.SetInt(DataManager.LEVEL, DataManager.DEFAULT_LEVEL);
        VLBehaviour.GAME.state = Game.States.Home;
        // A player who looks at the home screen for a while: the crossings have released their crowds.
        GameDriver.Run(_scene, HomeFrames);
        GameDriver.StartRace(_scene);
        GameDriver.Run(_scene, GameDriver.SecondFrames);
    }

    [IterationCleanup]
    public void CheckStillRacing()
    {
        if (VLBehaviour.GAME.state != Game.States.Playing)
        {
            throw new InvalidOperationException($"the measured stretch left the race: state {VLBehaviour.GAME.state}");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();

    [Benchmark(OperationsPerInvoke = SteadyFrames, Description = "race frame, steady (1-2 s)")]
    public void SteadyRaceFrame() => GameDriver.Run(_scene, SteadyFrames);

    [Benchmark(OperationsPerInvoke = RunFrames, Description = "race frame, mean of 1-11 s (events included)")]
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
        // The banner loaded and the crossings' crowds released.
        GameDriver.Run(_scene, 6 * GameDriver.SecondFrames);
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();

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
        _scene?.Dispose();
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

    /// <summary>The game's content folder, which the game project copies next to every program that references it.</summary>
    public static string ContentRoot
    {
        get
        {
            var root = Path.Combine(AppContext.BaseDirectory, "content");
            return File.Exists(Path.Combine(root, GameBoot.MAIN_SCENE + ".json"))
                ? root
                : throw new DirectoryNotFoundException($"no game content (content/{GameBoot.MAIN_SCENE}.json) in {AppContext.BaseDirectory}");
        }
    }

    public static Scene Create(bool autoplay = false, int level = 1) =>
        GameBoot.CreateMainScene(ContentRoot, new LaunchOptions { Seed = 1, Level = level, Autoplay = autoplay }, PlatformServices.Headless(), PreferenceStore.InMemory());

    /// <summary>The main scene after its first frame: on the home screen.</summary>
    public static Scene Boot(bool autoplay = false, int level = 1)
    {
        var scene = Create(autoplay, level);
        scene.Tick(Frame);
        return scene;
    }

    /// <summary>Ticks until <paramref name="done"/> holds; fails after <paramref name="maxSeconds"/> of game time.</summary>
    public static void RunUntil(Scene scene, Func<bool> done, int maxSeconds)
    {
        for (var i = 0; i < maxSeconds * SecondFrames && !done(); i++)
        {
            scene.Tick(Frame);
        }
        if (!done())
        {
            throw new InvalidOperationException($"still waiting after {maxSeconds} s: state {VLBehaviour.GAME.state}");
        }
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
