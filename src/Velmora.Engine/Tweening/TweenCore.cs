using System.Numerics;

namespace Velmora.Engine;

internal enum TweenKind : byte
{
    Sequence,
    Float,
    Vector,
    Color,
    Rotation,
}

/// <summary>Where a tween reads and writes its value.</summary>
internal enum TweenChannel : byte
{
    Delegate,
    Position,
    LocalPosition,
    LocalScale,
    Rotation,
    LocalRotation,
}

internal enum VectorPath : byte
{
    Lerp,
    Jump,
    Punch,
}

internal enum TweenState : byte
{
    /// <summary>In the pool (or waiting in the active list to be pooled).</summary>
    Free,
    Active,

    /// <summary>Killed while inside a sequence: skipped, and pooled when the sequence is.</summary>
    KilledNested,
}

/// <summary>One entry of a sequence's timeline: a tween or a callback at a position.</summary>
internal struct SequenceEntry
{
    public double At;
    public double Length;
    public TweenCore? Tween;
    public Action? Callback;
}

/// <summary>Identifies one play-through of a root tween, so that work started inside a callback can tell it was overtaken.</summary>
internal readonly struct PlayContext(TweenCore root)
{
    private readonly int _version = root.Version;
    private readonly int _playId = root.PlayId;

    public bool Valid => root.Version == _version && root.PlayId == _playId;
}

/// <summary>
/// The pooled state of a tween or a sequence. Values are stored as <see cref="Vector4"/> (a float in X, a
/// vector in XYZ, a colour in RGBA) so that one set of fields serves every value kind. Playback is stateless
/// per cycle: the value is computed from (cycle, progress), so big time steps and long loops stay exact.
/// </summary>
internal sealed class TweenCore(TweenSystem system)
{
    public const int MaskX = 1;
    public const int MaskY = 2;
    public const int MaskZ = 4;
    public const int MaskW = 8;
    public const int MaskAll = MaskX | MaskY | MaskZ | MaskW;

    public readonly TweenSystem System = system;

    // Identity and bookkeeping.
    public int Version = 1;
    public int PlayId;
    public TweenState State;
    public bool Listed;
    public TweenCore? Parent;

    // What is tweened.
    public TweenKind Kind;
    public TweenChannel Channel;
    public VectorPath Path;
    public RotateMode RotateMode;
    public bool LookAt;
    public int Mask;
    public SceneNode? Node;
    public Delegate? Getter;
    public Delegate? Setter;
    public Vector4 Start;
    public Vector4 End;
    public Vector4 Change;
    public Quaternion StartRotation;
    public Quaternion EndRotation;
    public Vector3 StartEuler;
    public Vector3 EndEuler;
    public Vector3 Axis;
    public float Angle;
    public Vector3 LookPoint;
    public Vector3 Up;
    public float Height;
    public int Count;
    public float Elasticity;

    // Timing.
    public Ease Ease;
    public double Duration;
    public double Delay;
    public int Loops;
    public LoopType LoopType;
    public bool Relative;
    public bool Unscaled;
    public bool AutoKill;
    public bool Paused;
    public bool Started;
    public bool Completed;
    public long StartFrame;

    /// <summary>Seconds played including the delay; negative before anything was played.</summary>
    public double Elapsed;

    // Target and callbacks.
    public object? Target;
    public SceneObject? TargetObject;
    public Component? TargetComponent;
    public Action? OnStart;
    public Action? OnUpdate;
    public Action? OnComplete;
    public Action? OnKill;

    // Sequence timeline, kept sorted by position (ties in insertion order); lent by the system's list pool.
    public List<SequenceEntry>? Entries;
    public double LastAddedAt;

    public double TotalPlay => Loops < 0 ? double.PositiveInfinity : Duration * Loops;

    public bool IsRoot => Parent is null;

