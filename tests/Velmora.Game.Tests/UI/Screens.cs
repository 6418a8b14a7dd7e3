using Velmora.Engine;
using Velmora.GameUtils;

namespace Velmora.GameTests.UI;

/// <summary>Drives the real screens like a player: taps on buttons, watching or cutting short the demo ads.</summary>
internal static class Screens
{
    public static MenuGame Hud => (MenuGame)TestGame.Game.menuGame;

    public static MenuWin Win => (MenuWin)TestGame.Game.menuWin;

    public static MenuLose Lose => (MenuLose)TestGame.Game.menuLose;

    public static AdsManager Ads => TestGame.Hub.adsManager;

    /// <summary>A tap in the middle of <paramref name="button"/>: down, a frame, up, a few frames.</summary>
    public static void Tap(this Scene scene, Button button)
    {
        Assert.True(button.Object.ActiveInHierarchy, $"'{button.Object.Path}' is not on screen");
        var centre = button.GetComponent<RectNode>()!.GetCanvasRect().Center;
        var screen = scene.Platform.Screen;
        var x = centre.X * screen.Width / Canvas.ReferenceWidth;
        var y = centre.Y * screen.Height / Canvas.ReferenceHeight;
        scene.Input.QueuePointer(PointerPhase.Down, x, y);
        scene.Tick(TestGame.Frame);
        scene.Input.QueuePointer(PointerPhase.Up, x, y);
        scene.Run(0.1f);
    }

    /// <summary>Until the first interval is over and both full-screen formats have loaded.</summary>
    public static void WaitForAds(this Scene scene)
    {
        scene.RunUntil(() => Ads.DelayInterstitial <= 0f
            && scene.Ads().IsInterstitialReady(Ads.GetInterstitialKey())
            && Ads.IsRewardBasedVideo(), 40f);
    }

    /// <summary>Waits for the showing ad's close button (or, with <paramref name="toTheEnd"/>, the end of the video) and presses it.</summary>
    public static void CloseAd(this Scene scene, bool toTheEnd = false)
    {
        var network = scene.Ads();
        Assert.NotNull(network.Showing);
        scene.RunUntil(() => network.Showing is { CloseVisible: true } ad && (!toTheEnd || ad.Finished));
        scene.Tick(TestGame.Frame);
        Assert.True(network.Close());
        scene.Run(0.1f);
    }

    /// <summary>From the home screen into a race, as the home screen's play button does once its interstitial is over.</summary>
    public static void StartRace(this Scene scene)
    {
        Assert.Equal(Game.States.Home, TestGame.Game.state);
        TestGame.Game.state = Game.States.Playing;
        scene.Tick(TestGame.Frame);
    }

    /// <summary>The player crosses first: the finish line stops the race and, later, enters Win.</summary>
    public static void WinRace(this Scene scene)
    {
        TestGame.Game.stop = true;
        TestGame.Game.state = Game.States.Win;
        scene.Tick(TestGame.Frame);
    }

    /// <summary>Until the win screen has filled the picture and offers its buttons.</summary>
    public static void WaitForFill(this Scene scene) =>
        scene.RunUntil(() => Win.bNoThanks.Object.ActiveSelf, MenuWin.FILL_DURATION + 1f);
}
