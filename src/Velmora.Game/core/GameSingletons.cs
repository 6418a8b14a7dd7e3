using Velmora.Engine;
using Velmora.GameUtils;

namespace Velmora;

/// <summary>
/// The one lookup of the scene singletons behind the accessors of <see cref="VLBehaviour"/> and
/// <see cref="BaseManager"/>. Every creation step of a game component or service manager calls
/// <see cref="Resolve"/>: the first one in a scene scans its roots, later ones only check that the scene's
/// game is known. The references are per thread (each thread ticks its own scene); one that is destroyed or
/// belongs to another scene counts as missing, so a new scene resolves its own.
/// </summary>
internal static class GameSingletons
{
    [ThreadStatic] private static Scene? _scene;
    [ThreadStatic] private static Game? _game;
    [ThreadStatic] private static DataManager? _dataManager;
    [ThreadStatic] private static ResourcesManager? _resourcesManager;
    [ThreadStatic] private static Player? _player;
    [ThreadStatic] private static Cam? _cam;

    public static Game? Game => Alive(_game);

    public static DataManager? DataManager => Alive(_dataManager);

    public static ResourcesManager? ResourcesManager => Alive(_resourcesManager);

    public static Player? Player => Alive(_player);

    public static Cam? Cam => Alive(_cam);

    /// <summary>The services hub of the scene whose components were created last on this thread.</summary>
    public static VLManager? Hub => _scene is { } scene ? Of(VLManager.instance, scene) : null;

    /// <summary>True when the game of <paramref name="scene"/> is known.</summary>
    public static bool IsResolved(Scene scene) => Of(_game, scene) is not null;

    /// <summary>
    /// Makes <paramref name="scene"/> the one the accessors answer for and, unless its game is already known,
    /// scans its roots in scene order for the singletons (inactive objects included), stopping at the first
    /// root that holds a <see cref="Velmora.Game"/>. A singleton only in a later root is never found; a scene
    /// without a game is scanned again by the next creation step.
    /// </summary>
    public static void Resolve(Scene scene)
    {
        _scene = scene;
        if (IsResolved(scene))
        {
            return;
        }
        _game = null;
        _dataManager = Of(_dataManager, scene);
        _resourcesManager = Of(_resourcesManager, scene);
        _player = Of(_player, scene);
        _cam = Of(_cam, scene);
        foreach (var root in scene.RootObjects)
        {
            _game ??= root.GetComponentInChildren<Game>(includeInactive: true);
            _dataManager ??= root.GetComponentInChildren<DataManager>(includeInactive: true);
            _resourcesManager ??= root.GetComponentInChildren<ResourcesManager>(includeInactive: true);
            _player ??= root.GetComponentInChildren<Player>(includeInactive: true);
            _cam ??= root.GetComponentInChildren<Cam>(includeInactive: true);
            if (_game is not null)
            {
                break;
            }
        }
    }

    private static T? Alive<T>(T? singleton) where T : Component => singleton.Exists() ? singleton : null;

    private static T? Of<T>(T? singleton, Scene scene) where T : Component =>
        singleton.Exists() && singleton!.Scene == scene ? singleton : null;
}
