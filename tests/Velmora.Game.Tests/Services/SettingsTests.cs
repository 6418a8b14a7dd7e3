/*
 * Drives the settings panel as a player would, by taps and keys, and checks the stored values, the
 * look of the buttons and the effect on sound, haptics, browser and consent. Most tests boot the
 * game, open the panel from the home screen and tap; those about build options first write another
 * VLConfig into a temporary copy of the content. Settings outlive a launch only through the
 * PreferenceStore passed to the next boot. The static accessors read the current game, so they are
 * valid only once a scene exists and give new objects after a reboot.
 */
using Velmora.Engine;
using Velmora.GameTests.UI;
using Velmora.GameUtils;

namespace Velmora.GameTests.Services;

public class SettingsTests
{
    private static SettingManager Settings => VLBehaviour.VLMANAGER.settingManager;

    private static MenuHome Home => (MenuHome)TestGame.Game.menuHome;

    private static bool OverlayShown => VLBehaviour.VLMANAGER.noInternetManager.canvas.ActiveInHierarchy;

    /// <summary>
    /// A name other than "effects" or "music" falls through to the vibration button, so a misspelt
    /// one would not fail here.
    /// </summary>
    private static Button Toggle(string name) => name switch
    {
        "effects" => Settings.bSoundEffect,
        "music" => Settings.bSoundMusic,
        _ => Settings.bVibration,
    };

    /// <summary>The main scene on a copy of the content with another build configuration.</summary>
    private static Scene BootWithConfig(TempContent content, string configJson, PreferenceStore? prefs = null, PlatformServices? platform = null)
    {
        // The configuration has to be in place before the scene is created from this content root.
        // The caller keeps ownership of the content and disposes of it.
        content.Add("Config/VLConfig", configJson);
        var scene = TestGame.Create(prefs, platform: platform, contentRoot: content.Root);
        scene.Tick(TestGame.Frame);
        return scene;
    }

    private static void OpenSettings(Scene scene)
    {
        scene.Tap(Home.bSetting);
        // Asserted here so that a panel that failed to open is reported at once and not as a
        // puzzling failure in a later tap.
        Assert.True(Settings.IsShown);
    }

    private static void PressKey(Scene scene, Key key)
    {
        // Press and release are processed in separate frames, and the key is up again on return,
        // so the next call counts as a new press.
        scene.Input.QueueKey(key, true);
        scene.Tick(TestGame.Frame);
        scene.Input.QueueKey(key, false);
        scene.Tick(TestGame.Frame);
    }

    private static Color Tint(Button toggle) => toggle.TargetGraphic!.Color;

    [Theory]
    [InlineData("effects", "SOUNDEFFECT1")]
    [InlineData("music", "SOUNDMUSIC1")]
    [InlineData("vibration", "VIBRATION1")]
    public void Each_toggle_flips_its_stored_setting_and_look_and_the_panel_opens_with_it_next_launch(string name, string key)
    {
        var prefs = PreferenceStore.InMemory();
        var scene = TestGame.Boot(prefs);
        OpenSettings(scene);
        var toggle = Toggle(name);
        Assert.Equal(SettingManager.COLOR_ON, Tint(toggle));
        Assert.True(toggle.GetComponent<SettingToggle>()!.IsOn);

        scene.Tap(toggle);
        // The fallback is the opposite of the expected value, here and in the check for 1 below,
        // so a key that was never written fails the test.
        Assert.Equal(0, prefs.GetInt(key, 1));
        Assert.Equal(SettingManager.COLOR_OFF, Tint(toggle));
        var look = toggle.GetComponent<SettingToggle>()!;
        Assert.False(look.IsOn);
        Assert.Equal("OFF", look.state!.Value);
        Assert.True(look.offMark!.ActiveSelf);

        scene.Tap(toggle);
        Assert.Equal(1, prefs.GetInt(key, 0));
        Assert.Equal(SettingManager.COLOR_ON, Tint(toggle));
        Assert.Equal("ON", look.state.Value);
        Assert.False(look.offMark.ActiveSelf);

        // This third tap leaves the setting off, which differs from the default, so the next
        // launch can show it only by reading the store.
        scene.Tap(toggle);
        scene.Quit();
        scene = TestGame.Boot(prefs);
        OpenSettings(scene);
        // The button is looked up again, because the one held in toggle belongs to the scene that
        // has quit.
        Assert.Equal(SettingManager.COLOR_OFF, Tint(Toggle(name)));
        Assert.False(Toggle(name).GetComponent<SettingToggle>()!.IsOn);
    }

