using Velmora.Engine;

namespace Velmora.GameUtils;

/// <summary>
/// The languages this build offers, their string tables ("Strings/" + code) and which one is in use: the
/// player's pick stored under "LANGUAGE", else the one matching the system locale, else the first authored
/// one. The language in use feeds the scene's <see cref="StringTable"/>, so every keyed text follows a switch at once.
/// </summary>
public sealed class I18nManager : BaseManager
{
    public const string STRINGS_PATH = "Strings/";

    public sealed class Language
    {
        /// <summary>Stored code and table name, e.g. "en" or "zh-Hans".</summary>
        public string code = "";

        /// <summary>The language's own name, e.g. "中文".</summary>
        public string name = "";

        /// <summary>The flag shown on the settings panel's language button.</summary>
        public Sprite? flag;
    }

    public Language[] languages = [];

    private IReadOnlyDictionary<string, string>[] _tables = [];

    public int LanguageCount => languages.Length;

    /// <summary>The player's language, or null when the build authors none.</summary>
    public Language? Current => languages.Length == 0 ? null : languages[CurrentIndex()];

    /// <summary>The current language's flag sprite.</summary>
    public Sprite? GetCurrentStrite() => Current?.flag;

    /// <summary>Raised after a switch, once the string table holds the new language.</summary>
    public event Action? onLanguageChanged;

    protected override void OnAwake()
    {
        if (languages.Length == 0 || Scene.Resources is not { } resources)
        {
            return;
        }
        _tables = LoadTables(resources, languages);
        Scene.GetSystem<StringTable>().Offered = _tables;
        if (LaunchOptions.Of(Scene).Language is { } asked && IndexOf(asked) >= 0)
        {
            VLMANAGER.dataManager.SetLanguage(asked);
        }
        Apply();
    }

    /// <summary>Switches to the next language in authored order (wrapping), stores it and refreshes every text.</summary>
    public void NextLanguages()
    {
        if (languages.Length < 2)
        {
            return;
        }
        SetLanguage(languages[(CurrentIndex() + 1) % languages.Length].code);
    }

    /// <summary>Switches to the offered language <paramref name="code"/> and stores it; another code changes nothing.</summary>
    public void SetLanguage(string code)
    {
        if (IndexOf(code) < 0)
        {
            return;
        }
        VLMANAGER.dataManager.SetLanguage(code);
        Apply();
    }

    private void Apply()
    {
        if (_tables.Length == 0)
        {
            return;
        }
        var index = CurrentIndex();
        var table = Scene.GetSystem<StringTable>();
        if (table.IsLoaded && table.Language == languages[index].code)
        {
            return;
        }
        table.Use(languages[index].code, _tables[index]);
        onLanguageChanged?.Invoke();
    }

    private int CurrentIndex()
    {
        var stored = IndexOf(VLMANAGER.dataManager.GetLanguage(""));
        return stored >= 0 ? stored : IndexForLocale(languages, Scene.Platform.Locale);
    }

    private int IndexOf(string code) => Array.FindIndex(languages, l => l.code == code);

    /// <summary>
    /// The language a system locale asks for: the first whose code has the locale's language subtag
    /// ("zh_CN.UTF-8", "zh-TW" and "zh-Hans" all mean "zh"); the first language when none has it.
    /// </summary>
    public static int IndexForLocale(Language[] languages, string locale)
    {
        var wanted = Subtag(locale);
        var i = Array.FindIndex(languages, l => string.Equals(Subtag(l.code), wanted, StringComparison.OrdinalIgnoreCase));
        return Math.Max(i, 0);
    }

    private static string Subtag(string tag)
    {
        var end = tag.IndexOfAny(['-', '_', '.', '@']);
        return end < 0 ? tag : tag[..end];
    }

    /// <summary>
    /// Every language's table, each with exactly the keys of the first: a key one table lacks, or a table no
    /// language offers, is a <see cref="ContentException"/> naming the file.
    /// </summary>
    public static IReadOnlyDictionary<string, string>[] LoadTables(ResourceCatalog catalog, Language[] languages)
    {
        var tables = new IReadOnlyDictionary<string, string>[languages.Length];
        for (var i = 0; i < languages.Length; i++)
        {
            var path = STRINGS_PATH + languages[i].code;
            if (!catalog.Exists<Dictionary<string, string>>(path))
            {
                throw new ContentException(path + ".json", "$", $"the language '{languages[i].code}' has no string table");
            }
            tables[i] = catalog.Load<Dictionary<string, string>>(path);
        }
        for (var i = 1; i < tables.Length; i++)
        {
            CheckSameKeys(catalog, languages[i].code, tables[i], languages[0].code, tables[0]);
            CheckSameKeys(catalog, languages[0].code, tables[0], languages[i].code, tables[i]);
        }
        foreach (var path in catalog.ListPaths(STRINGS_PATH.TrimEnd('/'), ".json"))
        {
            if (Array.FindIndex(languages, l => STRINGS_PATH + l.code == path) < 0)
            {
                throw new ContentException(path + ".json", "$", "no language of the I18nManager uses this string table");
            }
        }
        return tables;
    }

    private static void CheckSameKeys(ResourceCatalog catalog, string code, IReadOnlyDictionary<string, string> table, string otherCode, IReadOnlyDictionary<string, string> other)
    {
        foreach (var key in other.Keys)
        {
            if (!table.ContainsKey(key))
            {
                var file = catalog.FindFile(STRINGS_PATH + code, [".json"]) is { } f ? catalog.DisplayName(f) : STRINGS_PATH + code + ".json";
                throw new ContentException(file, "$", $"no string '{key}' (the '{otherCode}' table has it)");
            }
        }
    }
}
