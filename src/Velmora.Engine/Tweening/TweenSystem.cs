using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// The scene's tweens, advanced at step 7 of the frame (after routines, before animation and LateUpdate).
/// Tweens are pooled: creating one after warm-up allocates nothing, and a running tween allocates nothing per
/// frame. Tweens created during the tween update start on the next frame; a tween's clock starts in the frame
/// it is created, so its first update (in that frame) shows the start value and a zero-length tween completes.
/// </summary>
public sealed class TweenSystem : SceneSystem
{
    private readonly List<TweenCore> _active = [];
    private readonly Stack<TweenCore> _pool = new();
    private readonly Stack<List<SequenceEntry>> _entryLists = new();

    // Set when a listed tween dies or moves into a sequence, so steady frames skip the compaction pass.
    private bool _compactNeeded;

    /// <summary>Root tweens and sequences that are alive (playing, paused, or completed and kept).</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var c in _active)
            {
                if (c.State == TweenState.Active && c.IsRoot)
                {
                    n++;
                }
            }
            return n;
        }
    }

    internal int PooledCount => _pool.Count;

    public Tween To(Func<float> getter, Action<float> setter, float end, float duration)
    {
        var c = RentDelegate(TweenKind.Float, getter, setter, duration);
        c.End = new Vector4(end, 0f, 0f, 0f);
        return new Tween(c);
    }

    public Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
    {
        var c = RentDelegate(TweenKind.Vector, getter, setter, duration);
        c.End = new Vector4(end, 0f);
        return new Tween(c);
    }

    public Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration)
    {
        var c = RentDelegate(TweenKind.Color, getter, setter, duration);
        c.End = new Vector4(end.R, end.G, end.B, end.A);
        return new Tween(c);
    }

    /// <summary>Shortest-way rotation tween of any quaternion property.</summary>
    public Tween To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration)
    {
        var c = RentDelegate(TweenKind.Rotation, getter, setter, duration);
        c.EndRotation = Quaternion.Normalize(end);
        c.EndEuler = VMath.EulerAngles(c.EndRotation);
        return new Tween(c);
    }

    /// <summary>Tweens only the alpha of a colour property; the colour's other channels are read back each update.</summary>
    public Tween ToAlpha(Func<Color> getter, Action<Color> setter, float endAlpha, float duration)
    {
        var c = RentDelegate(TweenKind.Color, getter, setter, duration);
        c.End = new Vector4(0f, 0f, 0f, endAlpha);
        c.Mask = TweenCore.MaskW;
        return new Tween(c);
    }

    /// <summary>
    /// Shakes a vector property toward <paramref name="punch"/> and back with <paramref name="vibrato"/> swings
    /// of falling amplitude; it ends exactly on the start value.
    /// </summary>
    public Tween Punch(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        ValidatePunch(vibrato, elasticity);
        var c = RentDelegate(TweenKind.Vector, getter, setter, duration);
        ConfigurePunch(c, punch, vibrato, elasticity);
        return new Tween(c);
    }

    /// <summary>A new empty sequence, playing (from the next tween update) unless paused.</summary>
    public Sequence CreateSequence()
    {
        var c = Rent(TweenKind.Sequence, 0f);
        c.Entries = _entryLists.Count > 0 ? _entryLists.Pop() : [];
        return new Sequence(new Tween(c));
    }

    /// <summary>
    /// Kills every tween whose target is <paramref name="target"/> (a scene node counts as its object), including
    /// tweens nested in sequences, which are skipped from then on. With <paramref name="complete"/> each jumps
    /// to its end and completes first. Returns how many were killed.
    /// </summary>
    public int KillAll(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        target = NormalizeTarget(target)!;
        var killed = 0;
        var count = _active.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _active[i];
            if (c.State != TweenState.Active || !c.IsRoot)
            {
                continue;
            }
            if (ReferenceEquals(c.Target, target))
            {
                Kill(c, complete);
                killed++;
            }
            else if (c.Kind == TweenKind.Sequence)
            {
                killed += KillNestedOf(c, target, complete);
            }
        }
        return killed;
    }

    /// <summary>Kills every tween of the scene without callbacks.</summary>
    public void Clear()
    {
        var count = _active.Count;
        for (var i = 0; i < count; i++)
        {
            if (_active[i].IsRoot)
            {
                Release(_active[i], fireOnKill: false);
            }
        }
    }

    protected internal override void OnTweens()
    {
        var time = Scene.Time;
        var scaled = time.FrameDeltaTime;
        var unscaled = time.UnscaledDeltaTime;
        var frame = time.FrameCount;
        var count = _active.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _active[i];
            if (c.State != TweenState.Active || !c.IsRoot)
            {
                continue;
            }
            try
            {
                Step(c, c.Unscaled ? unscaled : scaled, frame);
            }
            catch (Exception e)
            {
                Log.Error($"a tween threw and was killed{DescribeTarget(c)}: {e}");
                Release(c, fireOnKill: false);
            }
        }
        if (_compactNeeded)
        {
            Compact();
        }
    }

    protected internal override void OnQuit() => Clear();

    private void Step(TweenCore c, float delta, long frame)
    {
        if (!c.TargetAlive)
        {
            Release(c, fireOnKill: false);
            return;
        }
        if (c.Paused || c.Completed)
        {
            return;
        }
        var e = Math.Max(c.Elapsed, 0) + (c.StartFrame == frame ? 0 : delta);
        var end = c.Delay + c.TotalPlay;
        if (e > end)
        {
            e = end;
        }
        var ctx = new PlayContext(c);
        if (c.Goto(e, silent: false, ctx) && c.Completed && c.AutoKill)
        {
            Release(c, fireOnKill: true);
        }
    }

    private void Compact()
    {
        _compactNeeded = false;
        var w = 0;
        for (var r = 0; r < _active.Count; r++)
        {
            var c = _active[r];
            if (c.State == TweenState.Free)
            {
                c.Listed = false;
                _pool.Push(c);
            }
            else if (!c.IsRoot)
            {
                c.Listed = false;
            }
            else
            {
                _active[w++] = c;
            }
        }
        _active.RemoveRange(w, _active.Count - w);
    }

    internal TweenCore Rent(TweenKind kind, float duration)
    {
        if (!(duration >= 0f) || float.IsInfinity(duration))
        {
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "a tween's duration must be finite and >= 0");
        }
        var c = _pool.Count > 0 ? _pool.Pop() : new TweenCore(this);
        c.Init(kind, duration, Scene.Time.FrameCount);
        c.Listed = true;
        _active.Add(c);
        return c;
    }

    private TweenCore RentDelegate(TweenKind kind, Delegate getter, Delegate setter, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var c = Rent(kind, duration);
        c.Channel = TweenChannel.Delegate;
        c.Getter = getter;
        c.Setter = setter;
        return c;
    }

    internal TweenCore RentNode(TweenKind kind, SceneNode node, TweenChannel channel, float duration)
    {
        node.Object.ThrowIfDestroyed();
        var c = Rent(kind, duration);
        c.Channel = channel;
        c.Node = node;
        c.SetTarget(node.Object);
        return c;
    }

    internal static void ValidatePunch(int vibrato, float elasticity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(vibrato, 1);
        if (!(elasticity >= 0f && elasticity <= 1f))
        {
            throw new ArgumentOutOfRangeException(nameof(elasticity), elasticity, "elasticity must be in 0..1");
        }
    }

    internal static void ConfigurePunch(TweenCore c, Vector3 punch, int vibrato, float elasticity)
    {
        c.Path = VectorPath.Punch;
        c.End = new Vector4(punch, 0f);
        c.Count = vibrato;
        c.Elasticity = elasticity;
    }

    internal static object? NormalizeTarget(object? target) => target is SceneNode n ? n.Object : target;

    private static string DescribeTarget(TweenCore c) => c.Target switch
    {
        SceneObject o => $" (target '{o.Path}')",
        Component k => $" (target {k})",
        null => "",
        var other => $" (target {other})",
    };

    private static TweenCore RootOf(TweenCore c)
    {
        while (c.Parent is { } p)
        {
            c = p;
        }
        return c;
    }

    internal void Pause(TweenCore c, bool paused)
    {
        RequireRoot(c);
        c.Paused = paused;
    }

    internal void Restart(TweenCore c)
    {
        RequireRoot(c);
        c.Rewind();
        c.PlayId++;
        c.Paused = false;
        c.StartFrame = Scene.Time.FrameCount;
    }

    /// <summary>Jumps to the end and completes (the end of the current cycle for an endless tween).</summary>
    internal void Complete(TweenCore c)
    {
        RequireRoot(c);
        if (CompleteCore(c, new PlayContext(c)) && c.AutoKill)
        {
            Release(c, fireOnKill: true);
        }
    }

    internal void Kill(TweenCore c, bool complete)
    {
        if (!c.IsRoot)
        {
            if (complete && !c.Completed && !CompleteCore(c, new PlayContext(RootOf(c))))
            {
                return;
            }
            if (c.State == TweenState.Active)
            {
                KillNested(c);
            }
            return;
        }
        var version = c.Version;
        if (complete && !c.Completed)
        {
            CompleteCore(c, new PlayContext(c));
        }
        if (c.Version == version)
        {
            Release(c, fireOnKill: true);
        }
    }

    /// <summary>False when a callback killed or restarted the root meanwhile.</summary>
    private static bool CompleteCore(TweenCore c, in PlayContext ctx)
    {
        if (c.Completed)
        {
            return true;
        }
        if (!c.TargetAlive)
        {
            return true;
        }
        var t = c.Delay;
        if (c.Loops < 0)
        {
            var played = Math.Max(0, c.Elapsed - c.Delay);
            t += c.Duration > 0 ? c.Duration * (Math.Floor(played / c.Duration) + 1) : 0;
        }
        else
        {
            t += c.TotalPlay;
        }
        if (!c.Goto(t, silent: false, ctx))
        {
            return false;
        }
        if (!c.Completed && c.State == TweenState.Active)
        {
            // Endless loops never reach completion by time; completing one is an explicit end.
            c.Completed = true;
            c.OnComplete?.Invoke();
        }
        return ctx.Valid;
    }

    internal void KillNested(TweenCore c)
    {
        c.State = TweenState.KilledNested;
        c.Version++;
    }

    private int KillNestedOf(TweenCore sequence, object target, bool complete)
    {
        var killed = 0;
        var entries = sequence.Entries!;
        for (var i = 0; i < entries.Count; i++)
        {
            if (entries[i].Tween is not { State: TweenState.Active } child)
            {
                continue;
            }
            if (ReferenceEquals(child.Target, target))
            {
                Kill(child, complete);
                killed++;
            }
            else if (child.Kind == TweenKind.Sequence)
            {
                killed += KillNestedOf(child, target, complete);
            }
        }
        return killed;
    }

    /// <summary>Returns a root tween (and everything nested in it) to the pool; handles to it go stale at once.</summary>
    internal void Release(TweenCore c, bool fireOnKill)
    {
        if (c.State == TweenState.Free)
        {
            return;
        }
        var onKill = fireOnKill ? c.OnKill : null;
        ReleaseTree(c);
        onKill?.Invoke();
    }

    private void ReleaseTree(TweenCore c)
    {
        if (c.Entries is { } entries)
        {
            foreach (var e in entries)
            {
                if (e.Tween is { } child)
                {
                    ReleaseTree(child);
                }
            }
            entries.Clear();
            _entryLists.Push(entries);
            c.Entries = null;
        }
        c.Clear();
        c.Version++;
        if (c.Listed)
        {
            _compactNeeded = true;
        }
        else
        {
            _pool.Push(c);
        }
    }

    private static void RequireRoot(TweenCore c)
    {
        if (!c.IsRoot)
        {
            throw new InvalidOperationException("this tween plays inside a sequence; control the sequence instead");
        }
    }

    internal static void RequireUnstarted(TweenCore c, string what)
    {
        if (c.Started || c.Elapsed >= 0)
        {
            throw new InvalidOperationException($"cannot {what} a tween that has already started playing");
        }
    }

    /// <summary>A tween listed among the active ones has moved into a sequence: the next update drops it from the list.</summary>
    internal void Adopted(TweenCore child) => _compactNeeded |= child.Listed;
}

public static class SceneTweenExtensions
{
    /// <summary>The scene's tween system (created on first use).</summary>
    public static TweenSystem Tweens(this Scene scene) => scene.GetSystem<TweenSystem>();
}
