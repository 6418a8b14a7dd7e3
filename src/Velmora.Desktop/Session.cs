using Velmora.Engine;

namespace Velmora.Desktop;

/// <summary>
/// One run of a scene as the command line asked for it: the script fed before each frame, the trace written
/// after it, the frame budget, and the quit step at the end. Shared by the headless and the window hosts.
/// </summary>
public sealed class Session : IDisposable
{
    private readonly HostOptions _options;
    private readonly ScriptPlayer? _script;
    private bool _ended;
    private bool _quit;

    public Session(HostOptions options, Scene scene)
    {
        _options = options;
        Scene = scene;
        _script = options.Script is { } s ? new ScriptPlayer(s) : null;
        if (options.TracePath is { } trace)
        {
            Trace = scene.GetSystem<TraceRecorder>();
            try
            {
                Trace.Open(trace);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new UsageException(Directory.Exists(trace)
                    ? $"--trace: '{trace}' is a folder; give the name of a file to write"
                    : $"cannot write the trace '{trace}': {e.Message}");
            }
        }
    }

    public Scene Scene { get; }

    public TraceRecorder? Trace { get; }

    public int Frames { get; private set; }

    /// <summary>A script line, the frame budget or the host asked to stop; no further frame should run.</summary>
    public bool QuitRequested { get => Volatile.Read(ref _quit); private set => Volatile.Write(ref _quit, value); }

    /// <summary>Whether this is a scripted or counted run (no pausing on focus loss: nobody is at the keyboard).</summary>
    public bool Automated => _options.Script is not null || _options.Frames is not null || _options.FixedDeltaTime;

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Queues the script's input that is due; call right before <see cref="Tick"/>.</summary>
    public void BeforeFrame()
    {
        if (_script is not null && _script.Feed(Scene, Trace))
        {
            QuitRequested = true;
        }
    }

    /// <summary>Runs one frame, unless a quit was requested.</summary>
    public void Tick(float realDelta)
    {
        if (QuitRequested)
        {
            return;
        }
        Scene.Tick(_options.FixedDeltaTime ? 1f / 60f : realDelta);
        Frames++;
        if (_options.Frames is { } n && Frames >= n)
        {
            QuitRequested = true;
        }
    }

    /// <summary>The quit step: every behaviour hears OnApplicationQuit, stores save, the trace is closed.</summary>
    public void End()
    {
        if (_ended)
        {
            return;
        }
        _ended = true;
        Scene.Quit();
        Trace?.Close();
    }

    /// <summary>0, or 1 when the run did not do all it was asked (the trace could not be written to the end).</summary>
    public int ExitCode => Trace?.Failure is null ? 0 : 1;

    public void Dispose() => End();
}
