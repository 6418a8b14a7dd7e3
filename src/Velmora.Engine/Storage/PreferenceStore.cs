using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Velmora.Engine;

/// <summary>
/// Key-value preferences (int, float, string) kept in one JSON file. Saves are atomic: the new content is
/// written and flushed to a temporary file that is then renamed over the old one, so a crash at any moment
/// leaves either the old or the new file, never a torn one. An unreadable file is moved aside and the store
/// starts empty.
/// </summary>
public sealed class PreferenceStore
{
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly string? _path;

    private PreferenceStore(string? path) => _path = path;

    /// <summary>The backing file, or null for a store that lives only in memory.</summary>
    public string? FilePath => _path;

    /// <summary>True when values changed since the last save.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>Test hook: runs after the temporary file is written and before it replaces the real one.</summary>
    public Action? BeforeReplace { get; set; }

    public static PreferenceStore InMemory() => new(null);

    /// <summary>Opens (or starts) the store at <paramref name="path"/>; a corrupt file is quarantined with a warning.</summary>
    public static PreferenceStore Open(string path)
    {
        var store = new PreferenceStore(Path.GetFullPath(path));
        store.Load();
        return store;
    }

    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => _floats.TryGetValue(key, out var v) ? v : defaultValue;

    public string GetString(string key, string defaultValue = "") => _strings.TryGetValue(key, out var v) ? v : defaultValue;

    public bool HasKey(string key) => _ints.ContainsKey(key) || _floats.ContainsKey(key) || _strings.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_ints.TryGetValue(key, out var old) && old == value)
        {
            return;
        }
        RemoveOthers(key, _ints);
        _ints[key] = value;
        IsDirty = true;
    }

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!float.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), "preferences hold finite numbers only");
        }
        if (_floats.TryGetValue(key, out var old) && old.Equals(value))
        {
            return;
        }
        RemoveOthers(key, _floats);
        _floats[key] = value;
        IsDirty = true;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        if (_strings.TryGetValue(key, out var old) && old == value)
        {
            return;
        }
        RemoveOthers(key, _strings);
        _strings[key] = value;
        IsDirty = true;
    }

    public void DeleteKey(string key)
    {
        if (_ints.Remove(key) | _floats.Remove(key) | _strings.Remove(key))
        {
            IsDirty = true;
        }
    }

    public void DeleteAll()
    {
        if (_ints.Count + _floats.Count + _strings.Count > 0)
        {
            _ints.Clear();
            _floats.Clear();
            _strings.Clear();
            IsDirty = true;
        }
    }

    private void RemoveOthers(string key, object keep)
    {
        if (keep != _ints)
        {
            _ints.Remove(key);
        }
        if (keep != _floats)
        {
            _floats.Remove(key);
        }
        if (keep != _strings)
        {
            _strings.Remove(key);
        }
    }

    /// <summary>Writes the values to disk if anything changed.</summary>
    public void Save()
    {
        if (!IsDirty || _path is null)
        {
            IsDirty = false;
            return;
        }
        var root = new JsonObject
        {
            ["version"] = 1,
            ["ints"] = ToJson(_ints, v => JsonValue.Create(v)),
            ["floats"] = ToJson(_floats, v => JsonValue.Create(v)),
            ["strings"] = ToJson(_strings, v => JsonValue.Create(v)),
        };
        var dir = Path.GetDirectoryName(_path)!;
        Directory.CreateDirectory(dir);
        var temp = _path + ".tmp";
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
            {
                root.WriteTo(w);
            }
            fs.Flush(flushToDisk: true);
        }
        BeforeReplace?.Invoke();
        File.Move(temp, _path, overwrite: true);
        IsDirty = false;
    }

    /// <summary>Saves at the end of every frame that changed a value, and when the scene quits.</summary>
    public void AttachTo(Scene scene)
    {
        scene.FrameEnded += SaveQuietly;
        scene.GetSystem<PreferenceSaver>().Store = this;
    }

    private void SaveQuietly()
    {
        if (!IsDirty)
        {
            return;
        }
        try
        {
            Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keep playing; the values stay dirty and the next frame tries again.
            Log.Error($"preferences: could not save {_path}: {e.Message}");
        }
    }

    private sealed class PreferenceSaver : SceneSystem
    {
        public PreferenceStore? Store { get; set; }

        protected internal override void OnQuit() => Store?.SaveQuietly();
    }

    private static JsonObject ToJson<T>(Dictionary<string, T> values, Func<T, JsonNode?> convert)
    {
        var o = new JsonObject();
        foreach (var (k, v) in values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            o[k] = convert(v);
        }
        return o;
    }

    private void Load()
    {
        var path = _path!;
        // A temp file left by a crash before the rename is stale: the real file is the last good save.
        if (File.Exists(path + ".tmp"))
        {
            File.Delete(path + ".tmp");
        }
        if (!File.Exists(path))
        {
            return;
        }
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? throw new FormatException("not a JSON object");
            foreach (var (k, v) in Section(node, "ints"))
            {
                _ints[k] = v!.GetValue<int>();
            }
            foreach (var (k, v) in Section(node, "floats"))
            {
                _floats[k] = v!.GetValue<float>();
            }
            foreach (var (k, v) in Section(node, "strings"))
            {
                _strings[k] = v!.GetValue<string>();
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or NullReferenceException)
        {
            _ints.Clear();
            _floats.Clear();
            _strings.Clear();
            var aside = $"{path}.corrupt-{DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture)}";
            File.Move(path, aside, overwrite: true);
            Log.Warning($"preferences: {Path.GetFileName(path)} could not be read ({e.Message}); moved it to {Path.GetFileName(aside)} and started with defaults");
        }
    }

    private static IEnumerable<KeyValuePair<string, JsonNode?>> Section(JsonObject root, string name) =>
        root[name] switch
        {
            null => [],
            JsonObject o => o,
            _ => throw new FormatException($"\"{name}\" is not an object"),
        };
}

/// <summary>Where the game keeps the player's files.</summary>
public static class DataDirectory
{
    /// <summary><paramref name="overrideDir"/>, else $XDG_DATA_HOME/velmora, else ~/.local/share/velmora.</summary>
    public static string Resolve(string? overrideDir)
    {
        if (!string.IsNullOrEmpty(overrideDir))
        {
            return Path.GetFullPath(overrideDir);
        }
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, "velmora");
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "velmora");
    }

    /// <summary>Creates the folder and proves it is writable; throws with a clear message otherwise.</summary>
    public static void EnsureWritable(string dir)
    {
        try
        {
            Directory.CreateDirectory(dir);
            var probe = Path.Combine(dir, $".write-test-{Environment.ProcessId}");
            File.WriteAllText(probe, "");
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"the data folder '{dir}' cannot be written: {e.Message}", e);
        }
    }
}
