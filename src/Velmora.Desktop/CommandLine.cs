/*
 * Turns the argument list into one HostOptions value, or stops at the first problem with a
 * UsageException whose message names it. Parse walks the arguments once into local variables, then
 * rejects combinations that cannot work, reads the input script and builds the result. Two later
 * checks are left to the caller because they need more than the arguments: CheckAgainstContent
 * needs the level count and language list, and CheckDataDirectory writes to the disk. The static
 * class keeps no mutable state, so calls do not affect one another.
 */
using System.Globalization;
using System.Reflection;
using Velmora.Engine;

namespace Velmora.Desktop;

/// <summary>A command line that cannot be run: the message says what is wrong; the program exits with code 2.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>How the window smooths the 3D view's edges.</summary>
public enum Antialiasing
{
    /// <summary>A post-process pass over the finished view: cheap on any renderer.</summary>
    Fxaa,

    /// <summary>4× multisampling: the smoothest, but under a software renderer it doubles the frame.</summary>
    Msaa,

    /// <summary>
    /// Chosen by either --antialias off or --no-msaa.
    /// </summary>
    Off,
}

/// <summary>Everything the command line asked for: the game's part and the host's own switches.</summary>
public sealed class HostOptions
{
    /// <summary>
    /// Starts as the defaults rather than null, because Headless and FixedDeltaTime below read
    /// through it.
    /// </summary>
    public LaunchOptions Launch { get; init; } = LaunchOptions.Default;

    /// <summary>
    /// Only a flag: Parse still checks the rest of the line, so --help next to a bad option throws
    /// instead of returning.
    /// </summary>
    public bool Help { get; init; }

    /// <summary>Print the version and exit.</summary>
    public bool Version { get; init; }

    /// <summary>Quit after this many frames.</summary>
    public int? Frames { get; init; }

    /// <summary>Write a PNG of the last frame here.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Write the last frame's 3D draw list here, for the renderer's bare comparator.</summary>
    public string? DumpFramePath { get; init; }

    /// <summary>Timed pointer and key events, already read and checked.</summary>
    public InputScript? Script { get; init; }

    /// <summary>Write the session's input here as an input script.</summary>
    public string? RecordPath { get; init; }

    /// <summary>Write a JSON line of game state per frame here.</summary>
    public string? TracePath { get; init; }

    /// <summary>A content template to run instead of the default scene.</summary>
    public string? ScenePath { get; init; }

    /// <summary>Initial window size in pixels; null fits the screen.</summary>
    public (int Width, int Height)? WindowSize { get; init; }

    /// <summary>Uncapped frames and a timing summary on exit.</summary>
    public bool Perf { get; init; }

    /// <summary>The least important log lines shown (and written to the log file).</summary>
    public LogLevel LogLevel { get; init; } = LogLevel.Info;

    /// <summary>How the 3D view's edges are smoothed.</summary>
    public Antialiasing Antialiasing { get; init; } = Antialiasing.Fxaa;

    /// <summary>Render every skin's pictures into this content folder and exit instead of running a scene.</summary>
    public string? RenderPortraitsPath { get; init; }

    /// <summary>
    /// Read from Launch rather than stored again, so the host and the game cannot disagree about
    /// it.
    /// </summary>
    public bool Headless => Launch.Headless;

    public bool FixedDeltaTime => Launch.FixedDeltaTime;
}

