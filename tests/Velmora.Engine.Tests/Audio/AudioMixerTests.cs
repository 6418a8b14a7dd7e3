/*
 * Tests AudioMixer together with AudioSource, AudioListener and the buses by pulling mixed samples
 * and comparing them with computed levels. Changes to sources and buses reach the mixer when the
 * scene ticks, so Pull ticks first and then calls Mix, as a host would. Constant clips make gains
 * directly readable, while ramps and sines reveal position, pitch and seams. Two tests leave Pull
 * aside to look at a scene without a host and at a host that has stopped pulling, and a third
 * mixes from a second thread while the scene ticks.
 */
using System.Numerics;

namespace Velmora.Engine.Tests.Audio;

public sealed class AudioMixerTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so voices and bus settings do
    /// not carry over.
    /// </summary>
    private readonly Scene _scene = new();
    private readonly AudioMixer _mixer;

    public AudioMixerTests()
    {
        _mixer = _scene.GetSystem<AudioMixer>();
        // Must be set before the first pull: Mix throws InvalidOperationException while the mixer
        // advances sounds by itself.
        _mixer.HostPulls = true;
    }

    internal static AudioClip Constant(float value, int frames) => AudioClip.FromSamples("dc", Enumerable.Repeat(value, frames).ToArray(), 1);

    /// <summary>
    /// Calls sample with the frame index. Tests treat one index as 1/48000 s, the mixer rate, so at
    /// pitch 1 output frames match clip frames.
    /// </summary>
    internal static AudioClip Wave(Func<int, double> sample, int frames) =>
        AudioClip.FromSamples("wave", Enumerable.Range(0, frames).Select(i => (float)sample(i)).ToArray(), 1);

    private AudioSource Source(AudioClip clip, string name = "source")
    {
        var source = _scene.CreateObject<AudioSource>(name);
        source.Clip = clip;
        return source;
    }

    /// <summary>Ends a frame (publishing every change) and pulls the next frames as the host would.</summary>
    private (float[] Left, float[] Right) Pull(int frames)
    {
        _scene.Tick(1f / 60f);
        // Interleaved stereo: even positions are left and odd ones right.
        var buffer = new float[frames * 2];
        Assert.Equal(frames, _mixer.Mix(buffer));
        return (buffer.Where((_, i) => i % 2 == 0).ToArray(), buffer.Where((_, i) => i % 2 == 1).ToArray());
    }

    [Fact]
    public void Full_scale_sine_at_half_volume_peaks_at_half()
    {
        var source = Source(Wave(i => Math.Sin(2 * Math.PI * 1000 * i / 48000), 4800));
        source.Volume = 0.5f;
        source.Play();

        var (left, right) = Pull(4800);

        // At 1000 Hz a period is 48 frames, so frame 12 falls exactly on the peak and frame 36 on
        // the trough.
        Assert.Equal(0.5f, left.Max(), 1e-4f);
        Assert.Equal(-0.5f, left.Min(), 1e-4f);
        Assert.Equal(left, right);
    }

    [Fact]
    public void One_shots_overlap_and_sum_at_source_times_own_volume()
    {
        // This clip is never played; the one-shots bring their own clips and only borrow the
        // source's volume.
        var source = Source(Constant(0f, 1));

        source.PlayOneShot(Constant(0.5f, 1000));
        var first = Pull(100).Left;
        source.PlayOneShot(Constant(0.25f, 1000));
        var both = Pull(100).Left;
        source.Volume = 0.6f;
        // Ends the two earlier one-shots, which still have frames left and would otherwise add to
        // the 0.6 × 0.6 = 0.36 expected below.
        source.Stop();
        source.PlayOneShot(Constant(1f, 1000), 0.6f);
        var scaled = Pull(100).Left;

        Assert.All(first, s => Assert.Equal(0.5f, s, 1e-6f));
        Assert.All(both, s => Assert.Equal(0.75f, s, 1e-6f));
        Assert.All(scaled, s => Assert.Equal(0.36f, s, 1e-6f));
    }

    /// <summary>
    /// The sounding length is 4800 / pitch: 2400 frames at pitch 2 and 9600 at 0.5.
    /// </summary>
    [Theory]
    [InlineData(2.0, 2400)]
    [InlineData(0.5, 9600)]
    public void Pitch_resamples_the_clip(float pitch, int soundingFrames)
    {
        // A ramp makes every output sample show which clip position it was read from.
        var source = Source(Wave(i => 0.5 * i / 4800, 4800));
        source.Pitch = pitch;
        source.Play();

        var (left, _) = Pull(12000);
        // IsPlaying is checked only after another tick, so the scene has had the chance to notice
        // that the voice ended.
        _scene.Tick(1f / 60f);

        for (var k = 1; k < soundingFrames - 1; k++)
        {
            // Output frame k reads clip position pitch · k. At pitch 2, frame 1200 reads position
            // 2400, where the ramp is 0.25. The first and last sounding frames are left out of the
            // loop.
            Assert.Equal(0.5f * pitch * k / 4800, left[k], 1e-4f);
        }
        Assert.All(left[soundingFrames..], s => Assert.Equal(0f, s));
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Pause_holds_the_position_and_resume_continues_from_it()
    {
        var source = Source(Wave(i => i / 4800.0, 4800));
        source.Play();

        var before = Pull(100).Left;
        source.Pause();
        var paused = Pull(100).Left;
        // Read after 100 further frames were pulled in silence, so a position that kept running
        // would show 200 frames instead of 100.
        var heldAt = source.PlaybackTime;
        var playingWhilePaused = source.IsPlaying;
        source.Resume();
        var after = Pull(100).Left;

        Assert.All(paused, s => Assert.Equal(0f, s));
        Assert.False(playingWhilePaused);
        Assert.Equal(100f / 48000, heldAt, 1e-6f);
        // The two pulls joined must form one unbroken ramp from 0 to 199: no sample skipped or
        // repeated across the pause.
        Assert.Equal(Enumerable.Range(0, 200).Select(i => i / 4800f), before.Concat(after), new FloatTolerance(1e-5f));
    }

    [Fact]
    public void Loop_wraps_seamlessly_at_any_pitch()
    {
        // Ten periods of a cosine that starts at its peak: a seam would show as a jump away from the ideal wave.
        var source = Source(Wave(i => 0.8 * Math.Cos(2 * Math.PI * i / 48), 480));
        source.Loop = true;
        // An uneven step puts reads between samples and makes the wraps fall at varying offsets:
        // 3000 frames cover 4110 clip frames, or eight wraps.
        source.Pitch = 1.37f;
        source.Play();

        var (left, _) = Pull(3000);
        _scene.Tick(1f / 60f);

        for (var k = 0; k < left.Length; k++)
        {
            // The ideal wave ignores the loop entirely; the tolerance leaves room for
            // interpolation error.
            Assert.Equal(0.8 * Math.Cos(2 * Math.PI * 1.37 * k / 48), left[k], 0.005);
        }
        Assert.True(source.IsPlaying);
        Assert.InRange(source.PlaybackTime, 0f, 480f / 48000);
    }

    /// <summary>
    /// Columns are rolloff, source x and z, listener yaw, then the expected left and right levels
    /// of a 0.5 signal. Linear gain is (10 − d) / 9, so d = 5 gives 0.5 × 0.5556 = 0.2778.
    /// Logarithmic gain is 1 / d with d held at the maximum of 10, so 20 still gives 0.05. The far
    /// ear is scaled by 1 − |sin| of the bearing: at 45° that is 0.293 × 0.3591 = 0.1052. A yaw of
    /// 180° swaps the ears.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloff.Linear, 20f, 0f, 0f, 0f, 0f)]
    [InlineData(AudioRolloff.Linear, 5f, 0f, 0f, 0f, 0.2777778f)]
    [InlineData(AudioRolloff.Linear, 5f, 0f, 180f, 0.2777778f, 0f)]
    [InlineData(AudioRolloff.Linear, 2.5f, 2.5f, 0f, 0.1052f, 0.3591f)]
    [InlineData(AudioRolloff.Linear, 0f, 5f, 0f, 0.2777778f, 0.2777778f)]
    [InlineData(AudioRolloff.Logarithmic, 0f, 2f, 0f, 0.25f, 0.25f)]
    [InlineData(AudioRolloff.Logarithmic, 0f, 20f, 0f, 0.05f, 0.05f)]
    public void Spatial_sources_fade_with_distance_and_pan_from_the_listener(AudioRolloff rolloff, float x, float z, float listenerYaw, float left, float right)
    {
        var listener = _scene.CreateObject<AudioListener>("ears");
        listener.Node.Rotation = VMath.Euler(0, listenerYaw, 0);
        var source = Source(Constant(0.5f, 4800));
        source.SpatialBlend = 1f;
        source.Rolloff = rolloff;
        (source.MinDistance, source.MaxDistance) = (1f, 10f);
        source.Node.Position = new Vector3(x, 0, z);
        source.Play();

        var (l, r) = Pull(10);

        Assert.Equal(left, l[5], 1e-3f);
        Assert.Equal(right, r[5], 1e-3f);
    }

    [Fact]
    public void Moving_source_glides_to_its_new_level()
    {
        _scene.CreateObject<AudioListener>("ears");
        var source = Source(Constant(0.8f, 48000));
        source.SpatialBlend = 1f;
        source.Rolloff = AudioRolloff.Linear;
        source.Node.Position = new Vector3(0, 0, 1);
        source.Play();
        // Lets the voice settle at full level before the jump, so the next pull starts from 0.8.
        Pull(480);

        source.Node.Position = new Vector3(0, 0, 500);
        var (left, _) = Pull(480);

        Assert.Equal(0.8f, left[0], 1e-6f);
        // The level may only fall, by at most one ramp step per frame; a jump straight to silence
        // would be heard as a click.
        Assert.All(left.Zip(left.Skip(1)), p => Assert.InRange(p.First - p.Second, -1e-6f, 0.8f / VoiceRenderer.RampFrames + 1e-6f));
        Assert.All(left[VoiceRenderer.RampFrames..], s => Assert.Equal(0f, s, 1e-6f));
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("destroy immediately")]
    [InlineData("deactivate")]
    [InlineData("disable")]
    public void Source_stops_with_its_object(string how)
    {
        var source = Source(Constant(0.5f, 480));
        source.Loop = true;
        source.Play();
        // Makes sure the loop is sounding first, so the silence below really comes from the chosen
        // action.
        Assert.Equal(0.5f, Pull(10).Left[0]);

        switch (how)
        {
            case "destroy": _scene.Destroy(source.Object); break;
            case "destroy immediately": _scene.DestroyImmediate(source.Object); break;
            case "deactivate": source.Object.SetActive(false); break;
            default: source.Enabled = false; break;
        }
        var (left, right) = Pull(10);

        Assert.All(left.Concat(right), s => Assert.Equal(0f, s));
        Assert.Equal(0, _mixer.ActiveVoices);
        // The component is still queried after its object has been destroyed, so IsPlaying has to
        // work then too.
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Buses_and_master_scale_and_mute()
    {
        var effect = Source(Constant(0.5f, 4800), "effect");
        var music = Source(Constant(0.25f, 4800), "music");
        music.Bus = AudioBusKind.Music;
        effect.Play();
        music.Play();

        _mixer.Music.Muted = true;
        // Muted before the first pull, so an early sample already shows the effect alone.
        var withoutMusic = Pull(10).Left[5];
        _mixer.Master.Volume = 0.5f;
        _mixer.Music.Muted = false;
        _mixer.Effects.Volume = 0.5f;
        // The last of 500 frames is read, to leave time for a gliding volume to arrive. Effect 0.5
        // × 0.5 and music 0.25 sum to 0.5, which the master halves.
        var scaled = Pull(500).Left[^1];
        _mixer.Master.Muted = true;
        var silent = Pull(500).Left[^1];

        Assert.Equal(0.5f, withoutMusic, 1e-6f);
        Assert.Equal(0.5f * (0.25f + 0.25f), scaled, 1e-6f);
        Assert.Equal(0f, silent, 1e-6f);
    }

    [Fact]
    public void Loud_sums_are_limited_without_wrapping()
    {
        for (var i = 0; i < 4; i++)
        {
            // Four sines in phase add up to a peak of 4, far beyond full scale.
            Source(Wave(k => Math.Sin(2 * Math.PI * 1000 * k / 48000), 4800), $"s{i}").Play();
        }

        var (left, _) = Pull(4800);

        Assert.All(left, s => Assert.InRange(s, -VoiceRenderer.LimiterCeiling - 1e-6f, VoiceRenderer.LimiterCeiling + 1e-6f));
        for (var k = 0; k < left.Length; k++)
        {
            var ideal = Math.Sin(2 * Math.PI * 1000 * k / 48000);
            // Wrapped samples would change sign. Points next to a zero crossing are skipped,
            // because their sign says nothing.
            Assert.True(Math.Abs(ideal) < 1e-3 || Math.Sign(ideal) == Math.Sign(left[k]), $"sample {k} flipped sign");
        }
        Assert.True(left.Max() > 0.85f, "the limiter should keep the level up near its ceiling");
    }

    [Fact]
    public void Without_an_audio_device_sounds_still_advance_in_real_time()
    {
        var scene = new Scene();
        // Stops game time, so the sound can only advance by real frame time.
        scene.Time.TimeScale = 0f;
        var source = scene.CreateObject<AudioSource>("beep");
        source.PlayOneShot(Constant(0.5f, 24000));

        var playing = new List<bool>();
        for (var frame = 0; frame < 32; frame++)
        {
            scene.Tick(1f / 60f);
            playing.Add(source.IsPlaying);
        }

        // Index 28 is after 29 ticks and index 30 after 31. The exact end at index 29 is left
        // unchecked, since rounding could tip it either way.
        Assert.True(playing[28], "half a second is 30 frames");
        Assert.False(playing[30]);
        Assert.Throws<InvalidOperationException>(() => scene.GetSystem<AudioMixer>().Mix(new float[2]));
    }

    [Fact]
    public void Host_that_stops_pulling_cannot_make_voices_pile_up()
    {
        var music = Source(Constant(0.1f, 48000), "music");
        music.Loop = true;
        music.Play();
        var effects = Source(Constant(0.1f, 48000), "effects");

        // Asks for 1000 one-shots of one second each while Mix is never called, so no host
        // consumes them.
        for (var frame = 0; frame < 100; frame++)
        {
            for (var i = 0; i < 10; i++)
            {
                effects.PlayOneShot(effects.Clip!);
            }
            _scene.Tick(1f / 60f);
        }

        Assert.Equal(AudioMixer.MaxVoices, _mixer.ActiveVoices);
        // The music is the oldest voice, so a rule that simply dropped the oldest would stop it.
        Assert.True(music.IsPlaying, "one-shots give way, loops keep playing");
    }

    [Fact]
    public void Pulling_from_another_thread_never_sees_a_half_updated_frame()
    {
        // The two volumes always add up to one, so any torn snapshot shows as a level other than the master's.
        _mixer.Master.Volume = 0.5f;
        var a = Source(Constant(1f, 4800), "a");
        var b = Source(Constant(1f, 4800), "b");
        a.Loop = b.Loop = true;
        // Nothing is ticked before the loop below sets the volumes, so the default ones, which sum
        // to two, are not published.
        a.Play();
        b.Play();
        var done = 0;
        // Counts mixes so that the ticking loop can tell when the threads have overlapped long
        // enough.
        var pulled = 0;
        var bad = new List<string>();
        var puller = new Thread(() =>
        {
            var buffer = new float[256 * 2];
            var started = false;
            while (Volatile.Read(ref done) == 0 && bad.Count < 5)
            {
                _mixer.Mix(buffer);
                Interlocked.Increment(ref pulled);
                foreach (var s in buffer)
                {
                    // Silence is accepted only until the first sound arrives; after that a zero
                    // counts as a bad sample too.
                    started |= s != 0f;
                    if (started && Math.Abs(s - 0.5f) > 1e-3f)
                    {
                        bad.Add($"sample {s}");
                    }
                }
            }
        });

        puller.Start();
        // A fixed seed repeats the same volumes from run to run. The loop below also watches
        // IsAlive, because the puller quits after five bad samples and might then never reach 500
        // pulls.
        var random = new Random(3);
        // Keep changing the volumes until the two threads have certainly overlapped for a while.
        for (var frame = 0; frame < 3000 || (Volatile.Read(ref pulled) < 500 && puller.IsAlive); frame++)
        {
            var v = (float)random.NextDouble();
            (a.Volume, b.Volume) = (v, 1f - v);
            _scene.Tick(1f / 60f);
        }
        Volatile.Write(ref done, 1);
        // The list of bad samples belongs to the puller until it has ended, so it is read only
        // after the join.
        puller.Join();

        Assert.Empty(bad);
    }

    private sealed class FloatTolerance(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => Math.Abs(x - y) <= tolerance;

        /// <summary>
        /// Equality within a tolerance cannot be matched by a real hash, so a constant keeps values
        /// that compare equal in the same bucket.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
