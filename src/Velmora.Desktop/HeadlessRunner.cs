/*
 * Runs a session frame after frame until something asks it to quit, then ends it and passes its
 * exit code back to Program.Main.
 */
using Velmora.Engine;

namespace Velmora.Desktop;

/// <summary>Runs the scene without a window: no graphics or audio device is touched, every frame is 1/60 s.</summary>
public static class HeadlessRunner
{
    public static int Run(HostOptions options, SceneFactory factory)
    {
        var perf = options.Perf ? new PerfStats() : null;
        var platform = DesktopPlatform.Create(options.Launch, keyboard: null, window: false);
        using var session = new Session(options, factory(options.Launch, platform));
        // Usings unwind in reverse order, so the Ctrl+C handler is removed while the session still
        // exists.
        using var cancel = Program.OnInterrupt(session);
        if (options.Frames is null && options.Script is null)
        {
            Log.Info("headless: running until interrupted (--frames N or a script 'quit' line ends the run)");
        }
        while (!session.QuitRequested)
        {
            perf?.BeginFrame();
            session.BeforeFrame();
            session.Tick(1f / 60f);
            perf?.EndFrame();
        }
        session.End();
        // A run of 60 frames or fewer stays within the warm-up and reports no frame times.
        if (perf is not null)
        {
            Console.WriteLine(perf.Summary());
        }
        return session.ExitCode;
    }
}
