using System.Globalization;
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
    /// Loads everything the game can reach — its configuration and physics settings, the main scene, every level and skin and
    /// every template they name — and builds each template once under an inactive root (nothing awakes),
    /// so that a value only a component checks or a path inside a tree is found too. The first error
    /// throws a <see cref="ContentException"/> naming the file and JSON path, before anything is played.
    /// </summary>
    public static void CheckContent(ResourceCatalog catalog)
    {
        catalog.Load<VLConfig>(VLManager.DEFAULT_CONFIG);
        catalog.TryLoad<PhysicsSettings>(PhysicsSettings.ResourcePath);
        var main = catalog.Load<Template>(MAIN_SCENE);
        var roots = new Dictionary<Template, Type>();
        var levels = LevelCount(catalog);
        for (var i = 0; i < levels; i++)
        {
            roots[catalog.Load<Template>(ResourcesManager.MAPS_PATH + i.ToString(CultureInfo.InvariantCulture))] = typeof(Map);
        }
        for (var i = 0; catalog.Exists<Template>(ResourcesManager.SKINS_PATH + i.ToString(CultureInfo.InvariantCulture)); i++)
        {
            roots[catalog.Load<Template>(ResourcesManager.SKINS_PATH + i.ToString(CultureInfo.InvariantCulture))] = typeof(Skin);
        }
        var scene = new Scene(new SceneOptions { Resources = catalog, Platform = PlatformServices.Headless() });
        var shelf = scene.CreateObject("ContentCheck");
        shelf.SetActive(false);
        // The main scene's languages give the string tables every template's texts are checked against. Its own
        // texts come last, so a text of an included screen is reported in that screen's file.
        var mainCopy = scene.Instantiate(main, shelf);
        CheckNamedTemplates(catalog, main, mainCopy);
        var strings = CheckStringTables(catalog, main, mainCopy);
        foreach (var template in catalog.Loaded<Template>())
        {
            if (template == main)
            {
                continue;
            }
            var copy = scene.Instantiate(template, shelf);
            if (roots.TryGetValue(template, out var rootType) && copy.GetComponent(rootType) is null)
            {
                throw new ContentException(FileOf(catalog, template), "$.components", $"a {(rootType == typeof(Map) ? "level" : "skin")} template needs a {rootType.Name} on its root");
            }
            CheckTextKeys(catalog, template, copy, strings);
            scene.DestroyImmediate(copy);
        }
        CheckTextKeys(catalog, main, mainCopy, strings);
        scene.DestroyImmediate(mainCopy);
    }

    /// <summary>The main scene's languages each have a table with the same keys; returns the first table.</summary>
    private static IReadOnlyDictionary<string, string> CheckStringTables(ResourceCatalog catalog, Template main, SceneObject copy)
    {
        var i18n = copy.GetComponentInChildren<I18nManager>(includeInactive: true)
            ?? throw new ContentException(FileOf(catalog, main), "$", "the main scene has no I18nManager");
        if (i18n.languages.Length == 0)
        {
            throw new ContentException(FileOf(catalog, main), "$..languages", "the I18nManager offers no language");
        }
        return I18nManager.LoadTables(catalog, i18n.languages)[0];
    }

    /// <summary>A text that names a string key no table has would fail on its first draw: it is found here instead.</summary>
    private static void CheckTextKeys(ResourceCatalog catalog, Template template, SceneObject copy, IReadOnlyDictionary<string, string> strings)
    {
        foreach (var text in copy.GetComponentsInChildren<Text>(includeInactive: true))
        {
            if (text.Key is { } key && !strings.ContainsKey(key))
            {
                var path = text.Object.Path[(copy.Path.Length - copy.Name.Length)..];
                throw new ContentException(FileOf(catalog, template), "$", $"the text on '{path}' names the string key '{key}', which the string tables do not have");
            }
        }
    }

    /// <summary>Every template the game spawns by name during play must be listed, or the first jump would fail mid-race.</summary>
    private static void CheckNamedTemplates(ResourceCatalog catalog, Template main, SceneObject copy)
    {
        var resources = copy.GetComponentInChildren<ResourcesManager>(includeInactive: true)
            ?? throw new ContentException(FileOf(catalog, main), "$", "the main scene has no ResourcesManager");
        foreach (var name in ResourcesManager.TEMPLATE_NAMES)
        {
            if (!Array.Exists(resources.templates, t => t.name == name && t.element is not null))
            {
                throw new ContentException(FileOf(catalog, main), "$..templates", $"no named template '{name}' (the game spawns it during play)");
            }
        }
    }

    private static string FileOf(ResourceCatalog catalog, Template template) =>
        catalog.FindFile(template.Path, [".json"]) is { } file ? catalog.DisplayName(file) : template.Path;

    /// <summary>The number of authored levels: "Maps/Map0" on, up to the first gap, as the catalogue loads them.</summary>
    public static int LevelCount(ResourceCatalog catalog)
    {
        var count = 0;
        while (catalog.Exists<Template>(ResourcesManager.MAPS_PATH + count.ToString(CultureInfo.InvariantCulture)))
        {
            count++;
        }
        return count;
    }

    /// <summary>
    /// The main scene over the content at <paramref name="contentRoot"/>. Progress lives in
    /// <paramref name="prefs"/> (saved at the end of every frame that changed it); <paramref name="options"/>
    /// gives the seed, the ad network's behaviour, offline start and a level to start at.
    /// </summary>
    public static Scene CreateMainScene(string contentRoot, LaunchOptions options, PlatformServices platform, PreferenceStore prefs) =>
        CreateMainScene(CreateCatalog(contentRoot), options, platform, prefs);

    /// <inheritdoc cref="CreateMainScene(string, LaunchOptions, PlatformServices, PreferenceStore)"/>
    public static Scene CreateMainScene(ResourceCatalog catalog, LaunchOptions options, PlatformServices platform, PreferenceStore prefs)
    {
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

    /// <summary>
    /// The screen or panel on top, for unattended runs: "ad", "consent", "settings", "skins", "offer",
    /// "home", "win", "lose", "hud", or "none" between screens.
    /// </summary>
    public static string TopScreen(Game game, DemoAdNetwork ads)
    {
        var hub = VLBehaviour.VLMANAGER;
        static bool Up(Component? c) => c is not null && c.Object.ActiveInHierarchy;
        if (ads.Showing is not null)
        {
            return "ad";
        }
        if (hub.gdprManager.IsShowing)
        {
            return "consent";
        }
        if (Up(hub.settingManager))
        {
            return "settings";
        }
        if (game.Scene.FindComponent<RacePause>() is { IsPaused: true })
        {
            return "pause";
        }
        if (Up(game.menuSkins))
        {
            return "skins";
        }
        if (Up(game.menuHome))
        {
            return game.menuHome is MenuHome home && Up(home.bonuses) ? "offer" : "home";
        }
        return Up(game.menuWin) ? "win" : Up(game.menuLose) ? "lose" : Up(game.menuGame) ? "hud" : "none";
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
        trace.SetField("screen", () => TopScreen(game, ads));
        game.onStateChanged += state => trace.AddEvent("state " + state);
        VLBehaviour.VLMANAGER.analyticsManager.Reported += (name, details) =>
            trace.AddEvent(details.Length == 0 ? name : name + " " + details);
    }
}
