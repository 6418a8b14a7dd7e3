/*
 * Plays races to a win and checks how the win screen turns them into progress towards the next
 * locked skin, including the bonus from a video, the buttons offered and the look of the picture.
 * Most tests use content in which Blue and then Red are next in line. The order of calls matters:
 * WinRace stores the new progress at once, the picture then fills over time, and the buttons are
 * settled only after WaitForFill. Leave returns the game to home, which the next race starts from.
 */
using Velmora.Engine;

namespace Velmora.GameTests.UI;

public class MenuWinTests
{
    /// <summary>The game's content with two locked skins, each with its own picture.</summary>
    private static TempContent TwoLockedSkins()
    {
        var content = new TempContent(copyGameContent: true);
        // Index 1 comes right after the skin that is unlocked from the start, so Blue is filled
        // first and Red follows. Their pictures differ so that a check on the sprite tells which
        // skin is being filled.
        content.Add("Skins/Skin1", SkinJson("Blue", "UI/Sprites/Star"));
        content.Add("Skins/Skin2", SkinJson("Red", "UI/Sprites/Rays"));
        return content;
    }

    /// <summary>
    /// With two dollar signs only doubled braces are replaced, so the single braces of the JSON can
    /// stay as they are.
    /// </summary>
    private static string SkinJson(string label, string picture) =>
        $$"""{ "components": [ { "type": "Skin", "label": "{{label}}", "sprite": "{{picture}}" } ], "children": [ { "name": "Body" }, { "name": "CameraTarget" } ] }""";

    private static Scene Boot(TempContent content, LaunchOptions? options = null)
    {
        var scene = TestGame.Create(options: options, contentRoot: content.Root);
        scene.Tick(TestGame.Frame);
        return scene;
    }

    private static DataManager Data => VLBehaviour.DATAMANAGER;

    private static Sprite? PictureOf(string label) => VLBehaviour.RESOURCESMANAGER.skins.Single(s => s.label == label).sprite;

    /// <summary>The no-thanks (or continue) button, then whatever interstitial it brings.</summary>
    private static void Leave(Scene scene)
    {
        scene.Tap(Screens.Win.bNoThanks);
        // An interstitial may or may not be due at this point, so both cases are accepted; what
        // must hold is that the game ends up at home.
        if (scene.Ads().Showing is not null)
        {
            scene.CloseAd();
        }
        Assert.Equal(Game.States.Home, TestGame.Game.state);
    }

    [Fact]
    public void Five_plain_wins_fill_the_picture_by_fifths_then_unlock_and_wear_the_skin_and_the_sixth_starts_the_next()
    {
        using var content = TwoLockedSkins();
        using var scene = Boot(content);
        var win = Screens.Win;
        var expected = 0f;
        for (var n = 1; n <= 5; n++)
        {
            scene.StartRace();
            scene.WinRace();
            // The expected value is summed in the same steps as the stored one, so both round
            // alike and can be compared exactly.
            expected += MenuWin.ADD;
            Assert.Equal(expected, Data.GetSkinUnlock());
            Assert.Same(PictureOf("Blue"), win.iFill.Sprite);
            Assert.Same(PictureOf("Blue"), win.iFillBack.Sprite);

            // Mid-fill: part of the way from the old progress, no buttons yet.
            scene.Run(MenuWin.FILL_DURATION / 2);
            // In the second win, for example, the fill runs from 0.2 to 0.4 and must lie between
            // 0.21 and 0.399 here. That rules out both a jump to the end and a restart from zero.
            Assert.InRange(win.iFill.FillAmount, expected - MenuWin.ADD + 0.01f, expected - 0.001f);
            Assert.False(win.bReward.Object.ActiveSelf);
            Assert.False(win.bNoThanks.Object.ActiveSelf);

            scene.WaitForFill();
            Assert.Equal(Math.Min(expected, 1f), win.iFill.FillAmount);
            // The fifth win completes the skin, so there is nothing left for a video to add and
            // only the continue button is offered.
            Assert.Equal(n < 5, win.bReward.Object.ActiveSelf);
            Assert.Equal(n < 5 ? StringKeys.WIN_NO_THANKS : StringKeys.WIN_CONTINUE, win.noThanksLabel.Key);
            Assert.Equal(n == 5, Data.IsUnlockSkin("Blue"));
            Leave(scene);
        }
        Assert.Equal(1f, Data.GetSkinUnlock());
        Assert.Equal("Blue", Data.GetSkin());
        Assert.False(Data.IsUnlockSkin("Red"));

        scene.StartRace();
        scene.WinRace();
        Assert.Equal(MenuWin.ADD, Data.GetSkinUnlock());
        Assert.Same(PictureOf("Red"), win.iFill.Sprite);
        // The stored progress is already one step, but the picture has only begun to fill, so it
        // is still near zero.
        Assert.InRange(win.iFill.FillAmount, 0f, 0.01f);
        Assert.Equal(StringKeys.WIN_NO_THANKS, win.noThanksLabel.Key);
    }

