using System.Numerics;
using Velmora.Engine;
using Velmora.GameTests.UI;
using Velmora.GameUtils;
using Screen = Velmora.GameTests.UI.Screens;

namespace Velmora.GameTests;

/// <summary>The whole loop through the real screens: home, a race, the result screens and back, with the ads.</summary>
public class GameLoopTests
{
    private static Game Game => TestGame.Game;

    private static DataManager Data => VLBehaviour.DATAMANAGER;

    private static MenuHome Home => (MenuHome)Game.menuHome;

    private static AutoPilot Bot => Game.GetComponent<AutoPilot>()!;

    /// <summary>A preference file in a folder of its own, as a player's data directory.</summary>
    private sealed class DataDir : IDisposable
    {
        public string Root { get; } = Path.Combine(Path.GetTempPath(), "velmora-loop-" + Guid.NewGuid().ToString("N"));

        public string Prefs => Path.Combine(Root, "prefs.json");

        public DataDir() => Directory.CreateDirectory(Root);

        public void Dispose()
        {
            try
            {
                Directory.Delete(Root, recursive: true);
            }
            catch (IOException)
            {
                // A leftover temp folder is harmless.
            }
        }
    }

    private static IEnumerable<People> Pedestrians() => Game.trash!.Object.GetComponentsInChildren<People>(includeInactive: true);

    /// <summary>From the home screen, the bot presses play and races until the result, which it returns.</summary>
    private static Game.States Race(Scene scene)
    {
        scene.RunUntil(() => Game.state == Game.States.Playing, 20f);
        Assert.True(Screen.Hud.Object.ActiveSelf);
        Assert.False(Home.Object.ActiveSelf);
        scene.RunUntil(() => Game.state != Game.States.Playing, 90f);
        Assert.False(Screen.Hud.Object.ActiveSelf);
        return Game.state;
    }

    /// <summary>Races (the bot retrying lost ones, which it seldom needs) until a win.</summary>
    private static void RaceToWin(Scene scene)
    {
        for (var attempt = 0; attempt < 4; attempt++)
        {
            if (Race(scene) == Game.States.Win)
            {
                Assert.True(Screen.Win.Object.ActiveSelf);
                return;
            }
            var level = Data.GetLevel();
            scene.RunUntil(() => Game.state == Game.States.Home, 30f);
            Assert.Equal(level, Data.GetLevel());
        }
        Assert.Fail($"the bot lost level {Data.GetLevel()} four times");
    }

    [Fact]
    public void Five_autoplayed_wins_fill_the_next_skin_by_fifths_unlock_and_select_it_and_a_restart_keeps_it_all()
    {
        using var dir = new DataDir();
        using var scene = TestGame.Create(PreferenceStore.Open(dir.Prefs), new LaunchOptions { Autoplay = true });
        scene.Tick(TestGame.Frame);
        var next = VLBehaviour.RESOURCESMANAGER.GetSkinFirstLock()!;
        var first = Data.GetSkin();
        var expected = 0f;
        for (var win = 1; win <= 5; win++)
        {
            if (win == 1)
            {
                // The crowds of the level's crossings are out and walking before the race starts.
                scene.RunUntil(() => Pedestrians().Any(), 3f);
                var walker = Pedestrians().First(p => p.Object.ActiveInHierarchy);
                var from = walker.Node.Position;
                scene.Run(0.5f);
                Assert.InRange(Vector3.Distance(from, walker.Node.Position), 0.5f, People.SPEED * 0.5f + 0.1f);
            }
            RaceToWin(scene);
            expected += MenuWin.ADD;
            if (win == 1)
            {
                var player = VLBehaviour.PLAYER.Node.Position.Z;
                Assert.Contains(Pedestrians(), p => p.isDead);
                Assert.All(Pedestrians().Where(p => player > p.Node.Position.Z + People.SWITCH_OFF_BEHIND), p => Assert.False(p.Object.ActiveSelf));
            }
            Assert.Equal(win + 1, Data.GetLevel());
            Assert.Equal(expected, Data.GetSkinUnlock());
            Assert.Same(next.sprite, Screen.Win.iFill.Sprite);
            scene.Run(MenuWin.FILL_DURATION / 2);
            Assert.InRange(Screen.Win.iFill.FillAmount, expected - MenuWin.ADD + 0.01f, expected - 0.01f);

            // The bot continues as soon as the button shows; an interstitial may come first.
            scene.RunUntil(() => Game.state == Game.States.Home, 30f);
            Assert.True(Home.Object.ActiveSelf);
            Assert.Equal(win + 1, Data.GetLevel());
            Assert.Same(VLBehaviour.RESOURCESMANAGER.maps[Math.Min(win, VLBehaviour.RESOURCESMANAGER.maps.Count - 1)], VLBehaviour.RESOURCESMANAGER.mapLast);
            Assert.Equal(win == 5, Data.IsUnlockSkin(next.label));
        }
        Assert.Equal(next.label, Data.GetSkin());
        Assert.Equal(next.label, VLBehaviour.PLAYER.skin!.label);
        Assert.NotEqual(first, next.label);
        scene.Quit();

        var again = TestGame.Create(PreferenceStore.Open(dir.Prefs));
        again.Tick(TestGame.Frame);
        Assert.Equal(6, Data.GetLevel());
        Assert.Equal(1f, Data.GetSkinUnlock());
        Assert.True(Data.IsUnlockSkin(next.label));
        Assert.Equal(next.label, VLBehaviour.PLAYER.skin!.label);
        Assert.NotSame(next, VLBehaviour.RESOURCESMANAGER.GetSkinFirstLock());
    }

