/*
 * Runs the program in surroundings that go wrong and checks that it ends with a clear message and
 * the right exit code. Most tests start it through ProgramRun with a data folder of their own and
 * read its error text, log or trace; a few call the command line, font and preference code
 * directly. Exit code 2 means the arguments were refused, 1 that the run itself failed, and 0 that
 * it finished, so a change that moves a failure from one kind to another shows up here.
 */
using System.Text.Json;
using Velmora.Engine;

namespace Velmora.Desktop.Tests;

/// <summary>The program as a hostile user or an unattended job runs it: bad hosts, bad files, odd options.</summary>
public sealed class HostRobustnessTests : IDisposable
{
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    private readonly string _dir = Directory.CreateTempSubdirectory("velmora-host-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Nothing here creates this folder before a run; the program makes it when it starts. It lies
    /// under _dir, so Dispose removes it as well.
    /// </summary>
    private string Data => Path.Combine(_dir, "data");

    [Fact]
    public void Without_a_display_a_window_run_exits_with_1_and_says_why()
    {
        // The rows are no display at all, an X display nobody serves, and only a Wayland name. The
        // last still fails for want of an X display.
        foreach (var (env, why) in new (Dictionary<string, string?>, string)[]
        {
            (NoDisplay, "no display"),
            (new() { ["DISPLAY"] = ":173", ["WAYLAND_DISPLAY"] = null }, "the X display ':173' does not answer"),
            (new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = "wayland-9" }, "no X display"),
        })
        {
            var run = ProgramRun.Run(["--frames", "5", "--data-dir", Data], env);
            Assert.True(run.ExitCode == 1, $"exit {run.ExitCode}: {run.Err}");
            Assert.Contains("cannot open a window: " + why, run.Err);
        }
    }

    [Fact]
    public void The_level_is_bounded_by_the_levels_the_content_has()
    {
        // The limit is counted from the content, so adding a level needs no change here. Any file
        // that matches Map*.json counts as a level: with 10 of them, 11 is refused and 10 must
        // run.
        var levels = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", "Maps"), "Map*.json").Length;
        var over = ProgramRun.Run(["--headless", "--level", (levels + 1).ToString(), "--frames", "1", "--data-dir", Data], NoDisplay);
        Assert.Equal(2, over.ExitCode);
        Assert.Contains($"--level must be at most {levels} (the number of levels), not {levels + 1}", over.Err);
        var last = ProgramRun.Run(["--headless", "--level", levels.ToString(), "--frames", "1", "--data-dir", Data], NoDisplay);
        Assert.True(last.ExitCode == 0, last.Err);
    }

    [Fact]
    public void A_trace_into_a_folder_or_onto_a_full_disk_says_so_clearly()
    {
        // The trace path is an existing folder, which is found while the arguments are checked,
        // hence exit code 2.
        var folder = ProgramRun.Run(["--headless", "--frames", "5", "--trace", _dir, "--data-dir", Data], NoDisplay);
        Assert.Equal(2, folder.ExitCode);
        Assert.Contains("is a folder", folder.Err);

        // On Linux this device opens normally but fails each write as if the disk were full. Where
        // it does not exist this part is skipped.
        if (File.Exists("/dev/full"))
        {
            var full = ProgramRun.Run(["--headless", "--fixed-dt", "--frames", "120", "--trace", "/dev/full", "--data-dir", Data], NoDisplay);
            Assert.True(full.ExitCode == 1, $"exit {full.ExitCode}: {full.Err}");
            // Single demands exactly one error line, although the run has 120 frames to trace, so
            // the failure must not be reported again for each frame. The last check keeps stack
            // trace lines out of the output.
            var error = Assert.Single(full.Err.Split('\n'), l => l.StartsWith("[Error]", StringComparison.Ordinal));
            Assert.Contains("trace: cannot write /dev/full", error);
            Assert.DoesNotContain("   at ", full.Err);
        }
    }

    [Fact]
    public void Script_errors_show_control_characters_escaped()
    {
        var script = Path.Combine(_dir, "in.txt");
        File.WriteAllText(script, "1.0 \u001b[31mdown\u0007 624 2000\n");
        var run = ProgramRun.Run(["--headless", "--script", script, "--data-dir", Data], NoDisplay);
        Assert.Equal(2, run.ExitCode);
        // The doubled backslashes are C# escapes: the program prints the visible text \x1b and
        // \x07, so the control characters themselves never reach the terminal. Newline and tab get
        // their short forms, as the direct call to Printable shows.
        Assert.Contains("unknown action '\\x1b[31mdown\\x07'", run.Err);
        Assert.DoesNotContain('\u001b', run.Err);
        Assert.Equal("a\\nb\\tc\\x7f", CommandLine.Printable("a\nb\tc\u007f"));
    }

