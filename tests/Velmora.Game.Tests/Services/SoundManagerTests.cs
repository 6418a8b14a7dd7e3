/*
 * Checks how SoundManager turns play requests into AudioSource components and mixer voices, inside
 * a real main scene ticked at 1/60 s. A channel is addressed by effect name plus caller key, so
 * "Move" with key "12" becomes "Move12". Its source sits under the manager for a plain play and
 * under the anchor node for a 3D one, which is why tests look in both places. Each test boots a
 * scene, plays through the manager, advances the clock, then reads the source, the voice count or
 * the captured log.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.GameUtils;

namespace Velmora.GameTests.Services;

public class SoundManagerTests
{
    /// <summary>
    /// Read from the static hub at each use rather than stored, so a scene has to be created before
    /// a test touches it.
    /// </summary>
    private static SoundManager Sound => VLBehaviour.VLMANAGER.soundManager;

    private static AudioMixer Mixer(Scene scene) => scene.GetSystem<AudioMixer>();

    /// <summary>
    /// Searches under the manager's own object only. A source that a 3D play has moved beneath an
    /// anchor is therefore not in this list, and tests find it through the anchor instead.
    /// </summary>
    private static List<AudioSource> EffectSources() =>
        Sound.Object.GetComponentsInChildren<AudioSource>().Where(s => s.Object.Name.StartsWith("AudioSourceEffects-", StringComparison.Ordinal)).ToList();

    [Fact]
    public void A_repeat_within_the_interval_is_ignored_and_plays_again_on_the_same_source_after_it()
    {
        using var scene = TestGame.Boot();
        // The runners on the home screen keep their idle loops going.
        var idle = Mixer(scene).ActiveVoices;
        Sound.PlayEffect("Pop", 0.6f, "", 0.03f);
        // No time has passed since the line before, so this request falls inside the 0.03 s
        // interval and adds no voice.
        Sound.PlayEffect("Pop", 0.6f, "", 0.03f);
        Assert.Equal(idle + 1, Mixer(scene).ActiveVoices);
        var source = Assert.Single(EffectSources());
        Assert.Equal("AudioSourceEffects-Pop", source.Object.Name);
        Assert.Equal(0.6f, source.Volume);

        // One frame is about 0.017 s, still short of 0.03 s, so the next request is refused. The
        // second tick below brings it to about 0.033 s and the sound plays.
        scene.Tick(TestGame.Frame);
        Sound.PlayEffect("Pop", 0.6f, "", 0.03f);
        Assert.Equal(idle + 1, Mixer(scene).ActiveVoices);
        scene.Tick(TestGame.Frame);
        Sound.PlayEffect("Pop", 0.6f, "", 0.03f);
        // Two voices now come from one source: the replay overlaps the first sound instead of
        // cutting it off or creating another source.
        Assert.Equal(idle + 2, Mixer(scene).ActiveVoices);
        Assert.Same(source, Assert.Single(EffectSources()));
    }

    [Fact]
    public void A_looping_channel_already_playing_the_clip_is_left_alone_and_another_clip_restarts_it()
    {
        using var scene = TestGame.Boot();
        var runner = scene.CreateObject("Runner").Node;
        // The key "7" makes this channel "Move7", the name ChangeClip uses further down.
        void Idle() => Sound.PlayEffect("Move", 0.6f, 1f, runner, 20f, true, "7", 0.03f);
        Idle();
        var channel = runner.Object.GetComponentInChildren<AudioSource>()!;
        // Asked every frame, as a standing runner does.
        for (var i = 0; i < 30; i++)
        {
            scene.Tick(TestGame.Frame);
            Idle();
        }
        // Thirty ticks are 0.5 s of playback, wrapped at the clip's length. Had a repeated request
        // restarted the loop, the position would be back at zero, because Idle runs after the last
        // tick.
        Assert.Equal(30 * TestGame.Frame % channel.Clip!.Length, channel.PlaybackTime, 0.03f);

        Sound.ChangeClip("Move7", "MoveRun", true, 0.7f, 1f);
        scene.Run(0.5f);
        // The channel is still playing, but with "MoveRun", so a request for "Move" does not count
        // as a repeat and starts that clip from the beginning. The range below allows about three
        // frames of playback.
        Idle();
        scene.Tick(TestGame.Frame);
        Assert.Equal("Move", channel.Clip.Name);
        Assert.InRange(channel.PlaybackTime, 0f, 0.05f);
    }

    [Fact]
    public void Caller_keys_make_separate_channels_addressed_by_name_plus_key()
    {
        using var scene = TestGame.Boot();
        var a = scene.CreateObject("RunnerA").Node;
        var b = scene.CreateObject("RunnerB").Node;
        Sound.PlayEffect("Move", 0.6f, 1f, a, 20f, true, "12", 0.03f);
        Sound.PlayEffect("Move", 0.6f, 1f, b, 20f, true, "13", 0.03f);
        var sa = a.Object.GetComponentInChildren<AudioSource>()!;
        var sb = b.Object.GetComponentInChildren<AudioSource>()!;
        Assert.NotSame(sa, sb);
        Assert.True(sa.IsPlaying && sb.IsPlaying && sa.Loop);

        Sound.ChangeClip("Move12", "MoveRun", true, 0.8f, 1.1f);
        Assert.Equal("MoveRun", sa.Clip!.Name);
        Assert.Equal(0.8f, sa.Volume);
        Assert.Equal("Move", sb.Clip!.Name);
        Sound.ChangeEffectSpeed("Move13", 1.5f);
        Assert.Equal(1.5f, sb.Pitch);
        // The 1.1 set by ChangeClip survives, which shows that the speed change reached only the
        // channel with key "13".
        Assert.Equal(1.1f, sa.Pitch);

        Sound.PauseEffect("Move12");
        Assert.True(sa.IsPaused);
        Assert.True(sb.IsPlaying);
        Sound.UnPauseEffect("Move12");
        Assert.True(sa.IsPlaying);
        Sound.StopEffect("Move13");
        Assert.False(sb.IsPlaying);
        Assert.True(sa.IsPlaying);

        // Keys never played, and the bare name without its caller key, are unknown channels.
        foreach (var unknown in new[] { "Move", "Move99", "Pop" })
        {
            Sound.UnPauseEffect(unknown);
            Sound.PauseEffect(unknown);
            Sound.StopEffect(unknown);
            Sound.ChangeEffectSpeed(unknown, 2f);
            Sound.ChangeClip(unknown, "MoveRun", true, 1f, 1f);
        }
        // Both "Move" sources hang under their runners, so anything found here would have been
        // created by one of the calls on an unknown name.
        Assert.Empty(EffectSources());
        Assert.Single(a.Object.GetComponentsInChildren<AudioSource>());
        Assert.Single(b.Object.GetComponentsInChildren<AudioSource>());
    }

    [Fact]
    public void Playing_known_channels_again_allocates_nothing_whether_refused_or_played()
    {
        // Every idle runner plays its loop each frame: refused within the interval, restarted after it.
        using var scene = TestGame.Boot();
        var runner = scene.CreateObject("Runner").Node;
        void PlayAll()
        {
            Sound.PlayEffect("Move", 0.6f, 1f, runner, 20f, true, "12", 0.03f);
            Sound.PlayEffect("Jumping", 0.6f, 1f, runner, 10f, false, "12", 0.03f);
            Sound.PlayEffect("Pop", 0.6f, "", 0.03f);
        }
        // The first round creates the sources and channels, so that cost stays outside the
        // measurement.
        PlayAll();
        var voices = Mixer(scene).ActiveVoices;
        var allocated = 0L;
        // Six ticks cover both outcomes for the one-shots: at 0.017 s a frame they are refused on
        // ticks 1, 3 and 5 and play on 2, 4 and 6. The looping "Move" is already playing its clip.
        for (var i = 0; i < 6; i++)
        {
            scene.Tick(TestGame.Frame);
            // Only PlayAll lies between the two readings; what the tick allocates is not counted.
            var before = GC.GetAllocatedBytesForCurrentThread();
            PlayAll();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, allocated);
        Assert.True(Mixer(scene).ActiveVoices > voices, "the interval passed, so the one-shots played again");
        // "Move12" and "Jumping12" are under the runner, while "Pop" has no anchor and stays with
        // the manager.
        Assert.Equal(2, runner.Object.GetComponentsInChildren<AudioSource>().Count);
    }

    [Fact]
    public void A_3D_play_moves_the_source_under_its_anchor_for_good()
    {
        using var scene = TestGame.Boot();
        var car = scene.CreateObject("Car");
        car.Node.Position = new Vector3(4, 0, 30);
        Sound.PlayEffect("Crash", 1f, 0.5f, car.Node, 20f, false, "7", 0.03f);
        var source = car.GetComponentInChildren<AudioSource>()!;
        Assert.Same(car.Node, source.Node.Parent);
        Assert.Equal(car.Node.Position, source.Node.Position);
        Assert.Equal(1f, source.SpatialBlend);
        Assert.Equal(20f, source.MaxDistance);
        Assert.Equal(0.5f, source.Pitch);

        scene.Run(0.1f);
        // This overload names no anchor, yet name and key again give "Crash7", so it reuses the
        // source under the car. The placement and 3D blend stay, but the pitch goes from 0.5 back
        // to 1.
        Sound.PlayEffect("Crash", 1f, "7", 0.03f);
        Assert.Same(car.Node, source.Node.Parent);
        Assert.Equal(1f, source.SpatialBlend);
        Assert.Equal(1f, source.Pitch);
    }

    [Fact]
    public void A_channel_whose_anchor_was_destroyed_gets_a_new_source()
    {
        using var scene = TestGame.Boot();
        var tank = scene.CreateObject("Tank");
        Sound.PlayEffect("TankShot", 0.9f, 1f, tank.Node, 100f, false, "", 0.03f);
        // The channel's source is a child of the tank and is destroyed with it, while the name
        // "TankShot" is used again below. The manager must not play on the dead source.
        scene.DestroyImmediate(tank);
        scene.Run(0.1f);

        var next = scene.CreateObject("NextTank");
        Sound.PlayEffect("TankShot", 0.9f, 1f, next.Node, 100f, false, "", 0.03f);
        var source = next.GetComponentInChildren<AudioSource>();
        Assert.NotNull(source);
        Assert.True(source!.IsPlaying);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_channel_goes_with_its_anchor_and_keeps_nothing_of_it_reachable(bool immediate)
    {
        using var scene = TestGame.Boot();
        // Counted after boot, so channels that the home screen's own runners may hold do not
        // disturb the comparison.
        var baseline = Sound.channelCount;
        // The car is created inside the lambda and handed back only as a weak reference, so no
        // local of this test keeps it alive when collection is checked.
        var anchor = Reachability.Weak(() =>
        {
            // A car of a race: its own channels, keyed by its instance id, under a tree of parts.
            var car = scene.CreateObject("Car");
            car.AddChildObject("Body");
            var key = car.InstanceId.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Sound.PlayEffect("Crash", 1f, 1f, car.Node, 20f, false, key, 0.03f);
            Sound.PlayEffect("Move", 0.6f, 1f, car.Node, 20f, true, key, 0.03f);
            return car;
        });
        Assert.Equal(baseline + 2, Sound.channelCount);

        Drop(scene, anchor, immediate);
        // The count must fall without another play request, so the channels are released by the
        // anchor's destruction and not by a later lookup.
        Assert.Equal(baseline, Sound.channelCount);
        Assert.True(Reachability.Collected(anchor));
    }

    /// <summary>Destroys the anchor in a frame of its own, so no local here keeps it alive; one frame passes.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void Drop(Scene scene, WeakReference anchor, bool immediate)
    {
        var car = (SceneObject)anchor.Target!;
        if (immediate)
        {
            scene.DestroyImmediate(car);
        }
        else
        {
            scene.Destroy(car);
        }
        scene.Tick(TestGame.Frame);
    }

    [Fact]
    public void Missing_effects_log_an_error_only_while_effects_are_on()
    {
        using var scene = TestGame.Boot();
        var idle = Mixer(scene).ActiveVoices;
        using (var log = Log.Capture())
        {
            Sound.PlayEffect("NoSuchSound", 1f, "", 0.03f);
            Assert.Equal(["[SOUNDMANAGER] EFFECT NOT FOUND NoSuchSound"], log.At(LogLevel.Error));
            Assert.Empty(EffectSources());
        }

        // Turns the player's effect setting off. From here neither a missing name nor a known one
        // may log, create a source or start a voice.
        VLBehaviour.VLMANAGER.dataManager.ToggleSoundEffect();
        using (var log = Log.Capture())
        {
            Sound.PlayEffect("NoSuchSound", 1f, "", 0.03f);
            Sound.PlayEffect("Pop", 0.6f, "", 0.03f);
            Assert.Empty(log.At(LogLevel.Error));
            Assert.Empty(EffectSources());
            Assert.Equal(idle, Mixer(scene).ActiveVoices);
        }
    }

    [Fact]
    public void The_build_flag_silences_effects_even_with_the_player_setting_on()
    {
        // Declared before the scene, so it is disposed after it and the folder outlives everything
        // that reads from it.
        using var content = new TempContent(copyGameContent: true);
        content.Add("Config/VLConfig", """{ "SoundEffect": false, "SoundMusic": false }""");
        // Boot takes no content root, so the scene is created here and given its first frame by
        // hand.
        using var scene = TestGame.Create(contentRoot: content.Root);
        scene.Tick(TestGame.Frame);
        Assert.True(VLBehaviour.VLMANAGER.dataManager.GetSoundEffect());

        Sound.PlayEffect("Pop", 0.6f, "", 0.03f);
        Sound.PlayMusic("Home", 0.5f);
        // Zero, not the idle count used elsewhere: the flag also silences the loops of the home
        // screen's runners.
        Assert.Equal(0, Mixer(scene).ActiveVoices);
        Assert.Null(Sound.musicSource);
        // No music source was ever made, so each of these calls has to cope with a null source and
        // must not create one.
        Sound.PauseMusic();
        Sound.UnPauseMusic();
        Sound.StopMusic();
        Sound.CheckStartStopMusic();
        Assert.Null(Sound.musicSource);
    }

    [Fact]
    public void Music_loops_on_its_own_source_and_follows_the_settings()
    {
        using var scene = TestGame.Boot();
        var data = VLBehaviour.VLMANAGER.dataManager;
        Sound.PlayMusic("Home", 0.5f);
        var music = Sound.musicSource!;
        Assert.Equal("AudioSourceMusics", music.Object.Name);
        Assert.True(music.Loop && music.IsPlaying);
        Assert.Equal(AudioBusKind.Music, music.Bus);

        Sound.PauseMusic();
        // With the setting off, UnPauseMusic leaves the music paused; it resumes only once the
        // setting is on again and it is asked a second time.
        data.ToggleSoundMusic();
        Sound.UnPauseMusic();
        Assert.True(music.IsPaused);
        data.ToggleSoundMusic();
        Sound.UnPauseMusic();
        Assert.True(music.IsPlaying);

        data.ToggleSoundMusic();
        // CheckStartStopMusic brings the source in line with the current setting, pausing or
        // resuming without a separate call.
        Sound.CheckStartStopMusic();
        Assert.True(music.IsPaused);
        data.ToggleSoundMusic();
        Sound.CheckStartStopMusic();
        Assert.True(music.IsPlaying);

        using (var log = Log.Capture())
        {
            Sound.PlayMusic("NoSuchTune", 1f);
            Assert.Equal(["[SOUNDMANAGER] MUSIC NOT FOUND NoSuchTune"], log.At(LogLevel.Error));
        }
        Sound.StopMusic();
        // Stopping also drops the clip, unlike pausing, which keeps it for the resume.
        Assert.Null(music.Clip);
        Assert.False(music.IsPlaying);
    }
}
