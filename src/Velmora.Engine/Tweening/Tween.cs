using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// A handle to a running tween (or sequence). Tweens are pooled: once a tween is killed or has completed, its
/// handle goes stale and every call through it does nothing (queries report inactive), even after the pooled
/// tween has been reused. <c>default</c> is a stale handle, so a field can hold "no tween".
/// Settings return the handle for chaining: <c>Tween.To(...).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo)</c>.
/// </summary>
public readonly struct Tween
{
    /// <summary>The ease of tweens that do not set one. Sequences default to <see cref="Ease.Linear"/> so their parts keep their timing.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    private readonly TweenCore? _core;
    private readonly int _version;

    internal Tween(TweenCore core)
    {
        _core = core;
        _version = core.Version;
    }

    internal TweenCore? Core => _core is not null && _core.Version == _version ? _core : null;

    /// <summary>The tween exists: not killed, not completed and recycled.</summary>
    public bool IsActive => Core is not null;

    /// <summary>Active, not paused and not completed.</summary>
    public bool IsPlaying => Core is { Paused: false, Completed: false };

    /// <summary>Completed but kept alive (see <see cref="SetAutoKill"/>).</summary>
    public bool IsComplete => Core is { Completed: true };

    /// <summary>Seconds of one cycle (for a sequence, its whole timeline), without the delay.</summary>
    public float Duration => (float)(Core?.Duration ?? 0);

    /// <summary>Seconds played so far, delay and completed cycles included.</summary>
    public float Elapsed => (float)Math.Max(0, Core?.Elapsed ?? 0);

    public object? Target => Core?.Target;

    // Settings.

    public Tween SetEase(Ease ease)
    {
        Core?.Ease = ease;
        return this;
    }

    /// <summary>Waits <paramref name="seconds"/> before starting (and again on <see cref="Restart"/>).</summary>
    public Tween SetDelay(float seconds)
    {
        if (Core is { } c)
        {
            if (!(seconds >= 0f) || float.IsInfinity(seconds))
            {
                throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a delay must be finite and >= 0");
            }
            RequireSettable(c, "delay");
            c.Delay = seconds;
        }
        return this;
    }

    /// <summary>Plays <paramref name="loops"/> cycles in all (-1 = forever).</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (Core is { } c)
        {
            if (loops == 0 || loops < -1)
            {
                throw new ArgumentOutOfRangeException(nameof(loops), loops, "loops must be >= 1, or -1 for endless");
            }
            if (type == LoopType.Incremental && c.Kind == TweenKind.Sequence)
            {
                throw new ArgumentException("sequences loop with Restart or Yoyo", nameof(type));
            }
            RequireSettable(c, "loops");
            c.Loops = loops;
            c.LoopType = type;
        }
        return this;
    }

    /// <summary>The end value is an offset from the value read when the tween starts (rotations: added Euler angles).</summary>
    public Tween SetRelative(bool relative = true)
    {
        if (Core is { } c)
        {
            TweenSystem.RequireUnstarted(c, "make relative");
            c.Relative = relative;
        }
        return this;
    }

    /// <summary>Advance with real time (<see cref="GameTime.UnscaledDeltaTime"/>) instead of game time.</summary>
    public Tween SetUnscaledTime(bool unscaled = true)
    {
        Core?.Unscaled = unscaled;
        return this;
    }

    /// <summary>
    /// The object this tween animates (a component, a scene object or a scene node). When it is destroyed the
    /// tween stops on its next update with no callbacks; <see cref="TweenSystem.KillAll"/> finds tweens by it.
    /// </summary>
    public Tween SetTarget(object? target)
    {
        if (Core is { } c)
        {
            var owner = TweenSystem.NormalizeTarget(target) switch
            {
                SceneObject o => o.Scene,
                Component k => k.OwnerUnchecked?.Scene,
                _ => null,
            };
            if (owner is not null && owner != c.System.Scene)
            {
                throw new ArgumentException("the target belongs to another scene", nameof(target));
            }
            c.SetTarget(target);
        }
        return this;
    }

    /// <summary>With false, a completed tween stays alive (reporting <see cref="IsComplete"/>) until killed, so it can be restarted.</summary>
    public Tween SetAutoKill(bool autoKill)
    {
        Core?.AutoKill = autoKill;
        return this;
    }

    // Callbacks (each replaces the previous one).

    /// <summary>Once, when the tween first starts playing (after its delay); not again on loops or restarts.</summary>
    public Tween OnStart(Action? action)
    {
        Core?.OnStart = action;
        return this;
    }

    /// <summary>After every update that renders the tween (not during its delay).</summary>
    public Tween OnUpdate(Action? action)
    {
        Core?.OnUpdate = action;
        return this;
    }

    /// <summary>Once, when the last cycle ends (or on <see cref="Complete"/>); never on a plain kill.</summary>
    public Tween OnComplete(Action? action)
    {
        Core?.OnComplete = action;
        return this;
    }

    /// <summary>When the tween is killed or removed after completing; not when it stops because its target died.</summary>
    public Tween OnKill(Action? action)
    {
        Core?.OnKill = action;
        return this;
    }

    // Control. Tweens inside a sequence are driven by it: only Kill applies to them.

    public Tween Pause()
    {
        if (Core is { } c)
        {
            c.System.Pause(c, paused: true);
        }
        return this;
    }

    public Tween Play()
    {
        if (Core is { } c)
        {
            c.System.Pause(c, paused: false);
        }
        return this;
    }

    /// <summary>Puts the values back to their start and plays again from the beginning, delay included.</summary>
    public Tween Restart()
    {
        if (Core is { } c)
        {
            c.System.Restart(c);
        }
        return this;
    }

    /// <summary>Jumps to the end and completes (an endless tween: the end of its current cycle).</summary>
    public void Complete()
    {
        if (Core is { } c)
        {
            c.System.Complete(c);
        }
    }

    /// <summary>
    /// Stops the tween for good; with <paramref name="complete"/> it first jumps to the end and runs its
    /// completion. A tween inside a sequence is skipped from then on while the sequence plays on.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (Core is { } c)
        {
            c.System.Kill(c, complete);
        }
    }

    private static void RequireSettable(TweenCore c, string what)
    {
        if (!c.IsRoot)
        {
            throw new InvalidOperationException($"cannot change the {what} of a tween inside a sequence");
        }
        TweenSystem.RequireUnstarted(c, $"change the {what} of");
    }

    // Creation in the current scene (the one last created or ticked on this thread).

    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Current.To(getter, setter, end, duration);

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Current.To(getter, setter, end, duration);

    public static Tween To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) =>
        Current.To(getter, setter, end, duration);

    public static Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Current.To(getter, setter, end, duration);

    /// <inheritdoc cref="TweenSystem.ToAlpha"/>
    public static Tween ToAlpha(Func<Color> getter, Action<Color> setter, float endAlpha, float duration) =>
        Current.ToAlpha(getter, setter, endAlpha, duration);

    /// <inheritdoc cref="TweenSystem.Punch"/>
    public static Tween Punch(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Current.Punch(getter, setter, punch, duration, vibrato, elasticity);

    /// <summary>Kills every tween of <paramref name="target"/> in its scene; see <see cref="TweenSystem.KillAll"/>.</summary>
    public static int KillAll(object target, bool complete = false)
    {
        var scene = TweenSystem.NormalizeTarget(target) switch
        {
            SceneObject o => o.Scene,
            Component k => k.OwnerUnchecked?.Scene,
            _ => Scene.Current,
        };
        return scene?.FindSystem<TweenSystem>()?.KillAll(target, complete) ?? 0;
    }

    internal static TweenSystem Current =>
        (Scene.Current ?? throw new InvalidOperationException("no scene exists on this thread to run the tween")).Tweens();
}
