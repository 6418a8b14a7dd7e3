namespace Velmora.Engine;

/// <summary>
/// Sound data ready to mix: interleaved float samples (mono or stereo) at <see cref="AudioMixer.SampleRate"/>.
/// Immutable once built, so the mixer may read it from the audio thread while the game holds it.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] _samples;

    private AudioClip(string name, float[] samples, int channels, int sourceSampleRate)
    {
        Name = name;
        _samples = samples;
        Channels = channels;
        SourceSampleRate = sourceSampleRate;
        Frames = samples.Length / channels;
    }

    /// <summary>The asset name ("Jump" for "Sounds/Effects/Jump").</summary>
    public string Name { get; }

    /// <summary>1 (mono) or 2 (stereo).</summary>
    public int Channels { get; }

    /// <summary>Sample frames at the mixer rate.</summary>
    public int Frames { get; }

    /// <summary>The rate the sound was authored at, before conversion to the mixer rate.</summary>
    public int SourceSampleRate { get; }

    /// <summary>Duration in seconds.</summary>
    public float Length => Frames / (float)AudioMixer.SampleRate;

    /// <summary>Interleaved samples at the mixer rate.</summary>
    public ReadOnlySpan<float> Samples => _samples;

    internal float[] Data => _samples;

    /// <summary>
    /// A clip from interleaved float samples at <paramref name="sampleRate"/>, converted to the mixer rate.
    /// Non-finite samples become silence so one bad value cannot poison the whole mix.
    /// </summary>
    public static AudioClip FromSamples(string name, ReadOnlySpan<float> interleaved, int channels, int sampleRate = AudioMixer.SampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (channels is not (1 or 2))
        {
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "a clip is mono or stereo");
        }
        if (sampleRate < WavReader.MinSampleRate || sampleRate > WavReader.MaxSampleRate)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, $"sample rate must be {WavReader.MinSampleRate}..{WavReader.MaxSampleRate} Hz");
        }
        if (interleaved.Length % channels != 0)
        {
            throw new ArgumentException($"{interleaved.Length} samples do not divide into {channels} channels", nameof(interleaved));
        }
        var samples = interleaved.ToArray();
        for (var i = 0; i < samples.Length; i++)
        {
            if (!float.IsFinite(samples[i]))
            {
                samples[i] = 0f;
            }
        }
        return FromOwned(name, samples, channels, sampleRate);
    }

    /// <summary>Decodes a WAV file; <paramref name="fileName"/> names the clip (without extension) and any error.</summary>
    /// <exception cref="AudioFormatException">The data is not a WAV file this engine can play.</exception>
    public static AudioClip FromWav(ReadOnlySpan<byte> wav, string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        var (samples, channels, rate) = WavReader.Decode(wav, fileName);
        return FromOwned(Path.GetFileNameWithoutExtension(fileName), samples, channels, rate);
    }

    /// <inheritdoc cref="FromWav(ReadOnlySpan{byte}, string)"/>
    public static AudioClip FromWav(Stream wav, string fileName)
    {
        ArgumentNullException.ThrowIfNull(wav);
        using var copy = new MemoryStream();
        wav.CopyTo(copy);
        return FromWav(copy.GetBuffer().AsSpan(0, (int)copy.Length), fileName);
    }

    private static AudioClip FromOwned(string name, float[] samples, int channels, int rate) =>
        new(name, rate == AudioMixer.SampleRate ? samples : Resampler.Convert(samples, channels, rate, AudioMixer.SampleRate), channels, rate);

    public override string ToString() => $"{Name} ({(Channels == 1 ? "mono" : "stereo")}, {Length:0.###} s)";
}
