/*
 * Checks the bookkeeping services reached through VLBehaviour.VLMANAGER: push status, launch and
 * race counts, stored settings and haptic throttling. Tests that need a second launch boot again
 * on the same in-memory PreferenceStore, which holds what survives between games. The manager is
 * therefore fetched after Boot, so that it belongs to the current game.
 */
using Velmora.Engine;
using Velmora.GameUtils;

namespace Velmora.GameTests.Services;

public class ServicesHubTests
{
    [Fact]
    public void The_push_notification_shell_reports_an_empty_status()
    {
        TestGame.Boot();
        var push = VLBehaviour.VLMANAGER.pushNotificationManager;
        // Nothing was scheduled under this id, so the call must also cope with an unknown
        // notification.
        push.DeleteNotification("daily");
        Assert.Equal("", push.GetStatus());
    }

    [Fact]
    public void Launches_and_races_are_counted_under_unversioned_keys_once_per_started_race()
    {
        var prefs = PreferenceStore.InMemory();
        TestGame.Boot(prefs).Quit();
        TestGame.Boot(prefs);
        Assert.Equal(2, prefs.GetInt("VL_PLAYER_LAUNCH_COUNT"));

        var hub = VLBehaviour.VLMANAGER;
        var reports = new List<string>();
        hub.analyticsManager.Reported += (name, details) => reports.Add($"{name} {details}");
        // Five calls make one race: a finish with no race running, a repeated start and a repeated
        // finish are all ignored, leaving one report of each kind and a count of 1.
        hub.OnGameFinished(true, 0);
        hub.OnGameStarted(4);
        hub.OnGameStarted(4);
        Assert.True(hub.HasGameStarted);
        hub.OnGameFinished(false, 0);
        hub.OnGameFinished(false, 0);
        Assert.False(hub.HasGameStarted);

        Assert.Equal(["GameStarted level=4", "GameFinished failed score=0"], reports);
        Assert.Equal(1, prefs.GetInt("VL_PLAYER_GAME_COUNT"));
    }

    [Fact]
    public void Service_settings_default_on_toggle_and_store_a_first_launch_time()
    {
        var prefs = PreferenceStore.InMemory();
        TestGame.Boot(prefs);
        var data = VLBehaviour.VLMANAGER.dataManager;
        var stamp = prefs.GetString("TIMESTAMP1");
        Assert.True(long.Parse(stamp, System.Globalization.CultureInfo.InvariantCulture) > 1_600_000_000);

        Assert.True(data.GetSoundEffect() && data.GetSoundMusic() && data.GetVibration() && data.GetGdprAds());
        data.ToggleSoundEffect();
        data.ToggleVibration();
        data.ToggleVibration();
        // One toggle stores 0 and two store 1, so a setting that is back at its default is still
        // written out.
        Assert.Equal(0, prefs.GetInt("SOUNDEFFECT1"));
        Assert.Equal(1, prefs.GetInt("VIBRATION1"));
        data.IncrementInterstitialsNb();
        data.IncrementRewardedsNb();
        data.IncrementRewardedsNb();
        Assert.Equal(1, prefs.GetInt("INTERSTITIALS_NB1"));
        Assert.Equal(2, prefs.GetInt("REWARDEDS_NB1"));

        // A second launch on the same store must keep the first launch's time instead of writing a
        // new one.
        TestGame.Boot(prefs);
        Assert.Equal(stamp, prefs.GetString("TIMESTAMP1"));
    }

    [Fact]
    public void Light_taps_follow_the_setting_and_are_throttled_per_key()
    {
        var platform = PlatformServices.Headless();
        using var scene = TestGame.Boot(platform: platform);
        var haptics = (LoggingHaptics)platform.Haptics;
        var vibration = VLBehaviour.VLMANAGER.vibrationManager;

        // The second "a" falls within the throttle time and is dropped, while "b" has its own
        // timer, which makes 2. After 0.6 s "a" passes again and makes 3.
        vibration.LightImpact(0.5f, "a");
        vibration.LightImpact(0.5f, "a");
        vibration.LightImpact(0.5f, "b");
        Assert.Equal(2, haptics.Count);
        scene.Run(0.6f);
        vibration.LightImpact(0.5f, "a");
        Assert.Equal(3, haptics.Count);

        VLBehaviour.VLMANAGER.dataManager.ToggleVibration();
        // Longer than the 0.6 s that was enough above, so only the setting can be what holds this
        // tap back.
        scene.Run(1f);
        vibration.LightImpact(0.5f, "a");
        Assert.Equal(3, haptics.Count);
    }
}
