using System.Numerics;
using System.Text;
using Raylib_cs;
using Velmora.Engine;
using ECamera = Velmora.Engine.Camera;
using EColor = Velmora.Engine.Color;
using ERenderTexture = Velmora.Engine.RenderTexture;
using RlImage = Raylib_cs.Image;

namespace Velmora.Desktop.Window;

/// <summary>
/// Renders every skin's own runner, with the game's scene renderer, into the two pictures its template names:
/// the full-body picture the win screen fills (<see cref="PictureWidth"/> × <see cref="PictureHeight"/>, the
/// runner cheering) and the head-and-shoulders portrait of the skins screen (<see cref="PortraitSize"/>
/// square). Both have a transparent background, so the screens put them on their own cards. Each picture is
/// drawn at <see cref="Supersample"/> times its size and averaged down, which smooths the edges that a plain
/// render target leaves jagged. Used once, by <c>--render-portraits</c>, to make the content's PNGs.
/// </summary>
public static unsafe class PortraitStudio
{
    public const int PictureWidth = 256;
    public const int PictureHeight = 384;
    public const int PortraitSize = 160;
    public const int Supersample = 4;

    /// <summary>
    /// Writes each skin's <c>sprite</c> and <c>portrait</c> as PNGs under <paramref name="contentRoot"/>, at
    /// their resource paths (<c>Skins/Pictures/Skin3.png</c>). Returns the exit code.
    /// </summary>
    public static int Run(string contentRoot)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(PortraitSize, PortraitSize, "Velmora portraits");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("velmora: cannot open a window (no display?); --render-portraits needs one");
            return 1;
        }
        try
        {
            return RenderAll(contentRoot);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static int RenderAll(string contentRoot)
    {
        var catalog = Scenes.Catalog();
        using var fonts = new FontCache(Path.Combine(AppContext.BaseDirectory, "fonts", "VelmoraUI.otf"));
        using var painter = new UIPainter(fonts);
        using var renderer = new SceneRenderer(fxaa: false);
        using var scene = new Scene(new SceneOptions { Resources = catalog, Platform = DesktopPlatform.Create(LaunchOptions.Default, null, window: true) });
        // The race's sky light, with the sun brought round to the front-left: a front light at the race's full
        // strength would wash the colours out.
        AddLight(scene, "Key", LightKind.Directional, new EColor(1f, 0.97f, 0.92f), 0.8f, new Vector3(2.2f, 3.6f, 4f));
        AddLight(scene, "Sky", LightKind.Ambient, new EColor(0.56f, 0.65f, 0.75f), 0.65f, Vector3.Zero);
        // The picture looks up a little at the whole runner; the portrait looks straight at its face.
        var picture = Lens(scene, "Picture", new ERenderTexture(PictureWidth * Supersample, PictureHeight * Supersample), 30f,
            new Vector3(0f, 0.95f, 4.8f), new Vector3(0f, 1.12f, 0f));
        var portrait = Lens(scene, "Portrait", new ERenderTexture(PortraitSize * Supersample, PortraitSize * Supersample), 30f,
            new Vector3(0f, 1.92f, 1.8f), new Vector3(0f, 1.8f, 0f));

        var written = 0;
        for (var n = 0; catalog.Exists<Template>($"Skins/Skin{n}"); n++)
        {
            var runner = scene.Instantiate(catalog.Load<Template>($"Skins/Skin{n}"));
            var skin = runner.GetComponent<Skin>()
                ?? throw new ContentException($"Skins/Skin{n}", "$", "a skin template needs a Skin on its root");
            // A three-quarter turn shows the face and the side of the headwear.
            runner.Node.LocalRotation = VMath.Euler(0f, 22f, 0f);
            var animation = runner.GetComponentInChildren<AnimationController>()
                ?? throw new ContentException($"Skins/Skin{n}", "$", "a skin's model needs an AnimationController");

            picture.Object.SetActive(true);
            portrait.Object.SetActive(false);
            Shoot(scene, renderer, painter, animation, "Dancing", picture, Output(contentRoot, skin.sprite, n, "sprite"), PictureWidth, PictureHeight);
            picture.Object.SetActive(false);
            portrait.Object.SetActive(true);
            Shoot(scene, renderer, painter, animation, "Idle", portrait, Output(contentRoot, skin.portrait, n, "portrait"), PortraitSize, PortraitSize);
            scene.DestroyImmediate(runner);
            written += 2;
        }
        Log.Info($"render-portraits: {written} pictures under {contentRoot}");
        return 0;
    }

    private static string Output(string contentRoot, Sprite? sprite, int n, string field) =>
        sprite is null
            ? throw new ContentException($"Skins/Skin{n}", "$.components[0]." + field, "the skin names no picture to render")
            : Path.Combine(contentRoot, sprite.Path + ".png");

    private static void AddLight(Scene scene, string name, LightKind kind, EColor color, float intensity, Vector3 from)
    {
        var light = scene.CreateObject<Light>(name);
        light.Kind = kind;
        light.Color = color;
        light.Intensity = intensity;
        if (kind == LightKind.Directional)
        {
            light.Node.Position = from;
            light.Node.LookAt(new Vector3(0f, 1f, 0f));
        }
    }

    private static ECamera Lens(Scene scene, string name, ERenderTexture texture, float fieldOfView, Vector3 position, Vector3 target)
    {
        var camera = scene.CreateObject<ECamera>(name);
        camera.FieldOfView = fieldOfView;
        camera.NearClip = 0.05f;
        camera.FarClip = 50f;
        camera.Object.AddComponent<RenderTarget>().Texture = texture;
        camera.Node.Position = position;
        camera.Node.LookAt(target);
        return camera;
    }

    /// <summary>Poses the runner at the start of <paramref name="state"/>, draws the frame and writes the camera's picture.</summary>
    private static void Shoot(Scene scene, SceneRenderer renderer, UIPainter painter, AnimationController animation, string state,
        ECamera camera, string path, int width, int height)
    {
        animation.Play(state);
        scene.Tick(0f);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        renderer.Draw(scene, Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), painter);
        Raylib.EndDrawing();
        var texture = camera.GetComponent<RenderTarget>()!.Texture!;
        var shot = Raylib.LoadImageFromTexture(painter.Target(texture).Texture);
        // Render textures are stored bottom row first.
        Raylib.ImageFlipVertical(&shot);
        var small = Downsample(shot, width, height);
        Raylib.UnloadImage(shot);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var bytes = Encoding.UTF8.GetBytes(path + "\0");
        bool ok;
        fixed (byte* p = bytes)
        {
            ok = Raylib.ExportImage(small, (sbyte*)p);
        }
        Raylib.UnloadImage(small);
        if (!ok)
        {
            throw new IOException($"could not write {path}");
        }
    }

    /// <summary>
    /// Averages each block of <see cref="Supersample"/>² pixels into one, weighting colour by coverage, so the
    /// transparent background does not darken the runner's outline.
    /// </summary>
    private static RlImage Downsample(RlImage big, int width, int height)
    {
        Raylib.ImageFormat(&big, PixelFormat.UncompressedR8G8B8A8);
        var source = (byte*)big.Data;
        var result = Raylib.GenImageColor(width, height, new Raylib_cs.Color(0, 0, 0, 0));
        var target = (byte*)result.Data;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                float r = 0f, g = 0f, b = 0f, a = 0f;
                for (var dy = 0; dy < Supersample; dy++)
                {
                    var row = source + (((y * Supersample) + dy) * big.Width + x * Supersample) * 4;
                    for (var dx = 0; dx < Supersample; dx++)
                    {
                        var px = row + dx * 4;
                        var alpha = px[3] / 255f;
                        r += px[0] * alpha;
                        g += px[1] * alpha;
                        b += px[2] * alpha;
                        a += alpha;
                    }
                }
                var o = target + (y * width + x) * 4;
                if (a > 0f)
                {
                    o[0] = (byte)MathF.Round(r / a);
                    o[1] = (byte)MathF.Round(g / a);
                    o[2] = (byte)MathF.Round(b / a);
                }
                o[3] = (byte)MathF.Round(a / (Supersample * Supersample) * 255f);
            }
        }
        BleedEdges(target, width, height);
        return result;
    }

    /// <summary>
    /// Gives the transparent pixels next to the runner its edge colours (they stay transparent). A smaller mip
    /// level averages them in, and black ones would draw a dark rim round the runner.
    /// </summary>
    private static void BleedEdges(byte* pixels, int width, int height)
    {
        var known = new bool[width * height];
        for (var i = 0; i < known.Length; i++)
        {
            known[i] = pixels[i * 4 + 3] > 0;
        }
        var next = new List<int>();
        for (var pass = 0; pass < 8; pass++)
        {
            next.Clear();
            for (var y = 0; y < height; y++)
            {
                for (var x = 0; x < width; x++)
                {
                    var i = y * width + x;
                    if (known[i])
                    {
                        continue;
                    }
                    int r = 0, g = 0, b = 0, n = 0;
                    foreach (var (nx, ny) in (ReadOnlySpan<(int, int)>)[(x - 1, y), (x + 1, y), (x, y - 1), (x, y + 1)])
                    {
                        if (nx >= 0 && ny >= 0 && nx < width && ny < height && known[ny * width + nx])
                        {
                            var q = pixels + (ny * width + nx) * 4;
                            r += q[0];
                            g += q[1];
                            b += q[2];
                            n++;
                        }
                    }
                    if (n > 0)
                    {
                        var o = pixels + i * 4;
                        o[0] = (byte)(r / n);
                        o[1] = (byte)(g / n);
                        o[2] = (byte)(b / n);
                        next.Add(i);
                    }
                }
            }
            foreach (var i in next)
            {
                known[i] = true;
            }
        }
    }
}