    [Fact]
    public void Two_wins_each_with_a_watched_video_unlock_the_next_skin()
    {
        using var scene = TestGame.Create(options: new LaunchOptions { Autoplay = true });
        scene.Tick(TestGame.Frame);
        var next = VLBehaviour.RESOURCESMANAGER.GetSkinFirstLock()!;
        foreach (var total in new[] { 0.6f, 1.2f })
        {
            RaceToWin(scene);
            scene.WaitForFill();
            // The bot would cut the video short: watch this one by hand.
            Bot.Enabled = false;
            scene.RunUntil(() => Screen.Ads.IsRewardBasedVideo() && scene.Ads().Showing is null);
            scene.Tap(Screen.Win.bReward);
            scene.CloseAd(toTheEnd: true);
            scene.WaitForFill();
            Assert.Equal(total, Data.GetSkinUnlock(), 1e-5f);
            Assert.False(Screen.Win.bReward.Object.ActiveSelf);
            Assert.Equal(StringKeys.WIN_CONTINUE, Screen.Win.noThanksLabel.Key);
            Bot.Enabled = true;
            scene.RunUntil(() => Game.state == Game.States.Home, 30f);
        }
        Assert.True(Data.IsUnlockSkin(next.label));
        Assert.Equal(next.label, Data.GetSkin());
        Assert.Equal(3, Data.GetLevel());
    }

    [Fact]
    public void A_lost_race_retries_the_same_level_and_home_shows_the_start_at_once()
    {
        using var scene = TestGame.Boot();
        var template = VLBehaviour.RESOURCESMANAGER.mapLast;
        scene.Tick(TestGame.Frame);
        var camera = VLBehaviour.CAM.vlCamera.Node;
        var homeView = camera.Position;

        // An opponent that starts nearly there crosses the line first.
        var map = Game.map!;
        map.aisOnMap[0].GetComponent<RigidBody>()!.Position = map.finishLine!.Position - new Vector3(0f, 0f, 4f);
        scene.Tap(Home.bPlay);
        Assert.Equal(Game.States.Playing, Game.state);
        scene.RunUntil(() => Game.state != Game.States.Playing, 5f);
        Assert.Equal(Game.States.Lose, Game.state);
        Assert.True(Screen.Lose.Object.ActiveSelf);
        Assert.False(Screen.Hud.Object.ActiveSelf);
        Assert.Equal(1, Data.GetLevel());
        scene.Tap(Screen.Lose.bRetry);
        if (scene.Ads().Showing is not null)
        {
            Assert.Equal(Game.States.Lose, Game.state);
            scene.CloseAd();
        }
        Assert.Equal(Game.States.Home, Game.state);
        Assert.Equal(1, Data.GetLevel());
        Assert.Same(template, VLBehaviour.RESOURCESMANAGER.mapLast);
        Assert.Equal(0f, Data.GetSkinUnlock());
        Assert.Equal(0f, VLBehaviour.PLAYER.Node.Position.Z);
        // Not from the finish line, where the lose screen framed the winner: the camera used to sweep back
        // down the whole course behind the home screen for over a second.
        scene.Tick(TestGame.Frame);
        Assert.True(Vector3.Distance(homeView, camera.Position) < 0.1f, $"the home screen's camera is at {camera.Position}, not {homeView}");
        // Nor a ribbon of the runner's trail from where the race left it up to the start line.
        var trail = VLBehaviour.PLAYER.character.trail!.GetComponent<TrailEffect>()!;
        for (var i = 0; i < trail.PointCount; i++)
        {
            Assert.True(trail.GetPoint(i).Position.Z < 1f, $"a trail point lies at {trail.GetPoint(i).Position}");
        }
    }

    [Fact]
    public void Back_after_its_interstitial_keeps_the_level_and_skip_after_a_watched_video_builds_the_next()
    {
        using var scene = TestGame.Boot();
        var catalogue = VLBehaviour.RESOURCESMANAGER;
        scene.WaitForAds();

        // The first interstitial request of the run is refused: play starts at once.
        scene.Tap(Home.bPlay);
        Assert.Equal(Game.States.Playing, Game.state);
        scene.Run(2f);
        scene.Tap(Screen.Hud.bBack);
        Assert.Equal(AdFormat.Interstitial, scene.Ads().Showing?.Format);
        Assert.Equal(Game.States.Playing, Game.state);
        scene.CloseAd();
        Assert.Equal(Game.States.Home, Game.state);
        Assert.Equal(1, Data.GetLevel());
        Assert.Same(catalogue.maps[0], catalogue.mapLast);
        Assert.Equal(0f, VLBehaviour.PLAYER.Node.Position.Z);

        // Within the interval after that ad: play starts at once again.
        scene.Tap(Home.bPlay);
        Assert.Equal(Game.States.Playing, Game.state);
        scene.Tap(Screen.Hud.bSkip);
        Assert.Equal(AdFormat.Rewarded, scene.Ads().Showing?.Format);
        scene.CloseAd(toTheEnd: true);
        Assert.Equal(Game.States.Home, Game.state);
        Assert.Equal(2, Data.GetLevel());
        Assert.Same(catalogue.maps[1], catalogue.mapLast);
        Assert.Equal(0f, Data.GetSkinUnlock());
    }
}
