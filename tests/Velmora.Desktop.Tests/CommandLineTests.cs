/*
 * Checks how command line arguments become launch settings, and what a bad command line says in
 * return. Most tests call CommandLine.Parse in process and read its result or the UsageException
 * it throws. The last test runs the whole program through ProgramRun and looks at exit code,
 * output and error text, so it also covers checks Parse does not make, such as whether a scene
 * template exists. Data folder creation and the choice of system locale are tested directly on
 * their own methods.
 */
using Velmora.Engine;

namespace Velmora.Desktop.Tests;

public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case gets its own
    /// empty folder and Dispose removes it afterwards.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("velmora-cli-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Every_option_reaches_the_game_or_the_host()
    {
        var script = Path.Combine(_dir, "in.txt");
        // The script has to exist before Parse is called, because Parse itself opens and reads it;
        // a missing file is a usage error there.
        File.WriteAllText(script, "1.5 down 624 2000\n");
        // Both ways of giving a value are mixed here: "--seed -42" as two arguments and
        // "--frames=300" as one. A single leading dash does not stop -42 from being taken as a
        // value, whereas a following "--headless" counts as a missing value in the cases further
        // down.
        var o = CommandLine.Parse([
            "--headless", "--seed", "-42", "--data-dir", _dir, "--frames=300", "--fixed-dt", "--script", script,
            "--trace", "t.jsonl", "--autoplay", "--offline", "--ads", "slow", "--level", "7", "--scene", "Demo/World",
            "--language", "zh-Hans",
        ]);
        var l = o.Launch;
        Assert.Equal((-42, true, true, true, AdsMode.Slow, 7, true, true), (l.Seed, l.SeedGiven, l.Autoplay, l.Offline, l.Ads, l.Level, l.Headless, l.FixedDeltaTime));
        Assert.Equal(_dir, l.DataDirectory);
        Assert.Equal(300, o.Frames);
        Assert.Single(o.Script!.Events);
        // A relative trace path comes back absolute, resolved against the current directory of the
        // process.
        Assert.Equal(Path.GetFullPath("t.jsonl"), o.TracePath);
        Assert.Equal("Demo/World", o.ScenePath);
        Assert.Equal("zh-Hans", l.Language);

        // Window options need a second command line, since --screenshot together with --headless
        // is refused.
        var window = CommandLine.Parse(["--size", "540x1170", "--screenshot", "s.png", "--perf", "--no-msaa"]);
        Assert.Equal((540, 1170), window.WindowSize);
        Assert.False(window.Launch.SeedGiven);
        Assert.True(window.Perf && window.Antialiasing == Antialiasing.Off);
        // With no option the mode is Fxaa, so Off above can only come from --no-msaa, and Msaa
        // below only from --antialias.
        Assert.Equal(Antialiasing.Fxaa, CommandLine.Parse([]).Antialiasing);
        Assert.Equal(Antialiasing.Msaa, CommandLine.Parse(["--antialias", "msaa"]).Antialiasing);
        Assert.Equal(Path.GetFullPath("f.bin"), CommandLine.Parse(["--dump-frame", "f.bin"]).DumpFramePath);
        Assert.Equal(_dir, CommandLine.Parse(["--render-portraits", _dir]).RenderPortraitsPath);
        Assert.True(CommandLine.Parse(["-h"]).Help);
    }

    [Theory]
    [InlineData("unknown option --fly", "--fly")]
    [InlineData("unexpected argument 'now'", "now")]
    [InlineData("--frames needs a whole number, not 'abc'", "--frames", "abc")]
    [InlineData("--frames must be at least 1, not 0", "--frames", "0")]
    [InlineData("--frames needs a value", "--frames")]
    [InlineData("--frames needs a value", "--frames", "--headless")]
    [InlineData("--seed needs a whole number, not '1.5'", "--seed", "1.5")]
    [InlineData("--level must be at least 1, not 0", "--level", "0")]
    [InlineData("--ads must be ok, fail or slow, not 'maybe'", "--ads", "maybe")]
    [InlineData("--size needs WIDTHxHEIGHT", "--size", "wide")]
    [InlineData("--headless is given more than once", "--headless", "--headless")]
    [InlineData("--fixed-dt takes no value", "--fixed-dt=yes")]
    [InlineData("--screenshot needs a window", "--headless", "--screenshot", "a.png")]
    [InlineData("--dump-frame needs a window", "--headless", "--dump-frame", "f.bin")]
    [InlineData("--render-portraits needs a window", "--headless", "--render-portraits", ".")]
    [InlineData("--render-portraits: there is no folder '/nonexistent/velmora'", "--render-portraits", "/nonexistent/velmora")]
    [InlineData("--antialias must be fxaa, msaa or off, not 'ssaa'", "--antialias", "ssaa")]
    [InlineData("--no-msaa and --antialias cannot be given together", "--no-msaa", "--antialias", "fxaa")]
    [InlineData("cannot read the script", "--script", "/nonexistent/velmora/script.txt")]
    [InlineData("--trace: the folder '/nonexistent/velmora' does not exist", "--trace", "/nonexistent/velmora/t.jsonl")]
    public void Bad_command_lines_say_what_is_wrong(string message, params string[] args)
    {
        // Each row gives a fragment of the message first and the arguments after it. Only the
        // fragment is compared, so the wording around it may change freely, but the option name
        // and the quoted bad value must stay.
        var e = Assert.Throws<UsageException>(() => CommandLine.Parse(args));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_is_refused()
    {
        // A plain file stands where a parent folder is needed, so creating "data" beneath it fails
        // whatever rights the user has, even for root.
        var file = Path.Combine(_dir, "plain-file");
        File.WriteAllText(file, "");
        var e = Assert.Throws<UsageException>(() => CommandLine.CheckDataDirectory(Path.Combine(file, "data")));
        Assert.Contains("cannot write to the data folder", e.Message);

        // A missing folder is not an error: both levels, "new" and "data", are created. The check
        // must also leave nothing behind, which the last assertion holds it to.
        CommandLine.CheckDataDirectory(Path.Combine(_dir, "new", "data"));
        Assert.True(Directory.Exists(Path.Combine(_dir, "new", "data")));
        Assert.Empty(Directory.EnumerateFileSystemEntries(Path.Combine(_dir, "new", "data")));
    }

    [Theory]
    [InlineData("zh-CN", null, null, "de_DE.UTF-8", "zh-CN")]
    [InlineData("", null, null, "zh_CN.UTF-8", "zh_CN.UTF-8")]
    [InlineData("", "en_GB.UTF-8", "fr_FR", "zh_CN.UTF-8", "en_GB.UTF-8")]
    [InlineData("", "", "zh_TW", "en_US", "zh_TW")]
    [InlineData("", null, null, null, "")]
    public void The_system_locale_is_the_ui_culture_else_the_posix_variables_in_their_order(string culture, string? all, string? messages, string? lang, string expected)
    {
        // The indexer throws for a name that is not in the dictionary, so SystemLocale may ask for
        // these three variables and no others. An empty value counts as unset: with LC_ALL "" and
        // LC_MESSAGES "zh_TW" the result is "zh_TW", although LANG is set as well.
        var env = new Dictionary<string, string?> { ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };
        Assert.Equal(expected, DesktopPlatform.SystemLocale(name => env[name], culture));
    }

    [Fact]
    public void The_program_exits_with_code_2_and_a_message_for_bad_arguments_before_any_window()
    {
        var file = Path.Combine(_dir, "plain-file");
        File.WriteAllText(file, "");
        // No display in the environment: reaching the window would fail differently.
        var noDisplay = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
        // The last two rows pass a writable data folder, so the exit they see comes from the scene
        // or the language and not from the folder check.
        foreach (var (args, message) in new (string[], string)[]
        {
            (["--frames", "abc"], "--frames needs a whole number"),
            (["--warp"], "unknown option --warp"),
            (["--script", Path.Combine(_dir, "missing.txt")], "cannot read the script"),
            (["--data-dir", Path.Combine(file, "x")], "cannot write to the data folder"),
            (["--scene", "Demo/Nowhere", "--data-dir", _dir], "there is no scene template 'Demo/Nowhere'"),
            (["--language", "fr", "--data-dir", _dir], "--language must be en or zh-Hans, not 'fr'"),
        })
        {
            var run = ProgramRun.Run(args, noDisplay);
            Assert.Equal(2, run.ExitCode);
            Assert.Contains(message, run.Err);
        }

        var help = ProgramRun.Run(["--help"], noDisplay);
        Assert.Equal(0, help.ExitCode);
        Assert.Contains("--screenshot FILE", help.Out);

        var version = ProgramRun.Run(["--version"], noDisplay);
        Assert.Equal(0, version.ExitCode);
        Assert.StartsWith("Velmora 0.1.0", version.Out);
        // A flag that takes no value is refused when given one, so this ends with 2 although plain
        // --version ends with 0.
        Assert.Equal(2, ProgramRun.Run(["--version=1"], noDisplay).ExitCode);
    }
}
