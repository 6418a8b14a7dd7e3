/*
 * Checks the ad manager's contract with its callers: a request's callback runs once, whether the
 * ad is shown, refused or fails to display. Most tests start from BootReady, which loads both
 * full-screen formats and lets the first interval pass, then request an ad, tick until it is on
 * screen and close it through CloseAd. The session's first interstitial request is refused
 * whatever the timing, so tests often spend one call on it before the one they examine. Callbacks
 * add to counters or lists, which shows both a missing call and a repeated one.
 */
using Velmora.Engine;
using Velmora.GameUtils;

namespace Velmora.GameTests.Services;

public class AdsManagerTests
{
    private static AdsManager Ads => VLBehaviour.VLMANAGER.adsManager;

    /// <summary>
    /// The returned list is live: names are added as events are reported, beginning with this call.
    /// Call it before the action under test, or its reports are missed.
    /// </summary>
    private static List<string> Reports()
    {
        var list = new List<string>();
        VLBehaviour.VLMANAGER.analyticsManager.Reported += (name, _) => list.Add(name);
        return list;
    }

    /// <summary>Booted, initialised, both full-screen formats loaded and the first interval over.</summary>
    private static Scene BootReady(LaunchOptions? options = null)
    {
        var scene = TestGame.Boot(options: options);
        // The extra second takes the clock past the interval. No interstitial has been requested
        // yet, so the first request a test makes is still the refused one.
        scene.Run(Hub.Config.InterstitialInterval + 1f);
        Assert.True(scene.Ads().IsInterstitialReady(Ads.GetInterstitialKey()));
        Assert.True(Ads.IsRewardBasedVideo());
        return scene;
    }

    private static class Hub
    {
        public static VLConfig Config => VLBehaviour.VLMANAGER.vlConfig;
    }

    /// <summary>
    /// Closes the ad as soon as its close button shows. For a rewarded video that is before the
    /// end, so a test that wants the reward must first run the full duration. The last 0.1 seconds
    /// let the callback arrive and the key release be read.
    /// </summary>
    private static void CloseAd(Scene scene)
    {
        scene.RunUntil(() => scene.Ads().Showing is { CloseVisible: true });
        scene.Input.QueueKey(Key.Escape, true);
        scene.Tick(TestGame.Frame);
        scene.Input.QueueKey(Key.Escape, false);
        scene.Run(0.1f);
    }

    [Fact]
    public void The_first_interstitial_request_is_refused_and_a_shown_one_continues_once_after_it_closes()
    {
        using var scene = BootReady();
        var reports = Reports();
        var calls = 0;

        // A refusal returns false and has already run the callback by the time the call returns.
        Assert.False(Ads.ShowInterstitial(() => calls++));
        Assert.Equal(1, calls);

        // True means accepted, not yet visible: the ad appears and is reported on the next tick,
        // and the callback waits for the close.
        Assert.True(Ads.ShowInterstitial(() => calls++));
        Assert.Equal(1, calls);
        Assert.Empty(reports);
        scene.Tick(TestGame.Frame);
        Assert.Equal(["InterstitialShow"], reports);
        Assert.Equal(AdFormat.Interstitial, scene.Ads().Showing!.Format);

        // The close button only shows after the countdown; the continuation waits for it.
        scene.Run(DemoAdNetwork.INTERSTITIAL_CLOSE_AFTER / 2);
        Assert.False(scene.Ads().Close());
        Assert.Equal(1, calls);
        CloseAd(scene);
        Assert.Equal(2, calls);
        Assert.Null(scene.Ads().Showing);
        // Three more seconds would bring out a late second callback.
        scene.Run(3f);
        Assert.Equal(2, calls);
        // Two requests were made but only the displayed one is counted.
        Assert.Equal(1, VLBehaviour.VLMANAGER.dataManager.GetInterstitialsNb());
    }