    public bool TargetAlive =>
        (TargetObject is null || (TargetObject.IsAlive && !TargetObject.IsDestroying))
        && (TargetComponent is null || (TargetComponent.IsAlive && TargetComponent.OwnerUnchecked is { IsDestroying: false }))
        && (Node is null || Node.Object.IsAlive);

    public void Init(TweenKind kind, double duration, long frame)
    {
        State = TweenState.Active;
        Kind = kind;
        Duration = duration;
        Ease = kind == TweenKind.Sequence ? Ease.Linear : Tween.DefaultEase;
        Loops = 1;
        LoopType = LoopType.Restart;
        AutoKill = true;
        Elapsed = -1;
        StartFrame = frame;
        Mask = MaskAll;
        Up = Vector3.UnitY;
    }

    /// <summary>Drops every reference and resets every setting; the version and the list stay.</summary>
    public void Clear()
    {
        State = TweenState.Free;
        Parent = null;
        Channel = default;
        Path = default;
        RotateMode = default;
        LookAt = false;
        Node = null;
        Getter = null;
        Setter = null;
        Start = End = Change = default;
        StartRotation = EndRotation = default;
        StartEuler = EndEuler = Axis = LookPoint = default;
        Angle = Height = Elasticity = 0f;
        Count = 0;
        Delay = 0;
        Relative = Unscaled = Paused = Started = Completed = false;
        Target = null;
        TargetObject = null;
        TargetComponent = null;
        OnStart = OnUpdate = OnComplete = OnKill = null;
        LastAddedAt = 0;
    }

    public void SetTarget(object? target)
    {
        target = TweenSystem.NormalizeTarget(target);
        Target = target;
        TargetObject = target as SceneObject;
        TargetComponent = target as Component;
    }

    /// <summary>
    /// Moves the play head to <paramref name="elapsed"/> (delay included): starts the tween when it leaves its
    /// delay, renders, and raises the callbacks unless <paramref name="silent"/>. False when a callback killed or
    /// restarted the root tween, so the caller must stop touching it.
    /// </summary>
    public bool Goto(double elapsed, bool silent, in PlayContext ctx)
    {
        var prev = Elapsed;
        Elapsed = elapsed;
        var t = elapsed - Delay;
        if (t < 0)
        {
            Completed = false;
            if (Started && prev >= Delay)
            {
                // Moved back into the delay: show the start again.
                if (Kind == TweenKind.Sequence)
                {
                    return SweepCycles(prev - Delay, 0, silent, ctx);
                }
                Render(0, 0f);
            }
            return true;
        }
        double prevT;
        if (!Started)
        {
            Started = true;
            Startup();
            prevT = -1;
            if (!silent && OnStart is { } onStart)
            {
                onStart();
                if (!ctx.Valid)
                {
                    return false;
                }
                if (State != TweenState.Active)
                {
                    return true;
                }
            }
        }
        else
        {
            prevT = prev < Delay ? -1 : prev - Delay;
        }

        if (Kind == TweenKind.Sequence)
        {
            if (!SweepCycles(prevT, t, silent, ctx))
            {
                return false;
            }
        }
        else
        {
            var (cycle, pos) = Decompose(t);
            Render(cycle, Fraction(cycle, pos));
        }

        if (!silent && OnUpdate is { } onUpdate)
        {
            onUpdate();
            if (!ctx.Valid)
            {
                return false;
            }
        }
        var done = t >= TotalPlay;
        if (!done)
        {
            Completed = false;
        }
        else if (!Completed)
        {
            Completed = true;
            if (!silent && OnComplete is { } onComplete)
            {
                onComplete();
                return ctx.Valid;
            }
        }
        return true;
    }

    /// <summary>Puts the values back to their start (children last to first) and forgets the play head, without callbacks.</summary>
    public void Rewind()
    {
        if (Started && Elapsed >= 0 && State == TweenState.Active && TargetAlive)
        {
            if (Kind == TweenKind.Sequence)
            {
                RewindChildren();
            }
            else
            {
                Render(0, 0f);
            }
        }
        Elapsed = -1;
        Completed = false;
    }

