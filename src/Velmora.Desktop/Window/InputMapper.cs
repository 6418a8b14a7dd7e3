using System.Numerics;
using Raylib_cs;
using Velmora.Engine;

namespace Velmora.Desktop.Window;

/// <summary>
/// Turns raylib's mouse and keyboard into the scene's input: the left button is one finger, in
/// reference-canvas pixels (the letterbox mapped back); mapped keys are queued as presses and releases.
/// </summary>
internal sealed class InputMapper
{
    private static readonly (KeyboardKey Raylib, Key Engine)[] Keys =
    [
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.A, Key.A), (KeyboardKey.D, Key.D), (KeyboardKey.W, Key.W), (KeyboardKey.S, Key.S),
        (KeyboardKey.O, Key.O), (KeyboardKey.P, Key.P), (KeyboardKey.R, Key.R),
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.F1, Key.F1), (KeyboardKey.F2, Key.F2), (KeyboardKey.F3, Key.F3), (KeyboardKey.F11, Key.F11), (KeyboardKey.F12, Key.F12),
    ];

    private Vector2 _last;
    private bool _down;

    /// <summary>Queues this frame's input into <paramref name="scene"/>; the mouse position comes in window pixels.</summary>
    public void Poll(Scene scene, Letterbox box)
    {
        var input = scene.Input;
        foreach (var (rl, key) in Keys)
        {
            if (Raylib.IsKeyPressed(rl))
            {
                input.QueueKey(key, true);
            }
            else if (Raylib.IsKeyReleased(rl))
            {
                input.QueueKey(key, false);
            }
        }
        var p = box.ToCanvas(Raylib.GetMousePosition());
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            _down = true;
            _last = p;
            input.QueuePointer(PointerPhase.Down, p.X, p.Y);
        }
        else if (_down && Raylib.IsMouseButtonDown(MouseButton.Left) && p != _last)
        {
            _last = p;
            input.QueuePointer(PointerPhase.Move, p.X, p.Y);
        }
        if (_down && !Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            _down = false;
            input.QueuePointer(PointerPhase.Up, p.X, p.Y);
        }
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f)
        {
            scene.GetSystem<UISystem>().Wheel(p, wheel);
        }
    }

    /// <summary>Focus went away: a held button will never report its release, so end the touch now.</summary>
    public void Release(Scene scene)
    {
        if (_down)
        {
            _down = false;
            scene.Input.QueuePointer(PointerPhase.Up, _last.X, _last.Y);
        }
    }
}