    [Fact]
    public void Music_pauses_while_a_full_screen_ad_plays()
    {
        using var scene = BootReady();
        var sound = VLBehaviour.VLMANAGER.soundManager;
        sound.PlayMusic("Home", 0.5f);
        // The first call is the refused one; the second is accepted. The music is paused without a
        // tick in between, so the pause comes with the request and not with the ad's appearance.
        Ads.ShowInterstitial(null);
        Ads.ShowInterstitial(null);
        Assert.True(sound.musicSource!.IsPaused);
        CloseAd(scene);
        Assert.True(sound.musicSource.IsPlaying);

        // Rewarded videos have no refused first request, so one call is enough.
        Ads.ShowRewarded(null);
        Assert.True(sound.musicSource.IsPaused);
        CloseAd(scene);
        Assert.True(sound.musicSource.IsPlaying);
    }

    [Fact]
    public void Interstitials_keep_their_interval_and_refused_requests_continue_at_once()
    {
        using var scene = BootReady();
        var calls = 0;
        Ads.ShowInterstitial(() => calls++);
        Ads.ShowInterstitial(() => calls++);
        CloseAd(scene);
        Assert.Equal(2, calls);

        // Five seconds are enough to load the next ad but less than the interval. The readiness
        // check proves that the refusal below comes from the interval and not from a missing ad.
        scene.Run(5f);
        Assert.True(scene.Ads().IsInterstitialReady(Ads.GetInterstitialKey()));
        Assert.False(Ads.ShowInterstitial(() => calls++));
        Assert.Equal(3, calls);
        // Forcing skips the interval, though the callback still waits for the close.
        Assert.True(Ads.ShowInterstitial(() => calls++, force: true));
        CloseAd(scene);
        Assert.Equal(4, calls);

        // The forced ad is followed by a full interval before an ordinary request is accepted
        // again. The count stays at 4 because that last ad is still open.
        scene.Run(Hub.Config.InterstitialInterval + 0.5f);
        Assert.True(Ads.ShowInterstitial(() => calls++));
        Assert.Equal(4, calls);
    }

    [Fact]
    public void The_interval_counts_from_initialisation_in_game_time()
    {
        using var scene = TestGame.Boot();
        scene.Run(3f);
        var calls = 0;
        Ads.ShowInterstitial(() => calls++);
        // The first call used up the session's refusal, so this one is refused for the interval
        // alone.
        Assert.False(Ads.ShowInterstitial(() => calls++));
        Assert.Equal(2, calls);

        // At time scale 0 a full interval of running adds nothing to the game clock, so the
        // request is still refused. The same run at scale 1 makes it due.
        scene.Time.TimeScale = 0f;
        scene.Run(Hub.Config.InterstitialInterval);
        Assert.False(Ads.ShowInterstitial(() => calls++));
        scene.Time.TimeScale = 1f;
        scene.Run(Hub.Config.InterstitialInterval);
        Assert.True(Ads.ShowInterstitial(() => calls++));
        Assert.Equal(3, calls);
    }

    [Fact]
    public void A_rewarded_video_rewards_only_when_watched_to_the_end_and_says_so_when_closed_early()
    {
        using var scene = BootReady();
        var results = new List<bool>();
        var hint = Ads.rewardHint!;

        Assert.True(Ads.ShowRewarded(results.Add));
        // The flag follows the display, one tick after the request was accepted.
        Assert.False(Ads.rewardedVisible);
        scene.Tick(TestGame.Frame);
        Assert.True(Ads.rewardedVisible);
        Assert.False(hint.ActiveSelf);
        CloseAd(scene);
        // Closed as soon as the button showed, so the callback gets false and the hint appears for
        // REWARD_HINT_TIME.
        Assert.Equal([false], results);
        Assert.False(Ads.rewardedVisible);
        Assert.True(hint.ActiveInHierarchy);
        Assert.Equal("Watch to the end for your reward", hint.GetComponentInChildren<Text>()!.Value);
        scene.Run(AdsManager.REWARD_HINT_TIME);
        Assert.False(hint.ActiveSelf);

        // The video just shown is used up; another has to load before the next request.
        scene.RunUntil(Ads.IsRewardBasedVideo);
        Assert.True(Ads.ShowRewarded(results.Add));
        // Watching to the end does not pay out by itself: the result list is unchanged until the
        // ad is closed.
        scene.Run(DemoAdNetwork.REWARDED_DURATION + 0.5f);
        Assert.True(Ads.rewardedVisible);
        Assert.Equal([false], results);
        CloseAd(scene);
        Assert.Equal([false, true], results);
        Assert.False(hint.ActiveSelf);
        // Both videos count as shown, including the one that gave no reward.
        Assert.Equal(2, VLBehaviour.VLMANAGER.dataManager.GetRewardedsNb());
    }