/// <summary>Parses the program's arguments. Every problem is a <see cref="UsageException"/> with a message for the player.</summary>
public static class CommandLine
{
    /// <summary>
    /// Parse does not read this text, so a new option needs both a case in the switch and a line
    /// here, and a changed limit or default must be changed in both places.
    /// </summary>
    public const string Usage = """
        Usage: Velmora.Desktop [options]

        Game:
          --seed N            seed of the game's random numbers (a whole number)
          --level N           start at level N (1 to the number of levels) instead of the saved one
          --autoplay          a bot steers the player
          --offline           start without network
          --ads MODE          demo ads: ok, fail (every load fails) or slow
          --language CODE     play in this language and keep it: en or zh-Hans (default: the saved
                              one, else the system's)
          --data-dir DIR      folder for preferences and the log (default: $XDG_DATA_HOME/velmora
                              or ~/.local/share/velmora)

        Runs and tests:
          --headless          no window: simulation only
          --frames N          quit after N frames
          --fixed-dt          every frame advances exactly 1/60 s
          --screenshot FILE   write a PNG of the last frame (needs a window)
          --dump-frame FILE   write the last frame's 3D draw list for bench/Velmora.RenderBench (needs a window)
          --script FILE       play timed input: lines "TIME ACTION ARGS", see docs/desktop.md
          --trace FILE        write one JSON line of game state per frame
          --record FILE       write the session's input as a script (play it back with --script)
          --scene PATH        run the content template PATH instead of the default scene
          --size WxH          window size in pixels (default: fit the screen)
          --perf              uncapped frame rate; print frame time, allocations and start-up time on exit
          --antialias MODE    fxaa (default: a post-process pass), msaa (4x multisampling, twice the frame
                              time on a software renderer such as Xvfb's) or off
          --no-msaa           the same as --antialias off (kept for scripts)
          --log-level LEVEL   debug, info (default), warning or error: the least important lines shown
          --render-portraits DIR  render every skin's win-screen picture and skins-screen portrait from its
                              3D runner into the content folder DIR (needs a window), then exit
          --version           print the version
          -h, --help          show this help

        Keys: Left/Right or A/D steer, Space/Enter press the main button, Esc back (race, skins
              screen) or close an ad or the settings panel, F2 toggle network, F11 fullscreen, F12 screenshot. The mouse is the finger.
        """;

