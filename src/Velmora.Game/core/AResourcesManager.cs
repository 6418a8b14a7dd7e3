using System.Globalization;
using System.Text.Json;
using Velmora.Engine;

namespace Velmora;

/// <summary>
/// Base of the catalogues: loads by path, numbered series ("Maps/Map0", "Maps/Map1"…), whole folders by
/// name, and JSON text resources.
/// </summary>
public abstract class AResourcesManager : VLBehaviour
{
    private static readonly JsonSerializerOptions JsonOptions = new() { IncludeFields = true, PropertyNameCaseInsensitive = true };

    // An unload of unreferenced resources is due this frame.
    private bool _needUnload;

    protected ResourceCatalog Catalog =>
        Scene.Resources ?? throw new InvalidOperationException("the scene has no resource catalogue");

    /// <summary>The resource at <paramref name="path"/>, or null when there is none.</summary>
    public T? Load<T>(string path) where T : class => Catalog.TryLoad<T>(path);

    /// <summary>Loads path+start, path+(start+1)… until one is missing; a gap ends the series.</summary>
    public List<T> LoadIterator<T>(string path, int startIndex) where T : class =>
        LoadSeries<T>(path, startIndex, typeof(T).Name);

    /// <summary>
    /// A numbered series of templates whose roots carry a <typeparamref name="TRoot"/> (levels carry a
    /// <see cref="Map"/>, skins a <see cref="Skin"/>); logged under that component's name.
    /// </summary>
    public List<Template> LoadTemplateIterator<TRoot>(string path, int startIndex) where TRoot : Component =>
        LoadSeries<Template>(path, startIndex, typeof(TRoot).Name);

    private List<T> LoadSeries<T>(string path, int startIndex, string typeName) where T : class
    {
        var items = new List<T>();
        for (var i = startIndex; ; i++)
        {
            var item = Load<T>(path + i.ToString(CultureInfo.InvariantCulture));
            if (item is null)
            {
                break;
            }
            items.Add(item);
        }
        LogLoaded(path, items.Count, typeName);
        return items;
    }

    /// <summary>
    /// Every <typeparamref name="T"/> directly in the folder, by resource name, in natural name order. A
    /// file that cannot be loaded (a damaged sound) is left out with one warning; the game goes on without it.
    /// </summary>
    public Dictionary<string, T> LoadDictionary<T>(string path) where T : class
    {
        var items = new Dictionary<string, T>(StringComparer.Ordinal);
        foreach (var resourcePath in Catalog.ListPaths(path))
        {
            try
            {
                if (Load<T>(resourcePath) is { } item)
                {
                    items[resourcePath[(resourcePath.LastIndexOf('/') + 1)..]] = item;
                }
            }
            catch (Exception e) when (e is ContentException or AudioFormatException)
            {
                Log.Warning($"[{path}] {e.Message}; left out");
            }
        }
        LogLoaded(path, items.Count, typeof(T).Name);
        return items;
    }

    /// <summary>The text resource <paramref name="file"/> parsed as JSON, or null (with a debug line) when it is missing.</summary>
    public T? LoadJson<T>(string file) where T : class
    {
        if (Catalog.FindFile(file, [".txt", ".json"]) is null)
        {
            Log.Debug("[ JSON: " + file + " not found !");
            return null;
        }
        return JsonSerializer.Deserialize<T>(Catalog.LoadText(file), JsonOptions);
    }

    /// <summary>Asks for an unload of the resources nothing references; it runs once at this frame's update, however many ask.</summary>
    public void UnloadUnusedAssets() => _needUnload = true;

    protected override void Update()
    {
        if (_needUnload)
        {
            _needUnload = false;
            Catalog.UnloadUnused();
        }
    }

    private static void LogLoaded(string path, int count, string typeName) =>
        Log.Debug("[" + path + "] : " + count.ToString(CultureInfo.InvariantCulture) + " " + typeName + " load !");
}