    [Fact]
    public void Nothing_loaded_answers_at_once_and_failed_loads_keep_retrying()
    {
        using var scene = TestGame.Boot(options: new LaunchOptions { Ads = AdsMode.Fail });
        var failures = 0;
        scene.Ads().InterstitialEvents.LoadFailed += (_, _) => failures++;
        scene.Run(30f);
        // 8 to 14 failures in 30 seconds mean one about every 2.1 to 3.8 seconds: loading keeps
        // being retried, but not on every frame.
        Assert.InRange(failures, 8, 14);

        var results = new List<bool>();
        var calls = 0;
        // With nothing loaded the callback gets false before the call returns, so no caller is
        // left waiting.
        Assert.False(Ads.ShowRewarded(results.Add));
        Assert.False(Ads.ShowInterstitial(() => calls++));
        Assert.False(Ads.ShowInterstitial(() => calls++));
        Assert.Equal([false], results);
        Assert.Equal(2, calls);
        Assert.Null(scene.Ads().Showing);
    }

    [Fact]
    public void Slow_loads_take_several_seconds()
    {
        using var scene = TestGame.Boot(options: new LaunchOptions { Ads = AdsMode.Slow });
        scene.Run(3f);
        Assert.False(Ads.IsRewardBasedVideo());
        // Not ready after 3 seconds, ready by 13.
        scene.Run(10f);
        Assert.True(Ads.IsRewardBasedVideo());
    }

    [Fact]
    public void An_ad_that_cannot_be_displayed_still_hands_control_back_exactly_once()
    {
        using var scene = BootReady();
        var rewarded = new List<bool>();
        var interstitials = 0;
        // Spends the session's refused request, so the interstitial below passes the rules and
        // fails only at display.
        Ads.ShowInterstitial(() => interstitials++);
        Assert.Equal(1, interstitials);

        // A rewarded video is on screen, so the interstitial that the rules allow cannot be displayed.
        Ads.ShowRewarded(rewarded.Add);
        scene.Tick(TestGame.Frame);
        Assert.True(Ads.ShowInterstitial(() => interstitials++));
        scene.Run(0.1f);
        Assert.Equal(2, interstitials);

        CloseAd(scene);
        Assert.Equal([false], rewarded);
        // Closing the video must not run the interstitial's callback again; it already ran when
        // the display failed.
        Assert.Equal(2, interstitials);

        // And the other way round.
        scene.RunUntil(() => Ads.IsRewardBasedVideo() && Ads.IsInterstitial(true));
        // Forced, so that the interval cannot refuse it. This one is displayed, and its callback
        // is the third, arriving at the close.
        Ads.ShowInterstitial(() => interstitials++, force: true);
        scene.Tick(TestGame.Frame);
        Assert.True(Ads.ShowRewarded(rewarded.Add));
        scene.Run(0.1f);
        // The first false is the video closed early, the second the one that could not be
        // displayed.
        Assert.Equal([false, false], rewarded);
        CloseAd(scene);
        Assert.Equal(3, interstitials);
        scene.Run(2f);
        Assert.Equal([false, false], rewarded);
        Assert.Equal(3, interstitials);
    }