    private void RewindChildren()
    {
        var entries = Entries!;
        for (var i = entries.Count - 1; i >= 0; i--)
        {
            entries[i].Tween?.Rewind();
        }
    }

    /// <summary>The cycle and the position in it; an exact cycle boundary counts as the end of the earlier cycle.</summary>
    private (long Cycle, double Position) Decompose(double t)
    {
        var d = Duration;
        if (d <= 0)
        {
            return (0, 0);
        }
        if (Loops == 1)
        {
            return (0, Math.Min(t, d));
        }
        var cycle = Math.Floor(t / d);
        var pos = t - cycle * d;
        if (cycle > 0 && pos <= d * 1e-9)
        {
            cycle--;
            pos = d;
        }
        if (Loops > 0 && cycle >= Loops)
        {
            cycle = Loops - 1;
            pos = d;
        }
        return ((long)cycle, pos);
    }

    private bool Backward(long cycle) => LoopType == LoopType.Yoyo && (cycle & 1) == 1;

    /// <summary>Eased progress of a tween in its cycle.</summary>
    private float Fraction(long cycle, double pos)
    {
        var s = Duration > 0 ? (float)(pos / Duration) : 1f;
        if (Backward(cycle))
        {
            s = 1f - s;
        }
        return Easing.Evaluate(Ease, s);
    }

    /// <summary>Eased timeline position of a sequence in its cycle.</summary>
    private double TimelinePosition(long cycle, double pos)
    {
        var d = Duration;
        var tp = Backward(cycle) ? d - pos : pos;
        return Ease == Ease.Linear || d <= 0 ? tp : d * Easing.Evaluate(Ease, (float)(tp / d));
    }

