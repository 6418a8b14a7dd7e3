using System.Numerics;

namespace Velmora.Engine;

public enum Key
{
    None = 0,
    Left, Right, Up, Down,
    A, D, W, S, O, P, R,
    Space, Enter, Escape, Backspace, Tab,
    F1, F2, F3, F11, F12,
    Count,
}

public enum PointerPhase
{
    Down,
    Move,
    Up,
}

/// <summary>A pointer event in screen pixels (origin top-left, y down); the mouse is pointer 0.</summary>
public readonly record struct PointerEvent(PointerPhase Phase, int PointerId, Vector2 Position);

/// <summary>
/// Sees every event a host queues into an <see cref="InputState"/> (and every mouse-wheel scroll), as it is
/// queued: the desktop program records sessions and reads its own keys through it.
/// </summary>
public interface IInputTap
{
    void Pointer(PointerPhase phase, Vector2 position, int pointerId);

    void Key(Key key, bool down);

    void Focus(bool focused);

    void Wheel(Vector2 position, float notches);
}

/// <summary>
/// Pointer and keyboard state. The host queues events at any time; they take effect at step 2 of the next
/// frame, so every part of the frame sees the same input.
/// </summary>
public sealed class InputState
{
    private readonly List<PointerEvent> _queuedPointers = [];
    private readonly List<(Key Key, bool Down)> _queuedKeys = [];
    private readonly List<PointerEvent> _framePointers = [];
    private readonly bool[] _held = new bool[(int)Key.Count];
    private readonly bool[] _down = new bool[(int)Key.Count];
    private readonly bool[] _up = new bool[(int)Key.Count];
    private readonly HashSet<int> _pointersDown = [];
    private readonly List<int> _claimed = [];
    private bool? _queuedFocus;

    /// <summary>This frame's pointer events in the order they happened.</summary>
    public IReadOnlyList<PointerEvent> PointerEvents => _framePointers;

    public Vector2 PointerPosition { get; private set; }

    public bool IsPointerDown => _pointersDown.Count > 0;

    public int PointerCount => _pointersDown.Count;

    public bool HasFocus { get; private set; } = true;

    /// <summary>True on the frame focus was lost.</summary>
    public bool FocusLostThisFrame { get; private set; }

    public bool FocusGainedThisFrame { get; private set; }

    /// <summary>Told of each event as it is queued; null when nobody listens.</summary>
    public IInputTap? Tap { get; set; }

    public void QueuePointer(PointerPhase phase, float x, float y, int pointerId = 0)
    {
        _queuedPointers.Add(new PointerEvent(phase, pointerId, new Vector2(x, y)));
        Tap?.Pointer(phase, new Vector2(x, y), pointerId);
    }

    public void QueueKey(Key key, bool down)
    {
        if (key is > Key.None and < Key.Count)
        {
            _queuedKeys.Add((key, down));
            Tap?.Key(key, down);
        }
    }

    public void QueueFocus(bool focused)
    {
        _queuedFocus = focused;
        Tap?.Focus(focused);
    }

    /// <summary>
    /// Marks a pointer as taken by the UI (it went down on a button or scroll view) until it is released;
    /// gesture recognisers ignore the events of claimed pointers.
    /// </summary>
    public void ClaimPointer(int pointerId)
    {
        if (!_claimed.Contains(pointerId))
        {
            _claimed.Add(pointerId);
        }
    }

    public bool IsPointerClaimed(int pointerId) => _claimed.Contains(pointerId);

    public bool GetKey(Key key) => _held[(int)key];

    public bool GetKeyDown(Key key) => _down[(int)key];

    public bool GetKeyUp(Key key) => _up[(int)key];

    internal void BeginFrame()
    {
        Array.Clear(_down);
        Array.Clear(_up);
        foreach (var (key, isDown) in _queuedKeys)
        {
            var i = (int)key;
            if (isDown && !_held[i])
            {
                _held[i] = true;
                _down[i] = true;
            }
            else if (!isDown && _held[i])
            {
                _held[i] = false;
                _up[i] = true;
            }
        }
        _queuedKeys.Clear();

        // A claim lasts through the frame of the release, so the recognisers skip the up event too.
        for (var i = _claimed.Count - 1; i >= 0; i--)
        {
            if (!_pointersDown.Contains(_claimed[i]))
            {
                _claimed.RemoveAt(i);
            }
        }
        _framePointers.Clear();
        foreach (var e in _queuedPointers)
        {
            _framePointers.Add(e);
            PointerPosition = e.Position;
            if (e.Phase == PointerPhase.Down)
            {
                _pointersDown.Add(e.PointerId);
            }
            else if (e.Phase == PointerPhase.Up)
            {
                _pointersDown.Remove(e.PointerId);
            }
        }
        _queuedPointers.Clear();

        FocusLostThisFrame = false;
        FocusGainedThisFrame = false;
        if (_queuedFocus is { } f && f != HasFocus)
        {
            HasFocus = f;
            FocusLostThisFrame = !f;
            FocusGainedThisFrame = f;
            if (!f)
            {
                Array.Clear(_held);
            }
        }
        _queuedFocus = null;
    }
}
