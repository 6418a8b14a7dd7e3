/*
 * Boots the whole game with and without the autoplay option and watches its state, to show that
 * the bot alone carries a race through to the next level and does nothing unless asked.
 */
using Velmora.Engine;
using Velmora.GameUtils;

namespace Velmora.GameTests.Actors;

public sealed class AutoPilotTests
{
    [Fact]
    public void The_bot_plays_a_race_then_presses_on_through_the_win_screen_and_its_ad_to_the_next_level()
    {
        using var scene = TestGame.Boot(options: new LaunchOptions { Level = 1, Autoplay = true, Seed = 3 });
        var game = TestGame.Game;
        Assert.True(game.GetComponent<AutoPilot>()!.Enabled);

        scene.RunUntil(() => game.state == Game.States.Playing, 5f);
        scene.RunUntil(() => game.state == Game.States.Win, 90f);
        var adShown = false;
        scene.RunUntil(() =>
        {
            // The ad has closed again by the time Home is reached, so it has to be caught while
            // polling and remembered.
            adShown |= scene.Ads().Showing is { Format: AdFormat.Interstitial };
            return game.state == Game.States.Home;
        }, 30f);

        Assert.True(adShown);
        Assert.Null(scene.Ads().Showing);
        Assert.Equal(2, game.GetComponent<DataManager>()!.GetLevel());
        scene.RunUntil(() => game.state == Game.States.Playing, 5f);
    }

    [Fact]
    public void Without_the_autoplay_switch_the_bot_sits_still()
    {
        using var scene = TestGame.Boot(options: new LaunchOptions { Level = 1 });

        // Three seconds give a bot that was wrongly enabled time to leave the home screen.
        scene.Run(3f);

        Assert.False(TestGame.Game.GetComponent<AutoPilot>()!.Enabled);
        Assert.Equal(Game.States.Home, TestGame.Game.state);
    }
}
