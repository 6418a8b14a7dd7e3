using System.Numerics;

namespace Velmora.Engine;

public enum PanState
{
    /// <summary>A finger is down but has not moved far enough to be a pan.</summary>
    Possible,

    /// <summary>The finger moved past the threshold: the pan starts, with that first movement as its delta.</summary>
    Began,

    /// <summary>The finger moved (possibly back to where it was) while panning.</summary>
    Changed,

    /// <summary>The finger lifted after the pan began.</summary>
    Ended,

    /// <summary>A second finger or a loss of focus interrupted the pan.</summary>
    Cancelled,

    /// <summary>The touch ended or was interrupted before it became a pan.</summary>
    Failed,
}

/// <summary>
/// A one-finger drag. Register it with the scene's <see cref="GestureSystem"/>; at step 2 of each frame it
/// reads that frame's pointer events and reports its state updates through <see cref="StateUpdated"/>: at
/// most one movement update (Began or Changed, all of the frame's movement together) per gesture per frame,
/// and the end of a gesture after its last movement. Distances are screen pixels; the sum of every delta
/// since Began equals <see cref="Displacement"/>. Pointers claimed by the UI
/// (<see cref="InputState.IsPointerClaimed"/>) are ignored.
/// </summary>
public sealed class PanRecognizer
{
    public const float DefaultThreshold = 10f;

    private readonly List<int> _down = [];
    private readonly List<Update> _updates = [];
    private Action<PanRecognizer>[] _handlers = [];
    private float _threshold = DefaultThreshold;
    private bool _tracking;
    private bool _began;
    private bool _blocked;
    private bool _moved;
    private Vector2 _reported;

    private readonly record struct Update(PanState State, Vector2 Delta, Vector2 Displacement, Vector2 Position);

    /// <summary>Distance in pixels the finger must move before the pan begins; 0 begins on the first movement.</summary>
    public float Threshold
    {
        get => _threshold;
        set => _threshold = float.IsNaN(value) || value < 0f ? throw new ArgumentOutOfRangeException(nameof(value), "threshold must be >= 0") : value;
    }

    /// <summary>The state of the latest update.</summary>
    public PanState State { get; private set; } = PanState.Possible;

    /// <summary>Movement since the previous update.</summary>
    public Vector2 Delta { get; private set; }

    /// <summary>Movement since the finger went down.</summary>
    public Vector2 Displacement { get; private set; }

    /// <summary>Where the finger is (or was last).</summary>
    public Vector2 Position { get; private set; }

    /// <summary>Where the finger went down.</summary>
    public Vector2 StartPosition { get; private set; }

    /// <summary>The pointer being followed (<see cref="GestureSystem.SyntheticPointerId"/> for an injected pan).</summary>
    public int PointerId { get; private set; }

    /// <summary>True between Began and the end of the gesture.</summary>
    public bool IsPanning => _tracking && _began;

    /// <summary>Raised for every state update, with the recogniser's properties set to that update.</summary>
    public event Action<PanRecognizer> StateUpdated
    {
        add => _handlers = [.. _handlers, value];
        remove
        {
            var i = Array.LastIndexOf(_handlers, value);
            if (i >= 0)
            {
                _handlers = [.. _handlers[..i], .. _handlers[(i + 1)..]];
            }
        }
    }

    internal void Process(InputState input, List<PointerEvent> injected)
    {
        var events = input.PointerEvents;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (input.IsPointerClaimed(e.PointerId))
            {
                // The UI took this pointer: it is no finger of ours, neither the first nor a second one.
                Forget(e.PointerId);
                continue;
            }
            Apply(e);
        }
        foreach (var e in injected)
        {
            Apply(e);
        }
        if (input.FocusLostThisFrame)
        {
            Interrupt();
            // The host may never report the lifts of fingers that were down when focus went.
            _down.Clear();
            _blocked = false;
        }
        FlushMovement();
        Deliver();
    }

    private void Apply(PointerEvent e)
    {
        switch (e.Phase)
        {
            case PointerPhase.Down:
                if (_down.Contains(e.PointerId))
                {
                    // Its lift was lost: whatever it was doing is over.
                    Lift(e with { Phase = PointerPhase.Up });
                }
                _down.Add(e.PointerId);
                if (_down.Count == 1 && !_blocked)
                {
                    _tracking = true;
                    _began = false;
                    _moved = false;
                    PointerId = e.PointerId;
                    StartPosition = Position = _reported = e.Position;
                    Emit(PanState.Possible);
                }
                else
                {
                    Interrupt();
                }
                break;
            case PointerPhase.Move:
                if (_tracking && e.PointerId == PointerId)
                {
                    MoveTo(e.Position);
                }
                break;
            case PointerPhase.Up:
                Lift(e);
                break;
        }
    }

    private void Lift(PointerEvent e)
    {
        if (!_down.Remove(e.PointerId))
        {
            return;
        }
        if (_tracking && e.PointerId == PointerId)
        {
            if (e.Position != Position)
            {
                MoveTo(e.Position);
            }
            FlushMovement();
            _tracking = false;
            Emit(_began ? PanState.Ended : PanState.Failed);
        }
        if (_down.Count == 0)
        {
            _blocked = false;
        }
    }

    private void Forget(int pointerId)
    {
        if (!_down.Remove(pointerId))
        {
            return;
        }
        if (_tracking && pointerId == PointerId)
        {
            FlushMovement();
            _tracking = false;
            Emit(_began ? PanState.Cancelled : PanState.Failed);
        }
        if (_down.Count == 0)
        {
            _blocked = false;
        }
    }

    private void MoveTo(Vector2 position)
    {
        Position = position;
        if (!_began)
        {
            var distance = (position - StartPosition).Length();
            if (distance <= 0f || distance < _threshold)
            {
                return;
            }
            _began = true;
            Emit(PanState.Began, Position - _reported);
            _reported = Position;
            return;
        }
        _moved = true;
    }

    /// <summary>A second finger or lost focus: the gesture ends and no new one starts until every finger is up.</summary>
    private void Interrupt()
    {
        if (!_tracking)
        {
            return;
        }
        FlushMovement();
        _tracking = false;
        _blocked = true;
        Emit(_began ? PanState.Cancelled : PanState.Failed);
    }

    private void FlushMovement()
    {
        if (!_moved)
        {
            return;
        }
        _moved = false;
        if (_updates.Count > 0 && _updates[^1].State is PanState.Began or PanState.Changed)
        {
            // This frame already has a movement update for this gesture: fold the rest into it.
            var last = _updates[^1];
            _updates[^1] = last with { Delta = last.Delta + (Position - _reported), Displacement = Position - StartPosition, Position = Position };
        }
        else
        {
            Emit(PanState.Changed, Position - _reported);
        }
        _reported = Position;
    }

    private void Emit(PanState state, Vector2 delta = default) =>
        _updates.Add(new Update(state, delta, Position - StartPosition, Position));

    private void Deliver()
    {
        if (_updates.Count == 0)
        {
            return;
        }
        var current = Position;
        for (var i = 0; i < _updates.Count; i++)
        {
            var u = _updates[i];
            State = u.State;
            Delta = u.Delta;
            Displacement = u.Displacement;
            Position = u.Position;
            foreach (var handler in _handlers)
            {
                try
                {
                    handler(this);
                }
                catch (Exception e)
                {
                    Log.Error($"pan handler threw on a {u.State} update: {e}");
                }
            }
        }
        _updates.Clear();
        Position = current;
    }
}
