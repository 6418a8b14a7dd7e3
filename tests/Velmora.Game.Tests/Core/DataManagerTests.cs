/*
 * Pins how DataManager keeps progress in a PreferenceStore: defaults, key names, unlocks, level
 * bounds and the correction of impossible values. A typical test seeds a store, boots a game on
 * it, acts through VLBehaviour.DATAMANAGER and then reads the raw keys, so the stored form is
 * checked along with the returned values. The accessor is static, so it is read after each boot to
 * get that game's instance. One test uses a real file in a temporary folder, because it has to
 * carry progress from one game to the next.
 */
using Velmora.Engine;

namespace Velmora.GameTests.Core;

public class DataManagerTests
{
    [Fact]
    public void A_fresh_install_reads_the_documented_defaults_and_writes_versioned_keys()
    {
        var prefs = PreferenceStore.InMemory();
        TestGame.Boot(prefs);
        var data = VLBehaviour.DATAMANAGER;

        Assert.Equal(1, data.GetLevel());
        Assert.Equal("Runner", data.GetSkin());
        Assert.Equal(0f, data.GetSkinUnlock());
        Assert.Equal("Player", data.GetPseudo());
        Assert.Equal(-1, data.GetNumCharacter());
        Assert.Equal(0, data.GetCoins());

        // NextLevel returns the raised level and also stores it: 1 becomes 2 here, and LEVEL1 is
        // read back as 2 below.
        Assert.Equal(2, data.NextLevel());
        data.SetSkin("Blue");
        data.UnlockSkin("Blue");
        // The amounts add up, 0.2 + 0.4 = 0.6; the check below rounds to five decimals because
        // float sums are inexact.
        data.AddSkinUnlock(0.2f);
        data.AddSkinUnlock(0.4f);
        data.SetCoins(7);
        data.SetPseudo("Ace");
        data.SetNumCharacter(3);
        Assert.False(data.IsUnlockNumCharacter(12));
        data.UnlockNumCharacter(12);

        Assert.Equal(2, prefs.GetInt("LEVEL1"));
        Assert.Equal("Blue", prefs.GetString("SKIN1"));
        Assert.Equal(1, prefs.GetInt("SKINBlue1"));
        Assert.Equal(0.6f, prefs.GetFloat("SKINUNLOCK1"), 5);
        Assert.Equal(7, prefs.GetInt("COINS1"));
        Assert.Equal("Ace", prefs.GetString("PSEUDO1"));
        Assert.Equal(3, prefs.GetInt("NUMCHARACTER1"));
        // The key is the prefix, the character number, then the suffix 1, so 0 gives
        // NUMCHARACTER01 and 12 gives NUMCHARACTER121. Nothing here unlocks character 0, so its
        // key shows that it is granted without a request.
        Assert.Equal(1, prefs.GetInt("NUMCHARACTER01"));
        Assert.Equal(1, prefs.GetInt("NUMCHARACTER121"));

        data.ResetSkinUnlock();
        Assert.Equal(0f, data.GetSkinUnlock());
    }

    [Fact]
    public void Unlock_queries_grant_the_first_skin()
    {
        var prefs = PreferenceStore.InMemory();
        TestGame.Boot(prefs);
        var data = VLBehaviour.DATAMANAGER;
        Assert.False(prefs.HasKey("SKINRunner1"));

        // Asking about a different skin is what writes the Runner key, which was absent just after
        // boot; the order of these checks matters.
        Assert.False(data.IsUnlockSkin("Other"));
        Assert.Equal(1, prefs.GetInt("SKINRunner1"));
        Assert.True(data.IsUnlockSkin("Runner"));
    }

    [Fact]
    public void Level_bounds_bools_and_guarded_erase()
    {
        var prefs = PreferenceStore.InMemory();
        TestGame.Boot(prefs);
        var data = VLBehaviour.DATAMANAGER;

        Assert.Equal(1, data.PrevLevel());
        Assert.Equal(1, prefs.GetInt("LEVEL1"));

        Assert.True(data.GetBool("FLAG", true));
        // The earlier call with a default of true must not have stored it, or this would read
        // true.
        Assert.False(data.GetBool("FLAG", false));
        // A stored 2 reads as false despite the default of true: the default serves a missing key,
        // and nonzero does not mean true.
        prefs.SetInt("FLAG1", 2);
        Assert.False(data.GetBool("FLAG", true));
        data.SetBool("FLAG", true);
        Assert.Equal(1, prefs.GetInt("FLAG1"));

        // This key lacks the usual suffix, so its removal shows that DeleteAll(true) clears more
        // than the keys DataManager writes itself.
        prefs.SetInt("OTHER_PREFIX_KEY7", 5);
        data.DeleteAll(false);
        Assert.True(prefs.HasKey("FLAG1"));
        data.DeleteAll(true);
        Assert.False(prefs.HasKey("FLAG1"));
        Assert.False(prefs.HasKey("OTHER_PREFIX_KEY7"));
    }

