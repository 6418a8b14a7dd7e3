/*
 * Turns the command line into one run and a process exit code. Main checks the options before it
 * looks for a display, then either renders portraits or builds a scene factory and hands it to
 * HeadlessRunner or WindowRunner. HeadlessRunner calls back into OnInterrupt, so that Ctrl+C
 * becomes a quit request to its session.
 */
using Velmora.Desktop.Window;
using Velmora.Engine;

namespace Velmora.Desktop;

public static class Program
{
    /// <summary>The scene the program runs; the game points this at its main scene.</summary>
    public static SceneFactory SceneFactory { get; set; } = Scenes.Default;

    /// <summary>
    /// Returns 2 for a usage error, 1 for a missing display or a caught content or file failure,
    /// and otherwise the runner's own code.
    /// </summary>
    public static int Main(string[] args)
    {
        HostOptions options;
        try
        {
            options = CommandLine.Parse(args);
            // Help wins when both flags are set, and both return before the data directory or
            // content is looked at.
            if (options.Help)
            {
                Console.WriteLine(CommandLine.Usage);
                return 0;
            }
            if (options.Version)
            {
                Console.WriteLine($"Velmora {CommandLine.VersionText}");
                return 0;
            }
            CommandLine.CheckDataDirectory(options.Launch.DataDirectory);
            if (options.ScenePath is { } scene && !Scenes.Exists(scene))
            {
                throw new UsageException($"there is no scene template '{scene}' in the content folder");
            }
            CommandLine.CheckAgainstContent(options, Scenes.LevelCount(), Scenes.Languages());
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"velmora: {CommandLine.Printable(e.Message)}");
            Console.Error.WriteLine("Try --help for the options.");
            return 2;
        }
        // Comes after the option checks, so help, version and usage errors work without a display.
        if (!options.Headless && DisplayCheck.Problem() is { } noDisplay)
        {
            Console.Error.WriteLine(options.RenderPortraitsPath is null
                ? $"velmora: cannot open a window: {noDisplay}; --headless runs without one"
                : $"velmora: cannot open a window: {noDisplay}; --render-portraits needs one (xvfb-run gives one)");
            return 1;
        }

        Log.MinimumLevel = options.LogLevel;
        if (options.RenderPortraitsPath is { } portraits)
        {
            // Portrait rendering logs to the console only: it returns before the log file is
            // opened or the warm-up starts.
            var sink = new ConsoleLogSink();
            Log.AddSink(sink);
            try
            {
                return PortraitStudio.Run(portraits);
            }
            catch (Exception e) when (e is ContentException or ResourceNotFoundException or IOException)
            {
                Log.Error($"cannot render the portraits: {e.Message}");
                return 1;
            }
            finally
            {
                Log.RemoveSink(sink);
            }
        }

        // Compiles what the first knocked-over pedestrian, jump or steal needs on another core while the game loads.
        _ = WarmUp.Start(window: !options.Headless);
        var console = new ConsoleLogSink();
        Log.AddSink(console);
        using var file = new FileLogSink(Path.Combine(options.Launch.DataDirectory, "velmora.log"));
        Log.AddSink(file);
        try
        {
            // The game's content is checked before a window opens; a broken level never flashes one up.
            var factory = options.ScenePath is { } path
                ? (SceneFactory)((launch, platform) => Scenes.FromTemplate(path, launch, platform))
                : SceneFactory == Scenes.Default ? Scenes.CheckedGame() : SceneFactory;
            return options.Headless ? HeadlessRunner.Run(options, factory) : WindowRunner.Run(options, factory);
        }
        catch (UsageException e)
        {
            // A usage error can still arise this late, because Scenes.FromTemplate looks for the
            // template again when the runner calls the factory.
            Console.Error.WriteLine($"velmora: {CommandLine.Printable(e.Message)}");
            return 2;
        }
        catch (Exception e) when (e is ContentException or DirectoryNotFoundException or ResourceNotFoundException)
        {
            Log.Error($"cannot start: {e.Message}");
            return 1;
        }
        finally
        {
            // Runs after the catch blocks, so their errors still reach both sinks, and before the
            // using closes the file.
            Log.RemoveSink(file);
            Log.RemoveSink(console);
        }
    }

    /// <summary>Ctrl+C ends the run cleanly (quit step, saves) instead of killing the process.</summary>
    internal static IDisposable OnInterrupt(Session session)
    {
        // Kept in a local because unsubscribing needs the same delegate that was added.
        ConsoleCancelEventHandler handler = (_, e) =>
        {
            // Without this the runtime would end the process once the handler returns; with it,
            // the frame loop sees the request at its next check and finishes normally.
            e.Cancel = true;
            session.RequestQuit();
        };
        Console.CancelKeyPress += handler;
        return new Unsubscribe(() => Console.CancelKeyPress -= handler);
    }

    private sealed class Unsubscribe(Action action) : IDisposable
    {
        /// <summary>
        /// A second call is harmless here, as removing an absent handler does nothing.
        /// </summary>
        public void Dispose() => action();
    }
}
