using System.Globalization;
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Desktop;

public enum ScriptAction
{
    Down,
    Move,
    Up,
    Key,
    KeyDown,
    KeyUp,
    Wheel,
    Focus,
    Frame,
    Pad,
    Quit,
}

/// <summary>
/// One timed line of an input script; <paramref name="Notches"/> for a wheel line (positive = towards the
/// top), <paramref name="Focused"/> for a focus line, <paramref name="Delta"/> (seconds) for a frame line,
/// <paramref name="Pad"/> for a gamepad line.
/// </summary>
public readonly record struct ScriptEvent(double Time, ScriptAction Action, Vector2 Position, Key Key, int Line, bool HasPosition = true, float Notches = 0f, bool Focused = false, float Delta = 0f, GamepadState Pad = default)
{
    /// <summary>The line without its time, as a script spells it (<c>keydown Right</c>, <c>down 624 2000</c>).</summary>
    public string Text => Action.ToString().ToLowerInvariant() + Action switch
    {
        ScriptAction.Down or ScriptAction.Move => string.Create(CultureInfo.InvariantCulture, $" {Position.X} {Position.Y}"),
        ScriptAction.Up when HasPosition => string.Create(CultureInfo.InvariantCulture, $" {Position.X} {Position.Y}"),
        ScriptAction.Key or ScriptAction.KeyDown or ScriptAction.KeyUp => " " + Key,
        ScriptAction.Wheel => string.Create(CultureInfo.InvariantCulture, $" {Position.X} {Position.Y} {Notches}"),
        ScriptAction.Focus => Focused ? " on" : " off",
        ScriptAction.Frame => string.Create(CultureInfo.InvariantCulture, $" {Delta}"),
        ScriptAction.Pad => " " + Pad.Text,
        _ => "",
    };

    /// <summary>The whole line, time first; times and numbers are written so they read back exactly.</summary>
    public string ToLine() => string.Create(CultureInfo.InvariantCulture, $"{Time:R} {Text}");
}

/// <summary>
/// Timed input for reproducible runs. Lines are <c>TIME ACTION ARGS</c>: TIME in seconds of the scene clock
/// (frames × 1/60 with --fixed-dt; it keeps running while the game's time scale is 0), positions in
/// reference-canvas pixels (1248×2688, origin top-left), key names as the engine spells them:
/// <c>1.50 down 624 2000</c>, <c>1.60 move 700 2000</c>, <c>2.00 up</c>, <c>3.00 key Enter</c> (press and
/// release), <c>3.00 keydown Right</c>, <c>4.00 keyup Right</c>, <c>5.00 wheel 624 1200 -2</c> (mouse-wheel
/// notches at a point, negative = down the list), <c>6.00 focus off</c> / <c>focus on</c> (the window lost or
/// got the focus), <c>6.50 frame 0.0172</c> (the frame starting then lasts that long, as a recorded session's
/// frames did), <c>7.00 pad -0.8 0 a+start</c> (the gamepad from now on: stick x and y, the buttons held, or
/// <c>-</c> for none), <c>9.00 quit</c>. <c>#</c> starts a comment.
/// </summary>
public sealed class InputScript
{
    private static readonly Dictionary<string, Key> KeyNames = BuildKeyNames();

    public InputScript(IReadOnlyList<ScriptEvent> events) => Events = events;

    public IReadOnlyList<ScriptEvent> Events { get; }

