/*
 * Checks what the player sees when a race ends, won or lost, in the real main scene. Each test
 * moves runners close to the finish line instead of playing the whole course, ticks until the game
 * reacts, then compares banner, labels, particles and camera framing. World positions are
 * projected through the game camera to canvas units, so they can be compared with the rectangles
 * of UI nodes. Canvas Y grows downwards, so a smaller value is higher on the screen.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.GameTests.Actors;
using Velmora.GameTests.World;

namespace Velmora.GameTests.UI;

public class FinishCelebrationTests
{
    /// <summary>
    /// Searches inactive children too, because the lost race reads the banner after the HUD may
    /// have been hidden.
    /// </summary>
    private static RaceProgress Progress => Screens.Hud.GetComponentInChildren<RaceProgress>(includeInactive: true)!;

    /// <summary>Where a world point shows on the canvas, in canvas units down from the top.</summary>
    private static float CanvasY(Scene scene, Vector3 world)
    {
        var screen = scene.Platform.Screen;
        var viewport = VLBehaviour.CAM.vlCamera.WorldToViewportPoint(world, screen.Width / (float)screen.Height);
        // Viewport Y runs from 0 at the bottom to 1 at the top, so it is flipped: 0.25 lands at
        // three quarters of the reference height.
        return (1f - viewport.Y) * Canvas.ReferenceHeight;
    }

    /// <summary>
    /// Null is a finish on foot; the other cases cross the line in a vehicle, where the rider's
    /// final position also has to clear the banner.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("Bus")]
    [InlineData("Quad")]
    public void A_won_race_plays_the_confetti_and_shows_the_place_on_a_banner_below_the_winner(string? vehicle)
    {
        using var scene = Race.Racing();
        RaceKit.ClearVehicles();
        var finish = RaceKit.Level.finishLine!.Position.Z;
        if (vehicle is null)
        {
            RaceKit.Place(Race.Runner, new Vector3(0f, 0f, finish - 8f));
        }
        else
        {
            // The vehicle stands 60 units before the line and the runner 4 behind it, leaving a
            // stretch to drive after boarding. On foot, 8 units are enough.
            var car = scene.Park(vehicle, new Vector3(0f, 0f, finish - 60f));
            RaceKit.Place(Race.Runner, new Vector3(0f, 0f, finish - 64f));
            scene.Ride(Race.Runner, car);
            Assert.True(car.isInUse);
        }
        scene.RunUntil(() => TestGame.Game.stop, 15f);
        // Crossing the line sets stop while the state is still Playing; the celebration runs in
        // this gap, before the Win screen replaces the HUD.
        Assert.Equal(Game.States.Playing, TestGame.Game.state);

        scene.Run(1f);
        Assert.True(Progress.banner.ActiveInHierarchy);
        Assert.Equal("1st!", Progress.tBanner.Value);
        // The total is the opponents plus the player.
        Assert.Equal($"1st / {RaceKit.Level.aisOnMap.Count + 1}", Progress.tPosition.Value);
        var gold = RaceKit.Level.GetComponentInChildren<FinishLine>()!.goldParticles;
        var bursts = gold.GetComponentsInChildren<ParticleEffect>();
        Assert.Equal(3, bursts.Count);
        Assert.All(bursts, b => Assert.True(b.ParticleCount > 0, $"'{b.Object.Name}' shows nothing"));
        // The cannons' confetti is in the finish camera's view.
        var cannon = bursts.First(b => b.Object.Name == "CannonL");
        var inView = 0;
        var screen = scene.Platform.Screen;
        for (var i = 0; i < cannon.ParticleCount; i++)
        {
            var v = VLBehaviour.CAM.vlCamera.WorldToViewportPoint(cannon.GetParticle(i).Position, screen.Width / (float)screen.Height);
            // X and Y must lie inside the screen, and Z above zero rules out points behind the
            // camera, which could otherwise project into the same range.
            inView += v is { X: > 0f and < 1f, Y: > 0f and < 1f, Z: > 0f } ? 1 : 0;
        }
        // More than a quarter has to be visible, since confetti spreads beyond the frame: of 40
        // particles, at least 11.
        Assert.True(inView > cannon.ParticleCount / 4, $"{inView} of {cannon.ParticleCount} confetti in view");

        // The winner, rider thrown out of the vehicle included, stands above the banner, head to feet.
        var bannerTop = Progress.banner.GetComponent<RectNode>()!.GetCanvasRect().Y;
        var feet = CanvasY(scene, VLBehaviour.PLAYER.Node.Position);
        Assert.True(feet < bannerTop, $"the winner's feet at {feet}, the banner from {bannerTop}");

        scene.RunUntil(() => TestGame.Game.state == Game.States.Win, FinishLine.WIN_DELAY + 0.5f);
        Assert.False(Screens.Hud.Object.ActiveSelf);
    }

    [Fact]
    public void A_lost_race_shows_the_place_the_player_finished_in_and_frames_the_winner_under_its_marker()
    {
        using var scene = Race.Racing();
        var finish = RaceKit.Level.finishLine!.Position.Z;
        var runners = RaceKit.Level.aisOnMap.Count + 1;
        var winner = RaceKit.Level.aisOnMap[0];
        // One opponent at 60% of the course, the player at 50% and the winner just past the line
        // make the player third. No tick separates the three placements, so the race sees them
        // together.
        RaceKit.Place(RaceKit.Level.aisOnMap[1].character, new Vector3(2f, 0f, finish * 0.6f));
        RaceKit.Place(Race.Runner, new Vector3(0f, 0f, finish * 0.5f));
        RaceKit.Place(winner.character, new Vector3(-2f, 0f, finish + 1f));
        scene.RunUntil(() => TestGame.Game.state == Game.States.Lose, 5f);
        scene.Run(1f);

        Assert.Equal($"3rd / {runners}", Screens.Lose.tPlace!.Value);
        Assert.False(Progress.banner.ActiveSelf);
        // The camera has left the player, far down the course, for the winner: the winner stands between the
        // screen's top band and its button, head to feet, and so does the marker over it.
        Assert.Same(winner.Object, RaceKit.Level.finishLine!.Object.GetComponent<FinishLine>()!.winner);
        var band = Screens.Lose.Object.Find("Shade")!.GetComponent<RectNode>()!.GetCanvasRect();
        var retry = Screens.Lose.bRetry.GetComponent<RectNode>()!.GetCanvasRect();
        var feet = winner.Node.Position;
        // Between the lower edge of the top band and the upper edge of the retry button.
        Assert.InRange(CanvasY(scene, feet), band.YMax, retry.Y);
        var marker = Screens.Lose.winnerMarker!;
        Assert.True(marker.ActiveInHierarchy);
        Assert.Equal(feet.Z, marker.Node.Position.Z, 3);
        // The marker's upper limit is the band and its lower limit the feet, so it has to appear
        // above the winner.
        Assert.InRange(CanvasY(scene, marker.Node.Position), band.YMax, CanvasY(scene, feet));
        var screen = scene.Platform.Screen;
        var x = VLBehaviour.CAM.vlCamera.WorldToViewportPoint(feet, screen.Width / (float)screen.Height).X;
        Assert.InRange(x, 0.2f, 0.8f);
        var player = VLBehaviour.CAM.vlCamera.WorldToViewportPoint(VLBehaviour.PLAYER.Node.Position, screen.Width / (float)screen.Height);
        // Out of view means behind the camera, or above or below the screen; a sideways miss alone
        // would not count.
        Assert.True(player.Z < 0f || player.Y is < 0f or > 1f, $"the player still in view at {player}");

        // Retry: home on the player, marker gone.
        scene.Tap(Screens.Lose.bRetry);
        scene.Tick(TestGame.Frame);
        Assert.Equal(Game.States.Home, TestGame.Game.state);
        Assert.False(marker.ActiveSelf);
        // The camera must be handed back from the winner to the player's own target.
        Assert.Same(VLBehaviour.PLAYER.cameraFollow.target, VLBehaviour.CAM.follow.target);
    }
}
