using Velmora.Engine;

namespace Velmora.GameUtils;

/// <summary>
/// The one place that plays sound. Effects are named by clip and keyed by caller: each (name, key) pair has
/// its own source, created on first play, throttled by a minimum repeat interval, optionally anchored in 3D
/// or looping. A channel lasts as long as its source: when the anchor a source was moved under is destroyed,
/// the channel is forgotten, so runners and cars of past races leave nothing behind. One music source loops
/// under the manager.
/// </summary>
public sealed class SoundManager : BaseManager
{
    public sealed class SoundElement
    {
        public AudioSource audioSource = null!;

        /// <summary>Game time before which a new play of this key is refused.</summary>
        public double time;
    }

    /// <summary>Sits beside a channel's source and forgets the channel when the source goes with its anchor.</summary>
    private sealed class SoundChannel : Behaviour
    {
        public SoundManager manager = null!;
        public string key = "";
        public SoundElement element = null!;

        protected override void OnDestroy() => manager.Forget(key, element);
    }

    /// <summary>How one play is made; a value, so a play costs no allocation.</summary>
    public struct SoundEffectSetup
    {
        public SoundEffectSetup()
        {
        }

        public float delta = 0.03f;
        public string key = "";
        public float volume = 1f;
        public float pitch = 1f;
        public bool loop;
        public SceneNode? spacialParent;
        public float spacialMaxDistance = 10f;
    }

    private AudioSource? _audioSourceMusics;
    private readonly Dictionary<string, SoundElement> _effects = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SoundElement>.AlternateLookup<ReadOnlySpan<char>> _effectsByChars;
    private char[] _composed = new char[64];
    private SoundResourcesManager _rc = null!;

    // Sounds already reported missing: the line is written once per name, not on every play (runners ask
    // for theirs every frame).
    private readonly HashSet<(string Kind, string Name)> _missing = [];

    private void ReportMissing(string kind, string name)
    {
        if (_missing.Add((kind, name)))
        {
            Log.Error("[SOUNDMANAGER] " + kind + " NOT FOUND " + name);
        }
    }

    /// <summary>Seconds (real time) over which one theme hands over to the next.</summary>
    public float MUSIC_FADE = 1.5f;

    // The theme the current screen asked for, played whenever music is allowed: switching music on starts
    // it, even if it was asked for while music was off.
    private string? _wantedMusic;
    private float _wantedMusicVolume;

    // The theme being faded out, on its own source, while the new one fades in on the music source.
    private AudioSource? _audioSourceFading;
    private float _fadingFrom;
    private float _fade = 1f;

    // Held by a full-screen ad: nothing sounds and the cross-fade waits until the ad is over.
    private bool _musicHeld;

    public SoundManager() => _effectsByChars = _effects.GetAlternateLookup<ReadOnlySpan<char>>();

    public SoundResourcesManager catalogue => _rc;

    /// <summary>The music source, once music has played: it plays the current theme.</summary>
    public AudioSource? musicSource => _audioSourceMusics;

    /// <summary>The previous theme while it fades out under the current one, otherwise null.</summary>
    public AudioSource? fadingMusicSource => _audioSourceFading is { Clip: not null } ? _audioSourceFading : null;

    protected override void OnAwake()
    {
        _rc = AddChildObject<SoundResourcesManager>("");
        CheckStartStopEffects();
    }

    public void PlayEffect(string song, float volume, string key, float delta) =>
        _PlayEffect(song, new SoundEffectSetup { volume = volume, key = key, delta = delta });

    public void PlayEffect(string song, float volume, float pitch, string key, float delta) =>
        _PlayEffect(song, new SoundEffectSetup { volume = volume, pitch = pitch, key = key, delta = delta });

    public void PlayEffect(string song, float volume, float pitch, SceneNode? spacialParent, float spacialMaxDistance, bool loop, string key, float delta) =>
        _PlayEffect(song, new SoundEffectSetup
        {
            volume = volume,
            pitch = pitch,
            spacialParent = spacialParent,
            spacialMaxDistance = spacialMaxDistance,
            loop = loop,
            key = key,
            delta = delta,
        });

