namespace Velmora.Engine;

/// <summary>
/// A single-producer, single-consumer ring of interleaved stereo frames: a host fills it from the game
/// thread (<see cref="AudioMixer.MixInto"/>) and its device callback drains it with <see cref="Read"/>.
/// Neither side locks, waits or allocates.
/// </summary>
public sealed class AudioRing
{
    private readonly float[] _buffer;
    private readonly long _mask;
    private long _written;
    private long _read;

    /// <summary>A ring holding at least <paramref name="capacityFrames"/> frames (rounded up to a power of two).</summary>
    public AudioRing(int capacityFrames)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacityFrames, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(capacityFrames, 1 << 24);
        var samples = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)capacityFrames * 2);
        _buffer = new float[samples];
        _mask = samples - 1;
    }

    public int CapacityFrames => _buffer.Length / 2;

    /// <summary>Frames written and not yet read.</summary>
    public int AvailableFrames => (int)((Volatile.Read(ref _written) - Volatile.Read(ref _read)) / 2);

    public int FreeFrames => CapacityFrames - AvailableFrames;

    /// <summary>Producer: copies as many whole frames as fit; returns the frames written.</summary>
    public int Write(ReadOnlySpan<float> interleaved)
    {
        var frames = Math.Min(interleaved.Length / 2, FreeFrames);
        var first = WriteSpans(frames, out var second);
        interleaved[..first.Length].CopyTo(first);
        interleaved.Slice(first.Length, second.Length).CopyTo(second);
        CommitWrite(frames);
        return frames;
    }

    /// <summary>Consumer: copies up to the span's whole frames out; returns the frames read (the rest is untouched).</summary>
    public int Read(Span<float> interleaved)
    {
        var read = Volatile.Read(ref _read);
        var frames = (int)Math.Min(interleaved.Length / 2, (Volatile.Read(ref _written) - read) / 2);
        var start = (int)(read & _mask);
        var n = frames * 2;
        var first = Math.Min(n, _buffer.Length - start);
        _buffer.AsSpan(start, first).CopyTo(interleaved);
        _buffer.AsSpan(0, n - first).CopyTo(interleaved[first..]);
        // Publishing the new read position after the copy hands the space back to the producer.
        Volatile.Write(ref _read, read + n);
        return frames;
    }

    /// <summary>Producer: the free space for <paramref name="frames"/> frames, as one or two spans.</summary>
    internal Span<float> WriteSpans(int frames, out Span<float> second)
    {
        var start = (int)(Volatile.Read(ref _written) & _mask);
        var n = frames * 2;
        var first = Math.Min(n, _buffer.Length - start);
        second = _buffer.AsSpan(0, n - first);
        return _buffer.AsSpan(start, first);
    }

    /// <summary>Producer: publishes frames written into <see cref="WriteSpans"/>.</summary>
    internal void CommitWrite(int frames) => Volatile.Write(ref _written, _written + frames * 2);
}
