using System.Globalization;
using Velmora.Engine;
using Velmora.GameUtils;

namespace Velmora.Soak;

/// <summary>
/// Plays race after race in one process with the autoplay bot and checks that memory stays flat: after every
/// race, back on the home screen, a full collection measures the managed heap. The project caps the heap at
/// 80 MB (its runtime configuration), so a leak ends the run with an out-of-memory error long before 200
/// races. Exit code 0 when every race ended, no error was logged and the heap stayed on its plateau.
/// </summary>
public static class Program
{
    /// <summary>Races played before the plateau is taken: the first ones load content and warm caches.</summary>
    public const int WARM_UP = 10;

    /// <summary>How far above the highest heap of the warm-up races a later race may end.</summary>
    public const double TOLERANCE_MB = 3.0;

    /// <summary>A race, with its ads and screens, that takes longer than this (game seconds) is stuck.</summary>
    public const float RACE_LIMIT = 240f;

    private const string Usage = """
        Usage: dotnet run -c Release --project bench/Velmora.Soak -- [--races N] [--every K] [--seed S] [--bonuses]

          --races N   races to play, more than 10 (default 200)
          --every K   print a heap line every K races (default 20)
          --seed S    seed of the game's random numbers (default 3)
          --bonuses   every race with all five race bonuses (gun, bike, shield, speed, canon)
        """;

    public static int Main(string[] args)
    {
        int races = 200, every = 20, seed = 3;
        var bonuses = false;
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--races" when int.TryParse(value, CultureInfo.InvariantCulture, out races) && races > WARM_UP:
                case "--every" when int.TryParse(value, CultureInfo.InvariantCulture, out every) && every > 0:
                case "--seed" when int.TryParse(value, CultureInfo.InvariantCulture, out seed):
                    i++;
                    break;
                case "--bonuses":
                    bonuses = true;
                    break;
                case "-h" or "--help":
                    Console.WriteLine(Usage);
                    return 0;
                default:
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        var problems = new ProblemSink();
        Log.AddSink(problems);
        try
        {
            return Run(races, every, seed, bonuses, problems);
        }
        catch (OutOfMemoryException e)
        {
            Console.WriteLine($"FAIL: out of memory: {e.Message}");
            return 1;
        }
    }

    private static int Run(int races, int every, int seed, bool bonuses, ProblemSink problems)
    {
        var limit = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        Console.WriteLine($"soak: {races} races, seed {seed}{(bonuses ? ", all bonuses" : "")}, managed heap limit {Megabytes(limit):F0} MB");
        var scene = GameBoot.CreateMainScene(Path.Combine(AppContext.BaseDirectory, "content"),
            new LaunchOptions { Autoplay = true, Seed = seed, SeedGiven = true, Level = 1, Headless = true, FixedDeltaTime = true },
            PlatformServices.Headless(), PreferenceStore.InMemory());
        const float frame = 1f / 60f;
        scene.Tick(frame);
        Console.WriteLine($"home: {Megabytes(Heap()):F1} MB");
        Console.WriteLine("  race  level  wins  heap MB  objects  bodies  tweens  channels");
        var plateau = 0.0;
        var highest = 0.0;
        var wins = 0;
        for (var race = 1; race <= races; race++)
        {
            var level = VLBehaviour.DATAMANAGER.GetLevel();
            if (bonuses)
            {
                // As if every offer had been watched: the bonuses apply when the race starts.
                for (var b = BonusManager.Bonus.Gun; b < BonusManager.Bonus.Count; b++)
                {
                    VLBehaviour.GAME.bonusManager.SetBonus(b);
                }
            }
            if (!RunUntil(scene, frame, () => VLBehaviour.GAME.state is Game.States.Win or Game.States.Lose)
                || !RunUntil(scene, frame, () => VLBehaviour.GAME.state == Game.States.Home))
            {
                Console.WriteLine($"FAIL: race {race} (level {level}) did not come back home within {RACE_LIMIT} s");
                return 1;
            }
            wins += VLBehaviour.DATAMANAGER.GetLevel() > level ? 1 : 0;
            var heap = Megabytes(Heap());
            if (race <= WARM_UP)
            {
                plateau = Math.Max(plateau, heap);
            }
            highest = Math.Max(highest, heap);
            if (race % every == 0 || race == WARM_UP)
            {
                Console.WriteLine($"  {race,4}  {level,5}  {wins,4}  {heap,7:F1}  {Objects(scene),7}  {scene.GetSystem<PhysicsWorld>().BodyCount,6}  "
                    + $"{scene.GetSystem<TweenSystem>().ActiveCount,6}  {VLBehaviour.VLMANAGER.soundManager.channelCount,8}");
            }
        }
        scene.Quit();
        Console.WriteLine($"plateau after {WARM_UP} races {plateau:F1} MB, highest later {highest:F1} MB, {problems.Errors} errors logged");
        if (problems.Errors > 0)
        {
            Console.WriteLine($"FAIL: errors were logged, the first: {problems.First}");
            return 1;
        }
        if (highest > plateau + TOLERANCE_MB)
        {
            Console.WriteLine($"FAIL: the heap grew {highest - plateau:F1} MB above its plateau (allowed {TOLERANCE_MB} MB)");
            return 1;
        }
        Console.WriteLine("ok");
        return 0;
    }

    private static bool RunUntil(Scene scene, float frame, Func<bool> done)
    {
        for (var t = 0f; t < RACE_LIMIT; t += frame)
        {
            if (done())
            {
                return true;
            }
            scene.Tick(frame);
        }
        return false;
    }

    private static long Heap()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    private static double Megabytes(long bytes) => bytes / (1024.0 * 1024.0);

    private static int Objects(Scene scene)
    {
        var n = 0;
        var stack = new Stack<SceneNode>();
        foreach (var root in scene.RootObjects)
        {
            stack.Push(root.Node);
        }
        while (stack.TryPop(out var node))
        {
            n++;
            foreach (var child in node.Children)
            {
                stack.Push(child);
            }
        }
        return n;
    }

    /// <summary>Counts the errors the game logs (a callback that threw, out of memory inside a frame) and keeps the first.</summary>
    private sealed class ProblemSink : ILogSink
    {
        public int Errors { get; private set; }

        public string? First { get; private set; }

        public void Write(LogLevel level, string message)
        {
            if (level == LogLevel.Error)
            {
                Errors++;
                First ??= message;
            }
        }
    }
}
