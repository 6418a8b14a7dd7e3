using System.Globalization;
using Velmora.Engine;

namespace Velmora.Desktop;

/// <summary>
/// Writes a session's input as an input script (<c>--record</c>): what the host queued between frames
/// (keys, pointer, wheel, focus, the gamepad's keys), each script line as it was delivered, and, unless every
/// frame is 1/60 s, each frame's length. Played back with <c>--script</c> and the same seed, level and data
/// folder, the session runs again frame for frame.
/// </summary>
public sealed class SessionRecorder : IDisposable
{
    private readonly StreamWriter _out;
    private bool _quitWritten;

    private SessionRecorder(StreamWriter output) => _out = output;

    /// <summary>Creates the file and writes a comment saying how to play it back.</summary>
    public static SessionRecorder Open(string path, LaunchOptions launch)
    {
        StreamWriter writer;
        try
        {
            writer = new StreamWriter(path, append: false) { NewLine = "\n" };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException(Directory.Exists(path)
                ? $"--record: '{path}' is a folder; give the name of a file to write"
                : $"cannot write the recording '{path}': {e.Message}");
        }
        var recorder = new SessionRecorder(writer);
        var replay = string.Create(CultureInfo.InvariantCulture, $"--script FILE --seed {launch.Seed}")
            + (launch.Level is { } level ? string.Create(CultureInfo.InvariantCulture, $" --level {level}") : "")
            + (launch.Autoplay ? " --autoplay" : "") + (launch.Offline ? " --offline" : "")
            + (launch.Ads != AdsMode.Ok ? " --ads " + launch.Ads.ToString().ToLowerInvariant() : "")
            + (launch.FixedDeltaTime ? " --fixed-dt" : "");
        writer.WriteLine($"# Velmora {CommandLine.VersionText}: a recorded session; play it back with {replay} and a copy of the data folder as it was");
        return recorder;
    }

    /// <summary>Failed to write (a full disk): recording stopped, the game plays on.</summary>
    public string? Failure { get; private set; }

    public void Write(ScriptEvent e)
    {
        if (Failure is not null || _quitWritten)
        {
            return;
        }
        _quitWritten = e.Action == ScriptAction.Quit;
        try
        {
            _out.WriteLine(e.ToLine());
        }
        catch (IOException x)
        {
            Failure = x.Message;
            Log.Error($"recording stopped at {e.Time.ToString("R", CultureInfo.InvariantCulture)} s: {x.Message}");
        }
    }

    public void Frame(double time, float delta) =>
        Write(new ScriptEvent(time, ScriptAction.Frame, default, Key.None, 0, Delta: delta));

    /// <summary>Flushes what the frame added, so a crash keeps the input up to it.</summary>
    public void Flush()
    {
        if (Failure is not null)
        {
            return;
        }
        try
        {
            _out.Flush();
        }
        catch (IOException x)
        {
            Failure = x.Message;
            Log.Error($"recording stopped: {x.Message}");
        }
    }

    /// <summary>Ends the recording with a quit line at <paramref name="time"/>, so the playback stops where the session did.</summary>
    public void Close(double time)
    {
        Write(new ScriptEvent(time, ScriptAction.Quit, default, Key.None, 0));
        Flush();
        Dispose();
    }

    public void Dispose()
    {
        try
        {
            _out.Dispose();
        }
        catch (IOException)
        {
            // Already reported when the write failed.
        }
    }
}