    [Fact]
    public void Log_level_debug_shows_the_catalogue_lines_and_error_hides_the_rest()
    {
        Assert.Equal(LogLevel.Debug, CommandLine.Parse(["--log-level", "debug"]).LogLevel);
        Assert.Equal(LogLevel.Info, CommandLine.Parse([]).LogLevel);
        Assert.Contains("--log-level must be debug, info, warning or error, not 'loud'",
            Assert.Throws<UsageException>(() => CommandLine.Parse(["--log-level", "loud"])).Message);

        var debug = ProgramRun.Run(["--headless", "--frames", "2", "--log-level", "debug", "--data-dir", Data], NoDisplay);
        Assert.True(debug.ExitCode == 0, debug.Err);
        Assert.Matches(@"\[Debug\] \[Maps/Map\] : \d+ Map load !", debug.Err);
        Assert.Contains("Skin load !", debug.Err);
        // The log goes to two places, the error stream and velmora.log in the data folder, and the
        // debug lines must reach both.
        Assert.Contains("load !", File.ReadAllText(Path.Combine(Data, "velmora.log")));

        var quiet = ProgramRun.Run(["--headless", "--frames", "2", "--log-level", "error", "--data-dir", Data], NoDisplay);
        Assert.True(quiet.ExitCode == 0, quiet.Err);
        Assert.DoesNotContain("[Info]", quiet.Err);
        Assert.Contains("--log-level LEVEL", CommandLine.Usage);
    }

    [Fact]
    public void The_trace_names_the_screen_on_top()
    {
        var trace = Path.Combine(_dir, "t.jsonl");
        // Level 2 brings the bonus offer; autoplay takes it and races to a result.
        var run = ProgramRun.Run(
            ["--headless", "--fixed-dt", "--autoplay", "--seed", "3", "--level", "2", "--frames", "2400", "--trace", trace, "--data-dir", Data], NoDisplay);
        Assert.True(run.ExitCode == 0, run.Err);
        var screens = new List<string>();
        foreach (var line in File.ReadLines(trace))
        {
            using var doc = JsonDocument.Parse(line);
            var screen = doc.RootElement.GetProperty("screen").GetString()!;
            // Keeps a screen only when it differs from the one before, so offer, offer, hud, hud,
            // win becomes offer, hud, win. A screen that returns later is listed again.
            if (screens.Count == 0 || screens[^1] != screen)
            {
                screens.Add(screen);
            }
        }
        Assert.Equal(["offer", "hud"], screens.Take(2));
        // Either result will do, so a change in the balance of the game does not break the test as
        // long as the race ends within the 2400 frames, 40 s of game time.
        Assert.Contains(screens, s => s is "win" or "lose");
    }

    [Fact]
    public void A_font_is_checked_before_the_rasteriser_sees_it()
    {
        var font = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fonts", "VelmoraUI.otf"));
        Assert.Null(Engine.Font.Problem(font));
        // Each sample fails at a different depth. Half the file still holds the table directory
        // but not all the tables; 40 bytes hold the 12-byte header and one 16-byte record but not
        // the second, which ends at byte 44; 8 bytes do not even hold the header. The last has the
        // wrong signature.
        foreach (var (bytes, problem) in new (byte[], string)[]
        {
            (font[..(font.Length / 2)], "runs past the end of the file"),
            (font[..40], "table directory is cut short"),
            (font[..8], "too short"),
            ("<html>not a font</html>"u8.ToArray(), "not a TrueType or OpenType font"),
        })
        {
            Assert.Contains(problem, Engine.Font.Problem(bytes));
        }
        // Given a path instead of bytes, a missing file is reported as a problem as well and does
        // not throw.
        Assert.NotNull(Engine.Font.Problem(Path.Combine(_dir, "missing.otf")));
    }

    [Fact]
    public void A_second_copy_on_the_same_data_folder_keeps_its_hands_off_the_progress()
    {
        // The store stays open while the second copy runs, which is what makes that copy find the
        // folder taken. It still plays and exits with 0, only with a message. The block closes the
        // store before it is opened again below, so the value checked there is read back from
        // disk.
        using (var owner = PreferenceStore.Open(Path.Combine(Data, Scenes.PreferencesFile)))
        {
            owner.SetInt("LEVEL1", 3);
            owner.Save();
            var second = ProgramRun.Run(["--headless", "--fixed-dt", "--frames", "30", "--level", "2", "--data-dir", Data], NoDisplay);
            Assert.True(second.ExitCode == 0, second.Err);
            Assert.Contains("another copy of the game", second.Err);
        }
        using var after = PreferenceStore.Open(Path.Combine(Data, Scenes.PreferencesFile));
        Assert.Equal(3, after.GetInt("LEVEL1"));
    }
}