    /// <summary>Reads and checks a script file; any problem is a usage error naming the line.</summary>
    public static InputScript Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new UsageException($"cannot read the script '{path}': {e.Message}");
        }
        return Parse(text, Path.GetFileName(path));
    }

    public static InputScript Parse(string text, string name)
    {
        var events = new List<ScriptEvent>();
        var lines = text.Split('\n');
        var last = 0.0;
        for (var n = 0; n < lines.Length; n++)
        {
            var line = lines[n];
            var hash = line.IndexOf('#');
            if (hash >= 0)
            {
                line = line[..hash];
            }
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0)
            {
                continue;
            }
            var where = $"{name}:{n + 1}";
            if (!double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var time) || !double.IsFinite(time) || time < 0)
            {
                throw new UsageException($"{where}: the time must be a number of seconds (0 or more), not '{parts[0]}'");
            }
            if (time < last)
            {
                throw new UsageException($"{where}: time {parts[0]} is earlier than the line before ({last.ToString(CultureInfo.InvariantCulture)}); keep lines in time order");
            }
            last = time;
            if (parts.Length < 2)
            {
                throw new UsageException($"{where}: an action is missing after the time");
            }
            var args = parts.AsSpan(2);
            var action = parts[1].ToLowerInvariant();
            events.Add(action switch
            {
                "down" => Pointer(ScriptAction.Down, time, args, n + 1, where, optional: false),
                "move" => Pointer(ScriptAction.Move, time, args, n + 1, where, optional: false),
                "up" => Pointer(ScriptAction.Up, time, args, n + 1, where, optional: true),
                "key" => KeyEvent(ScriptAction.Key, time, args, n + 1, where),
                "keydown" => KeyEvent(ScriptAction.KeyDown, time, args, n + 1, where),
                "keyup" => KeyEvent(ScriptAction.KeyUp, time, args, n + 1, where),
                "wheel" => WheelEvent(time, args, n + 1, where),
                "focus" => args.Length == 1 && args[0].ToLowerInvariant() is "on" or "off"
                    ? new ScriptEvent(time, ScriptAction.Focus, default, Key.None, n + 1, Focused: args[0].Equals("on", StringComparison.OrdinalIgnoreCase))
                    : throw new UsageException($"{where}: focus needs on or off"),
                "frame" => args.Length == 1 && float.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var dt) && float.IsFinite(dt) && dt >= 0f
                    ? new ScriptEvent(time, ScriptAction.Frame, default, Key.None, n + 1, Delta: dt)
                    : throw new UsageException($"{where}: frame needs the frame's length in seconds (0 or more)"),
                "pad" => PadEvent(time, args, n + 1, where),
                "quit" => args.Length == 0 ? new ScriptEvent(time, ScriptAction.Quit, default, Key.None, n + 1) : throw new UsageException($"{where}: quit takes no arguments"),
                _ => throw new UsageException($"{where}: unknown action '{parts[1]}' (expected down, move, up, key, keydown, keyup, wheel, focus, frame, pad or quit)"),
            });
        }
        return new InputScript(events);
    }

    private static ScriptEvent Pointer(ScriptAction action, double time, ReadOnlySpan<string> args, int line, string where, bool optional)
    {
        var verb = action.ToString().ToLowerInvariant();
        if (optional && args.Length == 0)
        {
            return new ScriptEvent(time, action, default, Key.None, line, HasPosition: false);
        }
        if (args.Length != 2)
        {
            throw new UsageException($"{where}: {verb} needs X and Y in canvas pixels{(optional ? " (or nothing)" : "")}");
        }
        var x = Coordinate(args[0], where);
        var y = Coordinate(args[1], where);
        return new ScriptEvent(time, action, new Vector2(x, y), Key.None, line);
    }

    private static ScriptEvent WheelEvent(double time, ReadOnlySpan<string> args, int line, string where)
    {
        if (args.Length != 3)
        {
            throw new UsageException($"{where}: wheel needs X and Y in canvas pixels and a number of notches");
        }
        var notches = float.TryParse(args[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
            ? v
            : throw new UsageException($"{where}: '{args[2]}' is not a number of notches");
        return new ScriptEvent(time, ScriptAction.Wheel, new Vector2(Coordinate(args[0], where), Coordinate(args[1], where)), Key.None, line, Notches: notches);
    }

    private static ScriptEvent PadEvent(double time, ReadOnlySpan<string> args, int line, string where)
    {
        if (args.Length == 3 &&
            float.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x) && x is >= -1f and <= 1f &&
            float.TryParse(args[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y) && y is >= -1f and <= 1f &&
            GamepadState.ParseButtons(args[2]) is { } buttons)
        {
            return new ScriptEvent(time, ScriptAction.Pad, default, Key.None, line, Pad: new GamepadState(x, y, buttons));
        }
        throw new UsageException($"{where}: pad needs the stick's X and Y (-1 to 1) and the buttons held (a+b+start+left+right+up+down, or -)");
    }

    private static float Coordinate(string text, string where) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
            ? v
            : throw new UsageException($"{where}: '{text}' is not a coordinate");

    private static ScriptEvent KeyEvent(ScriptAction action, double time, ReadOnlySpan<string> args, int line, string where)
    {
        if (args.Length != 1)
        {
            throw new UsageException($"{where}: {action.ToString().ToLowerInvariant()} needs one key name");
        }
        if (!KeyNames.TryGetValue(args[0], out var key))
        {
            throw new UsageException($"{where}: unknown key '{args[0]}' (known: {string.Join(", ", Enum.GetNames<Key>()[1..^1])})");
        }
        return new ScriptEvent(time, action, default, key, line);
    }

    private static Dictionary<string, Key> BuildKeyNames()
    {
        var d = new Dictionary<string, Key>(StringComparer.OrdinalIgnoreCase);
        foreach (var k in Enum.GetValues<Key>())
        {
            if (k is not Key.None and not Key.Count)
            {
                d[k.ToString()] = k;
            }
        }
        d["Esc"] = Key.Escape;
        d["Return"] = Key.Enter;
        return d;
    }
}

/// <summary>Feeds a script's events to a scene as its clock reaches them.</summary>
public sealed class ScriptPlayer(InputScript script)
{
    private readonly List<Key> _releaseNextFrame = [];
    private readonly GamepadFeed _pad = new();
    private int _next;
    private Vector2 _pointer;

    public bool Finished => _next >= script.Events.Count;

    /// <summary>The length a frame line gave the coming frame; null when the script says nothing about it.</summary>
    public float? FrameDelta { get; private set; }

    /// <summary>
    /// Queues every event due at the scene's current time (before the coming frame). Returns true when a
    /// quit line was reached. A <c>key</c> line presses now and releases before the next frame. Each line
    /// delivered is written to <paramref name="recorder"/> as it is.
    /// </summary>
    public bool Feed(Scene scene, TraceRecorder? trace, SessionRecorder? recorder = null)
    {
        var input = scene.Input;
        foreach (var k in _releaseNextFrame)
        {
            input.QueueKey(k, false);
        }
        _releaseNextFrame.Clear();
        FrameDelta = null;
        var now = scene.Time.UnscaledTime + 1e-6;
        while (_next < script.Events.Count && script.Events[_next].Time <= now)
        {
            var e = script.Events[_next++];
            if (e.Action != ScriptAction.Frame)
            {
                trace?.AddEvent("script " + e.Text);
            }
            recorder?.Write(e);
            switch (e.Action)
            {
                case ScriptAction.Down:
                    _pointer = e.Position;
                    input.QueuePointer(PointerPhase.Down, e.Position.X, e.Position.Y);
                    break;
                case ScriptAction.Move:
                    _pointer = e.Position;
                    input.QueuePointer(PointerPhase.Move, e.Position.X, e.Position.Y);
                    break;
                case ScriptAction.Up:
                    if (e.HasPosition)
                    {
                        _pointer = e.Position;
                    }
                    input.QueuePointer(PointerPhase.Up, _pointer.X, _pointer.Y);
                    break;
                case ScriptAction.Key:
                    input.QueueKey(e.Key, true);
                    _releaseNextFrame.Add(e.Key);
                    break;
                case ScriptAction.KeyDown:
                    input.QueueKey(e.Key, true);
                    break;
                case ScriptAction.KeyUp:
                    input.QueueKey(e.Key, false);
                    break;
                case ScriptAction.Wheel:
                    // As the window's mouse wheel does: straight to the scroll view under the point.
                    scene.GetSystem<UISystem>().Wheel(e.Position, e.Notches);
                    break;
                case ScriptAction.Pad:
                    _pad.Feed(input, e.Pad);
                    break;
                case ScriptAction.Focus:
                    input.QueueFocus(e.Focused);
                    break;
                case ScriptAction.Frame:
                    // A frame line closes the coming frame's input: what follows at the same time (after a
                    // zero-length frame, say) belongs to the frame after it.
                    FrameDelta = e.Delta;
                    return false;
                case ScriptAction.Quit:
                    return true;
            }
        }
        return false;
    }
}