    private void _PlayEffect(string song, in SoundEffectSetup setup)
    {
        var hub = VLMANAGER;
        if (!hub.vlConfig.SoundEffect || !hub.dataManager.GetSoundEffect())
        {
            return;
        }
        if (!_rc.effects.TryGetValue(song, out var clip))
        {
            ReportMissing("EFFECT", song);
            return;
        }
        // Runners call this every frame while idle: the channel key is composed without building a string.
        var k = Compose(song, setup.key);
        var now = Time.Time;
        if (_effectsByChars.TryGetValue(k, out var element) && now < element.time)
        {
            return;
        }
        if (element is null)
        {
            element = NewChannel(song, k.ToString());
        }
        var source = element.audioSource;
        // A loop asked for again while it plays keeps playing: restarting it at every repeat interval would let
        // only its first few milliseconds ever sound.
        if (setup.loop && source.Loop && source.IsPlaying && source.Clip == clip)
        {
            return;
        }
        element.time = now + setup.delta;
        source.Volume = setup.volume;
        source.Pitch = setup.pitch;
        if (setup.spacialParent is { } anchor)
        {
            source.Node.SetParent(anchor, keepWorld: false);
            source.Node.LocalPosition = System.Numerics.Vector3.Zero;
            source.MaxDistance = setup.spacialMaxDistance;
            source.SpatialBlend = 1f;
        }
        if (!setup.loop)
        {
            source.PlayOneShot(clip, setup.volume);
        }
        else
        {
            source.Clip = clip;
            source.Loop = true;
            source.Play();
        }
    }

    private SoundElement NewChannel(string song, string key)
    {
        var element = new SoundElement { audioSource = AddChildObject<AudioSource>("AudioSourceEffects-" + song) };
        var channel = element.audioSource.Object.AddComponent<SoundChannel>();
        channel.manager = this;
        channel.key = key;
        channel.element = element;
        _effects[key] = element;
        return element;
    }

    private void Forget(string key, SoundElement element)
    {
        if (_effects.TryGetValue(key, out var known) && known == element)
        {
            _effects.Remove(key);
        }
    }

    /// <summary>Channels that have a live source.</summary>
    public int channelCount => _effects.Count;

    /// <summary>The channel key <paramref name="song"/> + <paramref name="key"/> in a reused buffer.</summary>
    private ReadOnlySpan<char> Compose(string song, string key)
    {
        var length = song.Length + key.Length;
        if (length > _composed.Length)
        {
            _composed = new char[Math.Max(length, 2 * _composed.Length)];
        }
        song.CopyTo(_composed);
        key.CopyTo(_composed.AsSpan(song.Length));
        return _composed.AsSpan(0, length);
    }

    private AudioSource? Known(string key) =>
        _effects.TryGetValue(key, out var e) && e.audioSource.Exists() ? e.audioSource : null;

    public void ChangeEffectSpeed(string key, float pitch)
    {
        if (Known(key) is { } source)
        {
            source.Pitch = pitch;
        }
    }

    public void StopEffect(string key) => Known(key)?.Stop();

    public void PauseEffect(string key) => Known(key)?.Pause();

    public void UnPauseEffect(string key) => Known(key)?.Resume();

    /// <summary>Gives a known channel another clip of the catalogue, and restarts it when <paramref name="play"/> is set.</summary>
    public void ChangeClip(string source, string song, bool play, float volume, float pitch)
    {
        if (Known(source) is not { } s)
        {
            return;
        }
        if (!_rc.effects.TryGetValue(song, out var clip))
        {
            ReportMissing("EFFECT", song);
            return;
        }
        s.Clip = clip;
        s.Volume = volume;
        s.Pitch = pitch;
        if (play)
        {
            s.Play();
        }
    }

    public bool CanMusic()
    {
        var hub = VLMANAGER;
        return hub.vlConfig.SoundMusic && hub.dataManager.GetSoundMusic();
    }