    private bool SweepCycles(double prevT, double t, bool silent, in PlayContext ctx)
    {
        var d = Duration;
        if (d <= 0)
        {
            return SweepPass(prevT < 0 ? -1 : 0, 0, silent, ctx);
        }
        var (pc, pp) = prevT < 0 ? (0L, 0.0) : Decompose(prevT);
        var (c, p) = Decompose(t);
        var from = prevT < 0 ? -1 : TimelinePosition(pc, pp);
        if (c == pc)
        {
            return SweepPass(from, TimelinePosition(c, p), silent, ctx);
        }
        if (c > pc)
        {
            if (!SweepPass(from, TimelinePosition(pc, d), silent, ctx))
            {
                return false;
            }
            for (var k = pc + 1; k <= c; k++)
            {
                if (LoopType == LoopType.Restart)
                {
                    RewindChildren();
                    from = -1;
                }
                else
                {
                    from = TimelinePosition(k, 0);
                }
                if (!SweepPass(from, TimelinePosition(k, k == c ? p : d), silent, ctx))
                {
                    return false;
                }
            }
            return true;
        }
        // Backward over cycle boundaries: only a yo-yo parent plays a nested sequence in reverse.
        if (!SweepPass(from, TimelinePosition(pc, 0), silent, ctx))
        {
            return false;
        }
        for (var k = pc - 1; k >= c; k--)
        {
            if (LoopType == LoopType.Restart)
            {
                RewindChildren();
                if (!SweepPass(-1, TimelinePosition(k, d), true, ctx))
                {
                    return false;
                }
            }
            from = TimelinePosition(k, d);
            if (!SweepPass(from, TimelinePosition(k, k == c ? p : 0), silent, ctx))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Moves a sequence's play head within one pass. Going forward, every tween reached and not yet finished is
    /// rendered in timeline order and callbacks in (from, to] fire; going backward the same in reverse, with
    /// callbacks in [to, from). A <paramref name="from"/> of -1 means "before the start".
    /// </summary>
    private bool SweepPass(double from, double to, bool silent, in PlayContext ctx)
    {
        var entries = Entries!;
        if (to >= from)
        {
            for (var i = 0; i < entries.Count; i++)
            {
                var e = entries[i];
                if (e.At > to)
                {
                    break;
                }
                if (e.Callback is { } callback)
                {
                    if (!silent && e.At > from)
                    {
                        callback();
                        if (!ctx.Valid)
                        {
                            return false;
                        }
                    }
                    continue;
                }
                if (e.At + e.Length > from && !PlayChild(e, to, silent, ctx))
                {
                    return false;
                }
            }
            return true;
        }
        for (var i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            if (e.At >= from)
            {
                continue;
            }
            if (e.Callback is { } callback)
            {
                if (!silent && e.At >= to)
                {
                    callback();
                    if (!ctx.Valid)
                    {
                        return false;
                    }
                }
                continue;
            }
            if (e.At + e.Length >= to && !PlayChild(e, to, silent, ctx))
            {
                return false;
            }
        }
        return true;
    }

    private bool PlayChild(in SequenceEntry e, double to, bool silent, in PlayContext ctx)
    {
        var child = e.Tween!;
        if (child.State != TweenState.Active)
        {
            return true;
        }
        if (!child.TargetAlive)
        {
            child.System.KillNested(child);
            return true;
        }
        return child.Goto(Math.Clamp(to - e.At, 0, e.Length), silent, ctx);
    }

    /// <summary>Reads the start value (and resolves relative, look-at and rotation targets) when the tween starts.</summary>
    private void Startup()
    {
        switch (Kind)
        {
            case TweenKind.Sequence:
                return;
            case TweenKind.Rotation:
                StartupRotation();
                return;
            default:
                Start = Read();
                if (Path != VectorPath.Punch)
                {
                    if (Relative)
                    {
                        End = Start + End;
                    }
                    Change = End - Start;
                }
                return;
        }
    }

    private void StartupRotation()
    {
        StartRotation = Quaternion.Normalize(ReadRotation());
        if (LookAt)
        {
            var dir = LookPoint - Node!.Position;
            EndRotation = dir.LengthSquared() > 1e-12f ? VMath.LookRotation(dir, Up) : StartRotation;
        }
        else if (Relative && RotateMode is RotateMode.Shortest or RotateMode.Euler)
        {
            EndEuler += VMath.EulerAngles(StartRotation);
            EndRotation = VMath.Euler(EndEuler);
        }
        switch (RotateMode)
        {
            case RotateMode.Shortest:
                var delta = Quaternion.Normalize(EndRotation * Quaternion.Inverse(StartRotation));
                if (delta.W < 0f)
                {
                    delta = -delta;
                }
                var w = Math.Clamp(delta.W, -1f, 1f);
                Angle = 2f * MathF.Acos(w);
                var s = MathF.Sqrt(1f - w * w);
                Axis = s > 1e-6f ? new Vector3(delta.X, delta.Y, delta.Z) / s : Vector3.UnitY;
                break;
            case RotateMode.Euler:
                StartEuler = VMath.EulerAngles(StartRotation);
                break;
        }
    }

    /// <summary>Writes the value for <paramref name="cycle"/> at eased progress <paramref name="e"/>.</summary>
    private void Render(long cycle, float e)
    {
        var f = LoopType == LoopType.Incremental ? cycle + e : e;
        if (Kind == TweenKind.Rotation)
        {
            WriteRotation(RotationAt(f));
            return;
        }
        var v = Path switch
        {
            VectorPath.Punch => Start + End * PunchCurve(e, Count, Elasticity),
            VectorPath.Jump => LerpAt(f) + new Vector4(0f, Height * JumpArc(e, Count), 0f, 0f),
            _ => LerpAt(f),
        };
        Write(v);
    }

    private Vector4 LerpAt(float f) => f == 1f ? End : Start + Change * f;

    private Quaternion RotationAt(float f) => RotateMode switch
    {
        RotateMode.Shortest => f == 1f ? EndRotation : Quaternion.CreateFromAxisAngle(Axis, Angle * f) * StartRotation,
        RotateMode.Euler => f == 1f ? VMath.Euler(EndEuler) : VMath.Euler(StartEuler + (EndEuler - StartEuler) * f),
        RotateMode.Add => VMath.Euler(EndEuler * f) * StartRotation,
        _ => StartRotation * VMath.Euler(EndEuler * f),
    };

    /// <summary>Height of the arcs above the straight line, 0..1: one parabola per jump, 0 at both ends.</summary>
    internal static float JumpArc(float e, int jumps)
    {
        if (e <= 0f || e >= 1f)
        {
            return 0f;
        }
        var u = e * jumps;
        u -= MathF.Floor(u);
        return 4f * u * (1f - u);
    }

    /// <summary>
    /// A damped oscillation toward the punch and back: <paramref name="vibrato"/> full swings whose amplitude
    /// falls linearly to 0 at the end; swings past the start are scaled by <paramref name="elasticity"/>.
    /// </summary>
    internal static float PunchCurve(float e, int vibrato, float elasticity)
    {
        if (e <= 0f || e >= 1f)
        {
            return 0f;
        }
        var s = MathF.Sin(2f * MathF.PI * vibrato * e);
        if (s < 0f)
        {
            s *= elasticity;
        }
        return s * (1f - e);
    }

    private Vector4 Read()
    {
        switch (Channel)
        {
            case TweenChannel.Position:
                return new Vector4(Node!.Position, 0f);
            case TweenChannel.LocalPosition:
                return new Vector4(Node!.LocalPosition, 0f);
            case TweenChannel.LocalScale:
                return new Vector4(Node!.LocalScale, 0f);
            default:
                switch (Kind)
                {
                    case TweenKind.Float:
                        return new Vector4(((Func<float>)Getter!)(), 0f, 0f, 0f);
                    case TweenKind.Color:
                        var c = ((Func<Color>)Getter!)();
                        return new Vector4(c.R, c.G, c.B, c.A);
                    default:
                        return new Vector4(((Func<Vector3>)Getter!)(), 0f);
                }
        }
    }

    private void Write(Vector4 v)
    {
        if (Mask != MaskAll && Kind != TweenKind.Float)
        {
            var cur = Read();
            v = new Vector4(
                (Mask & MaskX) != 0 ? v.X : cur.X,
                (Mask & MaskY) != 0 ? v.Y : cur.Y,
                (Mask & MaskZ) != 0 ? v.Z : cur.Z,
                (Mask & MaskW) != 0 ? v.W : cur.W);
        }
        var xyz = new Vector3(v.X, v.Y, v.Z);
        switch (Channel)
        {
            case TweenChannel.Position:
                Node!.Position = xyz;
                break;
            case TweenChannel.LocalPosition:
                Node!.LocalPosition = xyz;
                break;
            case TweenChannel.LocalScale:
                Node!.LocalScale = xyz;
                break;
            default:
                switch (Kind)
                {
                    case TweenKind.Float:
                        ((Action<float>)Setter!)(v.X);
                        break;
                    case TweenKind.Color:
                        ((Action<Color>)Setter!)(new Color(v.X, v.Y, v.Z, v.W));
                        break;
                    default:
                        ((Action<Vector3>)Setter!)(xyz);
                        break;
                }
                break;
        }
    }

    private Quaternion ReadRotation() => Channel switch
    {
        TweenChannel.Rotation => Node!.Rotation,
        TweenChannel.LocalRotation => Node!.LocalRotation,
        _ => ((Func<Quaternion>)Getter!)(),
    };

    private void WriteRotation(Quaternion q)
    {
        switch (Channel)
        {
            case TweenChannel.Rotation:
                Node!.Rotation = q;
                break;
            case TweenChannel.LocalRotation:
                Node!.LocalRotation = q;
                break;
            default:
                ((Action<Quaternion>)Setter!)(q);
                break;
        }
    }
}
