/*
 * Checks the text format for scripted input and the player that feeds it to a scene. The parsing
 * tests compare whole event lists, send events through their written lines and back, and pin the
 * messages for malformed lines. The playback tests hand a parsed script to a ScriptPlayer, whose
 * Feed runs before the scene's Tick so that due events belong to the frame about to start. What
 * arrived is then read from a small logging system or from the position of a scrolled view.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Desktop.Tests;

public class InputScriptTests
{
    [Fact]
    public void Lines_become_timed_pointer_and_key_events()
    {
        var s = InputScript.Parse("""
            # a tap, a drag and some keys
            1.50 down 624 2000
            1.60 move 700 2000   # drag right
            2.00 up

            2.5 up 10.5 20
            3.00 key Enter
            3.00 keydown right
            4 KEYUP Esc
            5 wheel 624 1200 -2.5
            9.00 quit
            """, "s.txt");

        // An up without coordinates is expected at <0, 0>, the same as events that have no
        // position. The notches are printed for wheel events only.
        Assert.Equal(
            [
                "1.5 Down <624, 2000> None 2", "1.6 Move <700, 2000> None 3", "2 Up <0, 0> None 4",
                "2.5 Up <10.5, 20> None 6", "3 Key <0, 0> Enter 7", "3 KeyDown <0, 0> Right 8",
                "4 KeyUp <0, 0> Escape 9", "5 Wheel <624, 1200> None 10 -2.5", "9 Quit <0, 0> None 11",
            ],
            s.Events.Select(e => $"{e.Time} {e.Action} {e.Position} {e.Key} {e.Line}" + (e.Action == ScriptAction.Wheel ? $" {e.Notches}" : "")));
    }

    [Fact]
    public void Written_lines_read_back_as_the_same_events()
    {
        // Four events share the time 0.5, so their order in the text has to survive the round
        // trip. The second time differs from 0.3 only in its last digits, which a writer that
        // shortened times would lose.
        var s = InputScript.Parse("""
            0.1 down 624.125 2000
            0.30000000000000004 up
            0.5 frame 0.016666668
            0.5 focus off
            0.5 frame 0
            0.5 focus ON
            0.7 keyup Esc
            0.8 pad -0.5 1 START+a
            0.9 wheel 1 2 -0.33
            1 quit
            """, "s.txt");
        var again = InputScript.Parse(string.Join('\n', s.Events.Select(e => e.ToLine())), "again.txt");
        // Line is zeroed on both sides, so the comparison covers what each event says and not
        // where it stood in its text.
        Assert.Equal(s.Events.Select(e => e with { Line = 0 }), again.Events.Select(e => e with { Line = 0 }));
        // Text is the action and its arguments without the time, in one fixed spelling: ON becomes
        // on, Esc becomes Escape, and START+a becomes a+start.
        Assert.Equal(["down 624.125 2000", "up", "frame 0.016666668", "focus off", "frame 0", "focus on", "keyup Escape", "pad -0.5 1 a+start", "wheel 1 2 -0.33", "quit"], s.Events.Select(e => e.Text));
    }

    /// <summary>
    /// The last case shows that the comment line is counted, which puts the offending line at 3.
    /// Only a time earlier than the one before is refused; equal times are used freely in the other
    /// tests.
    /// </summary>
    [Theory]
    [InlineData("1 jump", "s.txt:1: unknown action 'jump'")]
    [InlineData("abc down 1 2", "s.txt:1: the time must be a number")]
    [InlineData("-1 up", "s.txt:1: the time must be a number of seconds (0 or more)")]
    [InlineData("1 down 5", "s.txt:1: down needs X and Y")]
    [InlineData("1 move 5 x", "s.txt:1: 'x' is not a coordinate")]
    [InlineData("1 up 5", "s.txt:1: up needs X and Y in canvas pixels (or nothing)")]
    [InlineData("1 key Banana", "s.txt:1: unknown key 'Banana'")]
    [InlineData("1 keydown", "s.txt:1: keydown needs one key name")]
    [InlineData("1 quit now", "s.txt:1: quit takes no arguments")]
    [InlineData("1 wheel 5 6", "s.txt:1: wheel needs X and Y in canvas pixels and a number of notches")]
    [InlineData("1 wheel 5 6 lots", "s.txt:1: 'lots' is not a number of notches")]
    [InlineData("1 focus maybe", "s.txt:1: focus needs on or off")]
    [InlineData("1 pad 0 0 jump", "s.txt:1: pad needs the stick's X and Y (-1 to 1) and the buttons held")]
    [InlineData("1 pad 2 0 -", "s.txt:1: pad needs the stick's X and Y")]
    [InlineData("1 frame -0.1", "s.txt:1: frame needs the frame's length in seconds")]
    [InlineData("2", "s.txt:1: an action is missing")]
    [InlineData("# fine\n2 up\n1 up", "s.txt:3: time 1 is earlier than the line before (2)")]
    public void Malformed_lines_are_reported_with_their_line_number(string text, string message)
    {
        // Only the start of the message is compared, so a row may leave out its tail: the row for
        // abc expects the first part of what the row for -1 spells out.
        var e = Assert.Throws<UsageException>(() => InputScript.Parse(text, "s.txt"));
        Assert.StartsWith(message, e.Message);
    }

    [Fact]
    public void The_player_delivers_each_event_in_the_first_frame_at_or_after_its_time()
    {
        var scene = new Scene();
        var trace = scene.GetSystem<TraceRecorder>();
        // The log is requested before the first tick, so it is in the scene when the first event
        // arrives.
        var seen = scene.GetSystem<InputLog>();
        var player = new ScriptPlayer(InputScript.Parse("0 down 1 2\n0.05 move 3 4\n0.05 up\n0.1 key Space\n0.2 quit", "s"));
        // Stays -1 if the script never quits; the limit of 30 frames then ends the loop and the
        // assertion fails instead of the test hanging.
        var quitAt = -1;
        for (var frame = 1; frame <= 30 && quitAt < 0; frame++)
        {
            // Feed returns true once the quit line is due. That frame is not ticked, so 12 frames
            // run and the 13th is only reached.
            if (player.Feed(scene, trace))
            {
                quitAt = frame;
                break;
            }
            scene.Tick(1f / 60f);
        }

        // Frame n starts at (n-1)/60 s: 0.05 s is reached by frame 4, 0.1 s by frame 7, 0.2 s by frame 13.
        Assert.Equal(13, quitAt);
        // The up line has no coordinates and is delivered where the pointer last was, <3, 4>. A
        // key line is a press in one frame and a release in the next, hence frames 7 and 8.
        Assert.Equal(["1 Down <1, 2>", "4 Move <3, 4>", "4 Up <3, 4>", "7 Space down", "8 Space up"], seen.Lines);
    }

    private sealed class InputLog : SceneSystem
    {
        public List<string> Lines { get; } = [];

        /// <summary>
        /// Pointer events are logged before key changes, so lines of one frame follow this order
        /// and not the order in the script.
        /// </summary>
        protected override void OnInput()
        {
            var f = Scene.Time.FrameCount;
            foreach (var e in Scene.Input.PointerEvents)
            {
                Lines.Add($"{f} {e.Phase} {e.Position}");
            }
            if (Scene.Input.GetKeyDown(Key.Space))
            {
                Lines.Add($"{f} Space down");
            }
            if (Scene.Input.GetKeyUp(Key.Space))
            {
                Lines.Add($"{f} Space up");
            }
        }
    }

    [Fact]
    public void A_wheel_line_scrolls_the_scroll_view_under_its_point()
    {
        var scene = new Scene();
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var view = scene.CreateObject("View", canvas);
        view.AddComponent<RectNode>().SizeDelta = new Vector2(600, 600);
        view.AddComponent<Image>();
        view.AddComponent<RectMask>();
        var scroll = view.AddComponent<ScrollRect>();
        var content = scene.CreateObject("Content", view).AddComponent<RectNode>();
        // Both anchors lie on the view's top edge and span its width, so the content hangs from
        // the top, and its 2000 units of height leave the 600-unit view room to scroll.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 2000);
        scroll.Content = content;
        scene.Tick(1f / 60f);

        // The second line points outside the view. If it scrolled too, the content would have
        // moved two steps instead of the one expected.
        var player = new ScriptPlayer(InputScript.Parse("0 wheel 624 1344 -1\n0 wheel 10 10 -1", "s"));
        // No tick follows, so the wheel has to reach the scroll view within Feed itself.
        player.Feed(scene, null);
        Assert.Equal(scroll.WheelStep, content.AnchoredPosition.Y, 3);
    }
}