    /// <summary>
    /// Plays <paramref name="song"/> as the current theme. Asked for while another theme plays, the two
    /// cross-fade over <see cref="MUSIC_FADE"/>; asked for while it already plays, it carries on. While an
    /// ad holds the music the new theme waits, silent, for the ad to end.
    /// </summary>
    public void PlayMusic(string song, float volume)
    {
        _wantedMusic = song;
        _wantedMusicVolume = volume;
        if (!CanMusic())
        {
            return;
        }
        if (!_rc.musics.TryGetValue(song, out var clip))
        {
            ReportMissing("MUSIC", song);
            return;
        }
        _audioSourceMusics ??= MusicSource("AudioSourceMusics");
        var current = _audioSourceMusics;
        if (current.Clip == clip && (current.IsPlaying || current.IsPaused))
        {
            current.Volume = _fade < 1f ? current.Volume : volume;
            if (!_musicHeld)
            {
                current.Resume();
            }
            return;
        }
        if (current.Clip is not null && current.IsPlaying && !_musicHeld)
        {
            // The old theme moves to the fading source and the music source takes the new one from silence.
            _audioSourceFading ??= MusicSource("AudioSourceMusicsFade");
            (_audioSourceMusics, _audioSourceFading) = (_audioSourceFading, current);
            _fadingFrom = current.Volume;
            _fade = 0f;
            current = _audioSourceMusics;
        }
        else
        {
            EndFade();
        }
        current.Clip = clip;
        current.Volume = _fade < 1f ? 0f : volume;
        current.Play();
        if (_musicHeld)
        {
            current.Pause();
        }
    }

    private AudioSource MusicSource(string name)
    {
        var source = AddChildObject<AudioSource>(name);
        source.Bus = AudioBusKind.Music;
        source.Loop = true;
        return source;
    }

    private void EndFade()
    {
        _fade = 1f;
        if (_audioSourceFading is { } fading)
        {
            fading.Clip = null;
        }
    }

    protected override void Update()
    {
        if (_fade >= 1f || _musicHeld || _audioSourceMusics is not { } current)
        {
            return;
        }
        _fade = MUSIC_FADE > 0f ? Math.Min(1f, _fade + Time.UnscaledDeltaTime / MUSIC_FADE) : 1f;
        current.Volume = _wantedMusicVolume * _fade;
        if (_fade >= 1f)
        {
            EndFade();
        }
        else if (_audioSourceFading is { } fading)
        {
            fading.Volume = _fadingFrom * (1f - _fade);
        }
    }

    /// <summary>Holds every music voice where it is (a full-screen ad is showing).</summary>
    public void PauseMusic()
    {
        _musicHeld = true;
        _audioSourceMusics?.Pause();
        _audioSourceFading?.Pause();
    }

    /// <summary>Lets the held music go on, when music is allowed.</summary>
    public void UnPauseMusic()
    {
        if (!CanMusic())
        {
            return;
        }
        _musicHeld = false;
        _audioSourceMusics?.Resume();
        _audioSourceFading?.Resume();
    }

    /// <summary>Clears the music clips, which silences them; no screen's theme is wanted any more.</summary>
    public void StopMusic()
    {
        if (_audioSourceMusics is null)
        {
            return;
        }
        _wantedMusic = null;
        _audioSourceMusics.Clip = null;
        EndFade();
    }

    /// <summary>
    /// Follows the player's music setting alone. Off: the music falls silent (a fade in progress is cut
    /// short). On: the current screen's theme plays, carrying on from where it was held when it is the same.
    /// </summary>
    public void CheckStartStopMusic()
    {
        if (!VLMANAGER.dataManager.GetSoundMusic())
        {
            if (_audioSourceMusics is { } current)
            {
                if (_fade < 1f)
                {
                    current.Volume = _wantedMusicVolume;
                }
                current.Pause();
            }
            EndFade();
            return;
        }
        _musicHeld = false;
        if (_wantedMusic is { } song && CanMusic())
        {
            PlayMusic(song, _wantedMusicVolume);
        }
        else
        {
            _audioSourceMusics?.Resume();
        }
    }

    /// <summary>
    /// Follows the effects switches at once: with effects off the effects bus is muted, so sounds already
    /// playing (the runners' looping steps, a one-shot still ringing) fall silent too, not only new plays.
    /// </summary>
    public void CheckStartStopEffects()
    {
        var hub = VLMANAGER;
        Scene.GetSystem<AudioMixer>().Effects.Muted = !hub.vlConfig.SoundEffect || !hub.dataManager.GetSoundEffect();
    }

    /// <summary>A named child of the manager carrying a new <typeparamref name="T"/> (named after the type when the name is empty).</summary>
    public T AddChildObject<T>(string name) where T : Component, new()
    {
        var component = Object.AddChildObject<T>(name);
        if (component is AudioSource source)
        {
            // Sources play when told to, not whenever their object comes back to life.
            source.PlayOnAwake = false;
        }
        return component;
    }
}
