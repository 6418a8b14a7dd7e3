using System.Numerics;

namespace Velmora.Engine;

/// <summary>Which bus a source plays through.</summary>
public enum AudioBusKind
{
    Effects,
    Music,
}

/// <summary>A volume stage with a mute switch (the master, effects and music buses).</summary>
public sealed class AudioBus
{
    private float _volume = 1f;

    public float Volume
    {
        get => _volume;
        set => _volume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }

    public bool Muted { get; set; }

    internal float Gain => Muted ? 0f : _volume;
}

/// <summary>
/// The scene's software mixer: every playing <see cref="AudioSource"/> mixed into interleaved stereo float
/// frames at <see cref="SampleRate"/>, with pitch by resampling, distance attenuation and left/right pan from
/// the <see cref="AudioListener"/>, master/effects/music buses and a limiter.
/// <para>
/// Threading: sources are driven on the game thread; at the end of each frame the mixer publishes a complete
/// snapshot of every voice. <see cref="Mix"/> may run on another thread (one at a time): it mixes from the
/// newest snapshot and reports playback positions back, which the game thread picks up at the next frame end.
/// Neither side ever waits for the other. See docs/audio.md.
/// </para>
/// </summary>
public sealed class AudioMixer : SceneSystem
{
    public const int SampleRate = 48_000;

    /// <summary>Voices that can sound at once; past this a new sound takes over the oldest one-shot.</summary>
    public const int MaxVoices = 128;

    /// <summary>Highest pitch a source plays at.</summary>
    public const float MaxPitch = 8f;

    private const int SelfMixChunkFrames = 1024;

    private struct Voice
    {
        public AudioSource? Owner;
        public AudioClip? Clip;
        public long Serial;
        public float Scale;
        public bool OneShot;
        public bool Paused;
        public long Start;
        public int SeekVersion;
        public long SeekTo;
        public long Position;
    }

    private readonly Voice[] _voices = new Voice[MaxVoices];
    private readonly TripleBuffer<MixSnapshot> _commands = new(static () => new MixSnapshot());
    private readonly TripleBuffer<StatusSnapshot> _status = new(static () => new StatusSnapshot());
    private readonly VoiceRenderer _renderer;
    private readonly List<AudioListener> _listeners = [];
    private float[]? _selfMixBuffer;
    private double _selfMixFrames;
    private long _nextSerial = 1;
    private long _frame;
    private int _used;

    public AudioMixer() => _renderer = new VoiceRenderer(_commands, _status);

    public AudioBus Master { get; } = new();

    public AudioBus Effects { get; } = new();

    public AudioBus Music { get; } = new();

    /// <summary>
    /// Set (on the game thread, before the first pull) by a host with an audio device. While false the mixer
    /// plays out each frame's share of real time itself and discards it, so sounds still advance and end.
    /// </summary>
    public bool HostPulls { get; set; }

    /// <summary>Voices playing or paused.</summary>
    public int ActiveVoices => _used;

    /// <summary>The listener 3D sources are heard from: the most recently enabled one.</summary>
    public AudioListener? Listener => _listeners.Count > 0 ? _listeners[^1] : null;

    public AudioBus GetBus(AudioBusKind kind) => kind == AudioBusKind.Music ? Music : Effects;

    /// <summary>
    /// Mixes the next frames into <paramref name="interleavedStereo"/> (overwritten; an even length) and
    /// returns the frame count. Callable from the host's audio thread, one caller at a time; never blocks
    /// or allocates.
    /// </summary>
    public int Mix(Span<float> interleavedStereo)
    {
        if (!HostPulls)
        {
            throw new InvalidOperationException("set HostPulls before pulling frames: without it the mixer plays itself out each frame");
        }
        if ((interleavedStereo.Length & 1) != 0)
        {
            throw new ArgumentException("an interleaved stereo buffer has an even length", nameof(interleavedStereo));
        }
        _renderer.Render(interleavedStereo);
        return interleavedStereo.Length / 2;
    }

    /// <summary>Mixes straight into <paramref name="ring"/> until it holds <paramref name="targetFrames"/> (or is full); returns the frames added.</summary>
    public int MixInto(AudioRing ring, int targetFrames)
    {
        ArgumentNullException.ThrowIfNull(ring);
        var frames = Math.Min(targetFrames - ring.AvailableFrames, ring.FreeFrames);
        if (frames <= 0)
        {
            return 0;
        }
        var first = ring.WriteSpans(frames, out var second);
        Mix(first);
        if (!second.IsEmpty)
        {
            Mix(second);
        }
        ring.CommitWrite(frames);
        return frames;
    }

    protected internal override void OnEndFrame()
    {
        ApplyStatus();
        Publish();
        if (!HostPulls)
        {
            SelfMix();
            ApplyStatus();
        }
    }

    internal void AddListener(AudioListener listener)
    {
        _listeners.Remove(listener);
        _listeners.Add(listener);
    }

    internal void RemoveListener(AudioListener listener) => _listeners.Remove(listener);

