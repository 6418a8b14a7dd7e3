using System.Numerics;

namespace Velmora.Engine;

/// <summary>How a 3D source fades with distance from the listener.</summary>
public enum AudioRolloff
{
    /// <summary>Inverse distance: full level up to the minimum distance, half at twice it, held from the maximum distance on.</summary>
    Logarithmic,

    /// <summary>Straight line from full level at the minimum distance to silence at the maximum distance.</summary>
    Linear,
}

/// <summary>
/// Plays clips into the scene's <see cref="AudioMixer"/>: one main voice (<see cref="Play"/>, optionally
/// looping) and any number of overlapping one-shots. Changes take effect at the end of the frame. A source
/// sounds only while it is enabled and its object active; disabling or destroying it stops everything it plays.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _spatialBlend;
    private float _minDistance = 1f;
    private float _maxDistance = 500f;
    private double _startTime;
    private AudioMixer? _mixer;

    internal int MainSlot = -1;
    internal int VoiceCount;
    internal int PausedCount;
    internal long GainFrame;
    internal float Flat;
    internal float SpatialLeft;
    internal float SpatialRight;

    /// <summary>The clip <see cref="Play"/> plays. Changing it stops the main voice (one-shots go on).</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (value == _clip)
            {
                return;
            }
            StopMain();
            _clip = value;
            _startTime = 0;
        }
    }

    /// <summary>0..1; also multiplies every one-shot's own volume.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }

    /// <summary>Playback speed (and pitch) of every voice, 0..<see cref="AudioMixer.MaxPitch"/>; 0 holds still.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = Math.Clamp(float.IsNaN(value) ? 1f : value, 0f, AudioMixer.MaxPitch);
    }

    /// <summary>Whether the main voice starts over at its end. May change while it plays.</summary>
    public bool Loop { get; set; }

    /// <summary>Silences the source without stopping it.</summary>
    public bool Mute { get; set; }

    /// <summary>Start the clip whenever the source is enabled.</summary>
    public bool PlayOnAwake { get; set; } = true;

    public AudioBusKind Bus { get; set; } = AudioBusKind.Effects;

    /// <summary>0 = plain stereo (2D), 1 = fully placed in the world from the listener (3D).</summary>
    public float SpatialBlend
    {
        get => _spatialBlend;
        set => _spatialBlend = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }

    /// <summary>Distance within which a 3D source is heard at full level.</summary>
    public float MinDistance
    {
        get => _minDistance;
        set => _minDistance = MathF.Max(float.IsNaN(value) ? 0f : value, 0.001f);
    }

    /// <summary>Distance from which a 3D source fades no further (logarithmic) or is silent (linear).</summary>
    public float MaxDistance
    {
        get => _maxDistance;
        set => _maxDistance = MathF.Max(float.IsNaN(value) ? 0f : value, 0.001f);
    }

    public AudioRolloff Rolloff { get; set; } = AudioRolloff.Logarithmic;

    /// <summary>True while any voice of this source sounds (paused voices do not count).</summary>
    public bool IsPlaying => VoiceCount > PausedCount;

    /// <summary>True while the main voice is paused.</summary>
    public bool IsPaused => MainSlot >= 0 && _mixer!.IsPaused(MainSlot);

    /// <summary>
    /// Position of the main voice in seconds, as far as the mixer has played it (updated each frame end).
    /// Setting it seeks; set while stopped, it is where the next <see cref="Play"/> starts.
    /// </summary>
    public float PlaybackTime
    {
        get => MainSlot >= 0 ? (float)_mixer!.PositionSeconds(MainSlot) : (float)_startTime;
        set
        {
            var t = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, _clip?.Length ?? 0f);
            if (MainSlot >= 0)
            {
                _mixer!.Seek(MainSlot, t);
            }
            else
            {
                _startTime = t;
            }
        }
    }

    /// <summary>Plays <see cref="Clip"/> from the start (or from a <see cref="PlaybackTime"/> set while stopped).</summary>
    public void Play()
    {
        if (!CanPlay() || _clip is null)
        {
            return;
        }
        StopMain();
        MainSlot = _mixer!.StartVoice(this, _clip, 1f, oneShot: false, _startTime);
        _startTime = 0;
    }

    /// <summary>Plays <paramref name="clip"/> once, over anything already playing, at <paramref name="volumeScale"/> × <see cref="Volume"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!CanPlay())
        {
            return;
        }
        _mixer!.StartVoice(this, clip, MathF.Max(float.IsNaN(volumeScale) ? 0f : volumeScale, 0f), oneShot: true, 0);
    }

    /// <summary>Stops the main voice and every one-shot.</summary>
    public void Stop()
    {
        _mixer?.StopAll(this);
        _startTime = 0;
    }

    /// <summary>Holds every voice where it is.</summary>
    public void Pause() => _mixer?.SetPaused(this, true);

    /// <summary>Continues paused voices from where they were held.</summary>
    public void Resume() => _mixer?.SetPaused(this, false);

    protected internal override void OnEnable()
    {
        _mixer = Scene.GetSystem<AudioMixer>();
        if (PlayOnAwake && _clip is not null)
        {
            Play();
        }
    }

    protected internal override void OnDisable()
    {
        Stop();
        _mixer = null;
    }

    private bool CanPlay()
    {
        if (_mixer is not null)
        {
            return true;
        }
        Log.Warning($"audio: '{OwnerUnchecked?.Path ?? "(detached)"}' cannot play while disabled or inactive");
        return false;
    }

    private void StopMain()
    {
        if (MainSlot >= 0)
        {
            _mixer!.StopVoice(MainSlot);
        }
    }

    /// <summary>This frame's gains before each voice's own scale: the 2D part and the 3D part per ear.</summary>
    internal void ComputeGains(float busGain, Vector3 listenerPosition, Vector3 listenerRight)
    {
        var g = Mute ? 0f : busGain * _volume;
        Flat = g * (1f - _spatialBlend);
        if (_spatialBlend <= 0f)
        {
            SpatialLeft = SpatialRight = 0f;
            return;
        }
        var offset = Node.Position - listenerPosition;
        var distance = offset.Length();
        var level = g * _spatialBlend * Attenuation(Rolloff, distance, _minDistance, _maxDistance);
        // Balance pan: a centred source is full in both ears; one fully to the side is silent in the other.
        var pan = distance > 1e-4f ? Math.Clamp(Vector3.Dot(offset, listenerRight) / distance, -1f, 1f) : 0f;
        SpatialLeft = level * (pan > 0f ? 1f - pan : 1f);
        SpatialRight = level * (pan < 0f ? 1f + pan : 1f);
    }

    internal static float Attenuation(AudioRolloff rolloff, float distance, float min, float max)
    {
        if (distance <= min)
        {
            return 1f;
        }
        if (rolloff == AudioRolloff.Linear)
        {
            return distance >= max ? 0f : 1f - (distance - min) / (max - min);
        }
        return min / MathF.Min(distance, MathF.Max(max, min));
    }
}
