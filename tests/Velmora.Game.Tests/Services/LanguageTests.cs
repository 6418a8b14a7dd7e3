/*
 * Checks that the game's texts are translated completely and follow the right language. The tests
 * compare the string tables with each other, with the key constants in code and with the texts in
 * the main scene, then boot the game under various locales and stored choices and read the labels
 * on screen. The static accessors look up the running game through VLBehaviour.VLMANAGER and
 * TestGame.Game, so a scene must have been created before they are read. A launch option beats the
 * stored choice, which beats the system locale.
 */
using System.Reflection;
using Velmora.Engine;
using Velmora.GameTests.UI;
using Velmora.GameUtils;

namespace Velmora.GameTests.Services;

public class LanguageTests
{
    /// <summary>
    /// Looked up anew on each read, like the accessors below, so after a second boot in the same
    /// test they give the new game's objects rather than those of the game that quit.
    /// </summary>
    private static I18nManager I18n => VLBehaviour.VLMANAGER.i18nManager;

    private static SettingManager Settings => VLBehaviour.VLMANAGER.settingManager;

    private static MenuHome Home => (MenuHome)TestGame.Game.menuHome;

    private static Text PlayLabel => Home.bPlay.Object.GetComponentInChildren<Text>()!;

    private static PlatformServices WithLocale(string locale)
    {
        // The locale is set before the platform is handed to Boot, because the starting language
        // is picked while the game starts.
        var platform = PlatformServices.Headless();
        platform.Locale = locale;
        return platform;
    }

    /// <summary>
    /// The array follows the order of I18n.languages, so a caller may use index 0 for "en" and 1
    /// for "zh-Hans" once that order has been asserted.
    /// </summary>
    private static IReadOnlyDictionary<string, string>[] Tables(Scene scene) =>
        I18nManager.LoadTables(scene.Resources!, I18n.languages);

    [Fact]
    public void Both_tables_hold_the_same_keys_and_every_key_the_code_and_the_content_use()
    {
        using var scene = TestGame.Create();
        Assert.Equal(["en", "zh-Hans"], I18n.languages.Select(l => l.code));
        var tables = Tables(scene);
        // Sorting both key lists makes the order within the files irrelevant, while a key missing
        // on either side still breaks the comparison.
        Assert.Equal(tables[0].Keys.Order(StringComparer.Ordinal), tables[1].Keys.Order(StringComparer.Ordinal));

        // IsLiteral keeps the constants and drops static readonly fields, whose values
        // GetRawConstantValue could not read. The cast also makes a constant of another type than
        // string fail the test.
        var codeKeys = typeof(StringKeys).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral).Select(f => (string)f.GetRawConstantValue()!).ToList();
        // Assert.All passes on an empty list, so without this line a reflection filter that
        // matched nothing would go unnoticed.
        Assert.NotEmpty(codeKeys);
        foreach (var table in tables)
        {
            Assert.All(codeKeys, key => Assert.True(table.ContainsKey(key), $"no string '{key}'"));
        }

