/*
 * Drives a pan recognizer with scripted pointer events and compares the exact state updates it
 * delivers. Frame queues the events, ticks the scene once and returns what the StateUpdated
 * handler wrote into the shared list during that tick. The scene, gesture system and recognizer
 * persist across the Frame calls of one test, so each call continues the gesture the previous one
 * left. Expected strings read "State delta / displacement", the delta being the movement since the
 * last update and the displacement the total since the press.
 */
using System.Numerics;

namespace Velmora.Engine.Tests.Input;

public sealed class PanRecognizerTests
{
    private readonly Scene _scene = new();
    private readonly GestureSystem _gestures;
    /// <summary>
    /// With a zero threshold the first real movement begins the pan; the threshold test sets its
    /// own value.
    /// </summary>
    private readonly PanRecognizer _pan = new() { Threshold = 0f };
    private readonly List<string> _updates = [];

    public PanRecognizerTests()
    {
        _gestures = _scene.GetSystem<GestureSystem>();
        _gestures.Add(_pan);
        // The update is turned into text on delivery, because the handler receives the recognizer
        // itself and its state has moved on by the time a test looks.
        _pan.StateUpdated += p => _updates.Add(Describe(p));
    }

    private static string Describe(PanRecognizer p) =>
        p.State is PanState.Possible or PanState.Failed ? p.State.ToString() : $"{p.State} {p.Delta.X},{p.Delta.Y} / {p.Displacement.X},{p.Displacement.Y}";

    private static (PointerPhase, float, float, int) Down(float x, float y, int id = 0) => (PointerPhase.Down, x, y, id);

    private static (PointerPhase, float, float, int) Move(float x, float y, int id = 0) => (PointerPhase.Move, x, y, id);

    private static (PointerPhase, float, float, int) Up(float x, float y, int id = 0) => (PointerPhase.Up, x, y, id);

    /// <summary>Runs one frame with these pointer events and returns the updates it delivered.</summary>
    private string[] Frame(params (PointerPhase Phase, float X, float Y, int Id)[] events)
    {
        foreach (var e in events)
        {
            _scene.Input.QueuePointer(e.Phase, e.X, e.Y, e.Id);
        }
        // Cleared just before the tick, so the result holds this frame's updates alone; an empty
        // result means the recognizer stayed silent.
        _updates.Clear();
        _scene.Tick(1f / 60f);
        // A copy, since the next call clears and refills the same list.
        return [.. _updates];
    }

    [Fact]
    public void Press_without_movement_never_begins()
    {
        Assert.Equal(["Possible"], Frame(Down(100, 200)));
        Assert.Empty(Frame());
        // A move event to the same position is no movement, so even a zero threshold does not
        // begin the pan.
        Assert.Empty(Frame(Move(100, 200)));
        Assert.Equal(["Failed"], Frame(Up(100, 200)));
    }

    [Fact]
    public void Drag_begins_with_its_first_movement_and_deltas_add_up_to_the_total()
    {
        Frame(Down(100, 100));

        Assert.Equal(["Began 3,0 / 3,0"], Frame(Move(103, 100)));
        Assert.Empty(Frame());
        // Moves within a frame merge into one update: from (103,100) by way of (110,95) to
        // (112,96) gives 9,-4, and 12,-4 since the press.
        Assert.Equal(["Changed 9,-4 / 12,-4"], Frame(Move(110, 95), Move(112, 96)));
        // Once the pan has begun, a move event without movement still reports a zero delta, unlike
        // the frame without events above.
        Assert.Equal(["Changed 0,0 / 12,-4"], Frame(Move(112, 96)));
        // The release carries its own movement from x 112 to 110, which is reported as Changed
        // first, so Ended has a zero delta.
        Assert.Equal(["Changed -2,0 / 10,-4", "Ended 0,0 / 10,-4"], Frame(Up(110, 96)));
        Assert.False(_pan.IsPanning);
    }

    [Fact]
    public void Whole_gesture_inside_one_frame_keeps_its_order()
    {
        // Only movement is merged, not state changes: the two moves become one Began, and the
        // second press opens a new gesture after Ended.
        Assert.Equal(["Possible", "Began 5,5 / 5,5", "Ended 0,0 / 5,5", "Possible"],
            Frame(Down(0, 0), Move(2, 2), Move(5, 5), Up(5, 5), Down(50, 50)));
    }

    [Theory]
    [InlineData(10f, 9f, false)]
    [InlineData(10f, 10f, true)]
    [InlineData(0f, 0.5f, true)]
    public void Threshold_holds_back_the_start(float threshold, float distance, bool begins)
    {
        _pan.Threshold = threshold;
        Frame(Down(100, 100));

        // The threshold is inclusive: with 10, a move of 10 begins the pan and a move of 9 does
        // not.
        var moved = Frame(Move(100 - distance, 100));
        var further = Frame(Move(100 - distance - 3, 100));

        if (begins)
        {
            Assert.Equal([$"Began {-distance},0 / {-distance},0"], moved);
            Assert.Equal([$"Changed -3,0 / {-distance - 3},0"], further);
        }
        else
        {
            Assert.Empty(moved);
            // Once past the threshold the pan begins with everything moved since the press.
            Assert.Equal([$"Began {-distance - 3},0 / {-distance - 3},0"], further);
        }
    }

