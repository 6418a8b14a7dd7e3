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

    // The last music asked for while music was off, started once the player switches music on.
    private string? _refusedMusic;
    private float _refusedMusicVolume;

    public SoundManager() => _effectsByChars = _effects.GetAlternateLookup<ReadOnlySpan<char>>();

    public SoundResourcesManager catalogue => _rc;

    /// <summary>The music source, once music has played.</summary>
    public AudioSource? musicSource => _audioSourceMusics;

    protected override void Awake()
    {
        base.Awake();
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

    public void PlayMusic(string song, float volume)
    {
        if (!CanMusic())
        {
            _refusedMusic = song;
            _refusedMusicVolume = volume;
            return;
        }
        _refusedMusic = null;
        if (_audioSourceMusics is null)
        {
            _audioSourceMusics = AddChildObject<AudioSource>("AudioSourceMusics");
            _audioSourceMusics.Bus = AudioBusKind.Music;
            _audioSourceMusics.Loop = true;
        }
        if (_rc.musics.TryGetValue(song, out var clip))
        {
            _audioSourceMusics.Clip = clip;
            _audioSourceMusics.Volume = volume;
            _audioSourceMusics.Play();
        }
        else
        {
            ReportMissing("MUSIC", song);
        }
    }

    public void PauseMusic() => _audioSourceMusics?.Pause();

    public void UnPauseMusic()
    {
        if (_audioSourceMusics is not null && CanMusic())
        {
            _audioSourceMusics.Resume();
        }
    }

    /// <summary>Clears the music clip, which silences it.</summary>
    public void StopMusic()
    {
        if (_audioSourceMusics is not null)
        {
            _audioSourceMusics.Clip = null;
        }
    }

    /// <summary>
    /// Follows the player's music setting alone: resume when on, pause when off. Music that was asked for
    /// while it was off starts now that it is allowed.
    /// </summary>
    public void CheckStartStopMusic()
    {
        if (_audioSourceMusics is null)
        {
            if (_refusedMusic is { } song && CanMusic())
            {
                PlayMusic(song, _refusedMusicVolume);
            }
            return;
        }
        if (VLMANAGER.dataManager.GetSoundMusic())
        {
            _audioSourceMusics.Resume();
        }
        else
        {
            _audioSourceMusics.Pause();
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
