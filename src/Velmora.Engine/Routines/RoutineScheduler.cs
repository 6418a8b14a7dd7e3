/*
 * Advances iterator routines and by-name delayed calls once per Resume, using the scene's clock
 * and frame count. Start steps a new routine at once to its first wait, while Delay and Invoke
 * queue work that a Resume in a later frame picks up. Stopping and cancelling only set flags;
 * entries leave the two lists at the end of the matching pass in Resume, so a callback may start,
 * stop or cancel work while a pass is running. An ended Running can return to a pool, but its
 * RoutineHandle is not reused and stays with whoever holds it.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Velmora.Engine;

/// <summary>A running routine; stays valid (and reports not running) after the routine ends.</summary>
public sealed class RoutineHandle
{
    internal RoutineHandle(Behaviour owner) => Owner = owner;

    public Behaviour Owner { get; }

    public bool IsRunning { get; internal set; } = true;
}

/// <summary>Routines and delayed calls of one scene, resumed at step 6 of the frame.</summary>
public sealed class RoutineScheduler
{
    private enum WaitKind
    {
        Frame,
        GameTime,
        RealTime,
        Until,
        While,
        Routine,
    }

    /// <summary>A routine's state; reused once the routine has ended, so starting one allocates only its handle.</summary>
    private sealed class Running
    {
        public RoutineHandle Handle = null!;
        /// <summary>
        /// Innermost iterator on top: yielding an IEnumerator pushes it, and the one below
        /// continues once it has finished.
        /// </summary>
        public readonly Stack<IEnumerator> Stack = new();
        public WaitKind Wait;
        /// <summary>
        /// End of a timed wait, on the game or the unscaled clock according to Wait; Ready ignores
        /// it for the other kinds, so a leftover value is harmless.
        /// </summary>
        public double Target;
        /// <summary>
        /// Frame of the last yield. Resume needs a later frame, so even a wait of zero seconds
        /// lasts until the next one.
        /// </summary>
        public long YieldFrame;
        public Func<bool>? Condition;
        /// <summary>
        /// The handle and not the Running, because that Running may already serve another routine
        /// when this one checks it.
        /// </summary>
        public RoutineHandle? Other;

        /// <summary>A delayed call: run once when the wait is over, instead of stepping an iterator.</summary>
        public Action? Call;
    }

    /// <summary>Ended routines kept for reuse: more than run at once in a busy race, bounded for a burst.</summary>
    private const int SparePool = 64;

    /// <summary>
    /// One call queued by name. A Rate above zero repeats; Behaviour.Invoke passes -1 for a single
    /// call.
    /// </summary>
    private sealed class Delayed(Behaviour owner, string name, MethodInfo method, double due, float rate, long frame)
    {
        public readonly Behaviour Owner = owner;
        public readonly string Name = name;
        public readonly MethodInfo Method = method;
        public double Due = due;
        public readonly float Rate = rate;
        public long Frame = frame;
        public bool Cancelled;
    }

    /// <summary>
    /// Shared by the schedulers of all scenes. A failed lookup is cached as null, so a wrong name
    /// throws again without another reflection search.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();

    private readonly Scene _scene;
    private readonly List<Running> _routines = [];
    private readonly List<Delayed> _delayed = [];
    private readonly Stack<Running> _spare = new();

    internal RoutineScheduler(Scene scene) => _scene = scene;

    /// <summary>
    /// Ended routines stay in the list until the next sweep, so the flags are counted and not the
    /// list's length.
    /// </summary>
    public int RunningCount => _routines.Count(r => r.Handle.IsRunning);

    public RoutineHandle Start(Behaviour owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!owner.IsAlive || !owner.Object.ActiveInHierarchy)
        {
            throw new InvalidOperationException($"cannot start a routine on '{owner.OwnerUnchecked?.Path}': its object is inactive or destroyed");
        }
        var r = Rent(owner);
        r.Stack.Push(routine);
        // Added before it is stepped, so a routine started from its body lands behind it. If the
        // outer one waits on that inner one and the inner ends during the pass of frame 10, the
        // outer was already checked and resumes in frame 11.
        _routines.Add(r);
        Step(r);
        return r.Handle;
    }

    /// <summary>
    /// Runs <paramref name="call"/> once <paramref name="seconds"/> have passed (game time, or real time with
    /// <paramref name="realtime"/>), never in this frame: the same as a routine that waits and then calls, resumed
    /// in the same order among the other routines, without the iterator and the wait it would allocate.
    /// </summary>
    public RoutineHandle Delay(Behaviour owner, float seconds, Action call, bool realtime = false)
    {
        ArgumentNullException.ThrowIfNull(call);
        if (!owner.IsAlive || !owner.Object.ActiveInHierarchy)
        {
            throw new InvalidOperationException($"cannot start a routine on '{owner.OwnerUnchecked?.Path}': its object is inactive or destroyed");
        }
        var r = Rent(owner);
        r.Call = call;
        r.Wait = realtime ? WaitKind.RealTime : WaitKind.GameTime;
        r.Target = (realtime ? _scene.Time.UnscaledTime : _scene.Time.Time) + seconds;
        r.YieldFrame = _scene.Time.FrameCount;
        _routines.Add(r);
        return r.Handle;
    }

    /// <summary>
    /// Sets just the handle: Resume cleared the stack, condition, other handle and call before
    /// pooling, and the caller fills in the rest. With a new handle, stopping through an old one
    /// cannot touch the new routine.
    /// </summary>
    private Running Rent(Behaviour owner)
    {
        var r = _spare.TryPop(out var spare) ? spare : new Running();
        r.Handle = new RoutineHandle(owner);
        return r;
    }

    /// <summary>
    /// Takes effect at the next check of the flag; a routine that stops itself still runs on to its
    /// next yield.
    /// </summary>
    public void Stop(RoutineHandle? handle)
    {
        if (handle is not null)
        {
            handle.IsRunning = false;
        }
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var r in _routines)
        {
            if (r.Handle.Owner == owner)
            {
                r.Handle.IsRunning = false;
            }
        }
    }

    internal void Invoke(Behaviour owner, string name, float delay, float rate)
    {
        // Looked up on the runtime type, where reflection does not return private methods declared
        // in a base class.
        var method = Methods.GetOrAdd((owner.GetType(), name), static key =>
            key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes));
        if (method is null)
        {
            throw new ArgumentException($"{owner.GetType().Name} has no parameterless method named '{name}' to invoke", nameof(name));
        }
        // A negative delay counts as zero, and the recorded frame keeps the call out of the
        // current frame.
        _delayed.Add(new Delayed(owner, name, method, _scene.Time.Time + Math.Max(0f, delay), rate, _scene.Time.FrameCount));
    }

    internal void CancelInvoke(Behaviour owner, string? name)
    {
        foreach (var d in _delayed)
        {
            if (d.Owner == owner && (name is null || d.Name == name))
            {
                d.Cancelled = true;
            }
        }
    }

    internal bool IsInvoking(Behaviour owner, string? name)
    {
        foreach (var d in _delayed)
        {
            if (!d.Cancelled && d.Owner == owner && (name is null || d.Name == name))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Drops everything an owner had pending (its object is going away).</summary>
    internal void Forget(Behaviour owner)
    {
        StopAll(owner);
        CancelInvoke(owner, null);
    }

    internal void Resume()
    {
        var frame = _scene.Time.FrameCount;
        // Count taken up front: routines started during the pass were already stepped by Start and
        // wait for a later frame.
        var n = _routines.Count;
        for (var i = 0; i < n; i++)
        {
            var r = _routines[i];
            // Ready comes last so that a condition delegate is not called for a stopped routine or
            // in the frame that yielded it.
            if (r.Handle.IsRunning && r.YieldFrame < frame && Ready(r))
            {
                Step(r);
            }
        }
        // Compacts in place, keeping the resume order. Ended entries are stripped of references
        // before pooling; once the pool is full they are left to the garbage collector.
        var kept = 0;
        for (var i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.Handle.IsRunning)
            {
                _routines[kept++] = r;
            }
            else if (_spare.Count < SparePool)
            {
                r.Stack.Clear();
                r.Condition = null;
                r.Other = null;
                r.Call = null;
                _spare.Push(r);
            }
        }
        _routines.RemoveRange(kept, _routines.Count - kept);

        var m = _delayed.Count;
        for (var i = 0; i < m; i++)
        {
            var d = _delayed[i];
            if (d.Cancelled || d.Frame >= frame || _scene.Time.Time < d.Due - 1e-9)
            {
                continue;
            }
            if (!d.Owner.IsAlive)
            {
                d.Cancelled = true;
                continue;
            }
            if (d.Rate > 0f)
            {
                // Steps from the due time and not from now, so lateness does not add up: due at
                // 1.0 with rate 0.5 and called at 1.2, it is next due at 1.5. An entry that is
                // behind makes one call per frame until it catches up.
                d.Due += d.Rate;
                d.Frame = frame;
            }
            else
            {
                // Marked before the call, so IsInvoking no longer reports it inside the method,
                // which may queue itself again.
                d.Cancelled = true;
            }
            try
            {
                d.Method.Invoke(d.Owner, null);
            }
            catch (TargetInvocationException e)
            {
                // Reflection wraps what the method threw; the inner exception is the one worth
                // reporting.
                Lifecycle.ReportException(d.Owner, d.Name, e.InnerException ?? e);
            }
        }
        _delayed.RemoveAll(static d => d.Cancelled);
    }

    /// <summary>
    /// The 1e-9 slack lets a wait end on its intended frame despite floating-point rounding.
    /// </summary>
    private bool Ready(Running r) => r.Wait switch
    {
        WaitKind.Frame => true,
        WaitKind.GameTime => _scene.Time.Time >= r.Target - 1e-9,
        WaitKind.RealTime => _scene.Time.UnscaledTime >= r.Target - 1e-9,
        WaitKind.Until => r.Condition!(),
        WaitKind.While => !r.Condition!(),
        WaitKind.Routine => !r.Other!.IsRunning,
        _ => true,
    };

    /// <summary>
    /// Runs a delayed call once, or moves the iterator on until it waits, ends, throws or is
    /// stopped.
    /// </summary>
    private void Step(Running r)
    {
        var owner = r.Handle.Owner;
        if (r.Call is { } call)
        {
            if (owner.IsAlive)
            {
                try
                {
                    call();
                }
                catch (Exception e)
                {
                    Lifecycle.ReportException(owner, "routine", e);
                }
            }
            r.Handle.IsRunning = false;
            return;
        }
        while (r.Handle.IsRunning)
        {
            if (!owner.IsAlive)
            {
                r.Handle.IsRunning = false;
                return;
            }
            var top = r.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Lifecycle.ReportException(owner, "routine", e);
                r.Handle.IsRunning = false;
                return;
            }
            // The body may have stopped its own routine, in which case the yielded value is
            // dropped.
            if (!r.Handle.IsRunning)
            {
                return;
            }
            if (!moved)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0)
                {
                    r.Handle.IsRunning = false;
                    return;
                }
                // The outer iterator continues in this same step, so finishing a nested one costs
                // no extra frame.
                continue;
            }
            r.YieldFrame = _scene.Time.FrameCount;
            r.Condition = null;
            r.Other = null;
            switch (top.Current)
            {
                case null:
                    r.Wait = WaitKind.Frame;
                    return;
                case WaitForSeconds w:
                    r.Wait = WaitKind.GameTime;
                    r.Target = _scene.Time.Time + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    r.Wait = WaitKind.RealTime;
                    r.Target = _scene.Time.UnscaledTime + w.Seconds;
                    return;
                case WaitUntil w:
                    r.Wait = WaitKind.Until;
                    r.Condition = w.Condition;
                    return;
                case WaitWhile w:
                    r.Wait = WaitKind.While;
                    r.Condition = w.Condition;
                    return;
                case RoutineHandle h:
                    r.Wait = WaitKind.Routine;
                    r.Other = h;
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    // The nested iterator starts at once, without waiting a frame.
                    continue;
                // Any other yielded value, such as a number, waits one frame like null.
                default:
                    r.Wait = WaitKind.Frame;
                    return;
            }
        }
    }
}