    /// <summary>The program's version as the build stamped it (the project's Version, plus the commit when known).</summary>
    public static string VersionText =>
        typeof(CommandLine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    /// <summary>
    /// Works in two stages: the loop reads options in whatever order they come, and rules that
    /// involve two options run only after it, when every value is known. Besides reading arguments
    /// it touches the file system, to load the script and to look for the folders named by some
    /// options.
    /// </summary>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        // Null means not given. That keeps a typed --seed 0 apart from no seed, and lets a missing
        // level or frame count reach the result as null.
        int? seed = null, level = null, frames = null;
        bool autoplay = false, offline = false, headless = false, fixedDt = false, help = false, version = false, perf = false;
        AdsMode ads = AdsMode.Ok;
        var logLevel = LogLevel.Info;
        // Stays null until an option sets it, so that --no-msaa and --antialias can each notice
        // the other; the Fxaa default is filled in only when the result is built.
        Antialiasing? antialiasing = null;
        string? language = null, dataDir = null, screenshot = null, dumpFrame = null, portraits = null, scriptPath = null, trace = null, record = null, scenePath = null;
        (int, int)? size = null;
        // Holds option names after normalising, without their values, so "--seed=1 --seed 2" and
        // "-h --help" both count as repeats.
        var seen = new HashSet<string>();

        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inline = null;
            // Splits at the first '=' only: "--trace=a=b" becomes the option --trace with the
            // value "a=b", and "--seed=" gives an empty value, not a missing one. The > 2 demands
            // at least one character of name, so "--=x" stays whole and ends as an unknown option.
            if (arg.StartsWith("--", StringComparison.Ordinal) && arg.IndexOf('=') is var eq and > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            // Must come before the repeat check, so that both spellings are recorded under one
            // name.
            if (arg == "-h")
            {
                arg = "--help";
            }
            if (!seen.Add(arg))
            {
                throw new UsageException($"{arg} is given more than once");
            }
            // Gives the current option's value, from after the '=' or else from the next argument.
            // The second form moves the loop's own index on, so the value is not read as an option
            // afterwards; call it once per option, since a second call would take a further
            // argument.
            string Value()
            {
                if (inline is not null)
                {
                    return inline;
                }
                // Only a double dash marks the next argument as an option, so "--seed -5" reads
                // -5. A value that itself begins with "--" has to be written with '=', as in
                // "--trace=--odd".
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    throw new UsageException($"{arg} needs a value");
                }
                return args[++i];
            }
            // Called by each plain switch, so "--headless=false" is an error rather than quietly
            // turning headless on. In "--headless false" the second word becomes an argument of
            // its own and is refused by the default case.
            void NoValue()
            {
                if (inline is not null)
                {
                    throw new UsageException($"{arg} takes no value");
                }
            }
            switch (arg)
            {
                case "--help":
                    NoValue();
                    help = true;
                    break;
                case "--version":
                    NoValue();
                    version = true;
                    break;
                case "--headless":
                    NoValue();
                    headless = true;
                    break;
                case "--fixed-dt":
                    NoValue();
                    fixedDt = true;
                    break;
                case "--autoplay":
                    NoValue();
                    autoplay = true;
                    break;
                case "--offline":
                    NoValue();
                    offline = true;
                    break;
                case "--perf":
                    NoValue();
                    perf = true;
                    break;
                case "--no-msaa":
                    NoValue();
                    // The repeat check cannot catch this pair because the names differ. Any
                    // earlier value is refused, even when both ask for Off.
                    antialiasing = antialiasing is null ? Antialiasing.Off : throw new UsageException("--no-msaa and --antialias cannot be given together");
                    break;
                case "--antialias":
                    // Compared exactly, including case: "MSAA" is refused.
                    var mode = Value() switch
                    {
                        "fxaa" => Antialiasing.Fxaa,
                        "msaa" => Antialiasing.Msaa,
                        "off" => Antialiasing.Off,
                        var other => throw new UsageException($"--antialias must be fxaa, msaa or off, not '{other}'"),
                    };
                    antialiasing = antialiasing is null ? mode : throw new UsageException("--no-msaa and --antialias cannot be given together");
                    break;
                case "--seed":
                    // With int.MinValue as the minimum, the range check never fails, so any value
                    // that fits an int is accepted, negative ones included.
                    seed = Integer(arg, Value(), int.MinValue);
                    break;
                case "--level":
                    // Only the lower bound can be checked here; CheckAgainstContent checks the
                    // upper one once the number of levels is known.
                    level = Integer(arg, Value(), 1);
                    break;
                case "--frames":
                    frames = Integer(arg, Value(), 1);
                    break;
                case "--ads":
                    ads = Value() switch
                    {
                        "ok" => AdsMode.Ok,
                        "fail" => AdsMode.Fail,
                        "slow" => AdsMode.Slow,
                        var other => throw new UsageException($"--ads must be ok, fail or slow, not '{other}'"),
                    };
                    break;
                case "--log-level":
                    logLevel = Value() switch
                    {
                        "debug" => LogLevel.Debug,
                        "info" => LogLevel.Info,
                        "warning" => LogLevel.Warning,
                        "error" => LogLevel.Error,
                        var other => throw new UsageException($"--log-level must be debug, info, warning or error, not '{other}'"),
                    };
                    break;
                case "--language":
                    language = NonEmpty(arg, Value());
                    break;
                case "--data-dir":
                    dataDir = NonEmpty(arg, Value());
                    break;
                case "--screenshot":
                    screenshot = NonEmpty(arg, Value());
                    break;
                case "--dump-frame":
                    dumpFrame = NonEmpty(arg, Value());
                    break;
                case "--script":
                    scriptPath = NonEmpty(arg, Value());
                    break;
                case "--trace":
                    trace = NonEmpty(arg, Value());
                    break;
                case "--record":
                    record = NonEmpty(arg, Value());
                    break;
                case "--scene":
                    scenePath = NonEmpty(arg, Value());
                    break;
                case "--size":
                    size = Size(Value());
                    break;
                case "--render-portraits":
                    portraits = NonEmpty(arg, Value());
                    break;
                default:
                    // A leading dash decides the wording: "-x" is an unknown option, while "foo"
                    // or an empty argument is an unexpected argument.
                    throw new UsageException(arg.StartsWith('-') ? $"unknown option {arg}" : $"unexpected argument '{arg}'");
            }
        }

