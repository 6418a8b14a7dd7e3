using Raylib_cs;
using Velmora.Engine;

namespace Velmora.Desktop.Window;

/// <summary>
/// Reads the first connected gamepad through raylib each frame and feeds it to the scene as keys
/// (<see cref="GamepadMapper"/>). A pad plugged in while the game runs is picked up on the next frame; one
/// pulled out releases whatever it held. Rumbles on the pad in use.
/// </summary>
internal sealed class GamepadPoller
{
    private const int Slots = 4;

    private readonly GamepadFeed _feed = new();
    private int _pad = -1;

    public void Poll(InputState input)
    {
        if (_pad >= 0 && !Raylib.IsGamepadAvailable(_pad))
        {
            Log.Info($"gamepad {_pad} disconnected");
            _pad = -1;
            _feed.Feed(input, default);
        }
        if (_pad < 0)
        {
            for (var i = 0; i < Slots; i++)
            {
                if (Raylib.IsGamepadAvailable(i))
                {
                    _pad = i;
                    Log.Info($"gamepad {i} connected: {Raylib.GetGamepadName_(i)}");
                    break;
                }
            }
            if (_pad < 0)
            {
                return;
            }
        }
        _feed.Feed(input, Read(_pad));
    }

    /// <summary>Focus went away: the pad's held keys are released with everything else.</summary>
    public void Release(InputState input) => _feed.Feed(input, default);

    /// <summary>Both motors at <paramref name="strength"/> (0..1) for <paramref name="seconds"/>; nothing without a pad.</summary>
    public void Rumble(float strength, float seconds)
    {
        if (_pad >= 0)
        {
            Raylib.SetGamepadVibration(_pad, strength, strength, seconds);
        }
    }

    private static GamepadState Read(int pad)
    {
        var buttons = GamepadButtons.None;
        void Add(GamepadButton b, GamepadButtons mapped)
        {
            if (Raylib.IsGamepadButtonDown(pad, b))
            {
                buttons |= mapped;
            }
        }
        Add(GamepadButton.LeftFaceLeft, GamepadButtons.Left);
        Add(GamepadButton.LeftFaceRight, GamepadButtons.Right);
        Add(GamepadButton.LeftFaceUp, GamepadButtons.Up);
        Add(GamepadButton.LeftFaceDown, GamepadButtons.Down);
        // raylib names the face buttons by place: the bottom one is A on most pads, the right one B.
        Add(GamepadButton.RightFaceDown, GamepadButtons.A);
        Add(GamepadButton.RightFaceRight, GamepadButtons.B);
        Add(GamepadButton.MiddleRight, GamepadButtons.Start);
        return new GamepadState(
            Math.Clamp(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), -1f, 1f),
            Math.Clamp(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY), -1f, 1f),
            buttons);
    }
}
