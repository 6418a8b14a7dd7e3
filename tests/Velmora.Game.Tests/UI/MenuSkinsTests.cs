/*
 * Exercises the skins screen through taps, pointer drags and ad closings, and checks the cells
 * against the stored data and the skin the runner wears. The usual path is to boot a scene, unlock
 * some skins in the store, wait for ads, open the screen from home, tap, then close the ad. A
 * rewarded video counts only when it is closed with toTheEnd, so the same tap is tried with both
 * endings. The static properties read the current game, so a scene must exist before they are
 * used.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.GameUtils;

namespace Velmora.GameTests.UI;

public class MenuSkinsTests
{
    private static MenuSkins Menu => TestGame.Game.menuSkins;

    private static DataManager Data => VLBehaviour.DATAMANAGER;

    private static Skin[] Catalogue => VLBehaviour.RESOURCESMANAGER.skins;

    /// <summary>
    /// Single throws unless exactly one cell carries the label, so a missing or duplicated label
    /// stops the test here.
    /// </summary>
    private static MenuSkinsButton Cell(string label) => Menu.GetMenuSkinsButtons().Single(c => c.skin?.label == label);

    /// <summary>The home screen's skins button, as the player presses it.</summary>
    private static void Open(Scene scene)
    {
        scene.Tap(((MenuHome)TestGame.Game.menuHome).bSkins!);
        Assert.True(Menu.Object.ActiveInHierarchy);
    }

    /// <summary>
    /// Works by label through the store and leaves the named skins as they were, which is locked on
    /// a fresh store. A name that matches no skin is silently ignored.
    /// </summary>
    private static void UnlockAllBut(params string[] locked)
    {
        foreach (var skin in Catalogue.Where(s => !locked.Contains(s.label)))
        {
            Data.UnlockSkin(skin.label);
        }
    }

    /// <summary>A pointer path in canvas pixels, one frame per point.</summary>
    private static void Drag(Scene scene, params Vector2[] path)
    {
        scene.Input.QueuePointer(PointerPhase.Down, path[0].X, path[0].Y);
        scene.Tick(TestGame.Frame);
        foreach (var p in path.Skip(1))
        {
            scene.Input.QueuePointer(PointerPhase.Move, p.X, p.Y);
            scene.Tick(TestGame.Frame);
        }
        // The release repeats the last point, so it adds no movement of its own. The path
        // therefore needs at least one point, and a tenth of a second runs before the caller
        // checks the result.
        scene.Input.QueuePointer(PointerPhase.Up, path[^1].X, path[^1].Y);
        scene.Run(0.1f);
    }

    private static Vector2 CentreOf(Component c) => c.GetComponent<RectNode>()!.GetCanvasRect().Center;

    /// <summary>
    /// The heights are the row count times 355, with an odd skin taking a row of its own: 14 skins
    /// make 7 rows and 2485, 10 make 5 rows and 1775, and 7 round up to 4 rows and 1420.
    /// </summary>
    [Theory]
    [InlineData(14, 2485f)]
    [InlineData(10, 1775f)]
    [InlineData(7, 1420f)]
    public void The_grid_holds_one_cell_per_skin_in_catalogue_order_two_to_a_row(int skins, float height)
    {
        // The authored levels dress opponents in the last skins: a bare level lets the series end early.
        using var content = new TempContent(copyGameContent: true);
        // The loop stops at the first missing number, so it relies on the maps being numbered
        // without gaps. It starts at 1 because index 0 is supplied by AddMap below.
        for (var i = 1; File.Exists(Path.Combine(content.Root, "Maps", $"Map{i}.json")); i++)
        {
            content.Remove("Maps/Map" + i);
        }
        content.AddMap(0);
        // Skin numbers start at 0, so removing from this index upwards leaves the wanted count:
        // for 7, Skin0 to Skin6 stay.
        for (var i = skins; File.Exists(Path.Combine(content.Root, "Skins", $"Skin{i}.json")); i++)
        {
            content.Remove("Skins/Skin" + i);
        }
        var scene = TestGame.Create(contentRoot: content.Root);
        scene.Tick(TestGame.Frame);
        // The cells are built when the screen is first opened, not when the scene is created.
        Assert.Empty(Menu.GetMenuSkinsButtons());
        Open(scene);

        var cells = Menu.GetMenuSkinsButtons();
        Assert.Equal(skins, Catalogue.Length);
        Assert.Equal(Catalogue.Select(s => s.label), cells.Select(c => c.skin!.label));
        Assert.All(cells, c => Assert.Same(Menu.tGrid!.Node, c.Node.Parent));
        Assert.Equal(new Vector2(0, height), Menu.tGrid!.SizeDelta);
        // Minus half the height is the unscrolled position: a grid of 1420 rests at -710. The
        // scrolling test below starts from the same value.
        Assert.Equal(-height / 2, Menu.tGrid.AnchoredPosition.Y);
        // The template left the grid and stays off.
        Assert.Same(Menu.Node, Menu.pfButton.Node.Parent);
        Assert.False(Menu.pfButton.Object.ActiveSelf);

        // Two columns, rows of 355, starting at the top of the view.
        var first = cells[0].GetComponent<RectNode>()!.GetCanvasRect();
        var second = cells[1].GetComponent<RectNode>()!.GetCanvasRect();
        var third = cells[2].GetComponent<RectNode>()!.GetCanvasRect();
        Assert.Equal(first.Y, second.Y);
        Assert.True(second.X > first.X);
        Assert.Equal(first.X, third.X);
        // Canvas Y grows downwards, so the third cell, first of the second row, has the larger Y.
        Assert.Equal(MenuSkins.ROW_HEIGHT, third.Y - first.Y, 3);
        Assert.Equal(Menu.tGrid.GetCanvasRect().Y, first.Y, 3);

        // Shown again: the same cells, never rebuilt.
        scene.Tap(Menu.bBack);
        Open(scene);
        Assert.Equal(cells, Menu.GetMenuSkinsButtons());
    }

    [Fact]
    public void Cells_show_locks_on_locked_skins_and_tint_the_worn_one_following_the_store_every_frame()
    {
        var scene = TestGame.Boot();
        Open(scene);
        var runner = Cell("Runner");
        var blaze = Cell("Blaze");
        Assert.Same(Catalogue[0], runner.skin);
        Assert.Same(runner.skin!.portrait, runner.iIcon.Sprite);
        Assert.Equal("Blaze", blaze.tName!.Value);

        // A fresh install: only the first skin, worn and tinted; every other one locked and unpressable.
        Assert.False(runner.iLock.Object.ActiveSelf);
        Assert.Equal(runner.colorActive, runner.iButton.Color);
        Assert.True(runner.bt.IsInteractable);
        // The first cell is skipped because its skin is the one a fresh store already has unlocked
        // and worn.
        Assert.All(Menu.GetMenuSkinsButtons().Skip(1), c =>
        {
            Assert.True(c.iLock.Object.ActiveSelf);
            Assert.False(c.bt.IsInteractable);
        });
        Assert.All(Menu.GetMenuSkinsButtons(), c => Assert.False(c.iSticker.Object.ActiveSelf));
        Assert.NotNull(runner.tPrice);

        // Unlocked and worn from elsewhere (the win screen does this): the cells follow without a rebuild.
        Data.UnlockSkin("Blaze");
        // Cells pick up store changes in their own update, so a tick must pass between changing
        // the data and checking the cell.
        scene.Tick(TestGame.Frame);
        Assert.False(blaze.iLock.Object.ActiveSelf);
        Assert.True(blaze.bt.IsInteractable);
        // Unlocking alone leaves the button white; the tint follows the worn label, which changes
        // only at the next step.
        Assert.Equal(Color.White, blaze.iButton.Color);
        Data.SetSkin("Blaze");
        scene.Tick(TestGame.Frame);
        Assert.Equal(blaze.colorActive, blaze.iButton.Color);
        Assert.Equal(Color.White, runner.iButton.Color);

        // A stored label that names no skin: the runner wears the first skin, so that cell is the tinted one.
        Data.SetSkin("Retired");
        scene.Tick(TestGame.Frame);
        Assert.Equal(runner.colorActive, runner.iButton.Color);
        Assert.Equal(Color.White, blaze.iButton.Color);
    }

    [Fact]
    public void A_tap_on_an_unlocked_skin_wears_it_only_after_a_rewarded_video_watched_to_the_end()
    {
        var prefs = PreferenceStore.InMemory();
        var scene = TestGame.Boot(prefs);
        Data.UnlockSkin("Marina");
        // Ads are made ready before the taps that must not show one. Otherwise an empty Showing
        // could just mean that no video had loaded.
        scene.WaitForAds();
        Open(scene);

        // Locked: no video, nothing chosen.
        scene.Tap(Cell("Jade").bt);
        Assert.Null(scene.Ads().Showing);

        // The worn skin: nothing to choose, no video.
        scene.Tap(Cell("Runner").bt);
        Assert.Null(scene.Ads().Showing);

        // Cut short: still the first skin.
        scene.Tap(Cell("Marina").bt);
        Assert.Equal(AdFormat.Rewarded, scene.Ads().Showing?.Format);
        scene.CloseAd();
        Assert.Equal("Runner", Data.GetSkin());
        // Single also proves that exactly one cell is tinted, not merely that the first one is.
        Assert.Equal("Runner", TestGame.Game.menuSkins.GetMenuSkinsButtons().Single(c => c.iButton.Color == c.colorActive).skin!.label);

        // Watched: chosen, stored, and the runner wears it at once.
        scene.RunUntil(() => Screens.Ads.IsRewardBasedVideo());
        // The old skin object is kept so that the checks below can tell a real swap from a
        // relabelling: it must be destroyed and a new one parented to the player.
        var before = VLBehaviour.PLAYER.skin;
        scene.Tap(Cell("Marina").bt);
        scene.CloseAd(toTheEnd: true);
        Assert.Equal("Marina", Data.GetSkin());
        Assert.Equal("Marina", prefs.GetString(Data.GetKey(DataManager.SKIN)));
        Assert.False(before.Exists());
        Assert.Equal("Marina", VLBehaviour.PLAYER.skin!.label);
        Assert.Same(VLBehaviour.PLAYER.Node, VLBehaviour.PLAYER.skin.Node.Parent);
        Assert.Equal(Cell("Marina").colorActive, Cell("Marina").iButton.Color);
    }

    [Fact]
    public void A_tap_on_a_locked_skin_shakes_its_card_and_says_how_to_unlock_it_for_a_moment()
    {
        var scene = TestGame.Boot();
        scene.WaitForAds();
        Open(scene);
        var usual = Menu.tHint!.Value;
        var cell = Cell("Jade");
        var card = cell.iButton.GetComponent<RectNode>()!;
        var home = card.AnchoredPosition;

        // The lock has its own tap target, since the main button of a locked cell is not
        // interactable.
        var centre = CentreOf(cell.bLock!);
        var screen = scene.Platform.Screen;
        // Pointer input is in screen pixels while the rectangle is in canvas units, so each axis
        // is scaled by screen size over reference size. The press is sent by hand so that only
        // three frames pass and the card is still shaking when it is checked.
        scene.Input.QueuePointer(PointerPhase.Down, centre.X * screen.Width / Canvas.ReferenceWidth, centre.Y * screen.Height / Canvas.ReferenceHeight);
        scene.Tick(TestGame.Frame);
        scene.Input.QueuePointer(PointerPhase.Up, centre.X * screen.Width / Canvas.ReferenceWidth, centre.Y * screen.Height / Canvas.ReferenceHeight);
        scene.Tick(TestGame.Frame);
        scene.Tick(TestGame.Frame);
        Assert.Equal(StringKeys.SKINS_LOCKED_HINT, Menu.tHint.Key);
        Assert.NotEqual(home.X, card.AnchoredPosition.X);
        // The shake is horizontal only, so Y must not move at all.
        Assert.Equal(home.Y, card.AnchoredPosition.Y);
        Assert.Null(scene.Ads().Showing);
        Assert.Equal("Runner", Data.GetSkin());

        // Once the shake time has passed the card must be back exactly where it was; an offset
        // left over would shift the cell a little with each tap.
        scene.Run(MenuSkinsButton.SHAKE_TIME);
        Assert.Equal(home, card.AnchoredPosition);
        scene.Run(MenuSkins.HINT_TIME);
        Assert.Equal(usual, Menu.tHint.Value);
        // An unlocked skin has no lock to tap.
        Assert.False(Cell("Runner").bLock!.Object.ActiveInHierarchy);
    }

    [Fact]
    public void Without_a_video_to_show_a_tap_changes_nothing()
    {
        var scene = TestGame.Boot(options: new LaunchOptions { Ads = AdsMode.Fail });
        Data.UnlockSkin("Marina");
        // Ads are set to fail here, so a fixed time is run instead of waiting for one to become
        // ready.
        scene.Run(3f);
        Open(scene);
        scene.Tap(Cell("Marina").bt);
        scene.Tap(Menu.bUnlock);
        Assert.Null(scene.Ads().Showing);
        Assert.Equal("Runner", Data.GetSkin());
        // The two are the first skin, unlocked from the start, and Marina, unlocked above.
        Assert.Equal(2, Catalogue.Count(s => Data.IsUnlockSkin(s.label)));
    }

    [Fact]
    public void The_unlock_button_unlocks_and_wears_a_locked_skin_per_watched_video_until_none_is_left()
    {
        var prefs = PreferenceStore.InMemory();
        var scene = TestGame.Boot(prefs);
        // Two skins stay locked, so two watched videos exhaust the supply and the button must then
        // turn itself off.
        UnlockAllBut("Jade", "Coco");
        scene.WaitForAds();
        Open(scene);
        Assert.True(Menu.bUnlock.IsInteractable);
        Assert.Equal(1f, Menu.bUnlock.GetComponent<CanvasGroup>()!.Alpha);

        // Cut short: nothing.
        scene.Tap(Menu.bUnlock);
        scene.CloseAd();
        Assert.False(Data.IsUnlockSkin("Jade") || Data.IsUnlockSkin("Coco"));

        // Either skin may be drawn first, so the loop accepts both and uses this list to make sure
        // that the second reward is not a repeat.
        var won = new List<string>();
        for (var n = 0; n < 2; n++)
        {
            scene.RunUntil(() => Screens.Ads.IsRewardBasedVideo());
            scene.Tap(Menu.bUnlock);
            scene.CloseAd(toTheEnd: true);
            var worn = Data.GetSkin();
            Assert.Contains(worn, new[] { "Jade", "Coco" });
            Assert.DoesNotContain(worn, won);
            won.Add(worn);
            // The unlock is read from the preferences directly, which shows that it was stored and
            // not just held in memory. Its key is SKIN followed by the label, passed through
            // GetKey, and the value 1 means unlocked.
            Assert.Equal(1, prefs.GetInt(Data.GetKey(DataManager.SKIN + worn)));
            Assert.Equal(worn, VLBehaviour.PLAYER.skin!.label);
            Assert.False(Cell(worn).iLock.Object.ActiveSelf);
            Assert.Equal(Cell(worn).colorActive, Cell(worn).iButton.Color);
        }
        Assert.False(Menu.bUnlock.IsInteractable);
        Assert.All(Catalogue, s => Assert.True(Data.IsUnlockSkin(s.label)));

        // Still nothing to unlock the next time the screen opens.
        scene.Tap(Menu.bBack);
        Open(scene);
        Assert.False(Menu.bUnlock.IsInteractable);
        Assert.Equal(MenuSkins.DISABLED_ALPHA, Menu.bUnlock.GetComponent<CanvasGroup>()!.Alpha);
        scene.Tap(Menu.bUnlock);
        Assert.Null(scene.Ads().Showing);
    }

    [Fact]
    public void The_unlock_reward_draws_from_the_skins_locked_when_it_arrives()
    {
        var scene = TestGame.Boot();
        UnlockAllBut("Jade", "Coco");
        scene.WaitForAds();
        Open(scene);

        // Jade is unlocked elsewhere while the video plays: the reward can only be Coco.
        scene.Tap(Menu.bUnlock);
        // Changing the store between the tap and the end of the video separates a draw made on the
        // tap from one made when the reward arrives.
        Data.UnlockSkin("Jade");
        scene.CloseAd(toTheEnd: true);
        Assert.Equal("Coco", Data.GetSkin());
        Assert.False(Menu.bUnlock.IsInteractable);

        // The button was enabled on Display, but everything was unlocked before the reward came: nothing happens.
        Data.SetInt(DataManager.SKIN + "Coco", 0);
        Data.SetSkin("Runner");
        scene.Tap(Menu.bBack);
        scene.RunUntil(() => Screens.Ads.IsRewardBasedVideo());
        Open(scene);
        Assert.True(Menu.bUnlock.IsInteractable);
        // Capturing starts just before the tap, so the final check covers a reward that finds
        // nothing left to draw: it must log no error.
        using var log = Log.Capture();
        scene.Tap(Menu.bUnlock);
        Data.UnlockSkin("Coco");
        scene.CloseAd(toTheEnd: true);
        Assert.Equal("Runner", Data.GetSkin());
        Assert.False(Menu.bUnlock.IsInteractable);
        Assert.Empty(log.At(LogLevel.Error));
    }

    [Fact]
    public void Back_closes_at_once_when_no_interstitial_is_due_and_after_the_one_that_is()
    {
        var scene = TestGame.Boot();
        var home = TestGame.Game.menuHome;
        Open(scene);
        scene.Tap(Menu.bBack);
        Assert.False(Menu.Object.ActiveSelf);
        Assert.True(home.Object.ActiveInHierarchy);
        Assert.Equal(Game.States.Home, TestGame.Game.state);

        // Waiting here makes an interstitial due, which turns the same tap on back into the
        // delayed case.
        scene.WaitForAds();
        Open(scene);
        scene.Tap(Menu.bBack);
        Assert.Equal(AdFormat.Interstitial, scene.Ads().Showing?.Format);
        // The screen stays active while the ad is showing and closes only once the ad does.
        Assert.True(Menu.Object.ActiveSelf);
        scene.CloseAd();
        Assert.False(Menu.Object.ActiveSelf);
        Assert.True(home.Object.ActiveInHierarchy);
        Assert.Equal(Game.States.Home, TestGame.Game.state);
    }

    [Fact]
    public void The_grid_scrolls_within_its_ends_and_a_drag_that_scrolls_is_no_tap()
    {
        var scene = TestGame.Boot();
        Data.UnlockSkin("Marina");
        scene.WaitForAds();
        Open(scene);
        var grid = Menu.tGrid!;
        var view = grid.Node.Parent!.Object.GetComponent<RectNode>()!.GetCanvasRect();
        // This is how far the list can travel: the part of the grid that does not fit in the view.
        // With no overflow the checks below would prove nothing.
        var range = grid.GetCanvasRect().Height - view.Height;
        Assert.True(range > 0f, "ten skins should overflow the view");
        var start = CentreOf(Cell("Marina").bt);

        // Up from a cell, far past the end: the list stops at its last row, the cell's video never starts.
        Drag(scene, start, start - new Vector2(0, 100), start - new Vector2(0, 3000));
        Assert.Null(scene.Ads().Showing);
        Assert.Equal(grid.GetCanvasRect().YMax, view.YMax, 2);
        // Anchored Y grows upwards, opposite to canvas Y, so the end of the list is the resting
        // position plus the whole range.
        Assert.Equal(-grid.SizeDelta.Y / 2 + range, grid.AnchoredPosition.Y, 2);

        // Down past the top: back at the first row.
        Drag(scene, view.Center, view.Center + new Vector2(0, 100), view.Center + new Vector2(0, 3000));
        Assert.Equal(view.Y, grid.GetCanvasRect().Y, 2);

        // The wheel scrolls the list under the pointer; a tap that wobbles less than the drag threshold still taps.
        Assert.True(scene.GetSystem<UISystem>().Wheel(view.Center, -1f));
        // One wheel step moves the list by 120, or by the whole range if that is shorter, so the
        // top of the grid ends up above the top of the view.
        Assert.Equal(view.Y - MathF.Min(range, 120f), grid.GetCanvasRect().Y, 2);
        scene.Run(0.5f);
        // The centre is measured again because the wheel has moved the cell since it was last
        // read.
        var marina = CentreOf(Cell("Marina").bt);
        // The offset is about 12.8 long, the square root of 64 plus 100, and must still count as a
        // tap.
        Drag(scene, marina, marina + new Vector2(8, 10));
        Assert.Equal(AdFormat.Rewarded, scene.Ads().Showing?.Format);
    }
}
