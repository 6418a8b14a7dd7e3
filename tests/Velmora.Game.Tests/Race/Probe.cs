/*
 * Boots the game, taps the Home screen's Play button through queued pointer events, then samples
 * the race for 300 frames. Frames 0, 10, up to 290 give 30 lines of player, character and camera
 * state, which leave as the message of the final Assert.Fail.
 */
using Velmora.Engine;

namespace Velmora.GameTests.Race;

public class Probe
{
    [Fact]
    public void Run()
    {
        var scene = TestGame.Boot();
        var home = (MenuHome)TestGame.Game.menuHome;
        var rect = home.bPlay.GetComponent<RectNode>()!.GetCanvasRect();
        // Down and Up are ticked separately, so the button sees a press in one frame and its
        // release in the next.
        scene.Input.QueuePointer(PointerPhase.Down, rect.Center.X, rect.Center.Y);
        scene.Tick(TestGame.Frame);
        scene.Input.QueuePointer(PointerPhase.Up, rect.Center.X, rect.Center.Y);
        scene.Tick(TestGame.Frame);
        var player = VLBehaviour.PLAYER;
        var lines = new List<string>();
        for (var i = 0; i < 300; i++)
        {
            scene.Tick(TestGame.Frame);
            if (i % 10 == 0)
            {
                var p = player.Node.Position;
                lines.Add($"{i} {TestGame.Game.state} {p.X:F2} {p.Y:F2} {p.Z:F2} act={player.character.isActive} jump={player.character.jumping} cam={VLBehaviour.CAM.vlCamera.Node.Position} fov={VLBehaviour.CAM.vlCamera.FieldOfView}");
            }
        }
        Assert.Fail(string.Join("\n", lines));
    }
}
