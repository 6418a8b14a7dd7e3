using Velmora.Engine;

namespace Velmora.Desktop;

/// <summary>Builds the scene the program runs, from the command line's options and the host's platform services.</summary>
public delegate Scene SceneFactory(LaunchOptions options, PlatformServices platform);

/// <summary>Where the program's scenes come from: content templates instantiated in a fresh scene.</summary>
public static class Scenes
{
    /// <summary>A scene of primitives, effects and UI that shows every part of the renderer (<c>--scene Demo/Demo</c>).</summary>
    public const string DemoTemplate = "Demo/Demo";

    /// <summary>The preference file in the player's data folder.</summary>
    public const string PreferencesFile = "prefs.json";

    /// <summary>The content folder copied next to the program.</summary>
    public static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// The game: its main scene, with progress kept in the data folder. Its content is checked first, so a
    /// broken level ends the run before anything is played (<see cref="GameBoot.CheckContent"/>).
    /// </summary>
    public static SceneFactory Default { get; } = (options, platform) => CheckedGame()(options, platform);

    /// <summary>
    /// Checks the game's content now (throwing the first <see cref="ContentException"/>) and returns the
    /// factory of its main scene over that catalogue: the program calls this before any window opens.
    /// </summary>
    public static SceneFactory CheckedGame()
    {
        var catalog = GameBoot.CreateCatalog(ContentRoot);
        GameBoot.CheckContent(catalog);
        return (options, platform) =>
            GameBoot.CreateMainScene(catalog, options, platform, PreferenceStore.Open(Path.Combine(options.DataDirectory, PreferencesFile)));
    }

    /// <summary>How many levels the game's content has (what <c>--level</c> may ask for).</summary>
    public static int LevelCount() => Directory.Exists(ContentRoot) ? GameBoot.LevelCount(GameBoot.CreateCatalog(ContentRoot)) : 0;

    /// <summary>The codes of the languages the game's content has string tables for (what <c>--language</c> may ask for).</summary>
    public static IReadOnlyList<string> Languages() => Directory.Exists(ContentRoot)
        ? [.. GameBoot.CreateCatalog(ContentRoot).ListPaths(GameUtils.I18nManager.STRINGS_PATH.TrimEnd('/'), ".json").Select(p => p[GameUtils.I18nManager.STRINGS_PATH.Length..])]
        : [];

    /// <summary>A catalog over the program's content that knows the engine's, the game's and the program's components.</summary>
    public static ResourceCatalog Catalog()
    {
        var types = new ComponentTypes();
        types.Register(GameAssembly.Assembly);
        types.Register(typeof(Scenes).Assembly);
        return new ResourceCatalog(ContentRoot, types);
    }

    /// <summary>Whether the content has a template at <paramref name="path"/> (false for a malformed path too).</summary>
    public static bool Exists(string path)
    {
        try
        {
            return Directory.Exists(ContentRoot) && Catalog().Exists<Template>(path);
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    /// <summary>A scene whose only root is an instance of the content template <paramref name="path"/>.</summary>
    public static Scene FromTemplate(string path, LaunchOptions options, PlatformServices platform)
    {
        var catalog = Catalog();
        if (!catalog.Exists<Template>(path))
        {
            throw new UsageException($"there is no scene template '{path}' in the content folder");
        }
        var scene = new Scene(new SceneOptions { Seed = options.Seed, Resources = catalog, Platform = platform });
        options.AttachTo(scene);
        scene.Instantiate(catalog.Load<Template>(path));
        return scene;
    }
}