    /// <summary>
    /// A toggle is offered only if the configuration sets its flag to true; the last row leaves all
    /// three out.
    /// </summary>
    [Theory]
    [InlineData("""{ "SoundEffect": true }""", true, false, false)]
    [InlineData("""{ "SoundMusic": true, "Vibration": true }""", false, true, true)]
    [InlineData("""{ }""", false, false, false)]
    public void Only_the_toggles_the_build_offers_show_and_only_those_are_recoloured(string config, bool effects, bool music, bool vibration)
    {
        using var content = new TempContent(copyGameContent: true);
        var prefs = PreferenceStore.InMemory();
        // Every setting off: a toggle that was recoloured would read as off.
        prefs.SetInt("SOUNDEFFECT1", 0);
        prefs.SetInt("SOUNDMUSIC1", 0);
        prefs.SetInt("VIBRATION1", 0);
        using var scene = BootWithConfig(content, config, prefs);
        OpenSettings(scene);

        foreach (var (name, offered) in new[] { ("effects", effects), ("music", music), ("vibration", vibration) })
        {
            var toggle = Toggle(name);
            Assert.Equal(offered, toggle.Object.ActiveSelf);
            // The stored settings are all off, so an offered toggle takes the off colour, while
            // white on the others shows that they were passed over.
            Assert.Equal(offered ? SettingManager.COLOR_OFF : Color.White, Tint(toggle));
        }
        // Two languages: the language button shows, so the group stays even with no toggle offered.
        Assert.True(Settings.bLang.Object.ActiveSelf);
        Assert.True(Settings.panelBts.ActiveSelf);
        // The privacy and close buttons do not depend on the three flags, so they are expected in
        // each row.
        Assert.True(Settings.bDataPrivacy.Object.ActiveInHierarchy);
        Assert.True(Settings.bClose.Object.ActiveInHierarchy);
    }

    [Fact]
    public void With_one_language_and_no_toggle_offered_the_whole_button_group_hides()
    {
        using var content = new TempContent(copyGameContent: true);
        var main = Path.Combine(content.Root, "Scenes", "Main.json");
        var json = File.ReadAllText(main);
        var start = json.IndexOf("\"languages\": [", StringComparison.Ordinal);
        // Adding 1 to the position of "] }" lands just after the bracket, so the list is replaced
        // whole and the brace closing its object stays in json[end..].
        var end = json.IndexOf("] }", start, StringComparison.Ordinal) + 1;
        File.WriteAllText(main, json[..start] + """ "languages": [ { "code": "en", "name": "English", "flag": "Services/Sprites/FlagEn" } ]""" + json[end..]);
        // The Chinese table has to go with its language, since a table that no language offers is
        // a content error at start.
        content.Remove("Strings/zh-Hans");
        using var scene = BootWithConfig(content, "{ }");
        OpenSettings(scene);
        Assert.False(Settings.bLang.Object.ActiveSelf);
        // The same empty configuration keeps the group visible when there are two languages, so
        // here it is the lack of a choice that hides it.
        Assert.False(Settings.panelBts.ActiveSelf);
    }

    [Fact]
    public void Effects_off_silences_what_plays_and_plays_nothing_new_until_switched_back_on()
    {
        using var scene = TestGame.Boot();
        var sound = VLBehaviour.VLMANAGER.soundManager;
        var mixer = scene.GetSystem<AudioMixer>();
        var runner = scene.CreateObject("Runner").Node;
        sound.PlayEffect("Move", 0.6f, 1f, runner, 20f, true, "1", 0.03f);
        // The effect was given the runner's node, so its source is found below the runner and not
        // below the sound manager.
        var loop = runner.Object.GetComponentInChildren<AudioSource>()!;
        OpenSettings(scene);

        scene.Tap(Settings.bSoundEffect);
        // Muting acts on the effects bus and leaves the sources running, which is why the loop is
        // still playing when the bus is opened again.
        Assert.True(mixer.Effects.Muted, "the loop already playing falls silent at once");
        Assert.False(mixer.Music.Muted);
        // Counted after the tap, so that only the PlayEffect call below can change the number.
        var voices = mixer.ActiveVoices;
        sound.PlayEffect("Pop", 0.6f, "", 0.03f);
        Assert.Equal(voices, mixer.ActiveVoices);
        // The call must not leave even a silent source behind, which the voice count alone would
        // not show.
        Assert.DoesNotContain(sound.Object.GetComponentsInChildren<AudioSource>(), s => s.Object.Name == "AudioSourceEffects-Pop");

        scene.Tap(Settings.bSoundEffect);
        Assert.False(mixer.Effects.Muted);
        Assert.True(loop.IsPlaying);
        sound.PlayEffect("Pop", 0.6f, "", 0.03f);
        // The same call as before now adds exactly one voice to the count taken while effects were
        // off.
        Assert.Equal(voices + 1, mixer.ActiveVoices);

        // Switched off in an earlier session: silent from the first frame.
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt("SOUNDEFFECT1", 0);
        Assert.True(TestGame.Boot(prefs).GetSystem<AudioMixer>().Effects.Muted);
    }