    [Fact]
    public void A_second_request_while_one_is_pending_is_refused_without_losing_the_first()
    {
        using var scene = BootReady();
        var first = new List<bool>();
        var second = new List<bool>();
        Ads.ShowRewarded(first.Add);
        scene.Tick(TestGame.Frame);

        // A second request of the same format is turned down outright, unlike an interstitial over
        // a video, which is accepted and then fails to display.
        Assert.False(Ads.ShowRewarded(second.Add));
        Assert.Equal([false], second);

        // The whole duration passes before the close, so the first caller gets true: the refused
        // request did not replace its callback.
        scene.Run(DemoAdNetwork.REWARDED_DURATION);
        CloseAd(scene);
        Assert.Equal([true], first);
        Assert.Equal([false], second);
    }

    [Fact]
    public void The_close_button_answers_enter_and_escape_only_once_it_shows()
    {
        using var scene = BootReady();
        var calls = 0;
        Ads.ShowInterstitial(() => calls++);
        Ads.ShowInterstitial(() => calls++);
        scene.Tick(TestGame.Frame);

        scene.Input.QueueKey(Key.Enter, true);
        scene.Run(0.1f);
        // Releasing the key makes the later Enter a new press. The first one came before the
        // button showed and left the ad open.
        scene.Input.QueueKey(Key.Enter, false);
        Assert.NotNull(scene.Ads().Showing);

        scene.Run(DemoAdNetwork.INTERSTITIAL_CLOSE_AFTER);
        scene.Input.QueueKey(Key.Enter, true);
        scene.Run(0.1f);
        Assert.Null(scene.Ads().Showing);
        Assert.Equal(2, calls);
    }

    /// <summary>
    /// Passes the canvas centre on as pointer coordinates without scaling, which hits the target as
    /// long as the screen has the canvas's reference size.
    /// </summary>
    private static void Tap(Scene scene, SceneObject target)
    {
        var centre = target.GetComponent<RectNode>()!.GetCanvasRect().Center;
        scene.Input.QueuePointer(PointerPhase.Down, centre.X, centre.Y);
        scene.Tick(TestGame.Frame);
        scene.Input.QueuePointer(PointerPhase.Up, centre.X, centre.Y);
        scene.Run(0.1f);
    }

    [Fact]
    public void The_house_ad_shows_its_countdown_and_closes_from_its_button_once_it_appears()
    {
        using var scene = BootReady();
        var view = VLBehaviour.VLMANAGER.adsManager.Object.GetComponentInChildren<DemoAdView>()!;
        var reports = Reports();
        var calls = 0;
        Ads.ShowInterstitial(() => calls++);
        Ads.ShowInterstitial(() => calls++);
        scene.Run(0.5f);
        Assert.True(view.fullScreen.ActiveInHierarchy);
        Assert.False(view.closeButton.Object.ActiveInHierarchy);
        Assert.Equal("5", view.countdown.Value);

        // The button is still hidden, so the tap lands on the ad itself: it is reported as a click
        // and closes nothing.
        Tap(scene, view.closeButton.Object);
        Assert.NotNull(scene.Ads().Showing);
        Assert.Contains("InterstitialClick", reports);

        scene.RunUntil(() => view.closeButton.Object.ActiveInHierarchy);
        Assert.Equal("", view.countdown.Value);
        Tap(scene, view.closeButton.Object);
        Assert.Null(scene.Ads().Showing);
        Assert.False(view.fullScreen.ActiveInHierarchy);
        Assert.Equal(2, calls);

        // With the full-screen ad gone, taps reach the banner again.
        Tap(scene, view.banner);
        Assert.Contains("BannerClick", reports);
    }

    [Fact]
    public void The_banner_shows_on_init_and_follows_hide_requests()
    {
        using var log = Log.Capture();
        // Created and ticked only once, so the ads are not initialised yet. Asking for the banner
        // now logs a warning and shows nothing.
        using var scene = TestGame.Create();
        scene.Tick(TestGame.Frame);
        Ads.HideBanner(false);
        Assert.Contains("[GameUtils][CONFIG][Ads] not init", log.At(LogLevel.Warning));
        Assert.False(Ads.IsBannerShown);

        scene.Run(3f);
        Assert.True(Ads.IsBannerShown);
        Assert.True(scene.Ads().BannerVisible);
        Assert.True(Ads.iBanner.Object.ActiveSelf);
        Assert.Equal(BannerPosition.BottomCenter, scene.Ads().BannerPosition);
        // Hiding acts on both sides: the network's banner and the slot that holds its place on
        // screen.
        Ads.HideBanner(true);
        Assert.False(scene.Ads().BannerVisible);
        Assert.False(Ads.iBanner.Object.ActiveSelf);
        Ads.HideBanner(false);
        Assert.True(scene.Ads().BannerVisible);
    }

