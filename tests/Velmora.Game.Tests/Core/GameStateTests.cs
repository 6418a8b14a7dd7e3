/*
 * Checks what assigning Game.state does: the change event is raised first, then the entry steps of
 * the new state run before the assignment returns. Entering Home replaces the trash node and the
 * level and puts the player back at the origin. For the order tests, BootRecording swaps in
 * recording menus and sends menu calls, state events and analytics reports to one shared list,
 * which is compared line by line. The remaining tests use the scene's own menus and look at the
 * objects left behind.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.GameUtils;

namespace Velmora.GameTests.Core;

public class GameStateTests
{
    /// <summary>
    /// Stands in for all four screens and logs before calling the base method. Every instance
    /// implements IHomeScreen, so an Init line after entering another state would show that the
    /// wrong screen was initialised.
    /// </summary>
    private sealed class RecordingMenu : AMenu, IHomeScreen
    {
        /// <summary>
        /// BootRecording replaces this list with the shared one; separate lists would lose the
        /// order between menus.
        /// </summary>
        public List<string> Log = [];

        public override void Display()
        {
            Log.Add("Display " + Object.Name);
            base.Display();
        }

        public override void Hide()
        {
            Log.Add("Hide " + Object.Name);
            base.Hide();
        }

        /// <summary>
        /// Reads the level and player position at the moment of the call, so the log proves that
        /// both were ready before the home screen was initialised.
        /// </summary>
        public void Init() => Log.Add($"Init with {GAME.map?.Object.Name} built and the player at {PLAYER.Node.Position}");
    }

    /// <summary>The main scene with recording screens, before its first frame.</summary>
    private static (Scene Scene, List<string> Log) BootRecording(TempContent content, PreferenceStore? prefs = null)
    {
        // Create is used because the menus and handlers must be in place before the first tick,
        // which enters Home.
        var scene = TestGame.Create(prefs, contentRoot: content.Root);
        var log = new List<string>();
        var game = VLBehaviour.GAME;
        RecordingMenu Menu(string name)
        {
            var m = scene.CreateObject<RecordingMenu>(name);
            m.Log = log;
            return m;
        }
        game.menuHome = Menu("Home");
        game.menuGame = Menu("Race");
        game.menuLose = Menu("Lose");
        game.menuWin = Menu("Win");
        // The level is looked up while the event is raised, so the entry names the one that still
        // stands before any entry step.
        game.onStateChanged += s => log.Add($"event {s} with {(game.map.Exists() ? game.map!.Object.Name : "no level")}");
        VLBehaviour.VLMANAGER.analyticsManager.Reported += (name, details) => log.Add($"report {name} {details}");
        return (scene, log);
    }

    private static TempContent ThreeLevels()
    {
        // Three maps cover level numbers 1 to 3, the highest these tests reach; level n plays the
        // map named n - 1.
        var content = new TempContent(copyGameContent: true);
        content.AddMap(0).AddMap(1).AddMap(2);
        return content;
    }

    /// <summary>
    /// Every state entry hides all four screens in this order, including the one it then displays.
    /// </summary>
    private static readonly string[] HideAll = ["Hide Home", "Hide Race", "Hide Lose", "Hide Win"];

    [Fact]
    public void Each_state_raises_its_event_first_then_runs_its_entry_steps_in_order()
    {
        using var content = ThreeLevels();
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt("LEVEL1", 2);
        var (scene, log) = BootRecording(content, prefs);
        var game = VLBehaviour.GAME;

        scene.Tick(TestGame.Frame);
        // The event says "no level" while Init sees Level1, so the map is built between the two.
        // Stored level 2 gives Level1 because map names count from 0.
        Assert.Equal(["event Home with no level", .. HideAll, "Display Home", "Init with Level1 built and the player at <0, 0, 0>"], log);

        log.Clear();
        game.state = Game.States.Playing;
        Assert.Equal(["event Playing with Level1", "report GameStarted level=2", .. HideAll, "Display Race"], log);

        log.Clear();
        game.state = Game.States.Win;
        Assert.Equal(["event Win with Level1", "report GameFinished complete score=0", .. HideAll, "Display Win"], log);
        // Winning stores the next number at once, from 2 to 3, although Level1 stays in place
        // until Home is entered.
        Assert.Equal(3, VLBehaviour.DATAMANAGER.GetLevel());
        Assert.Null(VLBehaviour.RESOURCESMANAGER.mapLast);

        log.Clear();
        game.state = Game.States.Home;
        // The event still sees the won Level1 and Init already sees Level2, so the swap falls
        // between them.
        Assert.Equal(["event Home with Level1", .. HideAll, "Display Home", "Init with Level2 built and the player at <0, 0, 0>"], log);

        game.state = Game.States.Playing;
        log.Clear();
        game.state = Game.States.Lose;
        Assert.Equal(["event Lose with Level2", "report GameFinished failed score=0", .. HideAll, "Display Lose"], log);
        // Losing must leave the stored level at 3, so the same map is built again.
        Assert.Equal(3, VLBehaviour.DATAMANAGER.GetLevel());
    }

    [Fact]
    public void Setting_the_current_state_again_does_nothing()
    {
        using var content = ThreeLevels();
        var (scene, log) = BootRecording(content);
        scene.Tick(TestGame.Frame);
        var game = VLBehaviour.GAME;
        var level = game.map;
        var trash = game.trash;
        log.Clear();

        // Running the entry steps again would log lines and replace the level and trash, so an
        // empty log and the same instances show that they were skipped.
        game.state = Game.States.Home;

        Assert.Empty(log);
        Assert.Same(level, game.map);
        Assert.Same(trash, game.trash);
        Assert.True(level!.IsAlive);
    }

    [Fact]
    public void Home_entry_destroys_the_old_trash_and_level_in_the_same_call_and_keeps_the_player()
    {
        using var content = ThreeLevels();
        using var scene = TestGame.Create(contentRoot: content.Root);
        scene.Tick(TestGame.Frame);
        var game = VLBehaviour.GAME;
        var player = VLBehaviour.PLAYER;
        var oldTrash = game.trash!;
        var oldLevel = game.map!;
        var spawned = scene.CreateObject("Spawned", oldTrash.Object);
        // During a race the player may hang under something that belongs to the level.
        player.Node.SetParent(oldLevel.Node, keepWorld: true);
        player.Node.Position = new Vector3(3, 0, 40);
        var aliveWhenNotified = false;
        // Each event overwrites the flag, so what remains is the answer from the last one, Home:
        // listeners can still use the old level and its spawned objects.
        game.onStateChanged += s => aliveWhenNotified = s == Game.States.Home && oldLevel.IsAlive && spawned.IsAlive;

        game.state = Game.States.Playing;
        game.state = Game.States.Lose;
        game.state = Game.States.Home;

        Assert.True(aliveWhenNotified);
        // No frame has run since the assignment, so destruction cannot have been put off to a
        // later tick.
        Assert.False(spawned.IsAlive);
        Assert.False(oldTrash.Object.IsAlive);
        Assert.False(oldLevel.IsAlive);
        // Destroying a node takes its children along, so the player survives only because it is
        // moved back under the game before the old level goes.
        Assert.True(player.IsAlive);
        Assert.Same(game.Node, player.Node.Parent);
        Assert.Equal(Vector3.Zero, player.Node.Position);
        Assert.NotSame(oldTrash, game.trash);
        Assert.Equal(Game.TRASH, game.trash!.Object.Name);
        Assert.Same(game.Node, game.trash.Parent);
        Assert.Empty(game.trash.Children);
        // Exactly one match shows that the old trash node has also left the child list, not just
        // been marked dead.
        Assert.Single(game.Node.Children, c => c.Object.Name == Game.TRASH);
    }

    [Fact]
    public void Losing_rebuilds_the_same_level_and_winning_builds_the_next()
    {
        using var content = ThreeLevels();
        using var scene = TestGame.Create(contentRoot: content.Root);
        scene.Tick(TestGame.Frame);
        var game = VLBehaviour.GAME;
        Assert.Equal("Level0", game.map!.Object.Name);

        // A full round is needed, as the level is rebuilt on entering Home. Losing at level 1
        // gives Level0 again; winning raises it to 2, which gives Level1.
        game.state = Game.States.Playing;
        game.state = Game.States.Lose;
        game.state = Game.States.Home;
        Assert.Equal("Level0", game.map!.Object.Name);

        game.state = Game.States.Playing;
        game.state = Game.States.Win;
        game.state = Game.States.Home;
        Assert.Equal("Level1", game.map!.Object.Name);
        Assert.Equal(2, VLBehaviour.DATAMANAGER.GetLevel());
    }

    [Fact]
    public void The_main_scene_boots_to_home_with_every_singleton_resolved()
    {
        using var scene = TestGame.Boot();
        var game = VLBehaviour.GAME;

        Assert.Equal(Game.States.Home, game.state);
        // Each accessor answers with the component the main scene authors for it, in this scene.
        Assert.Same(scene, game.Scene);
        Assert.Same(game.GetComponent<DataManager>(), VLBehaviour.DATAMANAGER);
        Assert.Same(game.GetComponent<ResourcesManager>(), VLBehaviour.RESOURCESMANAGER);
        Assert.Same(scene.FindComponent<Cam>(), VLBehaviour.CAM);
        Assert.Same(scene.FindRoot("Main")!.GetComponentInChildren<VLManager>(), VLBehaviour.VLMANAGER);
        Assert.Same(VLBehaviour.VLMANAGER, BaseManager.VLMANAGER);
        Assert.Same(game.Node, VLBehaviour.PLAYER.Node.Parent);
        Assert.True(game.menuHome.Object.ActiveSelf);
        Assert.False(game.menuGame.Object.ActiveSelf);
        Assert.Equal("Map0", game.map!.Object.Name);
        Assert.Equal(Cam.FOV_SLOW, VLBehaviour.CAM.vlCamera.FieldOfView);
        // One second without input must not start a race by itself.
        scene.Run(1f);
        Assert.Equal(Game.States.Home, game.state);
    }
}