    [Fact]
    public void The_music_toggle_pauses_and_resumes_at_once_and_starts_music_that_was_asked_for_while_off()
    {
        var scene = TestGame.Boot();
        var sound = VLBehaviour.VLMANAGER.soundManager;
        sound.PlayMusic("Home", 0.5f);
        var music = sound.musicSource!;
        OpenSettings(scene);
        scene.Tap(Settings.bSoundMusic);
        Assert.True(music.IsPaused);
        scene.Tap(Settings.bSoundMusic);
        Assert.True(music.IsPlaying);

        var prefs = PreferenceStore.InMemory();
        // Stored before Boot, so music is off from the start of this second game and no source
        // exists that could be resumed.
        prefs.SetInt("SOUNDMUSIC1", 0);
        scene = TestGame.Boot(prefs);
        sound = VLBehaviour.VLMANAGER.soundManager;
        sound.PlayMusic("Home", 0.5f);
        // The request creates no source but is remembered: after the tap both its clip and its
        // volume of 0.5 come back.
        Assert.Null(sound.musicSource);
        OpenSettings(scene);
        scene.Tap(Settings.bSoundMusic);
        Assert.True(sound.musicSource!.IsPlaying);
        Assert.Equal("Home", sound.musicSource.Clip!.Name);
        Assert.Equal(0.5f, sound.musicSource.Volume);
    }

    [Fact]
    public void Switching_vibration_on_buzzes_once_and_switching_it_off_does_not()
    {
        var platform = PlatformServices.Headless();
        using var scene = TestGame.Boot(platform: platform);
        var haptics = (LoggingHaptics)platform.Haptics;
        OpenSettings(scene);
        // Taken with the panel already open, so haptics from booting or from opening it do not
        // count. Vibration starts on, so the first tap turns it off.
        var before = haptics.Count;

        scene.Tap(Settings.bVibration);
        Assert.Equal(before, haptics.Count);
        scene.Tap(Settings.bVibration);
        Assert.Equal(before + 1, haptics.Count);
    }

    [Fact]
    public void The_overlay_follows_the_network_within_a_frame_on_the_home_screen_only_and_takes_every_touch()
    {
        var platform = PlatformServices.Headless();
        var net = (SwitchableReachability)platform.Reachability;
        using var scene = TestGame.Boot(platform: platform);
        Assert.False(OverlayShown);

        net.IsOnline = false;
        scene.Tick(TestGame.Frame);
        Assert.True(OverlayShown);

        // Neither a tap on Play nor Enter reaches the home screen through it.
        var play = Home.bPlay.GetComponent<RectNode>()!.GetCanvasRect().Center;
        scene.Input.QueuePointer(PointerPhase.Down, play.X, play.Y);
        scene.Tick(TestGame.Frame);
        scene.Input.QueuePointer(PointerPhase.Up, play.X, play.Y);
        scene.Run(0.1f);
        PressKey(scene, Key.Enter);
        // Gives a start that did get through time to change the state before it is checked.
        scene.Run(0.5f);
        Assert.Equal(Game.States.Home, TestGame.Game.state);

        net.IsOnline = true;
        scene.Tick(TestGame.Frame);
        Assert.False(OverlayShown);

        // During a race the overlay is left alone; back home it catches up within a frame.
        scene.StartRace();
        net.IsOnline = false;
        // A whole second offline, far more than the single frame the overlay needs at home, shows
        // that a race really holds it back.
        scene.Run(1f);
        Assert.False(OverlayShown);
        TestGame.Game.state = Game.States.Home;
        scene.Tick(TestGame.Frame);
        Assert.True(OverlayShown);
    }