    /// <summary>Starts a voice for <paramref name="owner"/>; returns its slot, or -1 when every voice is a busy loop.</summary>
    internal int StartVoice(AudioSource owner, AudioClip clip, float scale, bool oneShot, double startSeconds)
    {
        var slot = FreeSlot();
        if (slot < 0)
        {
            Log.Warning($"audio: all {MaxVoices} voices are busy; '{clip.Name}' on '{owner.Object.Path}' does not play");
            return -1;
        }
        var start = Math.Clamp(startSeconds * SampleRate, 0, clip.Frames);
        _voices[slot] = new Voice
        {
            Owner = owner,
            Clip = clip,
            Serial = _nextSerial++,
            Scale = scale,
            OneShot = oneShot,
            Start = VoiceRenderer.ToFixed(start),
            Position = VoiceRenderer.ToFixed(start),
        };
        _used++;
        owner.VoiceCount++;
        return slot;
    }

    internal void StopVoice(int slot)
    {
        ref var v = ref _voices[slot];
        var owner = v.Owner!;
        owner.VoiceCount--;
        if (v.Paused)
        {
            owner.PausedCount--;
        }
        if (owner.MainSlot == slot)
        {
            owner.MainSlot = -1;
        }
        v = default;
        _used--;
    }

    internal void StopAll(AudioSource owner)
    {
        for (var i = 0; i < MaxVoices && owner.VoiceCount > 0; i++)
        {
            if (_voices[i].Owner == owner)
            {
                StopVoice(i);
            }
        }
    }

    internal void SetPaused(AudioSource owner, bool paused)
    {
        for (var i = 0; i < MaxVoices; i++)
        {
            ref var v = ref _voices[i];
            if (v.Owner == owner && v.Paused != paused)
            {
                v.Paused = paused;
                owner.PausedCount += paused ? 1 : -1;
            }
        }
    }

    internal bool IsPaused(int slot) => _voices[slot].Paused;

    internal void Seek(int slot, double seconds)
    {
        ref var v = ref _voices[slot];
        var to = VoiceRenderer.ToFixed(Math.Clamp(seconds * SampleRate, 0, v.Clip!.Frames));
        v.SeekVersion++;
        v.SeekTo = to;
        v.Position = to;
    }

    internal double PositionSeconds(int slot) => VoiceRenderer.FromFixed(_voices[slot].Position) / SampleRate;

    private int FreeSlot()
    {
        var oldest = -1;
        for (var i = 0; i < MaxVoices; i++)
        {
            ref var v = ref _voices[i];
            if (v.Serial == 0)
            {
                return i;
            }
            if (v.OneShot && (oldest < 0 || v.Serial < _voices[oldest].Serial))
            {
                oldest = i;
            }
        }
        if (oldest >= 0)
        {
            StopVoice(oldest);
        }
        return oldest;
    }

    private void ApplyStatus()
    {
        if (!_status.TakeLatest())
        {
            return;
        }
        var report = _status.Front;
        for (var i = 0; i < report.Count; i++)
        {
            ref var v = ref _voices[i];
            ref var s = ref report.Voices[i];
            if (v.Serial == 0 || s.Serial != v.Serial || s.SeekVersion != v.SeekVersion)
            {
                continue;
            }
            v.Position = s.Position;
            if (s.Ended)
            {
                StopVoice(i);
            }
        }
    }

    private void Publish()
    {
        _frame++;
        var listener = Listener;
        var hasListener = listener.Exists();
        var listenerPosition = hasListener ? listener!.Node.Position : Vector3.Zero;
        var listenerRight = hasListener ? listener!.Node.Right : Vector3.UnitX;
        var back = _commands.Back;
        var count = 0;
        for (var i = 0; i < MaxVoices; i++)
        {
            ref var v = ref _voices[i];
            ref var p = ref back.Voices[i];
            if (v.Serial == 0)
            {
                p = default;
                continue;
            }
            count = i + 1;
            var src = v.Owner!;
            if (src.GainFrame != _frame)
            {
                src.GainFrame = _frame;
                src.ComputeGains(Master.Gain * GetBus(src.Bus).Gain, listenerPosition, listenerRight);
            }
            var s = v.Scale;
            float ll, lr, rl, rr;
            if (v.Clip!.Channels == 1)
            {
                ll = s * (src.Flat + src.SpatialLeft);
                rl = s * (src.Flat + src.SpatialRight);
                lr = rr = 0f;
            }
            else
            {
                // A stereo clip keeps its channels in 2D; in 3D it is folded to mono and panned.
                ll = s * (src.Flat + src.SpatialLeft * 0.5f);
                lr = s * src.SpatialLeft * 0.5f;
                rl = s * src.SpatialRight * 0.5f;
                rr = s * (src.Flat + src.SpatialRight * 0.5f);
            }
            p = new VoiceParams
            {
                Serial = v.Serial,
                Clip = v.Clip,
                Start = v.Start,
                SeekVersion = v.SeekVersion,
                SeekTo = v.SeekTo,
                Step = VoiceRenderer.ToFixed(src.Pitch),
                LL = ll,
                LR = lr,
                RL = rl,
                RR = rr,
                Loop = !v.OneShot && src.Loop,
                Paused = v.Paused,
            };
        }
        back.Count = count;
        _commands.Publish();
    }

    private void SelfMix()
    {
        _selfMixFrames += Scene.Time.UnscaledDeltaTime * (double)SampleRate;
        var frames = (int)_selfMixFrames;
        _selfMixFrames -= frames;
        if (_used == 0)
        {
            return;
        }
        _selfMixBuffer ??= new float[SelfMixChunkFrames * 2];
        while (frames > 0)
        {
            var n = Math.Min(frames, SelfMixChunkFrames);
            _renderer.Render(_selfMixBuffer.AsSpan(0, n * 2));
            frames -= n;
        }
    }
}
