using Velmora.Engine;

namespace Velmora.GameUtils;

/// <summary>
/// The languages this build offers and which one the player picked (stored under "LANGUAGE"). The first
/// authored language is the default; a stored code the build no longer offers falls back to it.
/// </summary>
public sealed class I18nManager : BaseManager
{
    public sealed class Language
    {
        /// <summary>Stored code, e.g. "en".</summary>
        public string code = "";

        /// <summary>The language's own name, e.g. "中文".</summary>
        public string name = "";

        /// <summary>The flag shown on the settings panel's language button.</summary>
        public Sprite? flag;
    }

    public Language[] languages = [];

    public int LanguageCount => languages.Length;

    /// <summary>The player's language, or null when the build authors none.</summary>
    public Language? Current
    {
        get
        {
            if (languages.Length == 0)
            {
                return null;
            }
            return languages[CurrentIndex()];
        }
    }

    /// <summary>The current language's flag sprite.</summary>
    public Sprite? GetCurrentStrite() => Current?.flag;

    /// <summary>Switches to the next language in authored order (wrapping) and stores it.</summary>
    public void NextLanguages()
    {
        if (languages.Length < 2)
        {
            return;
        }
        var next = languages[(CurrentIndex() + 1) % languages.Length];
        VLMANAGER.dataManager.SetLanguage(next.code);
    }

    private int CurrentIndex()
    {
        var stored = VLMANAGER.dataManager.GetLanguage(languages[0].code);
        for (var i = 0; i < languages.Length; i++)
        {
            if (languages[i].code == stored)
            {
                return i;
            }
        }
        return 0;
    }
}