        // Tested after the loop so that the order of the two options does not matter; the same
        // holds for the checks that follow.
        if (headless && screenshot is not null)
        {
            throw new UsageException("--screenshot needs a window; it cannot be used with --headless");
        }
        if (headless && dumpFrame is not null)
        {
            throw new UsageException("--dump-frame needs a window; it cannot be used with --headless");
        }
        if (headless && portraits is not null)
        {
            throw new UsageException("--render-portraits needs a window; it cannot be used with --headless");
        }
        // The folder must already exist; it is not created here, so a mistyped path is reported
        // instead of starting a new folder.
        if (portraits is not null && !Directory.Exists(portraits))
        {
            throw new UsageException($"--render-portraits: there is no folder '{portraits}'");
        }
        if (headless && size is not null)
        {
            throw new UsageException("--size needs a window; it cannot be used with --headless");
        }

        // Read while parsing, after the cheaper checks on combinations.
        var script = scriptPath is null ? null : InputScript.Load(scriptPath);
        CheckOutputFile("--trace", trace);
        CheckOutputFile("--record", record);
        // Without --seed the seed comes from the system's tick counter and so varies between runs;
        // SeedGiven records which case applied, since the number alone cannot tell.
        var launch = new LaunchOptions
        {
            Seed = seed ?? Environment.TickCount,
            SeedGiven = seed is not null,
            Level = level,
            Autoplay = autoplay,
            Offline = offline,
            Ads = ads,
            Language = language,
            DataDirectory = Path.GetFullPath(dataDir ?? LaunchOptions.DefaultDataDirectory()),
            Headless = headless,
            FixedDeltaTime = fixedDt,
        };
        // Output paths are made absolute against the current folder now, so a later change of
        // folder cannot redirect them. ScenePath is passed on as typed.
        return new HostOptions
        {
            Launch = launch,
            Help = help,
            Version = version,
            Frames = frames,
            ScreenshotPath = screenshot is null ? null : Path.GetFullPath(screenshot),
            DumpFramePath = dumpFrame is null ? null : Path.GetFullPath(dumpFrame),
            Script = script,
            TracePath = trace is null ? null : Path.GetFullPath(trace),
            RecordPath = record is null ? null : Path.GetFullPath(record),
            ScenePath = scenePath,
            WindowSize = size,
            Perf = perf,
            Antialiasing = antialiasing ?? Antialiasing.Fxaa,
            LogLevel = logLevel,
            RenderPortraitsPath = portraits is null ? null : Path.GetFullPath(portraits),
        };
    }

    /// <summary>
    /// Checks what needs the content: <c>--level</c> at most the number of levels the game has and
    /// <c>--language</c> one of the languages it has tables for (the default scene only; another scene has neither).
    /// </summary>
    public static void CheckAgainstContent(HostOptions options, int levelCount, IReadOnlyList<string> languages)
    {
        // Skips both checks, so a level or language given together with --scene is not compared
        // with anything here.
        if (options.ScenePath is not null)
        {
            return;
        }
        // An absent level passes. With 30 levels, 30 is accepted and 31 throws; values below 1
        // were already refused by Parse.
        if (options.Launch.Level is { } level && level > levelCount)
        {
            throw new UsageException($"--level must be at most {levelCount} (the number of levels), not {level}");
        }
        // The code must match a listed one exactly, so "zh-hans" does not match "zh-Hans".
        if (options.Launch.Language is { } language && !languages.Contains(language))
        {
            throw new UsageException($"--language must be {string.Join(" or ", languages)}, not '{language}'");
        }
    }

    /// <summary>Text for the terminal with control characters shown as escapes, so an echoed line cannot move the cursor or ring.</summary>
    public static string Printable(string text)
    {
        // Ordinary text is returned as it is, without building a copy.
        if (!text.Any(char.IsControl))
        {
            return text;
        }
        var sb = new System.Text.StringBuilder(text.Length + 8);
        foreach (var c in text)
        {
            // The three named escapes come before the general case because they are control
            // characters too. Other control characters become two hex digits, which is enough
            // since none lies above 0x9f: escape, 27, is shown as \x1b.
            sb.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                _ when char.IsControl(c) => $"\\x{(int)c:x2}",
                _ => c.ToString(),
            });
        }
        return sb.ToString();
    }

    /// <summary>
    /// Catches a bad output path before the run starts. It only looks and does not create or open
    /// the file; null, meaning the option was not given, passes.
    /// </summary>
    private static void CheckOutputFile(string option, string? path)
    {
        // A bare "out.json" expands to the current folder plus the name, so that folder is the one
        // tested. A root such as "/" has no parent, skips this test and is caught by the next one.
        if (path is not null && Path.GetDirectoryName(Path.GetFullPath(path)) is { } dir && !Directory.Exists(dir))
        {
            throw new UsageException($"{option}: the folder '{dir}' does not exist");
        }
        if (path is not null && Directory.Exists(path))
        {
            throw new UsageException($"{option}: '{path}' is a folder; give the name of a file to write");
        }
    }

    /// <summary>
    /// Reads a whole number no smaller than min, which is itself allowed.
    /// </summary>
    private static int Integer(string option, string text, int min)
    {
        // Allows a sign and digits only, whatever the system's culture: "-5" and "+7" pass, while
        // " 5", "1.0" and "1,000" fail. A number too big for an int, such as 3000000000, also
        // fails here and gets the whole-number message.
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
        {
            throw new UsageException($"{option} needs a whole number, not '{text}'");
        }
        if (v < min)
        {
            throw new UsageException($"{option} must be at least {min}, not {v}");
        }
        return v;
    }

    /// <summary>
    /// Refuses the empty value left by "--trace=" or by an empty quoted argument. A single space
    /// counts as a value.
    /// </summary>
    private static string NonEmpty(string option, string text) =>
        text.Length > 0 ? text : throw new UsageException($"{option} needs a non-empty value");

    /// <summary>
    /// "1280x720" gives (1280, 720), and a capital X works too.
    /// </summary>
    private static (int, int) Size(string text)
    {
        var parts = text.Split('x', 'X');
        // Exactly two parts are needed, so "1280" and "1x2x3" fail, as does "1280x" with its empty
        // second part. Signs and spaces are refused, and both limits are included: 64 passes, 63
        // does not.
        if (parts.Length == 2 &&
            int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) &&
            int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) &&
            w is >= 64 and <= 16384 && h is >= 64 and <= 16384)
        {
            return (w, h);
        }
        throw new UsageException($"--size needs WIDTHxHEIGHT in pixels (64 to 16384 each), not '{text}'");
    }

    /// <summary>
    /// Makes sure the data folder exists and can be written, so the player hears about it before a window
    /// opens rather than when the first preference is saved.
    /// </summary>
    public static void CheckDataDirectory(string dir)
    {
        // Creating, writing and deleting share one try, so a failure at any step gives the same
        // kind of message.
        try
        {
            // Also makes missing parent folders, and does nothing when the folder is already
            // there.
            Directory.CreateDirectory(dir);
            // The process id keeps two copies of the program that start together from deleting
            // each other's test file.
            var probe = Path.Combine(dir, $".write-test-{Environment.ProcessId}");
            File.WriteAllText(probe, "");
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new UsageException($"cannot write to the data folder '{dir}': {e.Message}");
        }
    }
}
