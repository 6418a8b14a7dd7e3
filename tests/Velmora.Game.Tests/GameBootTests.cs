/*
 * Checks two things about a started game: what the trace recorder writes for each frame and what
 * the launch options change. The first test records a run into memory and parses it as one JSON
 * object per line, comparing the first and last lines. The second starts offline at level 3 and
 * reads the effects from the preferences, the platform and the ads.
 */
using System.Text;
using System.Text.Json;
using Velmora.Engine;
using Velmora.GameUtils;

namespace Velmora.GameTests;

public class GameBootTests
{
    private sealed class KeepOpen : MemoryStream
    {
        /// <summary>
        /// Ignores disposal, so the stream stays open for reading after the recorder is closed.
        /// </summary>
        protected override void Dispose(bool disposing)
        {
        }
    }

    [Fact]
    public void The_trace_carries_state_level_skin_and_the_ad_on_screen()
    {
        using var scene = TestGame.Create();
        var stream = new KeepOpen();
        scene.GetSystem<TraceRecorder>().Open(stream);
        // One second more than the interval, so that the wait between interstitials is over.
        scene.Run(VLBehaviour.VLMANAGER.vlConfig.InterstitialInterval + 1f);
        var ads = VLBehaviour.VLMANAGER.adsManager;
        // The first interstitial request of a run is refused, so the second is the one that shows.
        ads.ShowInterstitial(null);
        // This callback waits for the ad to close. The ad is still up when recording ends, so the
        // last line reads Home and not Playing.
        ads.ShowInterstitial(() => VLBehaviour.GAME.state = Game.States.Playing);
        scene.Run(0.5f);
        scene.GetSystem<TraceRecorder>().Close();

        var lines = Encoding.UTF8.GetString(stream.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => JsonDocument.Parse(l).RootElement).ToList();
        var first = lines[0];
        Assert.Equal("Home", first.GetProperty("state").GetString());
        Assert.Equal(1, first.GetProperty("level").GetInt32());
        Assert.Equal("Runner", first.GetProperty("skin").GetString());
        Assert.Equal("none", first.GetProperty("ad").GetString());
        Assert.Contains("state Home", first.GetProperty("events").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal("interstitial", lines[^1].GetProperty("ad").GetString());
        Assert.Equal("Home", lines[^1].GetProperty("state").GetString());
    }

    [Fact]
    public void Launch_options_set_the_level_the_ad_behaviour_and_the_network()
    {
        var platform = PlatformServices.Headless();
        var prefs = PreferenceStore.InMemory();
        using var scene = TestGame.Create(prefs, new LaunchOptions { Level = 3, Offline = true }, platform);
        scene.Run(5f);

        Assert.Equal(3, VLBehaviour.DATAMANAGER.GetLevel());
        Assert.Equal(3, prefs.GetInt("LEVEL1"));
        Assert.False(platform.Reachability.IsOnline);
        // Being offline does not stop the ads from initialising, but no rewarded video is
        // available.
        Assert.True(scene.Ads().IsInitialized);
        Assert.False(VLBehaviour.VLMANAGER.adsManager.IsRewardBasedVideo());
        Assert.Equal(1, prefs.GetInt(VLManager.LAUNCH_COUNT));
    }
}
