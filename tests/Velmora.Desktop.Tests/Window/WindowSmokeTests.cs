/*
 * Starts the program as a separate process on the test display and judges it only by its exit
 * code, its output and the screenshot it writes. One test reads the screenshot's pixels to check
 * colours, handedness and label position; the other reads the allocation figure from the printed
 * performance report. Both keep the program's files in a temporary folder that is deleted after
 * the test.
 */
using System.Numerics;
using Velmora.Desktop.Window;

namespace Velmora.Desktop.Tests.Window;

/// <summary>The real program in a real (virtual) window: 120 frames of the demo, then its screenshot is checked.</summary>
public sealed class WindowSmokeTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velmora-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void The_demo_draws_the_world_with_plus_x_on_the_right_and_the_labels_where_they_belong()
    {
        var shot = Path.Combine(_dir, "shot.png");
        var run = ProgramRun.Run(
            ["--scene", Scenes.DemoTemplate, "--frames", "120", "--fixed-dt", "--size", "540x1170", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data")],
            new Dictionary<string, string?> { ["DISPLAY"] = Display.Name });
        // The exit code is checked first, with the error output in the message, because a failed
        // run may leave no screenshot to read.
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Err}");
        var png = Png.Read(shot);
        Assert.Equal((540, 1170), (png.Width, png.Height));

        // Not blank: a lit scene has many colours.
        var colours = new HashSet<int>();
        // Steps over 7 pixels of 4 bytes at a time. A row of 540 is one more than a multiple of 7,
        // so the sampled columns shift from row to row.
        for (var i = 0; i < png.Rgba.Length; i += 4 * 7)
        {
            colours.Add(png.Rgba[i] << 16 | png.Rgba[i + 1] << 8 | png.Rgba[i + 2]);
        }
        Assert.True(colours.Count > 500, $"only {colours.Count} colours");

        // The red marker post stands at +x: its pixels are in the right half of the view.
        int left = 0, right = 0;
        for (var y = 0; y < png.Height; y++)
        {
            for (var x = 0; x < png.Width; x++)
            {
                var (r, g, b) = png[x, y];
                if (r > 180 && g < 70 && b < 70)
                {
                    if (x < png.Width / 2)
                    {
                        left++;
                    }
                    else
                    {
                        right++;
                    }
                }
            }
        }
        // Integer division sets the limit for stray red: with 1501 pixels on the right, fewer than
        // 30 may be on the left. A mirrored view would swap the two counts.
        Assert.True(right > 1500 && left < right / 50, $"red marker pixels: left {left}, right {right}");

        // The "继续" button (canvas 654..1094 × 2305..2455, green) holds white glyph pixels in its middle only.
        var box = Letterbox.Fit(540, 1170);
        // At this size the area covers window pixels 337 to 417 across and 1015 to 1049 down, 2835
        // in all. Requiring green as well as white rules out a plain white patch.
        var (labelWhite, labelGreen) = Count(png, box, new Vector2(780, 2340), new Vector2(968, 2420));
        // This strip lies inside the button but left of the label, so a shifted or stretched label
        // would put white here.
        var (rimWhite, _) = Count(png, box, new Vector2(690, 2350), new Vector2(770, 2410));
        Assert.True(labelWhite > 60 && labelGreen > 200, $"label area: {labelWhite} white, {labelGreen} green");
        Assert.True(rimWhite < 5, $"white pixels at the button's edge, away from the label: {rimWhite}");
    }

    [WindowFact]
    public void A_steady_frame_of_the_demo_allocates_nothing()
    {
        // Particles, a trail, a portrait pass, texts and images: drawing them must not feed the collector.
        var run = ProgramRun.Run(
            ["--scene", Scenes.DemoTemplate, "--frames", "180", "--fixed-dt", "--perf", "--no-msaa", "--size", "270x585", "--data-dir", Path.Combine(_dir, "data")],
            new Dictionary<string, string?> { ["DISPLAY"] = Display.Name });
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Err}");
        var match = System.Text.RegularExpressions.Regex.Match(run.Out, @"allocated ([0-9.]+) B/frame");
        Assert.True(match.Success, run.Out);
        // The figure is compared as printed, so it must round to zero at one decimal.
        Assert.Equal("0.0", match.Groups[1].Value);
    }

    /// <summary>
    /// Counts white and green pixels in a rectangle given in canvas units, mapped through the
    /// letterbox to the window. The right and bottom edges are excluded. Blended glyph edges mostly
    /// miss both thresholds and count as neither.
    /// </summary>
    private static (int White, int Green) Count(Png png, Letterbox box, Vector2 canvasMin, Vector2 canvasMax)
    {
        var a = box.ToWindow(canvasMin);
        var b = box.ToWindow(canvasMax);
        int white = 0, green = 0;
        for (var y = (int)a.Y; y < (int)b.Y; y++)
        {
            for (var x = (int)a.X; x < (int)b.X; x++)
            {
                var (r, g, bl) = png[x, y];
                if (r > 235 && g > 235 && bl > 235)
                {
                    white++;
                }
                else if (g > 150 && r < 110 && bl < 150)
                {
                    green++;
                }
            }
        }
        return (white, green);
    }
}