    [Fact]
    public void Progress_survives_a_restart_and_a_corrupt_file_starts_a_playable_game()
    {
        var dir = Path.Combine(Path.GetTempPath(), "velmora-prefs-" + Guid.NewGuid().ToString("N"));
        var file = Path.Combine(dir, "prefs.json");
        try
        {
            var scene = TestGame.Boot(PreferenceStore.Open(file));
            VLBehaviour.DATAMANAGER.NextLevel();
            scene.Tick(TestGame.Frame);
            scene.Quit();

            // A new store is opened on the same path, so level 2 can only have come from disk.
            var second = TestGame.Boot(PreferenceStore.Open(file));
            Assert.Equal(2, VLBehaviour.DATAMANAGER.GetLevel());
            second.Quit();

            // The JSON breaks off after a key. The game must still start at level 1, with the
            // unreadable file kept under a corrupt- name.
            File.WriteAllText(file, "{ \"ints\": { \"LEVEL1\": ");
            var restarted = TestGame.Boot(PreferenceStore.Open(file));
            Assert.Equal(Game.States.Home, VLBehaviour.GAME.state);
            Assert.Equal(1, VLBehaviour.DATAMANAGER.GetLevel());
            Assert.NotNull(VLBehaviour.GAME.map);
            Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
            restarted.Quit();
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-4)]
    public void A_damaged_level_number_below_one_plays_the_first_level(int stored)
    {
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt("LEVEL1", stored);
        TestGame.Boot(prefs);
        Assert.Equal(Game.States.Home, VLBehaviour.GAME.state);
        // Levels count from 1 but map names from 0, so a stored 0 or -4 is played as level 1,
        // which is Map0.
        Assert.Equal("Map0", VLBehaviour.GAME.map!.Object.Name);
    }

    /// <summary>
    /// Each row holds the key to seed, the bad value, the key to read back and the corrected value.
    /// The boxed type picks the setter and getter, so a level must be an int and a skin unlock a
    /// float.
    /// </summary>
    public static TheoryData<string, object, string, object> ImpossibleValues => new()
    {
        { "LEVEL1", -4, "LEVEL1", 1 },
        { "LEVEL1", int.MaxValue, "LEVEL1", DataManager.MAX_LEVEL },
        { "SKIN1", "NoSuchSkin", "SKIN1", "Runner" },
        { "SKINUNLOCK1", -0.4f, "SKINUNLOCK1", 0f },
    };

    [Theory]
    [MemberData(nameof(ImpossibleValues))]
    public void A_value_no_play_can_store_is_corrected_at_start_with_one_warning(string key, object stored, string fixedKey, object expected)
    {
        var prefs = PreferenceStore.InMemory();
        switch (stored)
        {
            case int i: prefs.SetInt(key, i); break;
            case float f: prefs.SetFloat(key, f); break;
            case string s: prefs.SetString(key, s); break;
        }
        // Capture has to start before the boot, since the correction and its warning happen during
        // it.
        using var cap = Log.Capture();
        TestGame.Boot(prefs);

        object actual = expected switch
        {
            int => prefs.GetInt(fixedKey),
            float => prefs.GetFloat(fixedKey),
            _ => prefs.GetString(fixedKey),
        };
        Assert.Equal(expected, actual);
        // Exactly one progress warning may appear, and it must quote the rejected value.
        Assert.Contains(stored.ToString()!, Assert.Single(cap.At(LogLevel.Warning), w => w.StartsWith("progress:", StringComparison.Ordinal)));
        Assert.Equal(Game.States.Home, VLBehaviour.GAME.state);
    }

    [Fact]
    public void The_level_stops_growing_at_the_highest_kept_number()
    {
        var prefs = PreferenceStore.InMemory();
        // Starting one below the limit, the first call reaches it and the second must stay there.
        prefs.SetInt("LEVEL1", DataManager.MAX_LEVEL - 1);
        TestGame.Boot(prefs);
        var data = VLBehaviour.DATAMANAGER;
        Assert.Equal(DataManager.MAX_LEVEL, data.NextLevel());
        Assert.Equal(DataManager.MAX_LEVEL, data.NextLevel());
        // Written after boot, this value escapes the start-up correction, so PrevLevel must bound
        // it itself. In unchecked arithmetic int.MinValue - 1 wraps to int.MaxValue, so a bound
        // applied only after subtracting would give the highest level instead of 1.
        prefs.SetInt("LEVEL1", int.MinValue);
        Assert.Equal(1, data.PrevLevel());
    }
}
