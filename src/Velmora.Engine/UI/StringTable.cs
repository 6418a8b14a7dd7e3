using System.Globalization;

namespace Velmora.Engine;

/// <summary>
/// The player-facing strings of the language in use, by key. A <see cref="Text"/> with a
/// <see cref="Text.Key"/> reads its value from here and follows every switch; code that builds a text from a
/// pattern formats it with <see cref="Format(string, object?)"/> and builds it again when
/// <see cref="Version"/> changes.
/// </summary>
public sealed class StringTable : SceneSystem
{
    private IReadOnlyDictionary<string, string>? _strings;

    /// <summary>The code of the language in use ("" before the first <see cref="Use"/>).</summary>
    public string Language { get; private set; } = "";

    /// <summary>Bumped by every <see cref="Use"/>, so keyed texts and formatted labels know to read again.</summary>
    public int Version { get; private set; }

    /// <summary>False until a language is in use: keyed texts then show their keys.</summary>
    public bool IsLoaded => _strings is not null;

    /// <summary>Every table the scene may switch to, so a host can get ready for all their characters at once.</summary>
    public IReadOnlyList<IReadOnlyDictionary<string, string>> Offered { get; set; } = [];

    /// <summary>Raised after every switch.</summary>
    public event Action? Changed;

    /// <summary>Switches every keyed text to <paramref name="strings"/>, the table of <paramref name="language"/>.</summary>
    public void Use(string language, IReadOnlyDictionary<string, string> strings)
    {
        Language = language;
        _strings = strings;
        Version++;
        Changed?.Invoke();
    }

    public bool Contains(string key) => _strings is null || _strings.ContainsKey(key);

    /// <summary>The string for <paramref name="key"/>; the key itself while no language is in use.</summary>
    public string Get(string key)
    {
        if (_strings is null)
        {
            return key;
        }
        return _strings.TryGetValue(key, out var value) ? value
            : throw new KeyNotFoundException($"the '{Language}' string table has no key '{key}'");
    }

    /// <summary>The pattern of <paramref name="key"/> with <c>{0}</c> replaced (numbers in the invariant culture).</summary>
    public string Format(string key, object? arg0) => string.Format(CultureInfo.InvariantCulture, Get(key), arg0);

    /// <inheritdoc cref="Format(string, object?)"/>
    public string Format(string key, object? arg0, object? arg1) => string.Format(CultureInfo.InvariantCulture, Get(key), arg0, arg1);
}
