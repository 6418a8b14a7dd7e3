/*
 * Drives or places runners and vehicles just short of the finish on real levels and follows what
 * happens from there: a car's stop, the game's stop flag, then the Win state about 2 s later. Line
 * and FinishZ read the level now loaded, so Race.Racing has to come first in each test.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.GameTests.Actors;
using static Velmora.GameTests.World.RaceKit;

namespace Velmora.GameTests.World;

/// <summary>The finish line on the real levels: vehicles never finish, their drivers do; the gate opens only on land.</summary>
public sealed class FinishLineTests
{
    private static FinishLine Line => Level.GetComponentInChildren<FinishLine>()!;

    private static float FinishZ => Level.finishLine!.Position.Z;

    [Fact]
    public void The_players_car_stops_dead_at_the_line_and_its_driver_thrown_8_ahead_wins_on_foot()
    {
        using var scene = Race.Racing(1);
        // Has to come before Park, as it switches off every car in the level, a newly parked one
        // included.
        ClearVehicles();
        var car = scene.Park("NormalCar", new Vector3(7f, 0f, FinishZ - 25f));
        scene.Ride(Runner, car);

        scene.RunUntil(() => !car.isInUse, 3f);
        var stoppedAt = car.Node.Position;
        Assert.Equal(0f, car.maxSpeed);
        // Tells the stop at the line apart from a wreck, which also ends the ride.
        Assert.False(car.crashed);
        Assert.False(TestGame.Game.stop, "a car never finishes");
        Assert.True(Runner.animator!.GetBool("Ejected"));

        scene.RunUntil(() => TestGame.Game.stop, 1.5f);
        Assert.True(Runner.isActive);
        // Read in the frame the game stops, so it measures where the driver came down and not how
        // far he ran on.
        Assert.Equal(stoppedAt.Z + Car.RELEASE_JUMP, Runner.Node.Position.Z, 0.3f);
        scene.RunUntil(() => TestGame.Game.state == Game.States.Win, 2.1f);
        // Exact equality: the empty car must not have rolled at all since it stopped.
        Assert.Equal(stoppedAt, car.Node.Position);
    }

    [Theory]
    [InlineData("Esc")]
    [InlineData("Back")]
    [InlineData("Skip")]
    public void Once_the_player_has_crossed_first_nothing_on_the_HUD_undoes_the_win(string press)
    {
        using var scene = Race.Racing(1);
        // With a rewarded video ready, a working Skip would have something to show, which gives
        // the check for no ad its meaning.
        scene.RunUntil(() => UI.Screens.Ads.IsRewardBasedVideo(), 40f);
        Place(Runner, new Vector3(0f, 0f, FinishZ - 3f));
        scene.RunUntil(() => TestGame.Game.stop, 1f);
        var hud = UI.Screens.Hud;
        Assert.False(hud.bBack.Object.ActiveInHierarchy);
        Assert.False(hud.bSkip.Object.ActiveInHierarchy);

        // Still inside the 2 s between crossing and Win, the time in which a press could do harm.
        scene.Run(0.6f);
        if (press == "Esc")
        {
            scene.Input.QueueKey(Key.Escape, true);
            // The frame between press and release lets the game see the key down.
            scene.Tick(TestGame.Frame);
            scene.Input.QueueKey(Key.Escape, false);
        }
        else
        {
            // Where the button was: a tap there reaches nothing.
            var at = (press == "Back" ? hud.bBack : hud.bSkip).GetComponent<RectNode>()!.GetCanvasRect().Center;
            scene.Tap(at);
        }
        Assert.Null(scene.Ads().Showing);
        scene.RunUntil(() => TestGame.Game.state != Game.States.Playing, 2f);

        Assert.Equal(Game.States.Win, TestGame.Game.state);
        Assert.Equal(2, VLBehaviour.DATAMANAGER.GetLevel());
    }

    [Fact]
    public void Vehicles_in_the_volume_that_nobody_drives_are_ignored()
    {
        using var scene = Race.Racing(1);
        ClearVehicles();
        var parked = scene.Park("NormalCar", new Vector3(6f, 0f, FinishZ + 4f));
        var wreck = scene.Park("Quad", new Vector3(-6f, 0f, FinishZ + 6f));
        wreck.Break(false);

        scene.Run(1f);

        Assert.Equal(Game.States.Playing, TestGame.Game.state);
        Assert.False(TestGame.Game.stop);
        // A driven car has its top speed set to 0 at the line; this one keeps its 20.
        Assert.Equal(20f, parked.maxSpeed);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(3, false)]
    public void The_gate_opens_with_gold_confetti_except_on_water(int level, bool opens)
    {
        using var scene = Race.Racing(level);
        Place(Runner, new Vector3(0f, 0f, FinishZ - 3f));

        scene.RunUntil(() => TestGame.Game.stop, 1f);
        Assert.Equal(opens, Line.goldParticles.IsPlaying);
        scene.Run(2.1f);

        Assert.Equal(Game.States.Win, TestGame.Game.state);
        var left = VMath.EulerAngles(Line.leftDoor.Node.LocalRotation).Y;
        var right = VMath.EulerAngles(Line.rightDoor.Node.LocalRotation).Y;
        // The doors swing 110 degrees in opposite directions; the left one's -110 reads as 250 in
        // the 0 to 360 range.
        Assert.Equal(opens ? 250f : 0f, left, 1f);
        Assert.Equal(opens ? 110f : 0f, right, 1f);
    }
}