    [Fact]
    public void A_watched_video_adds_two_fifths_once_per_win_and_leaves_only_the_continue_button()
    {
        using var content = TwoLockedSkins();
        using var scene = Boot(content);
        var win = Screens.Win;
        scene.StartRace();
        scene.WinRace();
        scene.WaitForFill();
        scene.WaitForAds();

        scene.Tap(win.bReward);
        scene.CloseAd(toTheEnd: true);
        Assert.True(win.alreadyRewarded);
        // One win gives 0.2 and the video 0.4, which makes 0.6; the tolerance absorbs float
        // rounding.
        Assert.Equal(0.6f, Data.GetSkinUnlock(), 1e-6f);
        // Both buttons are hidden while the added progress fills, and only continue comes back
        // afterwards.
        Assert.False(win.bReward.Object.ActiveSelf);
        Assert.False(win.bNoThanks.Object.ActiveSelf);

        scene.WaitForFill();
        Assert.Equal(Data.GetSkinUnlock(), win.iFill.FillAmount);
        Assert.False(win.bReward.Object.ActiveSelf);
        Assert.Equal(StringKeys.WIN_CONTINUE, win.noThanksLabel.Key);
        Assert.False(Data.IsUnlockSkin("Blue"));

        Leave(scene);
        // Leaving resets the flag and the label, so the next win can offer a video again.
        Assert.False(win.alreadyRewarded);
        Assert.Equal(StringKeys.WIN_NO_THANKS, win.noThanksLabel.Key);
        Assert.Equal(2, Data.GetLevel());
    }

    /// <summary>
    /// In the first case no video can be shown; in the second one is shown but closed early. Both
    /// must leave the screen as it was before the tap.
    /// </summary>
    [Theory]
    [InlineData(AdsMode.Fail, false)]
    [InlineData(AdsMode.Ok, true)]
    public void A_video_that_is_unavailable_or_cut_short_changes_nothing(AdsMode mode, bool shows)
    {
        using var content = TwoLockedSkins();
        using var scene = Boot(content, new LaunchOptions { Ads = mode });
        var win = Screens.Win;
        scene.StartRace();
        scene.WinRace();
        scene.WaitForFill();
        if (shows)
        {
            scene.WaitForAds();
        }

        scene.Tap(win.bReward);
        Assert.Equal(shows, scene.Ads().Showing is not null);
        if (shows)
        {
            scene.CloseAd();
        }
        // A whole fill duration is run so that a fill started by mistake would show in the checks
        // below.
        scene.Run(MenuWin.FILL_DURATION);
        Assert.Equal(MenuWin.ADD, Data.GetSkinUnlock());
        Assert.Equal(MenuWin.ADD, win.iFill.FillAmount);
        Assert.False(win.alreadyRewarded);
        Assert.True(win.bReward.Object.ActiveSelf);
        Assert.True(win.bNoThanks.Object.ActiveSelf);
        Assert.Equal(StringKeys.WIN_NO_THANKS, win.noThanksLabel.Key);
    }

