using Velmora.Engine;

namespace Velmora;

/// <summary>The player's progress, read from and written to the preference store on every access.</summary>
public sealed class DataManager : ADataManager
{
    public const string PSEUDO = "PSEUDO";
    public const string LEVEL = "LEVEL";
    public const string NUMCHARACTER = "NUMCHARACTER";
    public const string SKIN = "SKIN";
    public const string SKINRUNLOCK = "SKINUNLOCK";
    public const string COINS = "COINS";
    public const int DEFAULT_VALUE = 0;
    public const int DEFAULT_LEVEL = 1;

    /// <summary>The highest level number kept: a million wins, beyond any play, and far from overflowing.</summary>
    public const int MAX_LEVEL = 1_000_000;

    public DataManager()
        : base("", 1)
    {
    }

    public int GetLevel() => GetInt(LEVEL, DEFAULT_LEVEL);

    public int NextLevel()
    {
        var next = Math.Min(GetLevel(), MAX_LEVEL - 1) + 1;
        SetInt(LEVEL, next);
        return next;
    }

    public int PrevLevel()
    {
        var prev = Math.Max(GetLevel(), DEFAULT_LEVEL + 1) - 1;
        SetInt(LEVEL, prev);
        return prev;
    }

    /// <summary>
    /// Corrects stored values that no play can write (a hand-edited or damaged file), each with one warning:
    /// a level below 1 or above <see cref="MAX_LEVEL"/>, a selected skin the catalogue does not have, a
    /// negative unlock progress. Runs once the catalogue has its skins.
    /// </summary>
    public void RepairProgress()
    {
        var level = GetLevel();
        if (level is < DEFAULT_LEVEL or > MAX_LEVEL)
        {
            var fixedLevel = Math.Clamp(level, DEFAULT_LEVEL, MAX_LEVEL);
            Log.Warning($"progress: the stored level {level} cannot be reached in play; set to {fixedLevel}");
            SetInt(LEVEL, fixedLevel);
        }
        if (HasKey(SKIN) && Array.FindIndex(RESOURCESMANAGER.skins, s => s.label == GetSkin()) < 0)
        {
            Log.Warning($"progress: the selected skin '{GetSkin()}' is not in the catalogue; wearing '{FirstSkinLabel}'");
            SetSkin(FirstSkinLabel);
        }
        var unlock = GetSkinUnlock();
        if (unlock < 0f)
        {
            Log.Warning($"progress: the skin unlock progress {unlock} is negative; set to 0");
            ResetSkinUnlock();
        }
    }

    private static string FirstSkinLabel => RESOURCESMANAGER.skins[0].label;

    // A skin's logical key, composed once per label: the skins screen asks about every skin every frame.
    private readonly Dictionary<string, string> _skinKeys = [];

    private string SkinKey(string label)
    {
        if (!_skinKeys.TryGetValue(label, out var key))
        {
            key = SKIN + label;
            _skinKeys[label] = key;
        }
        return key;
    }

    public string GetSkin() => GetString(SKIN, FirstSkinLabel);

    public void SetSkin(string label) => SetString(SKIN, label);

    public void UnlockSkin(string label) => SetInt(SkinKey(label), 1);

    /// <summary>Whether a skin is unlocked; the first skin of the catalogue always is (asking grants it).</summary>
    public bool IsUnlockSkin(string label)
    {
        UnlockSkin(FirstSkinLabel);
        return GetInt(SkinKey(label), DEFAULT_VALUE) == 1;
    }

    public float GetSkinUnlock() => GetFloat(SKINRUNLOCK, 0f);

    public void AddSkinUnlock(float delta) => SetFloat(SKINRUNLOCK, GetSkinUnlock() + delta);

    public void ResetSkinUnlock() => SetFloat(SKINRUNLOCK, 0f);

    public int GetCoins() => GetInt(COINS, DEFAULT_VALUE);

    public void SetCoins(int value) => SetInt(COINS, value);

    public string GetPseudo() => GetString(PSEUDO, "Player");

    public void SetPseudo(string pseudo) => SetString(PSEUDO, pseudo);

    public int GetNumCharacter() => GetInt(NUMCHARACTER, -1);

    public void SetNumCharacter(int num) => SetInt(NUMCHARACTER, num);

    public void UnlockNumCharacter(int num) => SetInt(NUMCHARACTER + KeyNumber(num), 1);

    /// <summary>Whether a character is unlocked; character 0 always is (asking grants it).</summary>
    public bool IsUnlockNumCharacter(int num)
    {
        UnlockNumCharacter(0);
        return GetInt(NUMCHARACTER + KeyNumber(num), DEFAULT_VALUE) == 1;
    }
}
