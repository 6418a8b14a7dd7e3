/*
 * Checks how pointer input and steering keys become the pan callbacks a Movable receives. Boot
 * starts the game at a chosen screen height, adds a Recorder and searches for movables, because a
 * movable is reached only after CheckForNewMovables has found it. Tests queue pointer or key
 * events, tick the scene so that they are delivered, and compare the Recorder's log. The steering
 * tests near the end run a real race instead and measure how the runner and a car respond.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.GameTests.World;
using Velmora.GameUtils;

namespace Velmora.GameTests.Actors;

public class PanControllerTests
{
    /// <summary>Logs every gesture callback it receives.</summary>
    private sealed class Recorder : Movable
    {
        /// <summary>
        /// One list takes the entries of all the callbacks, so their order can be checked too. A
        /// plus sign marks the overload that also receives the recogniser.
        /// </summary>
        public readonly List<string> Calls = [];

        public override void GesturePanDelta(float x, float y) => Calls.Add($"Delta {x} {y}");

        public override void GesturePanDelta(float x, float y, PanRecognizer pan) => Calls.Add($"Delta+ {x} {y}");

        public override void GesturePanDeltaX(float x) => Calls.Add($"DeltaX {x}");

        public override void GesturePanDeltaX(float x, PanRecognizer pan) => Calls.Add($"DeltaX+ {x}");

        public override void GesturePanDeltaY(float y) => Calls.Add($"DeltaY {y}");

        public override void GesturePanDeltaY(float y, PanRecognizer pan) => Calls.Add($"DeltaY+ {y}");

        public override void GesturePanDown() => Calls.Add("Down");

        public override void GesturePanDown(PanRecognizer pan) => Calls.Add("Down+");

        public override void GesturePanUp() => Calls.Add("Up");

        public override void GesturePanUp(PanRecognizer pan) => Calls.Add("Up+");

        public override void GesturePanDistance(float distanceX, float distanceY) => Calls.Add($"Distance {distanceX} {distanceY}");
    }

    private static (Scene Scene, Recorder Recorder) Boot(int screenHeight = 2688)
    {
        var platform = PlatformServices.Headless();
        // The width follows the height at a fixed ratio: 2688 gives 1248 and 1344 gives 624.
        platform.Screen = new FixedScreen(screenHeight * 1248 / 2688, screenHeight);
        var scene = TestGame.Boot(platform: platform);
        var recorder = TestGame.Game.Object.AddChildObject<Recorder>("Recorder");
        // The recorder is added after boot, so it needs a search of its own.
        Race.Pan.CheckForNewMovables();
        return (scene, recorder);
    }

    /// <summary>
    /// The finger moves 100 pixels in both rows. On a 1344-high screen that is delivered as 100 *
    /// 2688 / 1344 = 200.
    /// </summary>
    [Theory]
    [InlineData(2688, 100f)]
    [InlineData(1344, 200f)]
    public void Every_update_reaches_a_movable_in_order_normalised_to_a_2688_high_screen(int height, float delivered)
    {
        var (scene, recorder) = Boot(height);
        scene.Down(300, 400);
        // This first move only begins the pan, so it yields Down and no delta. The next one is
        // logged as a delta of 100, -50, while Distance counts from the touch at 300, 400 and
        // gives 200, -50.
        scene.MoveTo(400, 400);
        scene.Tick(TestGame.Frame);
        scene.MoveTo(500, 350);
        scene.Tick(TestGame.Frame);
        scene.Up(500, 350);
        scene.Tick(TestGame.Frame);

        var d = delivered;
        Assert.Equal(
        [
            "Down", "Down+",
            $"Distance {2 * d} {-d / 2}", $"Delta {d} {-d / 2}", $"Delta+ {d} {-d / 2}", $"DeltaX {d}", $"DeltaX+ {d}", $"DeltaY {-d / 2}", $"DeltaY+ {-d / 2}",
            "Up", "Up+",
        ], recorder.Calls);
    }

    [Fact]
    public void An_update_without_movement_still_makes_all_seven_calls_with_zeros()
    {
        var (scene, recorder) = Boot();
        scene.Down(300);
        scene.MoveTo(310);
        scene.Tick(TestGame.Frame);
        // Drops the Down entries so that only the next update is compared.
        recorder.Calls.Clear();
        // Both moves fall in one frame and cancel out, so the deltas are 0, while Distance still
        // shows the 10 pixels between the touch at 300 and the finger at 310.
        scene.MoveTo(330);
        scene.MoveTo(310);
        scene.Tick(TestGame.Frame);
        Assert.Equal(["Distance 10 0", "Delta 0 0", "Delta+ 0 0", "DeltaX 0", "DeltaX+ 0", "DeltaY 0", "DeltaY+ 0"], recorder.Calls);
    }

    /// <summary>
    /// Down is sent when a pan begins, and that takes movement. A press and lift in place therefore
    /// yields neither Down nor Up.
    /// </summary>
    [Fact]
    public void A_touch_that_never_moves_fails_and_reaches_nobody()
    {
        var (scene, recorder) = Boot();
        scene.Down(300);
        scene.Tick(TestGame.Frame);
        scene.Up(300);
        scene.Tick(TestGame.Frame);
        Assert.Empty(recorder.Calls);
    }

    [Fact]
    public void A_pan_interrupted_by_a_second_finger_ends_like_a_lift()
    {
        var (scene, recorder) = Boot();
        scene.Down(300);
        scene.MoveTo(320);
        scene.Tick(TestGame.Frame);
        // The second pointer id stands for another finger landing while the first is still down;
        // the pan must close with Up so that movables are not left in a drag.
        scene.Input.QueuePointer(PointerPhase.Down, 900, 900, pointerId: 1);
        scene.Tick(TestGame.Frame);
        Assert.Equal(["Up", "Up+"], recorder.Calls[^2..]);
    }

    [Fact]
    public void Each_search_lists_a_movable_once_however_many_levels_were_loaded()
    {
        var (scene, recorder) = Boot();
        var listed = Race.Pan.movables.Count;
        for (var level = 0; level < 3; level++)
        {
            Race.Pan.CheckForNewMovables();
        }
        // The count is compared with the one after Boot's search: three more searches may not add
        // anything.
        Assert.Equal(listed, Race.Pan.movables.Count);
        Assert.Equal(Race.Pan.movables.Count, Race.Pan.movables.Distinct().Count());
        scene.Down(300);
        scene.MoveTo(310);
        scene.Tick(TestGame.Frame);
        scene.MoveTo(330);
        scene.Tick(TestGame.Frame);
        Assert.Equal(["Down", "Down+"], recorder.Calls[..2]);
        // A movable listed twice would log this move of 330 - 310 = 20 twice. The entry "DeltaX+
        // 20" is a different string and is not counted.
        Assert.Equal(1, recorder.Calls.Count(c => c == "DeltaX 20"));
    }

    [Fact]
    public void Inactive_movables_are_not_found_until_a_later_search_finds_them_active()
    {
        using var scene = TestGame.Boot();
        var holder = TestGame.Game.Object.AddChildObject("Holder");
        // The holder is switched off before the recorder is added, so the first search meets it
        // inactive. Switching it on later does not list it by itself.
        holder.SetActive(false);
        var recorder = holder.AddComponent<Recorder>();
        Race.Pan.CheckForNewMovables();
        holder.SetActive(true);
        scene.Down(300);
        scene.MoveTo(320);
        scene.Tick(TestGame.Frame);
        Assert.Empty(recorder.Calls);

        Race.Pan.CheckForNewMovables();
        // The search takes effect in the middle of a drag: the recorder gets this move of 20
        // pixels although it missed the start of the pan.
        scene.MoveTo(340);
        scene.Tick(TestGame.Frame);
        Assert.Contains("DeltaX 20", recorder.Calls);
    }

    [Fact]
    public void A_destroyed_movable_never_receives_a_call()
    {
        var (scene, recorder) = Boot();
        scene.Destroy(recorder.Object);
        scene.Tick(TestGame.Frame);
        scene.Down(300);
        scene.MoveTo(330);
        scene.Tick(TestGame.Frame);
        scene.Up(330);
        scene.Tick(TestGame.Frame);
        Assert.Empty(recorder.Calls);
        // No search has run since the object was destroyed, so the list must have dropped it
        // during the frames or the gesture.
        Assert.DoesNotContain(recorder, Race.Pan.movables);
    }

    [Fact]
    public void The_next_search_lets_go_of_movables_destroyed_with_a_level()
    {
        var (scene, _) = Boot();
        // The object is created inside the lambda and kept here only as a weak reference, so this
        // method does not hold it alive itself.
        var car = Reachability.Weak(() => TestGame.Game.Object.AddChildObject<Recorder>("Car").Object);
        // Puts the car's recorder on the list, which from here on could keep the car alive.
        Race.Pan.CheckForNewMovables();
        Destroy(scene, car);

        // A new level loads; nobody drags before the check.
        Race.Pan.CheckForNewMovables();
        scene.Tick(TestGame.Frame);
        Assert.True(Reachability.Collected(car));
    }

    /// <summary>
    /// Kept out of line so that the strong reference read from the target ends with this call.
    /// Inlined, it could linger in the test's own frame and make the collection check fail.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void Destroy(Scene scene, WeakReference target) => scene.DestroyImmediate((SceneObject)target.Target!);

    [Fact]
    public void Steering_keys_drag_a_synthetic_finger_through_the_same_pan()
    {
        var (scene, recorder) = Boot();
        scene.Input.QueueKey(Key.Right, true);
        scene.Run(0.25f);
        scene.Input.QueueKey(Key.Right, false);
        scene.Input.QueueKey(Key.A, true);
        scene.Run(0.25f);
        scene.Input.QueueKey(Key.A, false);
        scene.Run(0.3f);

        Assert.Equal(["Down", "Down+"], recorder.Calls[..2]);
        Assert.Equal(["Up", "Up+"], recorder.Calls[^2..]);
        // The trailing space in the prefix leaves out the "DeltaX+" entries, and c[7..] cuts off
        // the seven characters of "DeltaX ", leaving the number.
        var moves = recorder.Calls.Where(c => c.StartsWith("DeltaX ", StringComparison.Ordinal)).Select(c => float.Parse(c[7..], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // The synthetic finger moves at a limited speed, so no frame may deliver a jump larger
        // than speed times frame time.
        Assert.All(moves, m => Assert.True(MathF.Abs(m) <= PanController.KEY_DRAG_SPEED * TestGame.Frame + 0.01f));
        Assert.True(moves.Count(m => m > 0) >= 10 && moves.Count(m => m < 0) >= 10);
        // Over to one side, across to the other, and back to where it started before it lifts (the first
        // step of the finger begins the pan and reaches no movable as a move).
        var step = PanController.KEY_DRAG_SPEED * TestGame.Frame;
        Assert.Equal(-step, moves.Sum(), 0.1f);
        // The moves before the first one that is not positive are the way out to KEY_RUN_OFFSET,
        // less the step that began the pan.
        Assert.Equal(PanController.KEY_RUN_OFFSET - step, moves.TakeWhile(m => m > 0).Sum(), 0.1f);
    }

    private static void SteerRight(Scene scene, bool down) => scene.Input.QueueKey(Key.Right, down);

    /// <summary>
    /// Each row gives the length of the tap in seconds and the least and greatest sideways travel
    /// allowed, measured from before the tap until a second after it.
    /// </summary>
    [Theory]
    [InlineData(0.15f, 0.2f, 1f)]
    [InlineData(0.3f, 0.5f, 1.8f)]
    public void A_steering_key_tap_nudges_the_runner_and_its_release_stops_the_turn(float tap, float least, float most)
    {
        using var scene = Race.Racing(1);
        scene.ClearPickUps();
        scene.Run(0.5f);
        var x0 = Race.Player.Node.Position.X;

        SteerRight(scene, true);
        scene.Run(tap);
        SteerRight(scene, false);
        // Read while the key release is still queued, so the drift limit below covers everything
        // that happens once the release is handled.
        var released = Race.Player.Node.Position.X;
        scene.Run(1f);
        var x = Race.Player.Node.Position.X;

        Assert.InRange(x - x0, least, most);
        Assert.True(x - released < 0.6f, $"drifted {x - released:0.00} after the release");
        Assert.Equal(0f, Race.Yaw(Race.Player.Node.Rotation), 0.5f);
    }

    [Fact]
    public void A_held_steering_key_steers_steadily_on_foot_and_in_a_car_and_its_release_stops_the_car_turning()
    {
        using var scene = Race.Racing(1);
        scene.ClearPickUps();
        scene.Run(0.5f);
        SteerRight(scene, true);
        scene.Run(0.6f);
        var yaw = Race.Yaw(Race.Player.Node.Rotation);
        scene.Run(0.6f);
        Assert.InRange(yaw, 10f, Player.MAX_ANGLE + 0.01f);
        // After 0.6 s more the heading must be the same within 1 degree: a held key holds an angle
        // and does not go on turning.
        Assert.Equal(yaw, Race.Yaw(Race.Player.Node.Rotation), 1f);
        SteerRight(scene, false);
        scene.Run(0.5f);

        RaceKit.ClearVehicles();
        // The right-hand lane of the first level is clear of obstacles.
        var car = scene.Park("NormalCar", new Vector3(7f, 0f, Race.Runner.Node.Position.Z + 3f));
        scene.Ride(Race.Runner, car);
        SteerRight(scene, true);
        scene.Run(0.8f);
        var sideways = car.newX;
        scene.Run(0.4f);
        // Makes sure the runner is still driving; otherwise newX would say nothing about steering.
        Assert.True(car.isInUse);
        Assert.True(sideways > 1f, $"the follow point moves at {sideways:0.00}");
        Assert.Equal(sideways, car.newX, 0.01f);
        SteerRight(scene, false);
        scene.Run(0.05f);
        // Within 0.05 s of the release the sideways speed must be exactly 0, with no slow fade.
        Assert.Equal(0f, car.newX);
    }

    [Fact]
    public void Re_creating_the_recogniser_replaces_the_old_one()
    {
        var (scene, recorder) = Boot();
        var old = Race.Pan.pan!;
        // A second call has to take the earlier recogniser out of the gesture system. If both
        // stayed registered, the move of 20 pixels below would be delivered twice.
        Race.Pan.InitPan();
        var gestures = scene.GetSystem<GestureSystem>().Recognizers;
        Assert.DoesNotContain(old, gestures);
        Assert.Contains(Race.Pan.pan!, gestures);
        Assert.Equal(0f, Race.Pan.pan!.Threshold);

        scene.Down(300);
        scene.MoveTo(310);
        scene.Tick(TestGame.Frame);
        scene.MoveTo(330);
        scene.Tick(TestGame.Frame);
        Assert.Equal(1, recorder.Calls.Count(c => c == "DeltaX 20"));
    }
}
