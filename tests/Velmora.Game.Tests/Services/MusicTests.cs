/*
 * Checks which theme plays on which screen, how one fades into the other, and that the loops join
 * without a click. Changing Game.state asks SoundManager for a theme; the new clip then plays on
 * musicSource while the old one fades out on fadingMusicSource, which becomes null when the fade
 * ends. Ads and the music setting interrupt that process, so the tests look at both sources
 * before, during and after each interruption.
 */
using Velmora.Engine;
using Velmora.GameUtils;

namespace Velmora.GameTests.Services;

public class MusicTests
{
    private static SoundManager Sound => VLBehaviour.VLMANAGER.soundManager;

    /// <summary>
    /// Follows the manager's current source, which changes at a cross-fade: the theme read here
    /// before a change is found on fadingMusicSource after it.
    /// </summary>
    private static AudioSource Music => Sound.musicSource!;

    private static void CloseAd(Scene scene)
    {
        // Escape is sent only once the ad shows its close control. Press and release get a frame
        // each, so the key is up again when a test closes a second ad.
        scene.RunUntil(() => scene.Ads().Showing is { CloseVisible: true });
        scene.Input.QueueKey(Key.Escape, true);
        scene.Tick(TestGame.Frame);
        scene.Input.QueueKey(Key.Escape, false);
        scene.Tick(TestGame.Frame);
    }

    [Fact]
    public void Home_plays_its_theme_and_a_race_cross_fades_to_the_race_theme_and_back()
    {
        using var scene = TestGame.Boot();
        Assert.Equal("Home", Music.Clip!.Name);
        Assert.True(Music.IsPlaying && Music.Loop);
        Assert.Equal(0.5f, Music.Volume);
        Assert.Null(Sound.fadingMusicSource);

        // The setter acts at once: the assertions below run without a tick and see the new theme
        // at volume 0 and the old one still at its full 0.5.
        TestGame.Game.state = Game.States.Playing;
        Assert.Equal("Race", Music.Clip!.Name);
        Assert.Equal(0f, Music.Volume);
        Assert.Equal("Home", Sound.fadingMusicSource!.Clip!.Name);
        Assert.Equal(0.5f, Sound.fadingMusicSource.Volume);

        scene.Run(Sound.MUSIC_FADE / 2f);
        // Halfway through, each source is at half of 0.5. The tolerance allows for the fade moving
        // in whole frames.
        Assert.Equal(0.25f, Music.Volume, 0.02f);
        Assert.Equal(0.25f, Sound.fadingMusicSource!.Volume, 0.02f);
        Assert.True(Music.IsPlaying && Sound.fadingMusicSource.IsPlaying);

        // The extra 0.1 s carries the run past the end of the fade despite frame rounding, so the
        // final volume can be compared exactly.
        scene.Run(Sound.MUSIC_FADE / 2f + 0.1f);
        Assert.Equal(0.5f, Music.Volume);
        Assert.Null(Sound.fadingMusicSource);
        // Counts the sources themselves, to show that the faded one has really stopped and not
        // just been forgotten by the manager.
        Assert.Equal(1, Sound.Object.GetComponentsInChildren<AudioSource>().Count(s => s.Bus == AudioBusKind.Music && s.IsPlaying));

        // Back home, the home theme comes back in; a screen asking for the theme already playing keeps it going.
        TestGame.Game.state = Game.States.Home;
        Assert.Equal("Home", Music.Clip!.Name);
        Assert.Equal("Race", Sound.fadingMusicSource!.Clip!.Name);
        scene.Run(Sound.MUSIC_FADE + 0.1f);
        var at = Music.PlaybackTime;
        TestGame.Game.menuHome.Display();
        scene.Run(0.5f);
        // A restarted theme would be at about 0.5 s here instead of 0.5 s further on.
        Assert.Equal(at + 0.5f, Music.PlaybackTime, 0.05f);
    }

