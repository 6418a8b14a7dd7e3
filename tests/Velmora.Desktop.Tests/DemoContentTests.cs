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
        Assert.InRange(list.Count, minMeshes, 400);
        Assert.Equal(uiElements, scene.GetSystem<UISystem>().Elements.Length);
    }

    [Fact]
    public void The_continue_button_is_the_default_and_space_clicks_it()
    {
        var scene = Scenes.FromTemplate("Demo/Demo", LaunchOptions.Default, PlatformServices.Headless());
        var button = scene.FindRoot("Demo")!.Find("HUD/Panel/Continue")!.GetComponent<Button>()!;
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        scene.Tick(1f / 60f);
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
