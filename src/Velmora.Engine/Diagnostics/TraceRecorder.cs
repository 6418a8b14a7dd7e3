using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Velmora.Engine;

/// <summary>
/// Records game state as JSON Lines, one object per frame: <c>t</c> (game seconds), <c>ut</c> (unscaled
/// seconds), <c>frame</c>, every registered field, and <c>events</c> when any were added during the frame.
/// Each line is flushed as soon as it is written, so a crash leaves every frame before it. Without an
/// output attached, fields cost nothing and events are dropped.
/// </summary>
public sealed class TraceRecorder : SceneSystem, IDisposable
{
    private static readonly HashSet<string> Reserved = ["t", "ut", "frame", "events"];

    private readonly List<(string Name, Func<object?> Read)> _fields = [];
    private readonly List<string> _events = [];
    private readonly HashSet<string> _failedFields = [];
    private Stream? _stream;
    private Utf8JsonWriter? _writer;
    private string _name = "the trace";

    /// <summary>Runs after every other end-of-frame system, so a line shows the frame's final state.</summary>
    public override int Order => int.MaxValue;

    public bool IsRecording => _writer is not null;

    /// <summary>Why the trace stopped early (a full disk), or null while it records or after a clean close.</summary>
    public string? Failure { get; private set; }

    public IReadOnlyList<string> FieldNames => _fields.ConvertAll(f => f.Name);

    /// <summary>Adds a field read at the end of every frame, or replaces the reader of a field of that name.</summary>
    public void SetField(string name, Func<object?> read)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(read);
        if (Reserved.Contains(name))
        {
            throw new ArgumentException($"'{name}' is written by the recorder itself", nameof(name));
        }
        var i = _fields.FindIndex(f => f.Name == name);
        if (i >= 0)
        {
            _fields[i] = (name, read);
        }
        else
        {
            _fields.Add((name, read));
        }
        _failedFields.Remove(name);
    }

    public bool RemoveField(string name) => _fields.RemoveAll(f => f.Name == name) > 0;

    /// <summary>Adds an event to this frame's line (e.g. "state Playing", "jump Player").</summary>
    public void AddEvent(string text)
    {
        if (_writer is not null)
        {
            _events.Add(text);
        }
    }

    /// <summary>Starts writing lines to <paramref name="stream"/>; the recorder owns and closes it.</summary>
    public void Open(Stream stream)
    {
        Close();
        _stream = stream;
        _writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = false, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }

    public void Open(string path)
    {
        Open(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 4096, FileOptions.None));
        _name = path;
    }

    public void Close()
    {
        var (writer, stream) = (_writer, _stream);
        _writer = null;
        _stream = null;
        _events.Clear();
        try
        {
            writer?.Dispose();
        }
        catch (IOException e)
        {
            Stop(e);
        }
        try
        {
            stream?.Dispose();
        }
        catch (IOException e)
        {
            Stop(e);
        }
    }

    /// <summary>A write failed: the game goes on, the trace says once where it ended.</summary>
    private void Stop(IOException e)
    {
        if (Failure is null)
        {
            Failure = e.Message;
            Log.Error($"trace: cannot write {_name} ({e.Message}); the trace ends at frame {Scene.Time.FrameCount}");
        }
    }

    public void Dispose() => Close();

    protected internal override void OnEndFrame() => WriteFrame();

    protected internal override void OnQuit() => Close();

    /// <summary>Writes this frame's line now (called at the end of every frame).</summary>
    public void WriteFrame()
    {
        if (_writer is null)
        {
            return;
        }
        try
        {
            WriteLine(_writer);
        }
        catch (IOException e)
        {
            Stop(e);
            Close();
        }
    }

    private void WriteLine(Utf8JsonWriter w)
    {
        var time = Scene.Time;
        w.WriteStartObject();
        w.WriteNumber("t", Math.Round(time.Time, 6));
        w.WriteNumber("ut", Math.Round(time.UnscaledTime, 6));
        w.WriteNumber("frame", time.FrameCount);
        foreach (var (name, read) in _fields)
        {
            w.WritePropertyName(name);
            object? value;
            try
            {
                value = read();
            }
            catch (Exception e)
            {
                if (_failedFields.Add(name))
                {
                    Log.Warning($"trace: field '{name}' threw {e.GetType().Name}: {e.Message}");
                }
                value = null;
            }
            WriteValue(w, value, 0);
        }
        if (_events.Count > 0)
        {
            w.WriteStartArray("events");
            foreach (var e in _events)
            {
                w.WriteStringValue(e);
            }
            w.WriteEndArray();
            _events.Clear();
        }
        w.WriteEndObject();
        w.Flush();
        _stream!.WriteByte((byte)'\n');
        _stream.Flush();
        w.Reset();
    }

    private static void WriteValue(Utf8JsonWriter w, object? value, int depth)
    {
        switch (value)
        {
            case null:
                w.WriteNullValue();
                break;
            case string s:
                w.WriteStringValue(s);
                break;
            case bool b:
                w.WriteBooleanValue(b);
                break;
            case int or long or short or byte or uint or ulong or ushort or sbyte:
                w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                break;
            case float f:
                WriteNumber(w, f);
                break;
            case double d:
                WriteNumber(w, d);
                break;
            case Enum e:
                w.WriteStringValue(e.ToString());
                break;
            case Vector2 v:
                w.WriteStartArray();
                WriteNumber(w, v.X);
                WriteNumber(w, v.Y);
                w.WriteEndArray();
                break;
            case Vector3 v:
                w.WriteStartArray();
                WriteNumber(w, v.X);
                WriteNumber(w, v.Y);
                WriteNumber(w, v.Z);
                w.WriteEndArray();
                break;
            case Quaternion q:
                var euler = VMath.EulerAngles(q);
                WriteValue(w, euler, depth);
                break;
            case Color c:
                w.WriteStringValue(c.ToHex());
                break;
            case IDictionary dict when depth < 4:
                w.WriteStartObject();
                foreach (DictionaryEntry entry in dict)
                {
                    w.WritePropertyName(Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? "");
                    WriteValue(w, entry.Value, depth + 1);
                }
                w.WriteEndObject();
                break;
            case IEnumerable items when depth < 4:
                w.WriteStartArray();
                foreach (var item in items)
                {
                    WriteValue(w, item, depth + 1);
                }
                w.WriteEndArray();
                break;
            default:
                w.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture));
                break;
        }
    }

    private static void WriteNumber(Utf8JsonWriter w, double d)
    {
        if (double.IsFinite(d))
        {
            w.WriteNumberValue(Math.Round(d, 5));
        }
        else
        {
            w.WriteNullValue();
        }
    }
}