    [Theory]
    [InlineData("second finger")]
    [InlineData("focus lost")]
    public void Interruption_cancels_and_the_next_press_starts_afresh(string how)
    {
        Frame(Down(100, 100));
        Frame(Move(120, 100));

        string[] interrupted;
        if (how == "second finger")
        {
            interrupted = Frame(Down(300, 300, id: 1));
        }
        else
        {
            // The focus change is queued like a pointer event and takes effect in the tick of the
            // empty Frame below.
            _scene.Input.QueueFocus(false);
            interrupted = Frame();
        }
        var afterwards = Frame(Move(140, 100));
        if (how == "second finger")
        {
            // Finger 1 is still down here, so neither lifting finger 0 nor pressing it again may
            // start a pan; both fingers must be up first.
            Assert.Empty(Frame(Up(140, 100)));
            Assert.Empty(Frame(Down(140, 100)));
            Frame(Up(300, 300, id: 1), Up(140, 100));
        }
        else
        {
            Frame(Up(140, 100));
        }
        var next = Frame(Down(10, 10), Move(11, 10));

        // Cancelled keeps the total reached before the interruption, 120 - 100 = 20; the later
        // move to 140 is not reported.
        Assert.Equal(["Cancelled 0,0 / 20,0"], interrupted);
        Assert.Empty(afterwards);
        Assert.Equal(["Possible", "Began 1,0 / 1,0"], next);
    }

    [Fact]
    public void Second_finger_before_the_pan_begins_makes_it_fail()
    {
        Frame(Down(100, 100));

        // A pan that has not begun ends as Failed; Cancelled is for one already under way.
        Assert.Equal(["Failed"], Frame(Down(200, 200, id: 1)));
        Assert.Empty(Frame(Move(150, 100), Move(250, 200, id: 1)));
    }

    [Fact]
    public void Injected_pan_takes_the_same_path_as_a_drag_and_stays_out_of_pointer_input()
    {
        var pointersSeen = 0;
        // Adds up the real pointer events visible at each update. The injected press and move add
        // 0, and the real press that cancels the pan adds 1.
        _pan.StateUpdated += _ => pointersSeen += _scene.Input.PointerEvents.Count;

        _gestures.InjectPan(PointerPhase.Down, new Vector2(500, 500));
        var down = Frame();
        _gestures.InjectPan(PointerPhase.Move, new Vector2(480, 500));
        var moved = Frame();
        // Read while the injected pan is still running, before the real press in the next frame
        // cancels it.
        var id = _pan.PointerId;
        var cancelled = Frame(Down(10, 10));

        Assert.Equal(["Possible"], down);
        Assert.Equal(["Began -20,0 / -20,0"], moved);
        Assert.Equal(GestureSystem.SyntheticPointerId, id);
        Assert.Equal(["Cancelled 0,0 / -20,0"], cancelled);
        Assert.Equal(1, pointersSeen);
    }

    [Fact]
    public void Pointers_the_ui_claims_are_no_fingers_of_the_pan()
    {
        var ui = new UI.UIFixture();
        ui.AddButton("Play", 600, 2000, 400, 200);
        ui.Frame();
        var pan = new PanRecognizer { Threshold = 0f };
        ui.Scene.GetSystem<GestureSystem>().Add(pan);
        var seen = new List<string>();
        pan.StateUpdated += p => seen.Add(Describe(p));
        // Hides the outer Frame, because this test has its own scene and recognizer and must step
        // them through the UI fixture.
        string[] Frame(params (PointerPhase Phase, float X, float Y, int Id)[] events)
        {
            foreach (var e in events)
            {
                ui.Scene.Input.QueuePointer(e.Phase, e.X, e.Y, e.Id);
            }
            seen.Clear();
            ui.Frame();
            return [.. seen];
        }

        Frame(Down(100, 100));
        Frame(Move(120, 100));
        // The button claims this press, so unlike a second finger elsewhere it does not cancel the
        // running pan.
        var buttonPressed = Frame(Down(600, 2000, id: 1));
        var bothMoved = Frame(Move(610, 2000, id: 1), Move(130, 100));
        var bothLifted = Frame(Up(610, 2000, id: 1), Up(130, 100));
        // A press that began on the button stays claimed after it moves away to x 700, so no pan
        // starts.
        var dragFromTheButton = Frame(Down(600, 2000), Move(700, 2000));

        Assert.Empty(buttonPressed);
        Assert.Equal(["Changed 10,0 / 30,0"], bothMoved);
        Assert.Equal(["Ended 0,0 / 30,0"], bothLifted);
        Assert.Empty(dragFromTheButton);
    }

    [Fact]
    public void Updates_arrive_before_the_frames_updates_and_survive_a_failing_handler()
    {
        var order = new List<string>();
        // Sits between two recording handlers, so the later one gets its entry only if delivery
        // goes on after the exception.
        _pan.StateUpdated += _ => throw new InvalidOperationException("boom");
        _pan.StateUpdated += p => order.Add($"pan {p.State}");
        var probe = _scene.CreateObject<Probe>("probe");
        // Probe and pan handler write to one list, which makes their relative order visible.
        probe.Seen = order;
        using var log = Log.Capture();

        Frame(Down(0, 0));
        Frame(Move(4, 0));

        Assert.Equal(["pan Possible", "update", "pan Began", "update"], order);
        // One error for each of the two updates, Possible and Began.
        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Error && l.Message.Contains("boom")));
    }

    private sealed class Probe : Behaviour
    {
        public List<string> Seen { get; set; } = [];

        protected internal override void Update() => Seen.Add("update");
    }
}