    [Fact]
    public void A_full_screen_ad_holds_the_music_and_the_cross_fade_until_it_closes()
    {
        using var scene = TestGame.Boot();
        scene.Run(VLBehaviour.VLMANAGER.vlConfig.InterstitialInterval + 1f);
        TestGame.Game.state = Game.States.Playing;
        // Stops about a third of the way in, where both volumes are still moving, so a fade that
        // ran on behind the ad would change both numbers.
        scene.Run(Sound.MUSIC_FADE / 3f);
        var race = Music.Volume;
        var home = Sound.fadingMusicSource!.Volume;

        Assert.True(VLBehaviour.VLMANAGER.adsManager.ShowRewarded(null));
        Assert.True(Music.IsPaused && Sound.fadingMusicSource!.IsPaused);
        scene.Run(3f);
        Assert.Equal(race, Music.Volume);
        Assert.Equal(home, Sound.fadingMusicSource!.Volume);
        Assert.True(Music.IsPaused);

        CloseAd(scene);
        Assert.True(Music.IsPlaying);
        // A full fade time is more than enough for the part that was left when the ad opened.
        scene.Run(Sound.MUSIC_FADE);
        Assert.Equal("Race", Music.Clip!.Name);
        Assert.Equal(0.5f, Music.Volume);
        Assert.Null(Sound.fadingMusicSource);

        // A theme asked for while an ad shows waits for the ad, silent.
        Assert.True(VLBehaviour.VLMANAGER.adsManager.ShowRewarded(null));
        TestGame.Game.state = Game.States.Home;
        Assert.Equal("Home", Music.Clip!.Name);
        Assert.True(Music.IsPaused);
        // With nothing audible to fade from, the clip is swapped outright and no second source is
        // kept.
        Assert.Null(Sound.fadingMusicSource);
        CloseAd(scene);
        Assert.True(Music.IsPlaying);
    }

    [Fact]
    public void Switching_music_off_silences_it_and_switching_it_on_plays_the_current_screens_theme()
    {
        using var scene = TestGame.Boot();
        var data = VLBehaviour.VLMANAGER.dataManager;
        TestGame.Game.state = Game.States.Playing;
        scene.Run(0.3f);

        data.ToggleSoundMusic();
        // Toggling changes the stored setting, and this call then makes the music obey it, so the
        // order matters.
        Sound.CheckStartStopMusic();
        Assert.True(Music.IsPaused);
        Assert.Null(Sound.fadingMusicSource);
        // Switching off drops the cross-fade and leaves the current source at full volume, not at
        // the level the fade had reached.
        Assert.Equal(0.5f, Music.Volume);

        // Screens change while music is off: nothing plays, and the ad's end does not bring it back.
        TestGame.Game.state = Game.States.Home;
        Sound.PauseMusic();
        Sound.UnPauseMusic();
        scene.Run(0.3f);
        // The request for the home theme changes nothing while music is off; the paused source
        // keeps its old clip until the switch back on picks the current screen's theme.
        Assert.Equal("Race", Music.Clip!.Name);
        Assert.False(Music.IsPlaying);

        data.ToggleSoundMusic();
        Sound.CheckStartStopMusic();
        Assert.Equal("Home", Music.Clip!.Name);
        Assert.True(Music.IsPlaying);
        Assert.Equal(0.5f, Music.Volume);
    }

    [Theory]
    [InlineData("Home")]
    [InlineData("Race")]
    public void Each_theme_is_a_loop_of_20_to_40_seconds_whose_end_joins_its_start_without_a_click(string name)
    {
        TestGame.Boot();
        var clip = Sound.catalogue.musics[name];
        Assert.InRange(clip.Length, 20f, 40f);
        var s = clip.Samples;
        var steps = new float[s.Length - 1];
        for (var i = 1; i < s.Length; i++)
        {
            steps[i - 1] = MathF.Abs(s[i] - s[i - 1]);
        }
        Array.Sort(steps);
        // The median, since a few loud drum hits would pull an average upwards and make the limit
        // below too loose.
        var typical = steps[steps.Length / 2];
        // Across the seam the wave moves no more than a typical step inside the tune, and it bends no more
        // than it does at most points of it: a click would be a jump far beyond both.
        Assert.InRange(MathF.Abs(s[0] - s[^1]), 0f, 2f * typical);
        // The second difference taken across the seam, with the last sample as the one before the
        // first. An even slope of 0.1, 0.2, 0.3 gives 0.3 - 0.4 + 0.1 = 0, while a sudden jump
        // gives a large value.
        var bend = MathF.Abs(s[1] - 2f * s[0] + s[^1]);
        var bends = new float[s.Length - 2];
        for (var i = 1; i < s.Length - 1; i++)
        {
            bends[i - 1] = MathF.Abs(s[i + 1] - 2f * s[i] + s[i - 1]);
        }
        Array.Sort(bends);
        // Index at nine tenths of the sorted list: with 1000 bends it is 900, so the seam must be
        // no sharper than roughly the sharpest tenth of the tune.
        Assert.InRange(bend, 0f, bends[bends.Length * 9 / 10]);
        Assert.True(steps[^1] > 20f * typical, "the tune has drum hits, not a steady tone");
    }
}
