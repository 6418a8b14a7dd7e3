namespace Velmora.Engine;

/// <summary>
/// A handle to a timeline of tweens and callbacks that plays as one tween. Build it before it starts (in the
/// frame it was created, or while paused before its first update): <see cref="Append"/> places a tween at the
/// end, <see cref="Join"/> at the start of the last thing added, <see cref="Insert"/> at a given time. Each
/// nested tween starts (reads its start value) when the play head first reaches it, keeps its own ease, delay
/// and finite loops, and stops silently if its target dies while the sequence plays on. Sequences nest.
/// </summary>
public readonly struct Sequence
{
    private readonly Tween _tween;

    internal Sequence(Tween tween) => _tween = tween;

    public static implicit operator Tween(Sequence sequence) => sequence._tween;

    public bool IsActive => _tween.IsActive;

    public bool IsPlaying => _tween.IsPlaying;

    public bool IsComplete => _tween.IsComplete;

    /// <summary>Seconds of the whole timeline (one cycle, without the delay).</summary>
    public float Duration => _tween.Duration;

    public float Elapsed => _tween.Elapsed;

    /// <summary>A new sequence in the current scene (the one last created or ticked on this thread).</summary>
    public static Sequence Create() => Tween.Current.CreateSequence();

    // Building.

    public Sequence Append(Tween tween)
    {
        var s = Live;
        SequenceBuilder.Add(s, s.Duration, Child(tween));
        return this;
    }

    public Sequence Join(Tween tween)
    {
        var s = Live;
        SequenceBuilder.Add(s, s.LastAddedAt, Child(tween));
        return this;
    }

    public Sequence Insert(float at, Tween tween)
    {
        var s = Live;
        SequenceBuilder.Add(s, SequenceBuilder.RequirePosition(at), Child(tween));
        return this;
    }

    /// <summary>Places a tween at the start and moves everything else later by its length.</summary>
    public Sequence Prepend(Tween tween)
    {
        var s = Live;
        SequenceBuilder.Add(s, 0, Child(tween), prepend: true);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        SequenceBuilder.AddInterval(Live, seconds);
        return this;
    }

    /// <summary>Moves everything later by <paramref name="seconds"/>.</summary>
    public Sequence PrependInterval(float seconds)
    {
        SequenceBuilder.Shift(Live, SequenceBuilder.RequirePosition(seconds));
        return this;
    }

    /// <summary>Runs <paramref name="callback"/> once each time the play head passes the current end.</summary>
    public Sequence AppendCallback(Action callback)
    {
        var s = Live;
        SequenceBuilder.AddCallback(s, s.Duration, callback);
        return this;
    }

    public Sequence InsertCallback(float at, Action callback)
    {
        var s = Live;
        SequenceBuilder.AddCallback(s, SequenceBuilder.RequirePosition(at), callback);
        return this;
    }

    // Settings and control, as for any tween.

    public Sequence SetEase(Ease ease) => Wrap(_tween.SetEase(ease));

    public Sequence SetDelay(float seconds) => Wrap(_tween.SetDelay(seconds));

    public Sequence SetLoops(int loops, LoopType type = LoopType.Restart) => Wrap(_tween.SetLoops(loops, type));

    public Sequence SetUnscaledTime(bool unscaled = true) => Wrap(_tween.SetUnscaledTime(unscaled));

    public Sequence SetTarget(object? target) => Wrap(_tween.SetTarget(target));

    public Sequence SetAutoKill(bool autoKill) => Wrap(_tween.SetAutoKill(autoKill));

    public Sequence OnStart(Action? action) => Wrap(_tween.OnStart(action));

    public Sequence OnUpdate(Action? action) => Wrap(_tween.OnUpdate(action));

    public Sequence OnComplete(Action? action) => Wrap(_tween.OnComplete(action));

    public Sequence OnKill(Action? action) => Wrap(_tween.OnKill(action));

    public Sequence Pause() => Wrap(_tween.Pause());

    public Sequence Play() => Wrap(_tween.Play());

    public Sequence Restart() => Wrap(_tween.Restart());

    public void Complete() => _tween.Complete();

    public void Kill(bool complete = false) => _tween.Kill(complete);

    private Sequence Wrap(Tween _) => this;

    private TweenCore Live => _tween.Core ?? throw new InvalidOperationException("the sequence has been killed or has completed");

    private static TweenCore Child(Tween tween) =>
        tween.Core ?? throw new ArgumentException("the tween has been killed or has completed", nameof(tween));
}
