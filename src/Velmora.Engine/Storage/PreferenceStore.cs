using System.Buffers;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Velmora.Engine;

/// <summary>
/// Key-value preferences (int, float, string) kept in one JSON file. Saves are atomic: the new content is
/// written and flushed to a temporary file of this process that is then renamed over the old one, so a crash
/// at any moment leaves either the old or the new file, never a torn one. An unreadable file is moved aside
/// and the store starts empty. One process at a time owns the file (a lock next to it); another one opening
/// the same file reads it but saves nothing, so neither overwrites the other's progress.
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    /// <summary>Seconds of unscaled time between attempts once a save has failed.</summary>
    public const double RetryInterval = 1.0;

    /// <summary>Seconds of unscaled time between log lines while saves keep failing.</summary>
    public const double ReminderInterval = 60.0;

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly ArrayBufferWriter<byte> _saved = new(4096);
    private readonly List<string> _keys = [];
    private Utf8JsonWriter? _writer;
    private FileStream? _lock;
    private GameTime? _clock;
    private int _failures;
    private double _nextAttempt;
    private double _nextReminder;

    private PreferenceStore(string? path) => _path = path;

    /// <summary>The backing file, or null for a store that lives only in memory.</summary>
    public string? FilePath => _path;

    /// <summary>True when values changed since the last save.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>Why this store saves nothing (another process owns the file, it is a folder, it could not be read), or null.</summary>
    public string? ReadOnlyReason { get; private set; }

    public bool IsReadOnly => ReadOnlyReason is not null;

    /// <summary>The error of the last save attempt, or null when the last attempt wrote the file.</summary>
    public string? LastSaveError { get; private set; }

    /// <summary>Test hook: runs after the temporary file is written and before it replaces the real one.</summary>
    public Action? BeforeReplace { get; set; }

    public static PreferenceStore InMemory() => new(null);

    /// <summary>
    /// Opens (or starts) the store at <paramref name="path"/>. A damaged file is quarantined and a value no
    /// save can have written is refused, each with one warning; a file this store cannot own or read makes
    /// it read-only, with one warning.
    /// </summary>
    public static PreferenceStore Open(string path)
    {
        var store = new PreferenceStore(Path.GetFullPath(path));
        store.Claim();
        store.Load();
        if (store.ReadOnlyReason is { } reason)
        {
            store.ReleaseLock();
            Log.Warning($"preferences: {reason}; this run keeps its progress in memory and saves nothing");
        }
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

    /// <summary>Writes the values to disk if anything changed; throws when it cannot (the values stay dirty).</summary>
    public void Save()
    {
        if (!IsDirty || _path is null)
        {
            IsDirty = false;
            return;
        }
        if (ReadOnlyReason is { } reason)
        {
            throw new IOException($"{Path.GetFileName(_path)} is not saved: {reason}");
        }
        Serialize();
        var dir = Path.GetDirectoryName(_path)!;
        Directory.CreateDirectory(dir);
        // A name of this process's own: another process saving at the same moment never shares it.
        var temp = $"{_path}.{Environment.ProcessId}-{Random.Shared.Next():x8}.tmp";
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                fs.Write(_saved.WrittenSpan);
                fs.Flush(flushToDisk: true);
            }
            BeforeReplace?.Invoke();
            File.Move(temp, _path, overwrite: true);
        }
        catch
        {
            DeleteQuietly(temp);
            throw;
        }
        IsDirty = false;
    }

    /// <summary>
    /// Saves at the end of every frame that changed a value, and when the scene quits. A failed save is
    /// retried every <see cref="RetryInterval"/> s of unscaled time; the first failure logs one error and
    /// later ones one line per <see cref="ReminderInterval"/> s, so a full disk never floods the log.
    /// </summary>
    public void AttachTo(Scene scene)
    {
        _clock = scene.Time;
        scene.FrameEnded += () => SaveQuietly(quitting: false);
        scene.GetSystem<PreferenceSaver>().Store = this;
    }

    private void SaveQuietly(bool quitting)
    {
        if (!IsDirty)
        {
            return;
        }
        var file = Path.GetFileName(_path);
        if (IsReadOnly)
        {
            if (quitting)
            {
                Log.Warning($"preferences: this run's changes are not saved ({ReadOnlyReason})");
            }
            return;
        }
        var now = _clock?.UnscaledTime ?? 0.0;
        if (_failures > 0 && !quitting && now < _nextAttempt)
        {
            return;
        }
        try
        {
            Save();
            LastSaveError = null;
            if (_failures > 0)
            {
                Log.Info($"preferences: {file} saved again after {_failures} failed attempts");
                _failures = 0;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keep playing: the values stay in memory and dirty, and a later frame tries again.
            LastSaveError = e.Message;
            _failures++;
            _nextAttempt = now + RetryInterval;
            if (quitting)
            {
                Log.Error($"preferences: could not save {_path} before quitting ({e.Message}); this run's progress since the last save is lost");
            }
            else if (_failures == 1)
            {
                Log.Error($"preferences: could not save {_path} ({e.Message}); progress is kept in memory and saving is retried every {RetryInterval:0} s");
                _nextReminder = now + ReminderInterval;
            }
            else if (now >= _nextReminder)
            {
                Log.Error($"preferences: still cannot save {file} after {_failures} attempts ({e.Message})");
                _nextReminder = now + ReminderInterval;
            }
        }
    }

    /// <summary>Gives up the file: another process may own it now. Unsaved values stay in memory.</summary>
    public void Dispose() => ReleaseLock();

    private void ReleaseLock()
    {
        _lock?.Dispose();
        _lock = null;
    }

    private sealed class PreferenceSaver : SceneSystem
    {
        public PreferenceStore? Store { get; set; }

        protected internal override void OnQuit()
        {
            Store?.SaveQuietly(quitting: true);
            Store?.ReleaseLock();
        }
    }

    /// <summary>
    /// The file's content into <see cref="_saved"/>: the version, then each kind of value by key in ordinal
    /// order. The buffer, the writer and the key list are reused, so a save in a race (its start, its result)
    /// allocates little beyond the file's handle.
    /// </summary>
    private void Serialize()
    {
        _saved.ResetWrittenCount();
        var w = _writer ??= new Utf8JsonWriter(_saved, new JsonWriterOptions { Indented = true });
        w.Reset(_saved);
        w.WriteStartObject();
        w.WriteNumber("version", 1);
        WriteSection(w, "ints", _ints, static (w, v) => w.WriteNumberValue(v));
        WriteSection(w, "floats", _floats, static (w, v) => w.WriteNumberValue(v));
        WriteSection(w, "strings", _strings, static (w, v) => w.WriteStringValue(v));
        w.WriteEndObject();
        w.Flush();
    }

    private void WriteSection<T>(Utf8JsonWriter w, string name, Dictionary<string, T> values, Action<Utf8JsonWriter, T> write)
    {
        _keys.Clear();
        _keys.AddRange(values.Keys);
        _keys.Sort(StringComparer.Ordinal);
        w.WriteStartObject(name);
        foreach (var key in _keys)
        {
            w.WritePropertyName(key);
            write(w, values[key]);
        }
        w.WriteEndObject();
        _keys.Clear();
    }

    private string LockPath => _path + ".lock";

    /// <summary>Takes the lock that makes this process the file's only writer, or marks the store read-only.</summary>
    private void Claim()
    {
        var path = _path!;
        var name = Path.GetFileName(path);
        if (Directory.Exists(path))
        {
            ReadOnlyReason = $"{path} is a folder, not a file";
            return;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            _lock = new FileStream(LockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The lock file exists but cannot be had: either another process holds it, or nothing in this
            // folder can be written (a read-only disk); a file of our own tells the two apart.
            ReadOnlyReason = File.Exists(LockPath) && CanWrite(Path.GetDirectoryName(path)!)
                ? $"another copy of the game is using {name} in {Path.GetDirectoryName(path)}"
                : $"{name} cannot be written there ({e.Message})";
        }
    }

    private static bool CanWrite(string dir)
    {
        var probe = Path.Combine(dir, $".write-test-{Environment.ProcessId}-{Random.Shared.Next():x8}");
        try
        {
            File.Create(probe).Dispose();
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private void Load()
    {
        var path = _path!;
        if (!IsReadOnly)
        {
            // Temp files left by a crash before the rename are stale: the real file is the last good save.
            // Only the owner of the lock may remove them; another process's may be in flight.
            foreach (var stale in Directory.EnumerateFiles(Path.GetDirectoryName(path)!, Path.GetFileName(path) + ".*tmp"))
            {
                DeleteQuietly(stale);
            }
        }
        if (!File.Exists(path))
        {
            return;
        }
        string? text;
        try
        {
            text = ReadBounded(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Never overwrite what could not be read: it may be the player's whole progress.
            ReadOnlyReason ??= $"{Path.GetFileName(path)} cannot be read ({e.Message})";
            return;
        }
        try
        {
            var refused = Parse(text ?? throw new FormatException($"larger than {MaxFileBytes / (1 << 20)} MB"));
            if (refused.Count > 0)
            {
                // Rewritten without them at the next frame's save.
                IsDirty = true;
                Log.Warning($"preferences: {Path.GetFileName(path)} held numbers out of range for {string.Join(", ", refused)}; those use their defaults");
            }
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            _ints.Clear();
            _floats.Clear();
            _strings.Clear();
            IsDirty = false;
            Quarantine(path, e.Message);
        }
    }

    /// <summary>Far beyond any real progress file; a longer one (or a device that never ends) is damage.</summary>
    private const int MaxFileBytes = 16 << 20;

    /// <summary>The file's text, or null when it is longer than <see cref="MaxFileBytes"/>.</summary>
    private static string? ReadBounded(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var buffer = new byte[64 * 1024];
        using var bytes = new MemoryStream();
        int n;
        while ((n = fs.Read(buffer)) > 0)
        {
            bytes.Write(buffer, 0, n);
            if (bytes.Length > MaxFileBytes)
            {
                return null;
            }
        }
        return System.Text.Encoding.UTF8.GetString(bytes.GetBuffer(), 0, (int)bytes.Length).TrimStart('\uFEFF');
    }

    /// <summary>Reads the file's values; returns the keys of floats refused as out of range.</summary>
    private List<string> Parse(string text)
    {
        using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowDuplicateProperties = false });
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("not a JSON object");
        }
        var refused = new List<string>();
        foreach (var (k, v) in Section(doc.RootElement, "ints"))
        {
            _ints[k] = v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : throw new FormatException($"ints.{k} is not a 32-bit whole number");
        }
        foreach (var (k, v) in Section(doc.RootElement, "floats"))
        {
            var f = v.ValueKind == JsonValueKind.Number ? v.GetSingle() : throw new FormatException($"floats.{k} is not a number");
            if (_ints.ContainsKey(k))
            {
                throw new FormatException($"\"{k}\" is stored as two kinds");
            }
            if (float.IsFinite(f))
            {
                _floats[k] = f;
            }
            else
            {
                refused.Add(k);
            }
        }
        foreach (var (k, v) in Section(doc.RootElement, "strings"))
        {
            if (_ints.ContainsKey(k) || _floats.ContainsKey(k) || refused.Contains(k))
            {
                throw new FormatException($"\"{k}\" is stored as two kinds");
            }
            _strings[k] = v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new FormatException($"strings.{k} is not a string");
        }
        return refused;
    }

    private void Quarantine(string path, string problem)
    {
        var name = Path.GetFileName(path);
        var aside = $"{path}.corrupt-{DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture)}";
        if (IsReadOnly)
        {
            Log.Warning($"preferences: {name} could not be read ({problem}); started with defaults");
            return;
        }
        try
        {
            File.Move(path, aside, overwrite: true);
            Log.Warning($"preferences: {name} could not be read ({problem}); moved it to {Path.GetFileName(aside)} and started with defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReadOnlyReason = $"{name} could not be read ({problem}) nor moved aside ({e.Message})";
        }
    }

    private static IEnumerable<(string Key, JsonElement Value)> Section(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var section))
        {
            return [];
        }
        return section.ValueKind == JsonValueKind.Object
            ? section.EnumerateObject().Select(p => (p.Name, p.Value)).ToList()
            : throw new FormatException($"\"{name}\" is not an object");
    }

    private static void DeleteQuietly(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Debug($"preferences: could not remove {file}: {e.Message}");
        }
    }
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
