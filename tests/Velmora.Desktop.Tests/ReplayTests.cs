/*
 * Checks that a recorded run can be played back exactly. One test starts the built program twice,
 * first with a hand-written script while recording, then with the recording as its script. The
 * other drives a Session in this process with queued input and uneven frames, then replays what it
 * recorded. Both compare the two traces as whole strings, so one differing value in one frame is
 * enough to fail. The two runs share seed and level but have separate data directories, so data
 * saved by the first is not there for the second.
 */
using Velmora.Engine;

namespace Velmora.Desktop.Tests;

public sealed class ReplayTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each has its own directory, deleted by
    /// Dispose.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("velmora-replay-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string PathOf(string name) => Path.Combine(_dir, name);

    private static string ReadAll(string path)
    {
        // Sharing for writing lets a trace be read while the recorder still has it open, as Run
        // does before its session is disposed.
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(s).ReadToEnd();
    }

    [Fact]
    public void A_recorded_scripted_race_plays_back_to_a_byte_identical_trace()
    {
        File.WriteAllText(PathOf("in.txt"), """
            0.5 key Enter
            1.0 key F2
            1.5 key F2
            2.0 down 624 2000
            2.2 move 800 2000
            2.4 up
            3.0 keydown Left
            3.5 keyup Left
            """);
        // A null value leaves the variable out of the child's environment, so neither run is told
        // of a display.
        var noDisplay = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
        // Used for both runs: a different seed, level or autoplay setting would change the race
        // whatever the input.
        string[] game = ["--headless", "--fixed-dt", "--autoplay", "--level", "2", "--seed", "7"];
        var played = ProgramRun.Run(
            [.. game, "--frames", "600", "--script", PathOf("in.txt"), "--record", PathOf("rec.txt"), "--trace", PathOf("a.jsonl"), "--data-dir", PathOf("d1")], noDisplay);
        Assert.True(played.ExitCode == 0, played.Err);
        // F2 from a script switches the network as the key in the window does.
        Assert.True(played.Err.IndexOf("network: offline", StringComparison.Ordinal) is var off and >= 0
            && played.Err.IndexOf("network: online", off, StringComparison.Ordinal) > off, played.Err);

        // No --frames is given here: the replay has to stop after 600 frames by the recording
        // alone, or the traces would differ in length.
        var replayed = ProgramRun.Run([.. game, "--script", PathOf("rec.txt"), "--trace", PathOf("b.jsonl"), "--data-dir", PathOf("d2")], noDisplay);
        Assert.True(replayed.ExitCode == 0, replayed.Err);

        var original = ReadAll(PathOf("a.jsonl"));
        Assert.Equal(600, original.Count(c => c == '\n'));
        // Guards against an empty success: two runs that never left the menu could match as well.
        Assert.Contains("\"state\":\"Playing\"", original);
        Assert.Equal(original, ReadAll(PathOf("b.jsonl")));
    }

    [Fact]
    public void A_players_session_with_uneven_frames_focus_loss_and_wheel_plays_back_frame_for_frame()
    {
        // What the window does: input queued between frames of real (uneven) length, a zero-length frame when
        // the focus goes, the wheel straight to the UI.
        var seed = 11;
        var record = PathOf("player.txt");
        var (original, _) = Run(new HostOptions
        {
            Launch = Launch(seed, "p1"),
            RecordPath = record,
            TracePath = PathOf("p1.jsonl"),
        }, (session, frame) =>
        {
            var input = session.Scene.Input;
            switch (frame)
            {
                case 30:
                    input.QueueKey(Key.Enter, true);
                    break;
                case 31:
                    input.QueueKey(Key.Enter, false);
                    break;
                case 90:
                    input.QueuePointer(PointerPhase.Down, 624, 2000);
                    break;
                case >= 91 and < 120:
                    // Moves by 7.25 a frame, from 631.25 in frame 91 to 834.25 in frame 119, which
                    // is where the pointer goes up in frame 120.
                    input.QueuePointer(PointerPhase.Move, 624 + (frame - 90) * 7.25f, 2000);
                    break;
                case 120:
                    input.QueuePointer(PointerPhase.Up, 834.25f, 2000);
                    input.QueueFocus(false);
                    // The release and the focus loss belong to a frame of length 0, which the
                    // recording must keep as a frame of its own.
                    return 0f;
                case 121:
                    input.QueueFocus(true);
                    // This call bypasses the input queue, so the recording has to pick up the
                    // wheel separately from keys and pointer.
                    session.Scene.GetSystem<UISystem>().Wheel(new System.Numerics.Vector2(624, 1200), -1.5f);
                    break;
                case 150:
                    input.QueueKey(Key.Right, true);
                    break;
                case 200:
                    input.QueueKey(Key.Right, false);
                    break;
            }
            // Lengths cycle through seven values from about 16.7 to 30.5 ms, so a replay at a
            // steady 60 frames a second could not match.
            return 1f / 60f + (frame % 7) * 0.0023f;
        }, frames: 300);

        var script = InputScript.Load(record);
        Assert.Contains(script.Events, e => e.Action == ScriptAction.Focus && !e.Focused);
        Assert.Contains(script.Events, e => e.Action == ScriptAction.Frame && e.Delta == 0f);
        Assert.Contains(script.Events, e => e.Action == ScriptAction.Wheel);

        // Played back headless: the host's frame length is ignored, the recorded one is used.
        var (replayed, frames) = Run(new HostOptions
        {
            Launch = Launch(seed, "p2"),
            Script = script,
            TracePath = PathOf("p2.jsonl"),
        }, (_, _) => 1f / 60f, frames: 1000);
        // Playback may take up to 1000 frames but stops at 300, so its end comes from the
        // recording and not from the loop's limit.
        Assert.Equal(300, frames);
        Assert.Equal(original, replayed);
    }

    private LaunchOptions Launch(int seed, string data) => new()
    {
        Seed = seed,
        SeedGiven = true,
        Level = 1,
        DataDirectory = PathOf(data),
        Headless = true,
    };

    /// <summary>Runs a session as a host loop would, <paramref name="host"/> queuing input and choosing each frame's length.</summary>
    private static (string Trace, int Frames) Run(HostOptions options, Func<Session, int, float> host, int frames)
    {
        Directory.CreateDirectory(options.Launch.DataDirectory);
        var platform = DesktopPlatform.Create(options.Launch, keyboard: null, window: false);
        using (var session = new Session(options, Scenes.Default(options.Launch, platform)))
        {
            for (var frame = 0; frame < frames && !session.QuitRequested; frame++)
            {
                // The host goes first, so the input it queues is there when BeforeFrame and Tick
                // handle this same frame.
                var delta = host(session, frame);
                session.BeforeFrame();
                session.Tick(delta);
            }
            // The session is ended before its trace and frame count are read. TracePath must be
            // set, as both callers do.
            session.End();
            return (ReadAll(options.TracePath!), session.Frames);
        }
    }
}
