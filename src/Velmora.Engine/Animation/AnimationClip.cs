using System.Numerics;

namespace Velmora.Engine;

public enum Interpolation
{
    /// <summary>Straight lines between keys (spherical for rotations).</summary>
    Linear,

    /// <summary>A curve through every key with matched slopes (cubic Hermite, slopes from the neighbouring keys).</summary>
    Smooth,

    /// <summary>Each key holds until the next.</summary>
    Step,
}

/// <summary>
/// Keyframes of one value over time: strictly increasing key times, a value per key. Sampling at a key's time
/// returns that key's value exactly; before the first key and after the last the end values hold.
/// </summary>
public abstract class KeyframeCurve<T> where T : struct
{
    private protected readonly float[] Times;
    private protected readonly T[] Values;
    private protected readonly T[] Slopes;

    private protected KeyframeCurve(float[] times, T[] values, Interpolation interpolation, float loopLength)
    {
        if (times.Length == 0 || times.Length != values.Length)
        {
            throw new ArgumentException($"a curve needs one value per key time ({times.Length} times, {values.Length} values)");
        }
        for (var i = 1; i < times.Length; i++)
        {
            if (!(times[i] > times[i - 1]))
            {
                throw new ArgumentException($"key times must increase (key {i} at {times[i]} follows {times[i - 1]})");
            }
        }
        Times = times;
        Values = values;
        Interpolation = interpolation;
        Slopes = new T[values.Length];
        if (interpolation != Interpolation.Smooth || values.Length < 2)
        {
            return;
        }
        var n = values.Length;
        // A loop whose keys span the whole cycle continues its slope through the seam (the last key repeats the first).
        var wraps = loopLength > 0f && n >= 3 && times[0] == 0f && MathF.Abs(times[n - 1] - loopLength) < 1e-5f;
        for (var i = 0; i < n; i++)
        {
            if (i > 0 && i < n - 1)
            {
                Slopes[i] = Slope(values[i - 1], values[i + 1], times[i + 1] - times[i - 1]);
            }
            else if (wraps)
            {
                Slopes[i] = Slope(values[n - 2], values[1], times[1] + loopLength - times[n - 2]);
            }
        }
    }

    public Interpolation Interpolation { get; }

    /// <summary>The time of the last key.</summary>
    public float Duration => Times[^1];

    public T Evaluate(float time)
    {
        if (time <= Times[0])
        {
            return Values[0];
        }
        var last = Times.Length - 1;
        if (time >= Times[last])
        {
            return Values[last];
        }
        // Largest i with Times[i] <= time.
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (Times[mid] <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }
        if (time == Times[lo] || Interpolation == Interpolation.Step)
        {
            return Values[lo];
        }
        var dt = Times[lo + 1] - Times[lo];
        var s = (time - Times[lo]) / dt;
        return Interpolation == Interpolation.Linear
            ? Lerp(Values[lo], Values[lo + 1], s)
            : Hermite(Values[lo], Slopes[lo], Values[lo + 1], Slopes[lo + 1], s, dt);
    }

    private protected abstract T Slope(T before, T after, float span);

    private protected abstract T Lerp(T a, T b, float s);

    private protected abstract T Hermite(T p0, T m0, T p1, T m1, float s, float dt);

    private protected static (float H00, float H10, float H01, float H11) Basis(float s)
    {
        var s2 = s * s;
        var s3 = s2 * s;
        return (2f * s3 - 3f * s2 + 1f, s3 - 2f * s2 + s, -2f * s3 + 3f * s2, s3 - s2);
    }
}

public sealed class Vector3Curve(float[] times, Vector3[] values, Interpolation interpolation = Interpolation.Linear, float loopLength = 0f)
    : KeyframeCurve<Vector3>(times, values, interpolation, loopLength)
{
    private protected override Vector3 Slope(Vector3 before, Vector3 after, float span) => (after - before) / span;

    private protected override Vector3 Lerp(Vector3 a, Vector3 b, float s) => Vector3.Lerp(a, b, s);

    private protected override Vector3 Hermite(Vector3 p0, Vector3 m0, Vector3 p1, Vector3 m1, float s, float dt)
    {
        var (h00, h10, h01, h11) = Basis(s);
        return p0 * h00 + m0 * (h10 * dt) + p1 * h01 + m1 * (h11 * dt);
    }
}

/// <summary>Rotation keys; consecutive keys are stored in the same hemisphere so blends take the short way.</summary>
public sealed class RotationCurve(float[] times, Quaternion[] values, Interpolation interpolation = Interpolation.Linear, float loopLength = 0f)
    : KeyframeCurve<Quaternion>(times, Align(values), interpolation, loopLength)
{
    private static Quaternion[] Align(Quaternion[] values)
    {
        var aligned = new Quaternion[values.Length];
        for (var i = 0; i < values.Length; i++)
        {
            var q = Quaternion.Normalize(values[i]);
            aligned[i] = i > 0 && Quaternion.Dot(aligned[i - 1], q) < 0f ? Quaternion.Negate(q) : q;
        }
        return aligned;
    }

    private protected override Quaternion Slope(Quaternion before, Quaternion after, float span) => (after - before) * (1f / span);

    private protected override Quaternion Lerp(Quaternion a, Quaternion b, float s) => Quaternion.Slerp(a, b, s);

    private protected override Quaternion Hermite(Quaternion p0, Quaternion m0, Quaternion p1, Quaternion m1, float s, float dt)
    {
        var (h00, h10, h01, h11) = Basis(s);
        return Quaternion.Normalize(p0 * h00 + m0 * (h10 * dt) + p1 * h01 + m1 * (h11 * dt));
    }
}

/// <summary>The curves of one animated node: any of local position, rotation and scale.</summary>
public sealed class BoneCurves(string target, Vector3Curve? position, RotationCurve? rotation, Vector3Curve? scale)
{
    /// <summary>The node: a name found depth-first under the controller, a path with '/', or "" for the controller's own node.</summary>
    public string Target { get; } = target;

    public Vector3Curve? Position { get; } = position;

    public RotationCurve? Rotation { get; } = rotation;

    public Vector3Curve? Scale { get; } = scale;
}

/// <summary>A keyframed clip on named nodes. Loaded from content ("Animations/Run") or built in code.</summary>
public sealed class AnimationClip
{
    private readonly BoneCurves[] _curves;

    public AnimationClip(string name, float length, bool loop, IReadOnlyList<BoneCurves> curves)
    {
        Name = name;
        _curves = [.. curves];
        var last = 0f;
        foreach (var c in _curves)
        {
            last = MathF.Max(last, MathF.Max(c.Position?.Duration ?? 0f, MathF.Max(c.Rotation?.Duration ?? 0f, c.Scale?.Duration ?? 0f)));
        }
        Length = length > 0f ? length : last > 0f ? last : 1f;
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>Seconds per cycle: as given, else the last key's time (1 s for a single-key pose).</summary>
    public float Length { get; }

    public bool Loop { get; }

    public IReadOnlyList<BoneCurves> Curves => _curves;

    internal BoneCurves[] CurveArray => _curves;

    public BoneCurves? FindCurves(string target) => Array.Find(_curves, c => c.Target == target);

    /// <summary>Clip time for a play time: wrapped into one cycle when looping, else held at the ends.</summary>
    public float WrapTime(float time) => Loop ? VMath.Repeat(time, Length) : VMath.Clamp(time, 0f, Length);

    public override string ToString() => $"clip {Name} ({Length:0.###} s{(Loop ? ", loop" : "")})";
}
