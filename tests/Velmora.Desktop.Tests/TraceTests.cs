/*
 * Checks the trace, a file with one JSON object per line and frame. The first test drives a
 * TraceRecorder inside a scene: fields are registered as callbacks, events are added between
 * ticks, and each Tick writes a line that can be read at once. The second runs the built program
 * headless with a script and checks that its trace covers the frames up to the quit line.
 */
using System.Numerics;
using System.Text.Json;
using Velmora.Engine;

namespace Velmora.Desktop.Tests;

public sealed class TraceTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velmora-trace-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static string[] ReadLines(string path)
    {
        // The recorder still has the file open for writing in the first test, so the reader must
        // allow that.
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(s).ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    [Fact]
    public void Each_frame_writes_one_flushed_line_with_time_frame_fields_and_events()
    {
        var scene = new Scene();
        var trace = scene.GetSystem<TraceRecorder>();
        var path = Path.Combine(_dir, "t.jsonl");
        trace.Open(path);
        var state = "Home";
        var broken = 0;
        // The callback is run for each line, so assigning the variable later changes what the next
        // frame writes.
        trace.SetField("state", () => state);
        trace.SetField("player", () => new Vector3(1.5f, 0f, 12.25f));
        trace.SetField("speed", () => 0.1f);
        // Returns 1 in the first frame and throws in the later ones, because the counter is
        // compared before it is raised.
        trace.SetField("broken", () => broken++ > 0 ? throw new InvalidOperationException("gone") : 1);
        using var log = Log.Capture();

        scene.Tick(1f / 60f);
        state = "Playing";
        // Both events wait for the next tick and appear in that line only; the third line has no
        // events entry.
        trace.AddEvent("state Playing");
        trace.AddEvent("jump Player");
        scene.Tick(1f / 60f);
        scene.Tick(1f / 60f);

        // Written as it goes: readable before the recorder is closed.
        var lines = ReadLines(path);
        Assert.Equal(3, lines.Length);
        // Pins the exact text: times are rounded to six decimals, fields follow in the order they
        // were set, and the float 0.1 is not written as 0.10000000149.
        Assert.Equal("""{"t":0.016667,"ut":0.016667,"frame":1,"state":"Home","player":[1.5,0,12.25],"speed":0.1,"broken":1}""", lines[0]);
        using (var second = JsonDocument.Parse(lines[1]))
        {
            var r = second.RootElement;
            Assert.Equal(2, r.GetProperty("frame").GetInt32());
            Assert.Equal("Playing", r.GetProperty("state").GetString());
            // A callback that throws costs only its own value, written as null; the rest of the
            // line is intact.
            Assert.Equal(JsonValueKind.Null, r.GetProperty("broken").ValueKind);
            Assert.Equal(["state Playing", "jump Player"], r.GetProperty("events").EnumerateArray().Select(e => e.GetString()));
        }
        Assert.DoesNotContain("events", lines[2]);
        // The callback fails in frames 2 and 3 but is warned about once, which keeps a broken
        // field from flooding the log.
        Assert.Single(log.At(LogLevel.Warning), w => w.Contains("'broken'"));

        // The recorder writes frame itself, so a field of that name is refused.
        Assert.Throws<ArgumentException>(() => trace.SetField("frame", () => 0));
        scene.Quit();
        Assert.False(trace.IsRecording);
    }

    [Fact]
    public void A_headless_run_with_a_script_traces_every_frame_and_needs_no_display()
    {
        var script = Path.Combine(_dir, "in.txt");
        File.WriteAllText(script, "0.5 down 624 2000\n0.6 move 700 2000\n0.7 up\n1.0 quit\n");
        var trace = Path.Combine(_dir, "run.jsonl");
        // The limit of 500 frames lies far beyond the quit line, so a trace of 60 lines shows that
        // the script ended the run.
        var run = ProgramRun.Run(
            ["--headless", "--fixed-dt", "--seed", "5", "--script", script, "--trace", trace, "--data-dir", Path.Combine(_dir, "data"), "--frames", "500"],
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.True(run.ExitCode == 0, run.Err);
        var lines = ReadLines(trace);
        // The quit line at 1.0 s stops the run before frame 61 (which would start at 1.0 s).
        Assert.Equal(60, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        Assert.Equal(1, first.RootElement.GetProperty("frame").GetInt32());
        // The game adds events of its own (state changes); count the script's.
        var withEvents = lines.Where(l => l.Contains("\"script ")).ToArray();
        // Down, move and up; the quit line leaves no entry, as its frame is never written.
        Assert.Equal(3, withEvents.Length);
        Assert.Contains("script down 624 2000", withEvents[0]);
        Assert.True(File.Exists(Path.Combine(_dir, "data", "velmora.log")));
    }
}
