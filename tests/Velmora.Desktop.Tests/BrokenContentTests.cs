/*
 * Runs the program in its own process from a private copy of the test output folder and judges it
 * by exit code, error output and trace. The constructor makes the copy, a test damages a file in
 * it and then starts the program there, and Dispose removes the folder. Break ties each named kind
 * of damage to the file and location the error must mention, so the damage and the expected
 * message are kept side by side. The last test damages a font and a sprite instead, which must
 * only cause warnings.
 */
using System.Text.RegularExpressions;

namespace Velmora.Desktop.Tests;

/// <summary>
/// The real program over a copy of its content with one file broken: every run ends at start with exit
/// code 1 and one message naming the file and the JSON path, before any frame is played.
/// </summary>
public sealed class BrokenContentTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case damages its own folder and none
    /// sees another's changes.
    /// </summary>
    private readonly string _program = Directory.CreateTempSubdirectory("velmora-broken-").FullName;

    public BrokenContentTests()
    {
        foreach (var file in Directory.EnumerateFiles(AppContext.BaseDirectory, "*", SearchOption.AllDirectories))
        {
            // The relative path keeps the folder layout, which Content depends on to find files
            // under "content".
            var target = Path.Combine(_program, Path.GetRelativePath(AppContext.BaseDirectory, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public void Dispose() => Directory.Delete(_program, recursive: true);

    private string Content(string path) => Path.Combine(_program, "content", path);

    /// <summary>The last level: an error there must be found before the first race, not at level N.</summary>
    private string LastLevel => "Maps/Map" + (Directory.GetFiles(Content("Maps"), "Map*.json").Length - 1) + ".json";

    /// <summary>
    /// Each name must match a case in Break; one without a case ends in its ArgumentException.
    /// </summary>
    public static TheoryData<string> Breakages => new()
    {
        "truncated level", "unknown key in a level", "missing template", "unknown component", "unknown field", "part that includes itself",
        "zero mass", "mistyped config", "mistyped physics settings", "duplicate key in a skin", "level without a Map", "named template not listed",
    };

    /// <summary>Breaks one file; returns the file and the JSON path (or line) the message must name.</summary>
    private (string File, string Where) Break(string how)
    {
        // Replaces only the first match. The inequality check fails the test when the pattern no
        // longer matches, so a case can't go on to run undamaged content.
        void Edit(string file, string pattern, string replacement)
        {
            var text = File.ReadAllText(Content(file));
            var edited = new Regex(pattern).Replace(text, replacement, 1);
            Assert.NotEqual(text, edited);
            File.WriteAllText(Content(file), edited);
        }
        // The name comes from the file count, so levels must be numbered from 0 without gaps: ten
        // files give Maps/Map9.json. Parts sits in a subfolder and is not counted.
        var level = LastLevel;
        switch (how)
        {
            case "truncated level":
                // Cuts the text after 1000 characters, so the level must be longer than that. The
                // JSON then breaks off midway and the message gives a line, not a path.
                File.WriteAllText(Content(level), File.ReadAllText(Content(level))[..1000]);
                return (level, ": line ");
            case "unknown key in a level":
                // Without the multiline option ^ matches only at the start of the text, so the key
                // lands in the root object.
                Edit(level, "^\\s*\\{", "{ \"colour\": 1,");
                return (level, ": $.colour: ");
            case "missing template":
                Edit(level, "\"template\":\\s*\"[^\"]+\"", "\"template\": \"Maps/Parts/Nowhere\"");
                // Only the tail of the path is checked, as the array index depends on the level's
                // content.
                return (level, "].template: ");
            case "unknown component":
                Edit(level, "\"type\":\\s*\"Map\"", "\"type\": \"Mapp\"");
                return (level, ": $.components[0].type: ");
            case "unknown field":
                Edit(level, "\"type\":\\s*\"Map\"", "$0, \"watreMap\": false");
                return (level, ": $.components[0].watreMap: Map has no settable field or property 'watreMap'");
            case "part that includes itself":
                // The reference goes in front of the existing children, hence index 0.
                Edit("Maps/Parts/Hurdle.json", "\"children\": \\[", "$0 {\"template\": \"Maps/Parts/Hurdle\"},");
                return ("Maps/Parts/Hurdle.json", ": $.children[0].template: ");
            case "zero mass":
                Edit("Maps/Parts/Opponent.json", "\"Mass\": \\d+", "\"Mass\": 0");
                return ("Maps/Parts/Opponent.json", ".Mass: mass must be positive");
            case "mistyped config":
                Edit("Config/VLConfig.json", "\"InterstitialInterval\": \\d+", "\"InterstitialInterval\": \"twenty\"");
                return ("Config/VLConfig.json", ": $.InterstitialInterval: ");
            case "mistyped physics settings":
                Edit("Config/Physics.json", "\"layers\"", "\"layerz\"");
                return ("Config/Physics.json", ": $.layerz: ");
            case "level without a Map":
                // The match stops at the first closing brace, so the Map entry must hold no nested
                // object. Obstacle is a known component, which leaves the absent Map as the error.
                Edit(level, "\\{\\s*\"type\":\\s*\"Map\"[^}]*\\}", "{\"type\": \"Obstacle\"}");
                return (level, ": $.components: a level template needs a Map on its root");
            case "named template not listed":
                // The pattern takes the trailing comma too, so the entry must not be the last in
                // its list.
                Edit("Scenes/Main.json", "\\{\\s*\"name\":\\s*\"JumpEffect\"[^}]*\\},", "");
                return ("Scenes/Main.json", ": $..templates: no named template 'JumpEffect'");
            case "duplicate key in a skin":
                Edit("Skins/Skin0.json", "\"label\": \"Runner\",", "$0 \"label\": \"Other\",");
                return ("Skins/Skin0.json", ": $.components[0].label: the key 'label' is given twice");
            default:
                throw new ArgumentException(how);
        }
    }

    [Theory]
    [MemberData(nameof(Breakages))]
    public void Broken_content_ends_the_run_at_start_with_one_message_naming_file_and_path(string how)
    {
        var (file, where) = Break(how);
        var data = Path.Combine(_program, "data");
        var trace = Path.Combine(_program, "trace.jsonl");
        var run = ProgramRun.Run(["--headless", "--fixed-dt", "--frames", "600", "--data-dir", data, "--trace", trace], programDir: _program);

        Assert.True(run.ExitCode == 1, $"exit {run.ExitCode}\n{run.Err}");
        var errors = run.Err.Split('\n').Where(l => l.StartsWith("[Error]", StringComparison.Ordinal)).ToList();
        // Fails on no error as well as on several.
        var error = Assert.Single(errors);
        Assert.Contains("cannot start: " + file + ": ", error);
        Assert.Contains(where, error);
        // Stack trace lines in .NET start this way, so a raw exception dump fails the test.
        Assert.DoesNotContain("   at ", run.Err);
        Assert.False(File.Exists(trace) && File.ReadAllText(trace).Length > 0, "no frame is played");
    }

    [WindowFact]
    public void A_window_run_ends_the_same_way()
    {
        var (file, where) = Break("unknown component");
        var run = ProgramRun.Run(
            ["--no-msaa", "--size", "540x1170", "--frames", "60", "--data-dir", Path.Combine(_program, "data")],
            new Dictionary<string, string?> { ["DISPLAY"] = Display.Name },
            programDir: _program);
        Assert.True(run.ExitCode == 1, $"exit {run.ExitCode}\n{run.Err}");
        // File and location can be joined here because this case's location starts right after the
        // file name.
        Assert.Contains("cannot start: " + file + where, run.Err);
        Assert.DoesNotContain("   at ", run.Err);
    }

    [WindowFact]
    public void A_damaged_font_or_sprite_falls_back_and_says_so_once()
    {
        var font = Path.Combine(_program, "fonts", "VelmoraUI.otf");
        File.WriteAllBytes(font, File.ReadAllBytes(font)[..6000]);
        // Sorted because GetFiles promises no order.
        var sprite = Directory.GetFiles(Content("UI/Sprites"), "*.png").Order().First();
        File.WriteAllBytes(sprite, File.ReadAllBytes(sprite)[..200]);
        var run = ProgramRun.Run(
            ["--no-msaa", "--size", "540x1170", "--frames", "120", "--fixed-dt", "--data-dir", Path.Combine(_program, "data")],
            new Dictionary<string, string?> { ["DISPLAY"] = Display.Name },
            programDir: _program);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Err}");
        var warnings = run.Err.Split('\n').Where(l => l.StartsWith("[Warning]", StringComparison.Ordinal)).ToList();
        // The predicate form demands exactly one font warning over the whole run but tolerates
        // warnings about other things.
        Assert.Contains("runs past the end of the file", Assert.Single(warnings, w => w.Contains("font 'VelmoraUI.otf'")));
        Assert.Single(warnings, w => w.Contains("sprite 'UI/Sprites/" + Path.GetFileNameWithoutExtension(sprite) + "' could not be decoded"));
    }
}
