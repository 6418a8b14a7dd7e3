using System.Text.Json;

namespace Velmora.Engine;

/// <summary>
/// Loads authored resources by path ("Maps/Map0" = content/Maps/Map0.json). Loading is strict: bad content
/// raises a <see cref="ContentException"/> naming the file and JSON path. Results are cached per path and kind.
/// </summary>
public sealed class ResourceCatalog
{
    private sealed record Loader(string[] Extensions, Func<ResourceCatalog, string, string, object> Load);

    private static readonly List<(Type Type, Loader Loader)> DefaultLoaders = [];

    private readonly Dictionary<(Type, string), object> _cache = [];

    // Resources let go by UnloadUnused: still found while something else holds them, collected otherwise.
    private readonly Dictionary<(Type, string), WeakReference<object>> _released = [];
    private readonly Dictionary<Type, Loader> _loaders = [];
    // Templates being loaded, innermost on top, each with whether its parent included it (rather than
    // naming it in a field, which any template may do, even one still loading).
    private readonly Stack<(string Path, bool Included)> _loading = new();
    private bool _includeNext;

    // What the outermost load in progress has cached, so a failure drops all of it: a template loaded on the
    // way may refer to the one that failed.
    private readonly List<(Type, string)> _cachedByThisLoad = [];
    private int _loadDepth;

    public ResourceCatalog(string rootDirectory, ComponentTypes? types = null)
    {
        Root = Path.GetFullPath(rootDirectory);
        if (!Directory.Exists(Root))
        {
            throw new DirectoryNotFoundException($"content folder '{rootDirectory}' does not exist");
        }
        Types = types ?? new ComponentTypes();
        RegisterLoader(static (catalog, path, file) => catalog.LoadTemplateFile(path, file), ".json");
        lock (DefaultLoaders)
        {
            foreach (var (type, loader) in DefaultLoaders)
            {
                _loaders[type] = loader;
            }
        }
    }

    /// <summary>
    /// Registers a loader that every catalog created afterwards has. Engine areas call this from a module
    /// initializer so the core needs no knowledge of them (audio clips, animation graphs, particle effects…).
    /// </summary>
    public static void RegisterDefaultLoader<T>(Func<ResourceCatalog, string, string, T> load, params string[] extensions) where T : class
    {
        lock (DefaultLoaders)
        {
            DefaultLoaders.RemoveAll(l => l.Type == typeof(T));
            DefaultLoaders.Add((typeof(T), new Loader(extensions, (c, p, f) => load(c, p, f))));
        }
    }

    public string Root { get; }

    public ComponentTypes Types { get; }

    /// <summary>Teaches the catalog a new kind of resource, read from files with one of <paramref name="extensions"/>.</summary>
    public void RegisterLoader<T>(Func<ResourceCatalog, string, string, T> load, params string[] extensions) where T : class =>
        _loaders[typeof(T)] = new Loader(extensions, (c, p, f) => load(c, p, f));

    public bool HasLoader(Type type) => _loaders.ContainsKey(type);

    public T Load<T>(string path) where T : class => (T)Load(typeof(T), path);

    /// <summary>The resource, or null when no file has that path (bad content still throws).</summary>
    public T? TryLoad<T>(string path) where T : class => Exists(typeof(T), path) ? Load<T>(path) : null;

    public bool Exists<T>(string path) => Exists(typeof(T), path);

    public bool Exists(Type type, string path) => FindFile(path, ExtensionsFor(type)) is not null;

    public object Load(Type type, string path)
    {
        CheckPath(path);
        if (_cache.TryGetValue((type, path), out var cached))
        {
            return cached;
        }
        if (_released.Remove((type, path), out var released) && released.TryGetTarget(out var kept))
        {
            _cache[(type, path)] = kept;
            return kept;
        }
        var file = FindFile(path, ExtensionsFor(type)) ?? throw new ResourceNotFoundException(path, type.Name);
        _loadDepth++;
        try
        {
            var value = _loaders.TryGetValue(type, out var loader) ? loader.Load(this, path, file) : LoadData(type, path, file);
            _cache[(type, path)] = value;
            _cachedByThisLoad.Add((type, path));
            return value;
        }
        catch when (_loadDepth == 1)
        {
            foreach (var key in _cachedByThisLoad)
            {
                _cache.Remove(key);
            }
            throw;
        }
        finally
        {
            if (--_loadDepth == 0)
            {
                _cachedByThisLoad.Clear();
            }
        }
    }

    /// <summary>How many times <see cref="UnloadUnused"/> has run.</summary>
    public int Unloads { get; private set; }

    /// <summary>
    /// Lets go of every cached resource: what nothing else references is left to the garbage collector and
    /// read from its file again at its next load; what is still in use comes back as the same instance.
    /// </summary>
    public void UnloadUnused()
    {
        foreach (var (key, value) in _cache)
        {
            _released[key] = new WeakReference<object>(value);
        }
        _cache.Clear();
        foreach (var (key, weak) in _released)
        {
            if (!weak.TryGetTarget(out _))
            {
                _released.Remove(key);
            }
        }
        Unloads++;
    }

    /// <summary>Every resource of a kind loaded so far, in no particular order (what content checks build).</summary>
    public IReadOnlyList<T> Loaded<T>() where T : class =>
        _cache.Where(e => e.Key.Item1 == typeof(T)).Select(e => (T)e.Value).ToList();

    /// <summary>Every resource of a kind directly in <paramref name="folder"/>, in natural name order ("A2" before "A10").</summary>
    public IReadOnlyList<T> LoadAll<T>(string folder) where T : class =>
        ListPaths(folder, ExtensionsFor(typeof(T))).Select(Load<T>).ToList();

