/*
 * Drives the lose screen in a booted scene: a race is started, forced into the lost state, then
 * retried with a tap. Retry returns to the home state directly, or waits for the interstitial to
 * close when one is due. The second pass relies on the first having returned the game to home.
 */
using Velmora.Engine;
using Velmora.GameUtils;

namespace Velmora.GameTests.UI;

public class MenuLoseTests
{
    private static void LoseRace(Scene scene)
    {
        scene.StartRace();
        // Setting both fields by hand loses the race without simulating it; the following tick
        // lets the game show the screen.
        TestGame.Game.stop = true;
        TestGame.Game.state = Game.States.Lose;
        scene.Tick(TestGame.Frame);
        Assert.True(Screens.Lose.Object.ActiveInHierarchy);
    }

    [Fact]
    public void Retry_rebuilds_the_same_level_at_once_or_after_the_interstitial_that_is_due()
    {
        using var scene = TestGame.Boot();
        var game = TestGame.Game;
        var template = VLBehaviour.RESOURCESMANAGER.mapLast;
        LoseRace(scene);
        scene.Tap(Screens.Lose.bRetry);
        Assert.Equal(Game.States.Home, game.state);
        Assert.False(game.stop);

        scene.WaitForAds();
        LoseRace(scene);
        scene.Tap(Screens.Lose.bRetry);
        Assert.Equal(Game.States.Lose, game.state);
        Assert.Equal(AdFormat.Interstitial, scene.Ads().Showing?.Format);
        scene.CloseAd();
        Assert.Equal(Game.States.Home, game.state);
        Assert.False(Screens.Lose.Object.ActiveSelf);
        Assert.Equal(1, VLBehaviour.DATAMANAGER.GetLevel());
        Assert.Same(template, VLBehaviour.RESOURCESMANAGER.mapLast);
    }
}