    [Fact]
    public void Progress_past_full_after_a_video_still_unlocks_and_the_next_win_starts_from_zero()
    {
        using var content = TwoLockedSkins();
        using var scene = Boot(content);
        // Starting at 0.6, the win brings 0.8 and the video about 1.2. The stored value may pass
        // 1, while the picture and the text stop at full.
        Data.SetFloat(DataManager.SKINRUNLOCK, 0.6f);
        var win = Screens.Win;
        scene.StartRace();
        scene.WinRace();
        scene.WaitForFill();
        scene.WaitForAds();
        scene.Tap(win.bReward);
        scene.CloseAd(toTheEnd: true);
        scene.WaitForFill();

        Assert.True(Data.GetSkinUnlock() > 1f);
        Assert.Equal(1f, win.iFill.FillAmount);
        Assert.Equal("100%", win.tFill.Value);
        Assert.True(Data.IsUnlockSkin("Blue"));
        Assert.Equal("Blue", Data.GetSkin());

        Leave(scene);
        scene.StartRace();
        scene.WinRace();
        // The surplus of about 0.2 is not carried over: Red starts from zero and gets a single
        // step.
        Assert.Equal(MenuWin.ADD, Data.GetSkinUnlock());
        Assert.Same(PictureOf("Red"), win.iFill.Sprite);
    }

    [Fact]
    public void With_every_skin_unlocked_the_screen_shows_the_all_unlocked_badge_and_only_continue()
    {
        using var content = TwoLockedSkins();
        using var scene = Boot(content);
        foreach (var skin in VLBehaviour.RESOURCESMANAGER.skins)
        {
            Data.UnlockSkin(skin.label);
        }
        var win = Screens.Win;
        scene.StartRace();
        scene.WinRace();

        // There is no fill to wait for when nothing is locked, so the badge and the continue
        // button must be there straight after the win.
        Assert.True(win.skinAllUnlock.Object.ActiveInHierarchy);
        Assert.False(win.skin.ActiveSelf);
        Assert.False(win.bReward.Object.ActiveSelf);
        Assert.True(win.bNoThanks.Object.ActiveInHierarchy);
        Assert.Equal(StringKeys.WIN_CONTINUE, win.noThanksLabel.Key);
        Leave(scene);
    }

    /// <summary>
    /// The text drops the fraction instead of rounding, so 0.999 reads 99% and full is not
    /// announced early; 1.4 is held at 100%.
    /// </summary>
    [Theory]
    [InlineData(0.999f, "99%")]
    [InlineData(0.2f, "20%")]
    [InlineData(1f, "100%")]
    [InlineData(1.4f, "100%")]
    public void The_percentage_is_the_truncated_fill(float fill, string shown)
    {
        using var content = TwoLockedSkins();
        using var scene = Boot(content);
        scene.StartRace();
        scene.WinRace();
        scene.WaitForFill();
        // The amount is set by hand only after the fill has ended, so the animation does not
        // overwrite it, and the tick then refreshes the text.
        Screens.Win.iFill.FillAmount = fill;
        scene.Tick(TestGame.Frame);
        Assert.Equal(shown, Screens.Win.tFill.Value);
    }

    [Theory]
    [InlineData(11, "Dash", false)] // a black shirt
    [InlineData(8, "Frost", true)] // light blue and white
    public void The_picture_fills_on_a_backing_set_against_the_runners_brightness(int locked, string label, bool light)
    {
        using var scene = Boot(new TempContent(copyGameContent: true));
        // Unlocking the first skins up to this count makes the one at that index next in line: 11
        // unlocked skins, 0 to 10, leave Dash at index 11.
        foreach (var skin in VLBehaviour.RESOURCESMANAGER.skins.Take(locked))
        {
            Data.UnlockSkin(skin.label);
        }
        var runner = VLBehaviour.RESOURCESMANAGER.skins[locked];
        Assert.Equal(label, runner.label);
        // Confirms that the chosen skin really falls on the intended side of the threshold before
        // the backing is judged by it.
        Assert.Equal(light, MenuWin.RunnerBrightness(runner) > MenuWin.LIGHT_RUNNER);

        var win = Screens.Win;
        scene.StartRace();
        scene.WinRace();
        var backing = win.iFillBacking!;
        Assert.Equal(light ? MenuWin.BACKING_DARK : MenuWin.BACKING_LIGHT, backing.Color);
        scene.Run(MenuWin.FILL_DURATION / 2);
        Assert.InRange(win.iFill.FillAmount, 0.01f, MenuWin.ADD - 0.01f);
        // The backing must grow in step with the picture, halfway through as well as at the end.
        Assert.Equal(win.iFill.FillAmount, backing.FillAmount);
        scene.WaitForFill();
        Assert.Equal(MenuWin.ADD, backing.FillAmount);
    }
}
