/*
 * Puts the runners at chosen fractions of the course and checks the place label, the two markers
 * and the fill bar of the race readout. Progress is a runner's Z divided by the finish line's Z,
 * and a frame must run after each move before the readout is read. Setting the game's stop flag
 * freezes the readout, and clearing it lets the readout catch up.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.GameTests.UI;

public class RaceProgressTests
{
    private static RaceProgress Progress => Screens.Hud.GetComponentInChildren<RaceProgress>()!;

    /// <summary>
    /// Only Z changes. A rigid body is moved along with the node, so the two agree when the next
    /// frame runs.
    /// </summary>
    private static void PlaceAt(SceneNode runner, float z)
    {
        runner.Position = runner.Position with { Z = z };
        if (runner.Object.GetComponent<RigidBody>() is { } body)
        {
            body.Position = runner.Position;
        }
    }

    [Fact]
    public void Place_and_markers_follow_the_runners_down_the_course_until_the_race_is_decided()
    {
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt("LEVEL1", 3);
        using var scene = TestGame.Boot(prefs);
        scene.StartRace();
        var map = TestGame.Game.map!;
        var finish = map.finishLine!.Position.Z;
        var ais = map.aisOnMap;
        var progress = Progress;
        Assert.Equal("LEVEL 3", progress.tLevel.Value);
        Assert.Equal(ais.Count + 1, progress.runners);

        // Two opponents ahead of the player, the rest behind.
        for (var i = 0; i < ais.Count; i++)
        {
            // Opponents at 0.7 and 0.6 are ahead of the player at 0.5, which makes the player 3rd;
            // the others wait at 0.2.
            PlaceAt(ais[i].Node, finish * (i == 0 ? 0.7f : i == 1 ? 0.6f : 0.2f));
        }
        PlaceAt(VLBehaviour.PLAYER.Node, finish * 0.5f);
        scene.Tick(TestGame.Frame);
        Assert.Equal($"3rd / {ais.Count + 1}", progress.tPosition.Value);
        Assert.Equal(0.5f, progress.playerProgress, 0.02f);
        Assert.Equal(0.7f, progress.leaderProgress, 0.02f);
        Assert.Equal(progress.playerProgress, progress.playerMarker.AnchorMin.X);
        Assert.Equal(progress.leaderProgress, progress.leaderMarker.AnchorMax.X);
        Assert.Equal(progress.playerProgress, progress.iFill.FillAmount);

        PlaceAt(VLBehaviour.PLAYER.Node, finish * 0.8f);
        scene.Tick(TestGame.Frame);
        Assert.Equal($"1st / {ais.Count + 1}", progress.tPosition.Value);
        Assert.True(progress.playerMarker.AnchorMin.X > progress.leaderMarker.AnchorMin.X);

        // Live: the runners move on by themselves and the bar follows.
        var before = progress.playerProgress;
        scene.Run(2f);
        Assert.True(progress.playerProgress > before);
        Assert.Equal(progress.playerProgress, progress.playerMarker.AnchorMin.X);

        // Decided: nothing moves the readout any more, and beyond the line the bar is full, not past it.
        TestGame.Game.stop = true;
        var shown = progress.tPosition.Value;
        // This would change the leader's progress if the readout were live. Once stop is cleared,
        // the raw fraction is above 1 and must be shown as exactly 1.
        PlaceAt(ais[0].Node, finish + 50f);
        scene.Tick(TestGame.Frame);
        Assert.Equal(shown, progress.tPosition.Value);
        TestGame.Game.stop = false;
        scene.Tick(TestGame.Frame);
        Assert.Equal(1f, progress.leaderProgress);
    }
}
