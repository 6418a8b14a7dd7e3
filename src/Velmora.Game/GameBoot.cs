using Velmora.Engine;
using Velmora.GameUtils;

namespace Velmora;

/// <summary>Builds the game's scene from content, ready to tick: the first frame enters the home screen.</summary>
public static class GameBoot
{
    public const string MAIN_SCENE = "Scenes/Main";

    /// <summary>A catalogue over <paramref name="contentRoot"/> that knows the game's component types.</summary>
    public static ResourceCatalog CreateCatalog(string contentRoot)
    {
        var types = new ComponentTypes();
        types.Register(GameAssembly.Assembly);
        return new ResourceCatalog(contentRoot, types);
    }

    /// <summary>
    /// The main scene over the content at <paramref name="contentRoot"/>. Progress lives in
    /// <paramref name="prefs"/> (saved at the end of every frame that changed it); <paramref name="options"/>
    /// gives the seed, the ad network's behaviour, offline start and a level to start at.
    /// </summary>
    public static Scene CreateMainScene(string contentRoot, LaunchOptions options, PlatformServices platform, PreferenceStore prefs)
    {
        var catalog = CreateCatalog(contentRoot);
        var scene = new Scene(new SceneOptions { Seed = options.Seed, Resources = catalog, Platform = platform });
        options.AttachTo(scene);
        scene.GetSystem<GamePreferences>().Store = prefs;
        prefs.AttachTo(scene);
        if (options.Offline && platform.Reachability is SwitchableReachability reachability)
        {
            reachability.IsOnline = false;
        }
        var ads = scene.GetSystem<DemoAdNetwork>();
        ads.Mode = options.Ads;
        // The network draws from its own generator so ad timing never shifts the game's random sequence.
        ads.Reseed(unchecked(options.Seed * 31 + 17));

        scene.Instantiate(catalog.Load<Template>(MAIN_SCENE));
        VLBehaviour.DATAMANAGER.RepairProgress();
        if (options.Level is >= DataManager.DEFAULT_LEVEL and var level)
        {
            VLBehaviour.DATAMANAGER.SetInt(DataManager.LEVEL, level);
        }
        AddTraceFields(scene);
        return scene;
    }

    private static void AddTraceFields(Scene scene)
    {
        var game = VLBehaviour.GAME;
        var data = VLBehaviour.DATAMANAGER;
        var ads = scene.GetSystem<DemoAdNetwork>();
        var trace = scene.GetSystem<TraceRecorder>();
        trace.SetField("state", () => game.state.ToString());
        trace.SetField("level", () => data.GetLevel());
        trace.SetField("skin", () => data.GetSkin());
        trace.SetField("ad", () => ads.Showing?.Format switch
        {
            AdFormat.Interstitial => "interstitial",
            AdFormat.Rewarded => "rewarded",
            _ => "none",
        });
        game.onStateChanged += state => trace.AddEvent("state " + state);
        VLBehaviour.VLMANAGER.analyticsManager.Reported += (name, details) =>
            trace.AddEvent(details.Length == 0 ? name : name + " " + details);
    }
}