    [Fact]
    public void The_privacy_button_opens_only_the_configured_web_address()
    {
        var platform = PlatformServices.Headless();
        var scene = TestGame.Boot(platform: platform);
        scene.Run(1f);
        OpenSettings(scene);
        scene.Tap(Settings.bDataPrivacy);
        // Comparing the whole list also proves that the tap opened one page and not several.
        Assert.Equal([VLBehaviour.VLMANAGER.vlConfig.DataPrivacyUrl], ((RecordingBrowser)platform.Browser).Opened);

        foreach (var address in new[] { "file:///etc/passwd", "javascript:alert(1)", "" })
        {
            using var content = new TempContent(copyGameContent: true);
            platform = PlatformServices.Headless();
            // With two dollar signs the address goes in between double braces, and single braces
            // remain plain JSON.
            scene = BootWithConfig(content, $$"""{ "SoundEffect": true, "DataPrivacyUrl": "{{address}}" }""", platform: platform);
            scene.Run(1f);
            OpenSettings(scene);
            // Capturing starts after booting, so the warning looked for can come only from the
            // tap.
            using var log = Log.Capture();
            scene.Tap(Settings.bDataPrivacy);
            Assert.Empty(((RecordingBrowser)platform.Browser).Opened);
            Assert.Contains("browser: refused to open a non-web address", log.At(LogLevel.Warning));
        }
    }

    [Fact]
    public void Where_consent_rules_apply_the_privacy_button_asks_on_the_consent_screen_whose_link_is_the_configured_page()
    {
        var platform = PlatformServices.Headless();
        using var scene = TestGame.Create(platform: platform);
        // Set between Create and the first Run, so the consent rules are known before this test
        // advances a frame.
        scene.Ads().ConsentDialogState = ConsentDialogState.Applies;
        scene.Run(1f);
        var gdpr = VLBehaviour.VLMANAGER.gdprManager;
        OpenSettings(scene);

        scene.Tap(Settings.bDataPrivacy);
        Assert.True(gdpr.IsShowing);
        Assert.True(gdpr.content!.ActiveInHierarchy);
        var browser = (RecordingBrowser)platform.Browser;
        // Where the rules apply, the privacy button leads to the question alone; the page opens
        // only through the link on that screen.
        Assert.Empty(browser.Opened);
        scene.Tap(gdpr.bPolicy!);
        Assert.Equal([VLBehaviour.VLMANAGER.vlConfig.DataPrivacyUrl], browser.Opened);

        // Esc leaves the question open rather than closing the panel under it.
        PressKey(scene, Key.Escape);
        Assert.True(Settings.IsShown);
        scene.Tap(gdpr.bDecline!);
        Assert.False(gdpr.IsShowing);
        Assert.False(gdpr.content.ActiveSelf);
        // The answer has to reach both places: the stored setting, which lasts between launches,
        // and the ad service, which acts on it.
        Assert.False(VLBehaviour.VLMANAGER.dataManager.GetGdprAds());
        Assert.False(scene.Ads().HasUserConsent);

        // The question can be asked again after a refusal, and accepting turns both values back.
        scene.Tap(Settings.bDataPrivacy);
        scene.Tap(gdpr.bAccept!);
        Assert.True(VLBehaviour.VLMANAGER.dataManager.GetGdprAds());
        Assert.True(scene.Ads().HasUserConsent);
    }

    [Fact]
    public void Close_and_Esc_hide_the_panel_which_covers_the_home_screen_while_open()
    {
        using var scene = TestGame.Boot();
        OpenSettings(scene);
        // Enter is pressed while the panel is open, and the state must still be Home half a second
        // later.
        PressKey(scene, Key.Enter);
        scene.Run(0.5f);
        Assert.Equal(Game.States.Home, TestGame.Game.state);

        scene.Tap(Settings.bClose);
        Assert.False(Settings.IsShown);
        OpenSettings(scene);
        PressKey(scene, Key.Escape);
        Assert.False(Settings.IsShown);
        OpenSettings(scene);
        // Checked after two closings, to show that hiding the panel does not leave its buttons
        // inactive when it opens again.
        Assert.True(Settings.bSoundEffect.Object.ActiveInHierarchy);
    }
}