    /// <summary>Resource paths of the files directly in <paramref name="folder"/> with one of the extensions, in natural name order.</summary>
    public IReadOnlyList<string> ListPaths(string folder, params string[] extensions)
    {
        CheckPath(folder, allowEmpty: true);
        var dir = Path.Combine(Root, folder);
        if (!Directory.Exists(dir))
        {
            return [];
        }
        var names = Directory.EnumerateFiles(dir)
            .Where(f => extensions.Length == 0 || extensions.Contains(Path.GetExtension(f), StringComparer.OrdinalIgnoreCase))
            .Select(Path.GetFileNameWithoutExtension)
            .Distinct()
            .Order(NaturalComparer.Instance)
            .Select(n => folder.Length == 0 ? n! : folder.TrimEnd('/') + "/" + n);
        return names.ToList();
    }

    /// <summary>The text of a resource (".txt" or ".json").</summary>
    public string LoadText(string path)
    {
        CheckPath(path);
        var file = FindFile(path, [".txt", ".json"]) ?? throw new ResourceNotFoundException(path, "text");
        return File.ReadAllText(file);
    }

    /// <summary>The absolute file behind a resource path with one of the extensions, or null.</summary>
    public string? FindFile(string path, IReadOnlyList<string> extensions)
    {
        CheckPath(path);
        foreach (var ext in extensions)
        {
            var f = Path.Combine(Root, path + ext);
            if (File.Exists(f))
            {
                return f;
            }
        }
        return null;
    }

    /// <summary>The file name relative to the content root, for messages.</summary>
    public string DisplayName(string file) => Path.GetRelativePath(Root, file).Replace('\\', '/');

    private string[] ExtensionsFor(Type type) => _loaders.TryGetValue(type, out var l) ? l.Extensions : [".json"];

    internal object LoadReferenced(Type type, string path) => Load(type, path);

    /// <summary>
    /// Loads a template nested inside another; a template that includes itself through a chain of inclusions
    /// is an error (it would build forever). A chain through a field that names a template is not.
    /// </summary>
    internal Template LoadIncluded(string path, string file, string jsonPath)
    {
        var chain = new List<string>();
        foreach (var (loading, included) in _loading)
        {
            chain.Add(loading);
            if (loading == path)
            {
                chain.Reverse();
                throw new ContentException(file, jsonPath, $"template '{path}' includes itself ({string.Join(" → ", chain.Append(path))})");
            }
            if (!included)
            {
                break;
            }
        }
        _includeNext = true;
        try
        {
            return Load<Template>(path);
        }
        finally
        {
            _includeNext = false;
        }
    }

    private Template LoadTemplateFile(string path, string file)
    {
        var template = new Template(path, DisplayName(file));
        // Cache first so a field may refer to a template that is still loading (a spawner of its own kind).
        _cache[(typeof(Template), path)] = template;
        _loading.Push((path, _includeNext));
        _includeNext = false;
        try
        {
            return Template.Parse(this, template, File.ReadAllText(file));
        }
        catch
        {
            _cache.Remove((typeof(Template), path));
            throw;
        }
        finally
        {
            _loading.Pop();
        }
    }

    private object LoadData(Type type, string path, string file)
    {
        var display = DisplayName(file);
        var parser = new ContentParser(this, display);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file), ContentFiles.ReaderOptions);
            parser.RejectDuplicateKeys(doc.RootElement, "$");
            return parser.Plan(type, doc.RootElement, "$").Build(new BuildContext(null, display))!;
        }
        catch (JsonException e)
        {
            throw new ContentException(display, $"line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}", "malformed JSON: " + e.Message.Split(" Path:")[0], e);
        }
    }

    private static void CheckPath(string path, bool allowEmpty = false)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Length == 0 && allowEmpty)
        {
            return;
        }
        if (path.Length == 0 || Path.IsPathRooted(path) || path.Contains('\\') || path.Contains('\0') ||
            path.Split('/').Any(s => s is "" or "." or ".."))
        {
            throw new ArgumentException($"'{path}' is not a resource path (relative, slash-separated, no '.' or '..')", nameof(path));
        }
    }
}

/// <summary>Orders names with embedded numbers by value: "Map2" before "Map10".</summary>
public sealed class NaturalComparer : IComparer<string?>
{
    public static readonly NaturalComparer Instance = new();

    public int Compare(string? x, string? y)
    {
        if (x is null || y is null)
        {
            return string.CompareOrdinal(x, y);
        }
        int i = 0, j = 0;
        while (i < x.Length && j < y.Length)
        {
            if (char.IsAsciiDigit(x[i]) && char.IsAsciiDigit(y[j]))
            {
                var si = i;
                var sj = j;
                while (i < x.Length && char.IsAsciiDigit(x[i]))
                {
                    i++;
                }
                while (j < y.Length && char.IsAsciiDigit(y[j]))
                {
                    j++;
                }
                var a = x.AsSpan(si, i - si).TrimStart('0');
                var b = y.AsSpan(sj, j - sj).TrimStart('0');
                var c = a.Length != b.Length ? a.Length.CompareTo(b.Length) : a.SequenceCompareTo(b);
                if (c != 0)
                {
                    return c;
                }
            }
            else
            {
                var c = x[i].CompareTo(y[j]);
                if (c != 0)
                {
                    return c;
                }
                i++;
                j++;
            }
        }
        var tail = (x.Length - i).CompareTo(y.Length - j);
        return tail != 0 ? tail : string.CompareOrdinal(x, y);
    }
}
