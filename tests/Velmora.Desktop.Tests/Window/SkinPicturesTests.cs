/*
 * Checks the skins' pictures in two ways. The first test reads the stored files and looks at size,
 * coverage and transparent corners; the second has the program render them all again into a
 * temporary directory and compares the results pixel by pixel. Both get their list from Pictures,
 * which instantiates each skin template in a headless scene and pairs its two sprites with the
 * expected sizes.
 */
using Velmora.Desktop.Window;
using Velmora.Engine;

namespace Velmora.Desktop.Tests.Window;

/// <summary>The skins' rendered pictures: one of each kind per skin, at the size the screens lay out, of the runner as it is.</summary>
public sealed class SkinPicturesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velmora-portraits-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Every_skin_has_a_picture_and_a_portrait_of_its_runner_on_a_transparent_background()
    {
        var pictures = Pictures();
        // Two pictures for each of 14 skins.
        Assert.Equal(28, pictures.Count);
        foreach (var (sprite, width, height) in pictures)
        {
            var png = Png.Read(sprite.File);
            Assert.True(png.Width == width && png.Height == height, $"{sprite.Path} is {png.Width}×{png.Height}, not {width}×{height}");
            var solid = 0;
            // Starts at the first alpha byte and steps a whole pixel. Values from 250 up count as
            // solid, so nearly opaque pixels are included.
            for (var i = 3; i < png.Rgba.Length; i += 4)
            {
                solid += png.Rgba[i] >= 250 ? 1 : 0;
            }
            // The runner covers a good part of the picture, and the corners show what is behind it.
            Assert.InRange(solid, width * height / 8, width * height * 3 / 4);
            // The indices are the four corner pixels, in the order top left, top right, bottom
            // left, bottom right; + 3 picks the alpha.
            Assert.All(new[] { 0, width - 1, (height - 1) * width, height * width - 1 }, corner => Assert.Equal(0, png.Rgba[corner * 4 + 3]));
        }
    }

    /// <summary>A model changed without rendering its pictures again shows here: the fresh shape or colours differ.</summary>
    [WindowFact]
    public void The_content_holds_what_the_renderer_makes_of_the_runners_now()
    {
        var run = ProgramRun.Run(["--render-portraits", _dir], new Dictionary<string, string?> { ["DISPLAY"] = Display.Name });
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Err}");
        foreach (var (sprite, _, _) in Pictures())
        {
            var committed = Png.Read(sprite.File);
            var fresh = Png.Read(Path.Combine(_dir, sprite.Path + ".png"));
            // Equal sizes are needed before the loop, which uses one offset for both pictures.
            Assert.Equal((committed.Width, committed.Height), (fresh.Width, fresh.Height));
            int shape = 0, colour = 0;
            for (var i = 0; i < committed.Rgba.Length; i += 4)
            {
                var a = committed.Rgba[i + 3];
                // A clear difference in alpha counts as shape. Colour is compared only where both
                // pixels are fully opaque, so blended edges do not count, and a pixel adds to one
                // counter at most. The three channel differences are summed: 16 each makes 48 and
                // passes, 20 + 20 + 10 is counted.
                if (Math.Abs(a - fresh.Rgba[i + 3]) > 64)
                {
                    shape++;
                }
                else if (a == 255 && fresh.Rgba[i + 3] == 255 &&
                    Math.Abs(committed.Rgba[i] - fresh.Rgba[i]) + Math.Abs(committed.Rgba[i + 1] - fresh.Rgba[i + 1]) + Math.Abs(committed.Rgba[i + 2] - fresh.Rgba[i + 2]) > 48)
                {
                    colour++;
                }
            }
            var pixels = committed.Width * committed.Height;
            // Each count must stay under one per cent, which leaves room for small rendering
            // differences: a picture of 100 × 200 may have up to 199 such pixels of each kind.
            Assert.True(shape < pixels / 100 && colour < pixels / 100,
                $"{sprite.Path}: {shape} pixels of another shape, {colour} of another colour; run sh tools/skins/render_portraits.sh");
        }
    }

    /// <summary>Every skin's picture and portrait with the size each should have.</summary>
    private static List<(Sprite Sprite, int Width, int Height)> Pictures()
    {
        var catalog = Scenes.Catalog();
        // The scene is disposed on return; callers use only the sprites' File and Path afterwards.
        using var scene = new Scene(new SceneOptions { Resources = catalog, Platform = PlatformServices.Headless() });
        var shelf = scene.CreateObject("Shelf");
        shelf.SetActive(false);
        var pictures = new List<(Sprite, int, int)>();
        // Stops at the first missing number, so a gap would hide the skins after it; the fixed
        // count in the first test catches that.
        for (var n = 0; catalog.Exists<Template>($"Skins/Skin{n}"); n++)
        {
            var skin = scene.Instantiate(catalog.Load<Template>($"Skins/Skin{n}"), shelf).GetComponent<Skin>()!;
            // Throwing here names the skin that lacks a picture, which a bare null later on would
            // not.
            pictures.Add((skin.sprite ?? throw new InvalidDataException($"Skins/Skin{n} has no picture"), PortraitStudio.PictureWidth, PortraitStudio.PictureHeight));
            pictures.Add((skin.portrait ?? throw new InvalidDataException($"Skins/Skin{n} has no portrait"), PortraitStudio.PortraitSize, PortraitStudio.PortraitSize));
        }
        return pictures;
    }
}