    [Fact]
    public void Offline_the_empty_banner_slot_collapses_and_fills_again_once_a_banner_loads()
    {
        var platform = PlatformServices.Headless();
        var net = (SwitchableReachability)platform.Reachability;
        // Set before booting, so that the first banner load already fails.
        net.IsOnline = false;
        using var scene = TestGame.Boot(platform: platform);
        scene.Run(3f);
        // IsBannerShown tells that the banner is wanted; BannerVisible tells that one has loaded.
        // Offline they differ, and the slot follows the second.
        Assert.True(Ads.IsBannerShown);
        Assert.False(scene.Ads().BannerVisible);
        Assert.False(Ads.iBanner.Object.ActiveSelf);

        net.IsOnline = true;
        // The refresh already under way when the network came back fails too; the one after it loads.
        scene.RunUntil(() => scene.Ads().BannerVisible, 2f * DemoAdNetwork.BANNER_RETRY + 2f);
        scene.Tick(TestGame.Frame);
        Assert.True(Ads.iBanner.Object.ActiveSelf);
    }

    [Fact]
    public void Without_ad_keys_the_network_never_starts_and_every_request_continues_at_once()
    {
        // Declared before the scene, so it is disposed after it and the content folder outlives
        // the scene that reads it.
        using var content = new TempContent(copyGameContent: true);
        content.Add("Config/VLConfig", """{ "SoundEffect": true, "SdkKey": "k" }""");
        using var log = Log.Capture();
        using var scene = TestGame.Create(contentRoot: content.Root);
        scene.Run(25f);

        Assert.Contains("[GameUtils][CONFIG][Ads] not init", log.At(LogLevel.Warning));
        Assert.False(scene.Ads().IsInitialized);
        var calls = 0;
        var results = new List<bool>();
        // After 25 seconds and over three rounds, neither the first-request rule nor the interval
        // can explain the refusals.
        for (var i = 0; i < 3; i++)
        {
            Assert.False(Ads.ShowInterstitial(() => calls++));
            Assert.False(Ads.ShowRewarded(results.Add));
        }
        Assert.Equal(3, calls);
        Assert.Equal([false, false, false], results);
    }

    [Fact]
    public void Data_privacy_opens_the_policy_page_unless_consent_rules_apply()
    {
        var platform = PlatformServices.Headless();
        using var scene = TestGame.Boot(platform: platform);
        scene.Run(3f);
        Ads.DisplayGDPR();
        Assert.Equal(["https://example.com/velmora/privacy"], ((RecordingBrowser)platform.Browser).Opened);

        var consentScene = TestGame.Create();
        // Set before the scene first runs, so that initialisation finds consent rules in force.
        consentScene.Ads().ConsentDialogState = ConsentDialogState.Applies;
        consentScene.Run(3f);
        Assert.True(consentScene.Ads().HasUserConsent);
        Assert.True(consentScene.Ads().BannerVisible);
        var gdpr = VLBehaviour.VLMANAGER.gdprManager;

        // Ads goes through the static manager, which is now the second scene's, so this opens the
        // consent panel where the first scene opened a page.
        Ads.DisplayGDPR();
        Assert.True(gdpr.IsShowing);
        Assert.False(consentScene.Ads().BannerVisible);
        // Answering no closes the panel, withdraws the consent given until now, stores the choice
        // and brings the banner back.
        gdpr.Answer(false);
        Assert.False(gdpr.IsShowing);
        Assert.False(consentScene.Ads().HasUserConsent);
        Assert.False(VLBehaviour.VLMANAGER.dataManager.GetGdprAds());
        Assert.True(consentScene.Ads().BannerVisible);
    }
}
