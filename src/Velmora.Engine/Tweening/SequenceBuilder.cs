namespace Velmora.Engine;

/// <summary>
/// Builds a sequence's timeline: its entries (nested tweens and callbacks) kept in order of their start, its
/// length, and where the last thing added starts (for <see cref="Sequence.Join"/>). A timeline changes only
/// before the sequence plays and while it is not inside another sequence.
/// </summary>
internal static class SequenceBuilder
{
    /// <summary>Adds <paramref name="child"/> at <paramref name="at"/>, or with <paramref name="prepend"/> at 0 after moving everything later by its length.</summary>
    public static void Add(TweenCore sequence, double at, TweenCore child, bool prepend = false)
    {
        RequireBuildable(sequence);
        if (child == sequence)
        {
            throw new ArgumentException("a sequence cannot contain itself", nameof(child));
        }
        if (child.System != sequence.System)
        {
            throw new ArgumentException("the tween belongs to another scene", nameof(child));
        }
        if (!child.IsRoot)
        {
            throw new ArgumentException("the tween is already in a sequence", nameof(child));
        }
        if (child.Started || child.Elapsed >= 0)
        {
            throw new ArgumentException("the tween has already started playing", nameof(child));
        }
        if (child.Loops < 0)
        {
            throw new ArgumentException("a tween inside a sequence must loop a finite number of times", nameof(child));
        }
        var length = child.Delay + child.Duration * child.Loops;
        if (prepend)
        {
            Shift(sequence, length);
            at = 0;
        }
        child.Parent = sequence;
        sequence.System.Adopted(child);
        Insert(sequence, new SequenceEntry { At = at, Length = length, Tween = child });
    }

    public static void AddCallback(TweenCore sequence, double at, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        RequireBuildable(sequence);
        Insert(sequence, new SequenceEntry { At = at, Callback = callback });
    }

    /// <summary>Lengthens the timeline by <paramref name="seconds"/> of nothing; the gap counts as the last thing added.</summary>
    public static void AddInterval(TweenCore sequence, float seconds)
    {
        RequireBuildable(sequence);
        var length = RequirePosition(seconds);
        sequence.LastAddedAt = sequence.Duration;
        sequence.Duration += length;
    }

    /// <summary>Moves everything later by <paramref name="by"/>.</summary>
    public static void Shift(TweenCore sequence, double by)
    {
        RequireBuildable(sequence);
        var entries = sequence.Entries!;
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            e.At += by;
            entries[i] = e;
        }
        sequence.Duration += by;
        sequence.LastAddedAt += by;
    }

    public static double RequirePosition(float seconds) =>
        seconds >= 0f && !float.IsInfinity(seconds)
            ? seconds
            : throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a time in a sequence must be finite and >= 0");

    private static void RequireBuildable(TweenCore sequence)
    {
        if (!sequence.IsRoot)
        {
            throw new InvalidOperationException("cannot change a sequence that is already inside another one");
        }
        TweenSystem.RequireUnstarted(sequence, "add to");
    }

    private static void Insert(TweenCore sequence, SequenceEntry entry)
    {
        var entries = sequence.Entries!;
        var index = entries.Count;
        while (index > 0 && entries[index - 1].At > entry.At)
        {
            index--;
        }
        entries.Insert(index, entry);
        sequence.LastAddedAt = entry.At;
        sequence.Duration = Math.Max(sequence.Duration, entry.At + entry.Length);
    }
}