        // Content names keys; what it still spells out itself is figures and symbols, never words.
        var catalog = GameBoot.CreateCatalog(TestGame.ContentRoot);
        // Throws ContentException on a fault, so getting past this call is itself the check.
        GameBoot.CheckContent(catalog);
        using var check = new Scene(new SceneOptions { Resources = catalog });
        // The main scene is instantiated under an inactive parent, so none of it is active in the
        // hierarchy. That is why the text search below has to include inactive objects.
        var shelf = check.CreateObject("Shelf");
        shelf.SetActive(false);
        var main = check.Instantiate(catalog.Load<Template>(GameBoot.MAIN_SCENE), shelf);
        var texts = main.GetComponentsInChildren<Text>(includeInactive: true);
        // Shows that the search really reached the content's texts, since the next assertion would
        // also hold for an empty list.
        Assert.Contains(texts, t => t.Key == "win.noThanks");
        // A text without a key may hold "12" or "+", but not "x2" or "开始", because char.IsLetter
        // is true for Latin letters and Chinese characters alike.
        Assert.All(texts, t => Assert.True(t.Key is not null || !t.Value.Any(char.IsLetter), $"'{t.Object.Path}' spells out \"{t.Value}\" instead of naming a key"));
    }

    [Theory]
    [InlineData("zh-Hans", "win.continue", "a key one table lacks", "Strings/zh-Hans.json")]
    [InlineData("UI/Win", "win.nope", "a text naming a key no table has", "UI/Win.json")]
    [InlineData("Strings/fr", "", "a table no language offers", "Strings/fr.json")]
    public void Broken_strings_are_content_errors_at_start(string target, string key, string what, string file)
    {
        using var content = new TempContent(copyGameContent: true);
        // The meaning of target depends on the case: a table name below Strings in the first, a
        // content path without its extension in the other two.
        switch (what)
        {
            case "a key one table lacks":
                var zh = Path.Combine(content.Root, "Strings", target + ".json");
                // ReadAllLines has the whole file in memory before WriteAllLines opens the same
                // path, so filtering in place works. The closing quote in the match spares longer
                // keys that merely begin with this one.
                File.WriteAllLines(zh, File.ReadAllLines(zh).Where(l => !l.TrimStart().StartsWith($"\"{key}\"", StringComparison.Ordinal)));
                break;
            case "a text naming a key no table has":
                var win = Path.Combine(content.Root, target + ".json");
                // Relies on the exact spelling and spacing of the JSON. If the text were not
                // found, the file would stay valid and the Throws below would fail.
                File.WriteAllText(win, File.ReadAllText(win).Replace("\"key\": \"win.noThanks\"", $"\"key\": \"{key}\"", StringComparison.Ordinal));
                break;
            default:
                content.Add(target, """{ "brand": "VELMORA" }""");
                break;
        }
        var error = Assert.Throws<ContentException>(() => GameBoot.CheckContent(GameBoot.CreateCatalog(content.Root)));
        Assert.Equal(file, error.File);
        Assert.Contains(key, error.Problem);
    }

    /// <summary>
    /// The rows cover underscore and hyphen forms, an encoding suffix, and script and region parts.
    /// zh-TW gets zh-Hans, the one Chinese table there is, and fr-FR falls back to English.
    /// </summary>
    [Theory]
    [InlineData("zh_CN.UTF-8", "zh-Hans", "开始")]
    [InlineData("zh-TW", "zh-Hans", "开始")]
    [InlineData("zh-Hans-CN", "zh-Hans", "开始")]
    [InlineData("en_GB.UTF-8", "en", "PLAY")]
    [InlineData("fr-FR", "en", "PLAY")]
    [InlineData("C", "en", "PLAY")]
    [InlineData("", "en", "PLAY")]
    public void A_first_start_follows_the_system_locale_without_storing_it(string locale, string language, string play)
    {
        var prefs = PreferenceStore.InMemory();
        using var scene = TestGame.Boot(prefs, platform: WithLocale(locale));
        Assert.Equal(language, scene.GetSystem<StringTable>().Language);
        Assert.Equal(play, PlayLabel.Value);
        // Leaving the key unset matters because a stored language wins over the locale, so storing
        // the guess would stop later launches from following a changed system language.
        Assert.False(prefs.HasKey("LANGUAGE1"));
    }

    [Fact]
    public void The_language_button_switches_every_visible_text_at_once_and_the_choice_outlives_a_restart_and_the_locale()
    {
        // One store serves all three launches and is what carries the choice from one to the next.
        var prefs = PreferenceStore.InMemory();
        var scene = TestGame.Boot(prefs, platform: WithLocale("en-US"));
        scene.Tap(Home.bSetting);
        var flag = (Image)Settings.bLang.TargetGraphic!;
        // Found by key and not by wording, since the wording is what changes. The same objects are
        // read again after the switch, which shows that they are updated in place.
        var title = Settings.content.GetComponentsInChildren<Text>().First(t => t.Key == "settings.title");
        var effects = Settings.bSoundEffect.GetComponent<SettingToggle>()!;
        Assert.True(Settings.bLang.Object.ActiveInHierarchy);
        Assert.Equal("Services/Sprites/FlagEn", flag.Sprite!.Path);
        Assert.Equal(("SETTINGS", "ON", "PLAY"), (title.Value, effects.state!.Value, PlayLabel.Value));

        scene.Tap(Settings.bLang);
        Assert.Equal("zh-Hans", prefs.GetString("LANGUAGE1"));
        Assert.Equal("Services/Sprites/FlagZh", flag.Sprite!.Path);
        Assert.Equal(("设置", "开", "开始"), (title.Value, effects.state.Value, PlayLabel.Value));
        // The state text is written anew by this tap, so it shows that texts set after the switch
        // use the new language too.
        scene.Tap(Settings.bSoundEffect);
        Assert.Equal("关", effects.state.Value);
        scene.Quit();

        // The locale is still en-US, so Chinese can come only from the stored choice.
        scene = TestGame.Boot(prefs, platform: WithLocale("en-US"));
        Assert.Equal("zh-Hans", scene.GetSystem<StringTable>().Language);
        Assert.Equal("开始", PlayLabel.Value);
        scene.Tap(Home.bSetting);
        // From the second of two languages the button goes round to the first, which also leaves
        // "en" stored for the launch below to override.
        scene.Tap(Settings.bLang);
        Assert.Equal("en", prefs.GetString("LANGUAGE1"));
        Assert.Equal("PLAY", PlayLabel.Value);
        scene.Quit();

        // The command line's language wins over the stored one, and is kept.
        scene = TestGame.Boot(prefs, new LaunchOptions { Language = "zh-Hans" });
        Assert.Equal("开始", PlayLabel.Value);
        Assert.Equal("zh-Hans", prefs.GetString("LANGUAGE1"));
        scene.Quit();
    }

    [Fact]
    public void The_race_readout_and_the_win_button_are_rebuilt_in_the_new_language()
    {
        using var scene = TestGame.Boot(platform: WithLocale("en"));
        scene.StartRace();
        var progress = Screens.Hud.GetComponentInChildren<RaceProgress>()!;
        var runners = progress.runners;
        Assert.Equal("LEVEL 1", progress.tLevel.Value);
        // The place on the grid is not fixed here, so any English suffix is accepted; the theory
        // below pins the right suffix for each number.
        Assert.Matches($@"^{progress.position}(st|nd|rd|th) / {runners}$", progress.tPosition.Value);

        I18n.SetLanguage("zh-Hans");
        // The race readout gets one frame to rebuild itself, whereas the win label further down is
        // read right after SetLanguage with no tick between.
        scene.Tick(TestGame.Frame);
        Assert.Equal("第1关", progress.tLevel.Value);
        Assert.Equal($"第{progress.position}名 / 共{runners}人", progress.tPosition.Value);

        scene.WinRace();
        scene.WaitForFill();
        Assert.Equal("不用了", Screens.Win.noThanksLabel.Value);
        I18n.SetLanguage("en");
        Assert.Equal("No thanks", Screens.Win.noThanksLabel.Value);
    }

    /// <summary>
    /// English rows pick the numbers where the last digit misleads: 11, 12, 13 and 112 take "th",
    /// while 21 and 102 go back to "st" and "nd". Chinese has one form for each number.
    /// </summary>
    [Theory]
    [InlineData("en", 1, 1, "1st", "1st / 1")]
    [InlineData("en", 2, 7, "2nd", "2nd / 7")]
    [InlineData("en", 3, 23, "3rd", "3rd / 23")]
    [InlineData("en", 4, 7, "4th", "4th / 7")]
    [InlineData("en", 11, 13, "11th", "11th / 13")]
    [InlineData("en", 12, 13, "12th", "12th / 13")]
    [InlineData("en", 13, 13, "13th", "13th / 13")]
    [InlineData("en", 21, 30, "21st", "21st / 30")]
    [InlineData("en", 102, 200, "102nd", "102nd / 200")]
    [InlineData("en", 112, 200, "112th", "112th / 200")]
    [InlineData("zh-Hans", 1, 1, "第1名", "第1名 / 共1人")]
    [InlineData("zh-Hans", 2, 7, "第2名", "第2名 / 共7人")]
    [InlineData("zh-Hans", 13, 13, "第13名", "第13名 / 共13人")]
    public void Places_read_naturally_in_each_language(string language, int place, int runners, string ordinal, string readout)
    {
        using var scene = TestGame.Create(options: new LaunchOptions { Language = language });
        var strings = scene.GetSystem<StringTable>();
        // Both helpers are called directly with the scene's string table, so places such as 112 of
        // 200 can be tested without a race of that size.
        Assert.Equal(ordinal, StringKeys.Ordinal(strings, place));
        Assert.Equal(readout, RaceProgress.Place(strings, place, runners));
    }
}
