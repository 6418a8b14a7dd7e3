using Velmora.Engine;

namespace Velmora;

/// <summary>
/// The preference store a scene's stores read and write. The host sets it before the scene is built;
/// a scene nobody configured keeps its values in memory only.
/// </summary>
public sealed class GamePreferences : SceneSystem
{
    private PreferenceStore? _store;

    public PreferenceStore Store
    {
        get => _store ??= PreferenceStore.InMemory();
        set => _store = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static PreferenceStore Of(Scene scene) => scene.GetSystem<GamePreferences>().Store;
}
