using System.Globalization;
using Velmora.Engine;

namespace Velmora.Desktop;

[Flags]
public enum GamepadButtons
{
    None = 0,
    Left = 1,
    Right = 2,
    Up = 4,
    Down = 8,
    A = 16,
    B = 32,
    Start = 64,
}

/// <summary>What a gamepad shows at one moment: the left stick (−1..1, x right) and the buttons the game uses (the D-pad as Left/Right/Up/Down).</summary>
public readonly record struct GamepadState(float StickX, float StickY, GamepadButtons Buttons)
{
    /// <summary>As a script line spells it: <c>-0.8 0 a+start</c>, <c>0 0 -</c> for nothing held.</summary>
    public string Text
    {
        get
        {
            var held = Buttons;
            var names = Enum.GetValues<GamepadButtons>().Where(b => b != GamepadButtons.None && held.HasFlag(b)).Select(b => b.ToString().ToLowerInvariant());
            return string.Create(CultureInfo.InvariantCulture, $"{StickX} {StickY} ") + (held == GamepadButtons.None ? "-" : string.Join('+', names));
        }
    }

    /// <summary>Reads <see cref="Text"/>'s button part; null for an unknown name.</summary>
    public static GamepadButtons? ParseButtons(string text)
    {
        if (text == "-")
        {
            return GamepadButtons.None;
        }
        var buttons = GamepadButtons.None;
        foreach (var name in text.Split('+'))
        {
            if (!Enum.TryParse<GamepadButtons>(name, ignoreCase: true, out var b) || b == GamepadButtons.None || !Enum.IsDefined(b))
            {
                return null;
            }
            buttons |= b;
        }
        return buttons;
    }
}

/// <summary>
/// A gamepad as keys, so it goes through the same paths as the keyboard: the stick past its dead zone or the
/// D-pad steers (Left/Right, the keys' drag), A presses the main button (Enter), B is back and Start pauses
/// (Esc: the pause overlay in a race, back elsewhere).
/// </summary>
public static class GamepadMapper
{
    /// <summary>How far the stick must lean before it steers (pads rest a little off centre).</summary>
    public const float DeadZone = 0.3f;

    private static readonly Key[] Mapped = [Key.Left, Key.Right, Key.Enter, Key.Escape];

    public static bool Holds(GamepadState s, Key key) => key switch
    {
        Key.Left => s.StickX < -DeadZone || s.Buttons.HasFlag(GamepadButtons.Left),
        Key.Right => s.StickX > DeadZone || s.Buttons.HasFlag(GamepadButtons.Right),
        Key.Enter => s.Buttons.HasFlag(GamepadButtons.A),
        Key.Escape => s.Buttons.HasFlag(GamepadButtons.B) || s.Buttons.HasFlag(GamepadButtons.Start),
        _ => false,
    };

    /// <summary>The key presses and releases that take the pad from <paramref name="before"/> to <paramref name="after"/>.</summary>
    public static void Changes(GamepadState before, GamepadState after, List<(Key Key, bool Down)> into)
    {
        foreach (var key in Mapped)
        {
            var was = Holds(before, key);
            var now = Holds(after, key);
            if (was != now)
            {
                into.Add((key, now));
            }
        }
    }
}

/// <summary>One gamepad's state fed into a scene as key presses and releases.</summary>
public sealed class GamepadFeed
{
    private readonly List<(Key Key, bool Down)> _changes = [];

    public GamepadState State { get; private set; }

    public void Feed(InputState input, GamepadState state)
    {
        _changes.Clear();
        GamepadMapper.Changes(State, state, _changes);
        State = state;
        foreach (var (key, down) in _changes)
        {
            input.QueueKey(key, down);
        }
    }
}
