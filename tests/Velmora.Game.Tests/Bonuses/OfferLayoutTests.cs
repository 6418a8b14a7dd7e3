/*
 * Checks that the home menu's offer, its No button and the steering hint do not cover the runners'
 * heads or the player's marker. Menu rectangles come in canvas units, while heads and marker are
 * world points, so CanvasY projects those through the game camera into the same units. These grow
 * downwards, which is why "below the cards" reads as a value greater than cards.YMax. Head finds
 * the extreme heights of a model and HeadTop passes on the upper one. A frame must have run before
 * rectangles or positions are read.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.GameTests.Bonuses;

public class OfferLayoutTests
{
    private static float CanvasY(Scene scene, Vector3 world)
    {
        var screen = scene.Platform.Screen;
        // The cast keeps the aspect ratio from being an integer division, which would give 0 on a
        // portrait screen.
        var viewport = VLBehaviour.CAM.vlCamera.WorldToViewportPoint(world, screen.Width / (float)screen.Height);
        // Viewport Y rises from 0 at the bottom to 1 at the top, so it is flipped: 0.75 on a
        // canvas 1000 high becomes 250.
        return (1f - viewport.Y) * Canvas.ReferenceHeight;
    }

    /// <summary>
    /// The top of a runner's model in its rest pose and the bottom of what its head bone carries (face, hair,
    /// hat), in canvas units down from the top.
    /// </summary>
    private static (float Top, float Bottom) Head(Scene scene, SceneObject runner)
    {
        var model = runner.GetComponentInChildren<SkinnedMeshRenderer>()!.Model!;
        var headBone = model.FindBone("Head");
        // Starts at the height of the feet, while bottom starts at the largest float so that the
        // first corner on the head replaces it.
        var top = 0f;
        var bottom = float.MaxValue;
        for (var i = 0; i < model.Parts.Count; i++)
        {
            // The rest matrix places a unit box around the origin, so the part's extent follows
            // from its eight corners.
            ref readonly var m = ref model.RestPartMatrix(i);
            for (var c = 0; c < 8; c++)
            {
                // The three bits of c pick the corner: 5, binary 101, gives (0.5, -0.5, 0.5).
                var y = Vector3.Transform(new Vector3((c & 1) - 0.5f, ((c >> 1) & 1) - 0.5f, ((c >> 2) & 1) - 0.5f), m).Y;
                // Parts on other bones count towards the top as well, whereas the bottom is taken
                // from the head bone's parts alone.
                top = MathF.Max(top, y);
                if (model.Parts[i].Bone == headBone)
                {
                    bottom = MathF.Min(bottom, y);
                }
            }
        }
        var feet = runner.Node.Position;
        // Only the heights are carried over, so both points lie on the vertical line through the
        // runner's feet.
        return (CanvasY(scene, feet + new Vector3(0f, top, 0f)), CanvasY(scene, feet + new Vector3(0f, bottom, 0f)));
    }

    private static float HeadTop(Scene scene, SceneObject runner) => Head(scene, runner).Top;

    [Fact]
    public void The_offer_cards_and_No_keep_clear_of_every_runners_head_and_the_players_marker_on_every_level_and_skin()
    {
        // Level 2 brings up the offer, where level 1 shows the steering hint; the fixed seed keeps
        // the run repeatable.
        using var scene = TestGame.Create(options: new LaunchOptions { Level = 2, Seed = 7 });
        scene.Tick(TestGame.Frame);
        var offer = ((MenuHome)TestGame.Game.menuHome).bonuses;
        Assert.True(offer.Object.ActiveInHierarchy);
        // These rectangles are read once and reused for the skins and levels below, which relies
        // on the offer keeping its place.
        var cards = offer.bParent.Object.GetComponent<RectNode>()!.GetCanvasRect();
        var no = offer.bNo.Object.Find("Back")!.GetComponent<RectNode>()!.GetCanvasRect();
        var header = offer.Object.Find("Header")!.GetComponent<RectNode>()!.GetCanvasRect();
        var tagline = TestGame.Game.menuHome.Object.Find("Tagline")!.GetComponent<RectNode>()!.GetCanvasRect();
        Assert.True(header.Y >= tagline.YMax, $"the offer's header from {header.Y}, the tagline down to {tagline.YMax}");

        var board = VLBehaviour.PLAYER.GetComponentInChildren<PlayerMarker>()!.board;
        var boardCanvas = board.GetComponent<Canvas>()!;
        // Centre height plus half the board's height, brought from canvas to world units: a centre
        // at 2.5, a size of 100 and a scale of 0.01 give 3. The result is relative to the player,
        // whose position is added later.
        var boardTop = board.Node.LocalPosition.Y + board.GetComponent<RectNode>()!.GetSize().Y * boardCanvas.WorldScale / 2f;
        foreach (var skin in VLBehaviour.RESOURCESMANAGER.skins)
        {
            VLBehaviour.DATAMANAGER.SetSkin(skin.label);
            // The label has to be stored first, since this call takes no argument, and the frame
            // after it lets the new model settle.
            VLBehaviour.PLAYER.SetSkin();
            scene.Tick(TestGame.Frame);
            var head = HeadTop(scene, VLBehaviour.PLAYER.Object);
            Assert.True(head > cards.YMax, $"{skin.label}: the head from {head}, the cards down to {cards.YMax}");
        }
        var marker = CanvasY(scene, VLBehaviour.PLAYER.Node.Position + new Vector3(0f, boardTop, 0f));
        Assert.True(marker > cards.YMax, $"the marker from {marker}, the cards down to {cards.YMax}");

        for (var level = 2; level <= VLBehaviour.RESOURCESMANAGER.maps.Count; level++)
        {
            VLBehaviour.DATAMANAGER.SetInt(DataManager.LEVEL, level);
            // Cleared so that the Assert.Same below can only pass if a map was chosen again.
            VLBehaviour.RESOURCESMANAGER.mapLast = null;
            // Home again, as after a race, builds the stored level.
            TestGame.Game.state = Game.States.None;
            // The game was already at Home, so the step through None makes this a real change of
            // state.
            TestGame.Game.state = Game.States.Home;
            scene.Tick(TestGame.Frame);
            // Levels count from 1 and maps from 0, so level 2 is maps[1].
            Assert.Same(VLBehaviour.RESOURCESMANAGER.maps[level - 1], VLBehaviour.RESOURCESMANAGER.mapLast);
            foreach (var ai in TestGame.Game.map!.aisOnMap)
            {
                var head = Head(scene, ai.Object);
                Assert.True(head.Top > cards.YMax, $"level {level}, {ai.Object.Name}: the head from {head.Top}, the cards down to {cards.YMax}");
                // No passes between the rows of the start grid (the front rows stand lower on the screen).
                Assert.True(head.Bottom < no.Y || head.Top > no.YMax, $"level {level}, {ai.Object.Name}: the head {head}, No's pill {no.Y}..{no.YMax}");
            }
        }
    }

    [Fact]
    public void The_steering_hint_stands_above_every_runner_and_the_marker_on_a_plain_home_and_gives_way_to_the_offer()
    {
        // The block disposes of this game before the next is created, since both are reached
        // through the same statics.
        using (var scene = TestGame.Create(options: new LaunchOptions { Level = 1, Seed = 7 }))
        {
            scene.Tick(TestGame.Frame);
            var home = (MenuHome)TestGame.Game.menuHome;
            Assert.True(home.hint!.ActiveInHierarchy);
            var hint = home.hint.GetComponent<RectNode>()!.GetCanvasRect();
            var board = VLBehaviour.PLAYER.GetComponentInChildren<PlayerMarker>()!.board;
            var boardTop = board.Node.LocalPosition.Y + board.GetComponent<RectNode>()!.GetSize().Y * board.GetComponent<Canvas>()!.WorldScale / 2f;
            var marker = CanvasY(scene, VLBehaviour.PLAYER.Node.Position + new Vector3(0f, boardTop, 0f));
            Assert.True(marker > hint.YMax, $"the marker from {marker}, the hint down to {hint.YMax}");
            // The player is appended because aisOnMap holds only the opponents.
            foreach (var runner in TestGame.Game.map!.aisOnMap.Select(ai => ai.Object).Append(VLBehaviour.PLAYER.Object))
            {
                var head = HeadTop(scene, runner);
                Assert.True(head > hint.YMax, $"{runner.Name}: the head from {head}, the hint down to {hint.YMax}");
            }
        }
        using (var scene = TestGame.Create(options: new LaunchOptions { Level = 2, Seed = 7 }))
        {
            scene.Tick(TestGame.Frame);
            var home = (MenuHome)TestGame.Game.menuHome;
            Assert.True(home.bonuses.Object.ActiveInHierarchy);
            // ActiveSelf shows that the hint itself is switched off, and not merely hidden by a
            // parent.
            Assert.False(home.hint!.ActiveSelf);
        }
    }
}
