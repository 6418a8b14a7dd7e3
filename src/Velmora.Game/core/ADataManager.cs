using System.Globalization;
using Velmora.Engine;

namespace Velmora;

/// <summary>
/// Typed access to the preference store under versioned keys: a logical key is stored as prefix + key +
/// version, so a build with another version starts from empty progress without deleting the old entries.
/// </summary>
public abstract class ADataManager : VLBehaviour
{
    protected readonly int _version = 1;
    protected readonly string _prefix = "";

    // Stored keys by logical key: settings are read on hot paths (every sound played), and composing the
    // stored key each time would allocate a string per read.
    private readonly Dictionary<string, string> _storedKeys = new(StringComparer.Ordinal);

    protected ADataManager(string p, int v)
    {
        _prefix = p;
        _version = v;
    }

    protected PreferenceStore Store => GamePreferences.Of(Scene);

    public string GetKey(string key)
    {
        if (!_storedKeys.TryGetValue(key, out var stored))
        {
            stored = _prefix + key + _version.ToString(CultureInfo.InvariantCulture);
            _storedKeys[key] = stored;
        }
        return stored;
    }

    public bool HasKey(string key) => Store.HasKey(GetKey(key));

    public void DeleteKey(string key) => Store.DeleteKey(GetKey(key));

    /// <summary>Erases every preference of every prefix and version, but only when <paramref name="forceDeletion"/> is set.</summary>
    public void DeleteAll(bool forceDeletion)
    {
        if (forceDeletion)
        {
            Store.DeleteAll();
        }
    }

    public void ForceSave() => Store.Save();

    public int GetInt(string key, int defaultValue) => Store.GetInt(GetKey(key), defaultValue);

    public void SetInt(string key, int value) => Store.SetInt(GetKey(key), value);

    public bool GetBool(string key, bool defaultValue) => GetInt(key, defaultValue ? 1 : 0) == 1;

    public void SetBool(string key, bool value) => SetInt(key, value ? 1 : 0);

    public float GetFloat(string key, float defaultValue) => Store.GetFloat(GetKey(key), defaultValue);

    public void SetFloat(string key, float value) => Store.SetFloat(GetKey(key), value);

    public string GetString(string key, string value) => Store.GetString(GetKey(key), value);

    public void SetString(string key, string value) => Store.SetString(GetKey(key), value);

    /// <summary>A number as it appears inside keys: plain decimal, no leading zeros.</summary>
    protected static string KeyNumber(int n) => n.ToString(CultureInfo.InvariantCulture);
}
