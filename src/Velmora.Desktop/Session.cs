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
    private readonly SessionRecorder? _recorder;
    private bool _ended;
    private bool _quit;

    // Input queued while a frame runs is the game's own (the autopilot's keys), and a script's lines are
    // recorded as written: neither is the host's input.
    private bool _inFrame;
    private bool _feedingScript;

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
        if (options.RecordPath is { } record)
        {
            _recorder = SessionRecorder.Open(record, options.Launch);
        }
        scene.Input.Tap = new HostInput(this);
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
        if (_script is null)
        {
            return;
        }
        _feedingScript = true;
        try
        {
            if (_script.Feed(Scene, Trace, _recorder))
            {
                QuitRequested = true;
            }
        }
        finally
        {
            _feedingScript = false;
        }
    }

    /// <summary>Runs one frame, unless a quit was requested.</summary>
    public void Tick(float realDelta)
    {
        if (QuitRequested)
        {
            return;
        }
        // A recorded session's frame lines give each frame the length it had when it was played.
        var delta = _script?.FrameDelta ?? (_options.FixedDeltaTime ? 1f / 60f : realDelta);
        if (_recorder is not null && _script?.FrameDelta is null && !_options.FixedDeltaTime)
        {
            _recorder.Frame(Scene.Time.UnscaledTime, delta);
        }
        _inFrame = true;
        try
        {
            Scene.Tick(delta);
        }
        finally
        {
            _inFrame = false;
        }
        _recorder?.Flush();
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
        _recorder?.Close(Scene.Time.UnscaledTime);
        Scene.Quit();
        Trace?.Close();
    }

    /// <summary>0, or 1 when the run did not do all it was asked (the trace could not be written to the end).</summary>
    public int ExitCode => Trace?.Failure is null ? 0 : 1;

    public void Dispose() => End();

    /// <summary>The host's input as it is queued: recorded (and traced, so a playback traces the same) and F2 switches the network.</summary>
    private sealed class HostInput(Session session) : IInputTap
    {
        private bool Recording => session._recorder is not null && !session._inFrame && !session._feedingScript;

        private double Now => session.Scene.Time.UnscaledTime;

        public void Key(Key key, bool down)
        {
            if (session._inFrame)
            {
                return;
            }
            if (key == Engine.Key.F2 && down && session.Scene.Platform.Reachability is SwitchableReachability network)
            {
                network.IsOnline = !network.IsOnline;
                Log.Info(network.IsOnline ? "network: online" : "network: offline");
            }
            if (Recording)
            {
                Record(new ScriptEvent(Now, down ? ScriptAction.KeyDown : ScriptAction.KeyUp, default, key, 0));
            }
        }

        public void Pointer(PointerPhase phase, System.Numerics.Vector2 position, int pointerId)
        {
            if (Recording && pointerId == 0)
            {
                var action = phase switch
                {
                    PointerPhase.Down => ScriptAction.Down,
                    PointerPhase.Move => ScriptAction.Move,
                    _ => ScriptAction.Up,
                };
                Record(new ScriptEvent(Now, action, position, Engine.Key.None, 0));
            }
        }

        public void Focus(bool focused)
        {
            if (Recording)
            {
                Record(new ScriptEvent(Now, ScriptAction.Focus, default, Engine.Key.None, 0, Focused: focused));
            }
        }

        public void Wheel(System.Numerics.Vector2 position, float notches)
        {
            if (Recording)
            {
                Record(new ScriptEvent(Now, ScriptAction.Wheel, position, Engine.Key.None, 0, Notches: notches));
            }
        }

        private void Record(ScriptEvent e)
        {
            session._recorder!.Write(e);
            session.Trace?.AddEvent("script " + e.Text);
        }
    }
}
