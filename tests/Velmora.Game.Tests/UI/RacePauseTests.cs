/*
 * Drives the pause by key presses and button taps on a booted scene and reads the result from
 * IsPaused and the time scale, which is 0 while paused and 1 otherwise. Escape depends on what is
 * open: it does nothing at home, pauses a race, closes the settings, or resumes. Frames still tick
 * during a pause, so input keeps working while the runners stand still.
 */
using Velmora.Engine;
using Velmora.GameTests.Actors;

namespace Velmora.GameTests.UI;

/// <summary>Esc in a race: the pause overlay holds time still, and Resume goes on with the same race.</summary>
public sealed class RacePauseTests
{
    /// <summary>
    /// Down and up get a frame each, so a second call is a new press and not a key still held.
    /// </summary>
    private static void PressEscape(Scene scene)
    {
        scene.Input.QueueKey(Key.Escape, true);
        scene.Tick(TestGame.Frame);
        scene.Input.QueueKey(Key.Escape, false);
        scene.Tick(TestGame.Frame);
    }

    [Fact]
    public void Esc_pauses_the_race_and_Esc_or_Resume_goes_on_with_the_same_race()
    {
        using var scene = TestGame.Boot();
        var pause = scene.FindComponent<RacePause>()!;
        PressEscape(scene);
        Assert.False(pause.IsPaused, "no pause on the home screen");

        scene.StartRace();
        scene.Run(1f);
        var player = VLBehaviour.PLAYER.Node;
        var opponent = VLBehaviour.GAME.map!.aisOnMap[0].Node;
        var map = VLBehaviour.GAME.map;
        // Both ways of resuming run in one scene, so the second pass also shows that a resumed
        // race can be paused again.
        foreach (var resume in new Action[] { () => PressEscape(scene), () => scene.Tap(pause.bResume) })
        {
            PressEscape(scene);
            Assert.True(pause.IsPaused);
            Assert.Equal(0f, scene.Time.TimeScale);
            var (playerZ, opponentZ) = (player.Position.Z, opponent.Position.Z);
            // The positions are compared without tolerance, since at time scale 0 not even a small
            // drift is allowed.
            scene.Run(2f);
            Assert.Equal((playerZ, opponentZ), (player.Position.Z, opponent.Position.Z));

            resume();
            Assert.False(pause.IsPaused);
            Assert.Equal(1f, scene.Time.TimeScale);
            Assert.Equal(Game.States.Playing, TestGame.Game.state);
            Assert.Same(map, VLBehaviour.GAME.map);
            scene.Run(0.5f);
            Assert.True(player.Position.Z > playerZ + 1f, "the same race runs on");
        }
    }

    [Fact]
    public void Settings_open_over_the_pause_and_Esc_closes_them_first()
    {
        using var scene = TestGame.Boot();
        var pause = scene.FindComponent<RacePause>()!;
        var settings = TestGame.Hub.settingManager;
        scene.StartRace();
        PressEscape(scene);
        scene.Tap(pause.bSettings);
        Assert.True(settings.IsShown && pause.IsPaused);

        PressEscape(scene);
        Assert.False(settings.IsShown);
        Assert.True(pause.IsPaused);
        Assert.Equal(0f, scene.Time.TimeScale);
        PressEscape(scene);
        Assert.False(pause.IsPaused);
        Assert.Equal(1f, scene.Time.TimeScale);
    }
}
