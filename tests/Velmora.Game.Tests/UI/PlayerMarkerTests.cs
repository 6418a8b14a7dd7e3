/*
 * Checks when the board over the player shows and when it goes. It is up on the home screen and
 * for the first SHOW_AFTER_START seconds of a race, and goes early if the race is decided or the
 * runner leaves the track. Each test boots its own scene, changes the game state and lets a frame
 * run before it reads the board.
 */
using Velmora.GameTests.Actors;

namespace Velmora.GameTests.UI;

public class PlayerMarkerTests
{
    [Fact]
    public void The_marker_is_over_the_runner_at_home_and_for_the_first_seconds_of_a_race_only()
    {
        using var scene = TestGame.Boot();
        var marker = VLBehaviour.PLAYER.GetComponentInChildren<PlayerMarker>()!;
        scene.Tick(TestGame.Frame);
        Assert.True(marker.board.ActiveInHierarchy);
        Assert.True(marker.board.Node.Position.Y > VLBehaviour.PLAYER.Node.Position.Y + 2f);

        scene.StartRace();
        // Half a second short of the limit, and the next run ends half a second past it, so frame
        // rounding cannot tip either check.
        scene.Run(marker.SHOW_AFTER_START - 0.5f);
        Assert.True(marker.board.ActiveSelf);
        scene.Run(1f);
        Assert.False(marker.board.ActiveSelf);

        // Back home it shows again; a race decided within its first seconds takes it away at once.
        TestGame.Game.state = Game.States.Home;
        scene.Tick(TestGame.Frame);
        Assert.True(marker.board.ActiveSelf);
        scene.StartRace();
        TestGame.Game.stop = true;
        scene.Tick(TestGame.Frame);
        Assert.False(marker.board.ActiveSelf);
    }

    [Theory]
    [InlineData(BonusManager.Bonus.Vehicle)]
    [InlineData(BonusManager.Bonus.Canon)]
    public void The_marker_goes_when_the_runner_boards_or_a_canon_carries_it_within_the_first_seconds(BonusManager.Bonus bonus)
    {
        using var scene = Race.Racing(2, bonus);
        var marker = VLBehaviour.PLAYER.GetComponentInChildren<PlayerMarker>()!;
        // The wait ends before SHOW_AFTER_START, so the marker cannot have gone merely because its
        // time ran out.
        scene.RunUntil(() => !Race.Runner.isActive || Race.Runner.GetComponentInParent<Car>() is { isInUse: true }, marker.SHOW_AFTER_START - 0.5f);
        scene.Tick(TestGame.Frame);
        Assert.False(marker.board.ActiveSelf);
    }
}
