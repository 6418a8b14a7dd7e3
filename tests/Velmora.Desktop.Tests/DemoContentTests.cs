/*
 * Loads the demo and showcase content through Scenes, without a window, and checks that it runs.
 * Scenes are built from a template path with headless services, ticked in steps of 1/60 s, and
 * then measured through a RenderList or their UI system. A separate test walks the content folders
 * on disk and loads each file through the catalogue, so a new file there is covered without being
 * listed here.
 */
using Velmora.Engine;

namespace Velmora.Desktop.Tests;

public class DemoContentTests
{
    [Theory]
    [InlineData("Demo/Demo", 300, 24)]
    [InlineData("Demo/Bench", 300, 48)]
    public void The_demo_scenes_load_and_show_their_meshes_and_ui(string path, int minMeshes, int uiElements)
    {
        var scene = Scenes.FromTemplate(path, LaunchOptions.Default, PlatformServices.Headless());
        for (var i = 0; i < 10; i++)
        {
            scene.Tick(1f / 60f);
        }
        var list = new RenderList();
        list.Build(scene, 1248f / 2688f);
        // The mesh count may vary between the row's minimum and 400, but the UI element count
        // below is exact, so adding or removing an element in either scene means changing its row.
        Assert.InRange(list.Count, minMeshes, 400);
        Assert.Equal(uiElements, scene.GetSystem<UISystem>().Elements.Length);
    }

    /// <summary>The program's own content (beside the game's in the output): every file loads through the strict loader.</summary>
    [Theory]
    [InlineData("Demo")]
    [InlineData("Showcase")]
    public void Every_file_of_the_programs_own_content_loads_through_the_strict_loader(string folder)
    {
        var catalog = Scenes.Catalog();
        var files = Directory.GetFiles(Path.Combine(Scenes.ContentRoot, folder), "*", SearchOption.AllDirectories);
        Assert.NotEmpty(files);
        Assert.All(files, file =>
        {
            // Turns a file name into a catalogue path: relative to the content root, without
            // extension, with forward slashes. On Windows the folder tests below would not match
            // without the replacement.
            var path = Path.ChangeExtension(Path.GetRelativePath(Scenes.ContentRoot, file), null).Replace('\\', '/');
            // The order of the arms matters: the folder decides before the extension does, so a
            // .png under Demo/Textures/ loads as a RenderTexture and not as a Sprite. Whatever
            // matches nothing must be a Template.
            object resource = path switch
            {
                _ when path.StartsWith("Demo/Effects/", StringComparison.Ordinal) => catalog.Load<ParticleSettings>(path),
                _ when path.StartsWith("Demo/Textures/", StringComparison.Ordinal) => catalog.Load<RenderTexture>(path),
                _ when file.EndsWith(".wav", StringComparison.Ordinal) => catalog.Load<AudioClip>(path),
                _ when file.EndsWith(".png", StringComparison.Ordinal) => catalog.Load<Sprite>(path),
                _ => catalog.Load<Template>(path),
            };
            // A second load by the runtime type has to return the same instance, which shows that
            // the catalogue keeps what it has loaded.
            Assert.Same(resource, catalog.Load(resource.GetType(), path));
        });
    }

    [Theory]
    [InlineData("Showcase/Street")]
    [InlineData("Showcase/Vehicles")]
    [InlineData("Showcase/Obstacles")]
    [InlineData("Showcase/Scenery")]
    [InlineData("Showcase/Themes")]
    [InlineData("Showcase/People")]
    [InlineData("Showcase/Finish")]
    public void Each_model_line_up_runs_and_shows_its_models_through_its_camera(string path)
    {
        using var scene = Scenes.FromTemplate(path, LaunchOptions.Default, PlatformServices.Headless());
        for (var i = 0; i < 10; i++)
        {
            scene.Tick(1f / 60f);
        }
        Assert.NotNull(scene.GetSystem<RenderWorld>().MainCamera);
        var list = new RenderList();
        list.Build(scene, 1248f / 2688f);
        Assert.True(list.Count >= 10, $"{path}: {list.Count} meshes in view");
    }

    [Fact]
    public void The_continue_button_is_the_default_and_space_clicks_it()
    {
        var scene = Scenes.FromTemplate("Demo/Demo", LaunchOptions.Default, PlatformServices.Headless());
        var button = scene.FindRoot("Demo")!.Find("HUD/Panel/Continue")!.GetComponent<Button>()!;
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        scene.Tick(1f / 60f);
        // The key press is queued between two ticks and handled by the second one, which must
        // produce exactly one click.
        scene.Input.QueueKey(Key.Space, true);
        scene.Tick(1f / 60f);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void An_unknown_scene_template_is_a_usage_error()
    {
        var e = Assert.Throws<UsageException>(() => Scenes.FromTemplate("Demo/Nowhere", LaunchOptions.Default, PlatformServices.Headless()));
        Assert.Contains("Demo/Nowhere", e.Message);
    }
}
