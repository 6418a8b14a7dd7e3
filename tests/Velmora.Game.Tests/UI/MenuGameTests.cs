/*
 * Exercises the race HUD: its Back and Skip buttons, the ads they open, the Escape key and the
 * fuel gauge. Tests tap real buttons in a booted scene and read the game state, saved level and
 * showing ad. Ad tests depend on order, because the first interstitial request of a run is refused
 * and a rewarded video needs time to load. The gauge tests skip vehicles and call the HUD
 * directly, with plain scene nodes as the spots it follows.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.GameUtils;

namespace Velmora.GameTests.UI;

public class MenuGameTests
{
    private static Scene BootInRace()
    {
        var scene = TestGame.Boot();
        // Ads are loaded before the race starts, so a test that finds no ad showing has seen a
        // refusal and not an empty network.
        scene.WaitForAds();
        scene.StartRace();
        return scene;
    }

    [Fact]
    public void Back_goes_home_on_the_same_level_at_once_when_no_interstitial_is_due_and_after_it_closes_when_one_is()
    {
        var scene = BootInRace();
        var game = TestGame.Game;
        var template = VLBehaviour.RESOURCESMANAGER.mapLast;

        // The first interstitial request of a run is always refused: home at once.
        scene.Tap(Screens.Hud.bBack);
        Assert.Equal(Game.States.Home, game.state);
        Assert.Null(scene.Ads().Showing);

        scene.StartRace();
        scene.Tap(Screens.Hud.bBack);
        // The race is left only when the ad closes, so the state is still Playing while it shows.
        Assert.Equal(Game.States.Playing, game.state);
        Assert.Equal(AdFormat.Interstitial, scene.Ads().Showing?.Format);
        scene.CloseAd();
        Assert.Equal(Game.States.Home, game.state);
        Assert.Equal(1, VLBehaviour.DATAMANAGER.GetLevel());
        // Going back keeps both the level number and the map template, so the player gets the same
        // course again.
        Assert.Same(template, VLBehaviour.RESOURCESMANAGER.mapLast);
    }

    [Fact]
    public void A_race_left_with_Back_or_Skip_is_reported_as_ended_and_every_start_is_reported()
    {
        var scene = TestGame.Boot();
        var reports = new List<string>();
        // Attached after boot, so reports from the first frame are not in the list.
        TestGame.Hub.analyticsManager.Reported += (name, details) => reports.Add($"{name} {details}");
        scene.StartRace();
        scene.Tap(Screens.Hud.bBack);
        scene.WaitForAds();
        scene.StartRace();
        scene.Tap(Screens.Hud.bSkip);
        // Watching to the end moves to level 2, which is why the last start carries that number.
        // The third race is still running, so three starts face two ends.
        scene.CloseAd(toTheEnd: true);
        scene.StartRace();

        Assert.Equal(
            ["GameStarted level=1", "GameFinished failed score=0", "GameStarted level=1", "GameFinished failed score=0", "GameStarted level=2"],
            reports.Where(r => r.StartsWith("Game", StringComparison.Ordinal)));
        Assert.True(TestGame.Hub.HasGameStarted);
    }

    [Fact]
    public void Skip_moves_to_the_next_level_only_for_a_video_watched_to_the_end()
    {
        var scene = TestGame.Boot();
        var game = TestGame.Game;
        scene.StartRace();

        // Nothing loaded yet: the race goes on.
        scene.Tap(Screens.Hud.bSkip);
        Assert.Equal(Game.States.Playing, game.state);
        Assert.Null(scene.Ads().Showing);
        scene.Tap(Screens.Hud.bBack);

        scene.WaitForAds();
        scene.StartRace();
        scene.Tap(Screens.Hud.bSkip);
        Assert.Equal(AdFormat.Rewarded, scene.Ads().Showing?.Format);
        // Closed early: no reward, so the same race continues on level 1.
        scene.CloseAd();
        Assert.Equal(Game.States.Playing, game.state);
        Assert.Equal(1, VLBehaviour.DATAMANAGER.GetLevel());
        Assert.NotNull(VLBehaviour.RESOURCESMANAGER.mapLast);

        // The first video has been used up, so another one must be ready before Skip can show it.
        scene.RunUntil(() => Screens.Ads.IsRewardBasedVideo());
        scene.Tap(Screens.Hud.bSkip);
        scene.CloseAd(toTheEnd: true);
        Assert.Equal(Game.States.Home, game.state);
        Assert.Equal(2, VLBehaviour.DATAMANAGER.GetLevel());
        Assert.False(Screens.Hud.Object.ActiveSelf);
    }

    [Fact]
    public void A_full_screen_ad_holds_the_race_still_until_it_closes()
    {
        var scene = BootInRace();
        scene.Run(1f);
        scene.Tap(Screens.Hud.bSkip);
        scene.Run(0.2f);
        var player = VLBehaviour.PLAYER.Node;
        var opponent = VLBehaviour.GAME.map!.aisOnMap[0].Node;
        // Sampled 0.2 s after the tap, with the ad already up, then compared exactly after 3 s.
        // Any movement of the player or the opponent fails the test.
        var (playerZ, opponentZ) = (player.Position.Z, opponent.Position.Z);

        scene.Run(3f);
        Assert.Equal(AdFormat.Rewarded, scene.Ads().Showing?.Format);
        Assert.Equal((playerZ, opponentZ), (player.Position.Z, opponent.Position.Z));

        scene.CloseAd();
        // Closing the ad must leave time at normal speed, and the player must then really run on:
        // more than 1 unit in 0.5 s.
        Assert.Equal(1f, scene.Time.TimeScale);
        Assert.Equal(Game.States.Playing, TestGame.Game.state);
        scene.Run(0.5f);
        Assert.True(player.Position.Z > playerZ + 1f);
    }

    private static void PressEscape(Scene scene)
    {
        // Press and release are delivered in separate frames, so the game sees the key held for
        // one tick before it goes up.
        scene.Input.QueueKey(Key.Escape, true);
        scene.Tick(TestGame.Frame);
        scene.Input.QueueKey(Key.Escape, false);
        scene.Run(0.1f);
    }

    [Fact]
    public void Esc_is_the_way_back_on_the_skins_screen_and_pauses_a_race_but_closing_an_ad_is_all_it_does_then()
    {
        var scene = TestGame.Boot();
        var game = TestGame.Game;
        game.menuSkins.Display();
        scene.Run(0.1f);
        PressEscape(scene);
        Assert.False(game.menuSkins.Object.ActiveSelf);
        Assert.Equal(Game.States.Home, game.state);

        scene.WaitForAds();
        scene.StartRace();
        scene.Tap(Screens.Hud.bSkip);
        // The ad does not offer its close button from the start, so Escape is pressed only once
        // that is visible.
        scene.RunUntil(() => scene.Ads().Showing is { CloseVisible: true });
        PressEscape(scene);
        Assert.Null(scene.Ads().Showing);
        Assert.Equal(Game.States.Playing, game.state);

        // In a race Esc pauses; Leave race is the HUD's back button: its interstitial (the skins screen's
        // request opened the gate), then home.
        PressEscape(scene);
        var pause = scene.FindComponent<RacePause>()!;
        Assert.True(pause.IsPaused);
        scene.Tap(pause.bLeave);
        Assert.Equal(AdFormat.Interstitial, scene.Ads().Showing?.Format);
        scene.CloseAd();
        Assert.Equal(Game.States.Home, game.state);
    }

    [Fact]
    public void A_tank_drives_the_gauge_and_leaving_the_race_on_it_leaves_no_gauge_for_the_next_race()
    {
        var scene = TestGame.Boot(options: new LaunchOptions { Level = 4 });
        scene.StartRace();
        // The fourth level parks tanks: run into the first one's left door.
        var tank = TestGame.Game.map!.carsOnMap.First(c => c.carType == CarType.Tank);
        // Puts the player 16 units before the tank and 1.4 to its left, so that running straight
        // on leads to the door.
        VLBehaviour.PLAYER.GetComponent<RigidBody>()!.Position = tank.Node.Position + new Vector3(-1.4f, 0f, -16f);
        scene.RunUntil(() => Screens.Hud.fuelBar.ActiveSelf, 5f);
        scene.Run(1f);
        // After a second of driving some fuel is gone, but less than half.
        Assert.InRange(Screens.Hud.fuelImage.FillAmount, 0.5f, 0.95f);

        // This is the run's first interstitial request, so it is refused and the game is home
        // without an ad to close.
        scene.Tap(Screens.Hud.bBack);
        Assert.Equal(Game.States.Home, TestGame.Game.state);
        Assert.False(Screens.Hud.fuelBar.ActiveSelf);
        scene.StartRace();
        Assert.False(Screens.Hud.fuelBar.ActiveInHierarchy);
    }

    /// <summary>The race HUD with two vehicle spots; the gauge is steady after a punch.</summary>
    private static (Scene Scene, MenuGame Hud, SceneNode A, SceneNode B) GaugeFixture()
    {
        var scene = TestGame.Boot();
        scene.StartRace();
        // The spots are bare nodes with no vehicle behind them, so nothing but the test moves them
        // or changes the fuel.
        var a = scene.CreateObject("SpotA").Node;
        a.Position = new Vector3(2f, 3f, 10f);
        var b = scene.CreateObject("SpotB").Node;
        b.Position = new Vector3(-4f, 3f, 30f);
        return (scene, Screens.Hud, a, b);
    }

    /// <summary>
    /// Takes each image under the bar, inactive ones included, so the checks require the whole
    /// gauge to fade together.
    /// </summary>
    private static float[] Alphas(MenuGame hud) =>
        [.. hud.fuelBar.GetComponentsInChildren<Image>(includeInactive: true).Select(i => i.Alpha)];

    [Fact]
    public void The_gauge_shows_full_and_steady_over_its_spot_and_follows_only_the_latest_one()
    {
        var (scene, hud, a, b) = GaugeFixture();
        Assert.False(hud.fuelBar.ActiveSelf);

        hud.ActivateFuelBar(a);
        Assert.True(hud.fuelBar.ActiveInHierarchy);
        // The bar is on its spot right after the call, before any tick, so it does not show for a
        // frame at its old place.
        Assert.Equal(a.Position, hud.fuelBar.Node.Position);
        Assert.Equal(1f, hud.fuelImage.FillAmount);
        scene.Run(0.5f);
        // Half a second in, the punch still distorts the scale; after 1.6 s in total it has to be
        // exactly one again.
        Assert.NotEqual(Vector3.One, hud.fuelBar.Node.LocalScale);
        scene.Run(1.1f);
        Assert.Equal(Vector3.One, hud.fuelBar.Node.LocalScale);

        a.Position += new Vector3(1f, 0f, 5f);
        scene.Tick(TestGame.Frame);
        Assert.Equal(a.Position, hud.fuelBar.Node.Position);

        hud.ActivateFuelBar(b);
        scene.Tick(TestGame.Frame);
        // Activating on b replaces a as the constraint's source instead of adding to it, so moving
        // a below no longer affects the bar.
        Assert.Equal(1, hud.fuelBarConstraint.SourceCount);
        Assert.Equal(b.Position, hud.fuelBar.Node.Position);
        a.Position += Vector3.UnitX;
        scene.Tick(TestGame.Frame);
        Assert.Equal(b.Position, hud.fuelBar.Node.Position);

        hud.DeactivateFuelBar();
        Assert.False(hud.fuelBar.ActiveSelf);
        Assert.Equal(0f, hud.fuelImage.FillAmount);
        Assert.False(hud.fuelBarConstraint.ConstraintActive);
    }

    [Fact]
    public void Low_fuel_blinks_red_down_to_the_minimum_fade_and_back_every_0_4_s_restarted_only_by_the_first_call()
    {
        var (scene, hud, a, _) = GaugeFixture();
        hud.ActivateFuelBar(a);
        scene.Run(1.6f);

        // The car asks every frame while fuel is low.
        for (var i = 0; i < 12; i++)
        {
            hud.StartBlinking();
            scene.Tick(TestGame.Frame);
        }
        Assert.True(hud.IsBlinking);
        // The expected colour borrows the image's own alpha, so only red, green and blue are
        // tested while the fade goes on.
        Assert.Equal(new Color(1f, 0f, 0f, hud.fuelBarImage.Alpha), hud.fuelBarImage.Color);
        Assert.All(Alphas(hud), alpha => Assert.InRange(alpha, hud.MIN_FADE, 0.5f));
        // At 0.4 s the blink is back near full alpha, and at 0.6 s it is near the minimum again.
        scene.Run(0.2f);
        Assert.All(Alphas(hud), alpha => Assert.InRange(alpha, 0.9f, 1f));
        scene.Run(0.2f);
        Assert.All(Alphas(hud), alpha => Assert.InRange(alpha, hud.MIN_FADE, 0.2f));

        hud.StopBlinking();
        Assert.False(hud.IsBlinking);
        scene.Run(0.3f);
        Assert.All(hud.fuelBar.GetComponentsInChildren<Image>(includeInactive: true), i => Assert.Equal(Color.White, i.Color));

        // Stopping again changes nothing (the car calls it every frame while fuel is fine).
        hud.fuelBarImage.Color = new Color(0.5f, 0.5f, 0.5f);
        hud.StopBlinking();
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), hud.fuelBarImage.Color);
    }

    [Fact]
    public void Deactivating_while_blinking_and_activating_again_shows_a_steady_white_full_gauge()
    {
        var (scene, hud, a, b) = GaugeFixture();
        hud.ActivateFuelBar(a);
        hud.StartBlinking();
        hud.fuelImage.FillAmount = 0.2f;
        scene.Run(0.1f);
        hud.DeactivateFuelBar();

        hud.ActivateFuelBar(b);
        Assert.False(hud.IsBlinking);
        Assert.Equal(1f, hud.fuelImage.FillAmount);
        // Long enough to expose a leftover blink: had the old one continued, it would be 0.6 s in
        // and near its minimum alpha instead of white.
        scene.Run(0.5f);
        Assert.All(hud.fuelBar.GetComponentsInChildren<Image>(includeInactive: true), i => Assert.Equal(Color.White, i.Color));

        // The blink starts over from full alpha when fuel runs low on the new vehicle.
        hud.StartBlinking();
        // A fresh blink reaches its low point after 0.2 s, so a small alpha here shows it started
        // from the beginning.
        scene.Run(0.2f);
        Assert.All(Alphas(hud), alpha => Assert.InRange(alpha, hud.MIN_FADE, 0.2f));
    }
}
