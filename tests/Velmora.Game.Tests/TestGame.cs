using Velmora.Engine;
using Velmora.GameUtils;

namespace Velmora.GameTests;

/// <summary>Boots the real main scene from content, headless, and drives it with the fake clock.</summary>
internal static class TestGame
{
    public const float Frame = 1f / 60f;

    public static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The main scene built, before its first frame.</summary>
    public static Scene Create(PreferenceStore? prefs = null, LaunchOptions? options = null, PlatformServices? platform = null, string? contentRoot = null) =>
        GameBoot.CreateMainScene(contentRoot ?? ContentRoot, options ?? new LaunchOptions(), platform ?? PlatformServices.Headless(), prefs ?? PreferenceStore.InMemory());

    /// <summary>The main scene after its first frame (on the home screen).</summary>
    public static Scene Boot(PreferenceStore? prefs = null, LaunchOptions? options = null, PlatformServices? platform = null)
    {
        var scene = Create(prefs, options, platform);
        scene.Tick(Frame);
        return scene;
    }

    public static void Run(this Scene scene, float seconds)
    {
        var frames = (int)MathF.Round(seconds / Frame);
        for (var i = 0; i < frames; i++)
        {
            scene.Tick(Frame);
        }
    }

    /// <summary>Ticks until <paramref name="condition"/> holds; fails after <paramref name="maxSeconds"/>.</summary>
    public static void RunUntil(this Scene scene, Func<bool> condition, float maxSeconds = 30f)
    {
        for (var t = 0f; t < maxSeconds; t += Frame)
        {
            if (condition())
            {
                return;
            }
            scene.Tick(Frame);
        }
        Assert.Fail($"condition not met within {maxSeconds} s");
    }

    public static Game Game => VLBehaviour.GAME;

    public static VLManager Hub => VLBehaviour.VLMANAGER;

    public static DemoAdNetwork Ads(this Scene scene) => scene.GetSystem<DemoAdNetwork>();
}
