/*
 * Plays the Home screen's bonus offer through the game: which cards are drawn, what a watched
 * video grants, how long a bonus lasts and when the No button shows. Boot opens Home at a chosen
 * level, Take watches a card's video to the end, and RaceAndReturnHome loses a race so that Home
 * is entered again. AssertOfferOpen describes a fresh offer and is the check after each entry that
 * should draw one. Home, Offer and Flags read the current game on each access, so a scene has to
 * be booted before they are used.
 */
using Velmora.Engine;
using Velmora.GameTests.UI;
using Velmora.GameUtils;
using Kind = Velmora.BonusManager.Bonus;

namespace Velmora.GameTests.Bonuses;

public class BonusOfferTests
{
    private static readonly Color Green = new(0f, 1f, 0f, 1f);

    private static MenuHome Home => (MenuHome)TestGame.Game.menuHome;

    private static Velmora.Bonuses Offer => Home.bonuses;

    private static BonusManager Flags => TestGame.Game.bonusManager;

    private static Scene Boot(int level, AdsMode ads = AdsMode.Ok, string? contentRoot = null)
    {
        var scene = TestGame.Create(options: new LaunchOptions { Level = level, Ads = ads, Seed = 7 }, contentRoot: contentRoot);
        scene.Tick(TestGame.Frame);
        return scene;
    }

    /// <summary>
    /// A slot is the order of the draw, and bonusIndexes turns it into a position in offerButtons.
    /// When only one kind can be offered the second index is -1, so slot 1 must not be asked for
    /// then.
    /// </summary>
    private static Button Offered(int slot) => Offer.offerButtons[Offer.bonusIndexes[slot]];

    private static BonusActivation InfoOf(Button button) => button.GetComponent<BonusActivation>()!;

    private static Kind KindIn(int slot) => InfoOf(Offered(slot)).bonus;

    /// <summary>
    /// None and Count are left out because they are not bonuses to hold. The kinds come out in enum
    /// order, so callers sort what they compare with.
    /// </summary>
    private static Kind[] On() => Enum.GetValues<Kind>().Where(b => b is not Kind.None and not Kind.Count && Flags.GetBonus(b)).ToArray();

    private static bool IsGreen(Button button) => button.GetComponent<Image>()!.Color == Green;

    /// <summary>A race that ends without a win, then the next Home entry.</summary>
    private static void RaceAndReturnHome(Scene scene)
    {
        TestGame.Game.state = Game.States.Playing;
        scene.Tick(TestGame.Frame);
        // The states are set straight after one another with no frame between Lose and Home, so no
        // tap or advert is needed on the way back.
        TestGame.Game.stop = true;
        TestGame.Game.state = Game.States.Lose;
        TestGame.Game.state = Game.States.Home;
        scene.Tick(TestGame.Frame);
    }

    /// <summary>Taps the offer in <paramref name="slot"/> and watches its video to the end.</summary>
    private static void Take(Scene scene, int slot)
    {
        // A card can be pressed only when a rewarded video is ready, so this waits for one and
        // then gives the button a frame to notice.
        scene.RunUntil(() => Screens.Ads.IsRewardBasedVideo(), 10f);
        scene.Tick(TestGame.Frame);
        scene.Tap(Offered(slot));
        Assert.Equal(AdFormat.Rewarded, scene.Ads().Showing?.Format);
        // Only a video watched to the end grants the bonus; closing it early gives nothing.
        scene.CloseAd(toTheEnd: true);
    }

    private static void AssertOfferOpen()
    {
        Assert.True(Offer.Object.ActiveInHierarchy);
        Assert.NotEqual(Offer.bonusIndexes[0], Offer.bonusIndexes[1]);
        var shown = Offer.offerButtons.Where(b => b.Object.ActiveSelf).ToArray();
        Assert.Equal(2, shown.Length);
        Assert.Contains(Offered(0), shown);
        Assert.Contains(Offered(1), shown);
        Assert.All(shown, b => Assert.False(IsGreen(b)));
        // A fresh offer also means that the bonuses of the previous one have been switched off.
        Assert.Empty(On());
    }

    [Fact]
    public void An_offer_counted_as_taken_keeps_the_bonuses_for_one_more_Home_entry()
    {
        TestGame.Boot();
        var offer = ((MenuHome)VLBehaviour.GAME.menuHome).bonuses;
        var bonuses = VLBehaviour.GAME.bonusManager;
        bonuses.SetBonus(BonusManager.Bonus.Gun);
        // Marks the offer as taken. The first Reset uses up that mark and leaves the bonus on; the
        // second finds no mark and clears it.
        offer.SetActive();

        offer.Reset();
        Assert.True(bonuses.GetBonus(BonusManager.Bonus.Gun));
        offer.Reset();
        Assert.False(bonuses.GetBonus(BonusManager.Bonus.Gun));
    }

    [Fact]
    public void The_first_level_never_offers_and_keeps_the_plain_play_button()
    {
        using var scene = Boot(1);
        // Several visits are checked because the offer must stay away after lost races too, not
        // just on the first entry.
        for (var visit = 0; visit < 3; visit++)
        {
            Assert.False(Offer.Object.ActiveSelf);
            Assert.True(Home.bPlay.Object.ActiveSelf);
            Assert.Empty(On());
            RaceAndReturnHome(scene);
        }
    }

    [Fact]
    public void Level_two_offers_on_the_first_visit_and_No_shows_after_a_moment_readable_at_once_then_starts_the_race()
    {
        using var scene = Boot(2);
        AssertOfferOpen();
        Assert.False(Home.bPlay.Object.ActiveSelf);
        Assert.False(Offer.bNo.Object.ActiveSelf);

        // Enter presses the main button; there is none until No shows.
        scene.Run(Velmora.Bonuses.NO_DELAY - 0.1f);
        Assert.False(Offer.bNo.Object.ActiveSelf);
        // Pressed while neither Play nor No is showing, so the game must stay on Home.
        scene.Input.QueueKey(Key.Enter, true);
        scene.Tick(TestGame.Frame);
        scene.Input.QueueKey(Key.Enter, false);
        Assert.Equal(Game.States.Home, TestGame.Game.state);

        // Takes the time just past NO_DELAY: 0.1 s were missing, and this adds 0.15 s to the frame
        // already run.
        scene.Run(0.15f);
        var label = Offer.bNo.GetComponentInChildren<Text>()!;
        Assert.True(Offer.bNo.Object.ActiveSelf);
        // Readable from the first frame it shows, on its pill; it firms up to white.
        Assert.InRange(label.Color.A, Velmora.Bonuses.NO_START_ALPHA, 0.8f);
        Assert.True(Offer.bNo.Object.Find("Back")!.GetComponent<Image>()!.Color.A >= 0.7f);
        // After the full fade the label must be exactly white, where before it only had to be
        // readable.
        scene.Run(Velmora.Bonuses.FADE_DURATION);
        Assert.Equal(Color.White, label.Color);

        // The run's first interstitial request is refused, so No starts the race at once.
        scene.Input.QueueKey(Key.Enter, true);
        scene.Tick(TestGame.Frame);
        Assert.Equal(Game.States.Playing, TestGame.Game.state);
        Assert.Empty(On());
    }

    [Fact]
    public void A_taken_bonus_holds_for_the_retry_without_an_offer_and_the_next_visit_offers_afresh()
    {
        using var scene = Boot(2);
        // Kind and card are kept now, because a later offer draws new indexes and slot 0 may then
        // mean another card.
        var kind = KindIn(0);
        var card = Offered(0);
        Take(scene, 0);
        Assert.Equal([kind], On());
        Assert.True(IsGreen(card));
        Assert.True(InfoOf(card).active.ActiveSelf);
        Assert.False(Offer.bNo.Object.ActiveSelf);
        Assert.True(Home.bPlay.Object.ActiveSelf);
        scene.Run(Velmora.Bonuses.FADE_DURATION);
        Assert.Equal(Green, Home.bPlay.GetComponent<Image>()!.Color);

        // Play (by Enter) starts the race; it is lost, and the retry keeps the bonus with no offer.
        scene.Input.QueueKey(Key.Enter, true);
        scene.Tick(TestGame.Frame);
        Assert.Equal(Game.States.Playing, TestGame.Game.state);
        // The first return to Home after the race is the retry: the bonus is still on and no offer
        // is drawn.
        TestGame.Game.state = Game.States.Lose;
        TestGame.Game.state = Game.States.Home;
        scene.Tick(TestGame.Frame);
        Assert.False(Offer.Object.ActiveSelf);
        Assert.True(Home.bPlay.Object.ActiveSelf);
        Assert.Equal([kind], On());

        // The second return ends the bonus, draws a new offer and clears the mark on the card
        // taken before.
        RaceAndReturnHome(scene);
        AssertOfferOpen();
        Assert.False(InfoOf(card).active.ActiveSelf);
    }

    [Fact]
    public void Taking_both_offers_turns_both_green_switches_both_on_and_a_taken_card_asks_for_no_second_video()
    {
        using var scene = Boot(2);
        // Sorted because the draw may come in either order while On lists the kinds in enum order.
        var kinds = new[] { KindIn(0), KindIn(1) }.Order().ToArray();
        Take(scene, 0);
        Take(scene, 1);
        Assert.True(IsGreen(Offered(0)) && IsGreen(Offered(1)));
        Assert.Equal(kinds, On());
        Assert.False(Offer.bNo.Object.ActiveSelf);

        // Waits until another video is ready, so that the missing advert below is due to the card
        // being taken and not to an empty stock.
        scene.RunUntil(() => Screens.Ads.IsRewardBasedVideo(), 10f);
        scene.Tap(Offered(0));
        Assert.Null(scene.Ads().Showing);

        // Two taken cards last no longer than one: both bonuses survive one return to Home and are
        // gone at the next.
        RaceAndReturnHome(scene);
        Assert.False(Offer.Object.ActiveSelf);
        Assert.Equal(kinds, On());
        RaceAndReturnHome(scene);
        AssertOfferOpen();
    }

    [Fact]
    public void Without_a_rewarded_video_the_offers_show_but_cannot_be_pressed_and_No_still_comes()
    {
        using var scene = Boot(2, AdsMode.Fail);
        // Runs past the delay so that No is due, which shows that its timer does not depend on a
        // video being available.
        scene.Run(Velmora.Bonuses.NO_DELAY + 0.1f);
        AssertOfferOpen();
        Assert.False(Offered(0).IsInteractable);
        Assert.False(Offered(1).IsInteractable);
        scene.Tap(Offered(0));
        Assert.Null(scene.Ads().Showing);
        Assert.Empty(On());
        Assert.True(Offer.bNo.Object.ActiveSelf);
        Assert.False(Home.bPlay.Object.ActiveSelf);
    }

    [Fact]
    public void A_bonus_taken_before_No_is_due_keeps_No_hidden_for_the_rest_of_the_offer()
    {
        using var scene = Boot(2);
        // Waiting for the adverts uses up game time, so Home is entered again to get a new offer
        // whose No delay starts from zero with a video ready.
        scene.WaitForAds();
        RaceAndReturnHome(scene);
        var kind = KindIn(1);
        scene.Tap(Offered(1));

        // A network that reports the reward at once, before No is due.
        var reward = Screens.Ads.aRewarded!;
        // The callback is taken out before it is called, so closing the video further down cannot
        // report to it a second time.
        Screens.Ads.aRewarded = null;
        reward(true);
        // Goes a full second beyond the moment No would have appeared.
        scene.Run(Velmora.Bonuses.NO_DELAY + 1f);
        Assert.False(Offer.bNo.Object.ActiveSelf);
        Assert.True(Home.bPlay.Object.ActiveSelf);
        Assert.Equal([kind], On());
        scene.CloseAd();
        Assert.False(Offer.bNo.Object.ActiveSelf);
    }

    [Fact]
    public void A_video_closed_early_grants_nothing_and_No_still_shows_on_time()
    {
        using var scene = Boot(2);
        scene.WaitForAds();
        // Entering Home again restarts the No delay, so the time spent waiting for the adverts
        // does not count towards it.
        RaceAndReturnHome(scene);
        scene.Tap(Offered(0));
        scene.CloseAd();
        Assert.Empty(On());
        // The game stood still under the video, so the No button's 1.5 s are counted without it.
        Assert.False(Offer.bNo.Object.ActiveSelf);
        scene.Run(global::Velmora.Bonuses.NO_DELAY);
        Assert.True(Offer.bNo.Object.ActiveSelf);
        Assert.False(Home.bPlay.Object.ActiveSelf);
        Assert.False(IsGreen(Offered(0)));
    }

    /// <summary>The game's content with level 2 excluding <paramref name="excluded"/> from the offer.</summary>
    private static TempContent Excluding(params Kind[] excluded)
    {
        var content = new TempContent(copyGameContent: true);
        // Map files count from 0, so level 2 is Map1.
        var file = Path.Combine(content.Root, "Maps", "Map1.json");
        // Quotes each kind by name for the JSON array: Gun and Canon become "Gun", "Canon".
        var names = string.Join(", ", excluded.Select(b => $"\"{b}\""));
        var json = File.ReadAllText(file);
        var patched = json.Replace("{\"type\": \"Map\", \"waterMap\": false,", $"{{\"type\": \"Map\", \"waterMap\": false, \"excludedBonus\": [{names}],");
        // The replacement looks for an exact piece of text. If the map file were laid out
        // differently nothing would be replaced, and the test would run on a level that excludes
        // nothing.
        Assert.NotEqual(json, patched);
        File.WriteAllText(file, patched);
        return content;
    }

    [Fact]
    public void Excluded_kinds_are_drawn_again_until_the_level_allows_them()
    {
        using var content = Excluding(Kind.Gun, Kind.Vehicle, Kind.Indestructible);
        using var scene = Boot(2, contentRoot: content.Root);
        // Confirms that the patched list was loaded before the draws are judged by it.
        Assert.Equal([Kind.Gun, Kind.Vehicle, Kind.Indestructible], TestGame.Game.map!.excludedBonus);
        // No bonus is taken, so each return to Home draws again. With three of the five kinds
        // excluded, each of the 12 offers has to be Speed and Canon, in either order.
        for (var visit = 0; visit < 12; visit++)
        {
            AssertOfferOpen();
            Assert.Equal([Kind.Speed, Kind.Canon], new[] { KindIn(0), KindIn(1) }.Order());
            RaceAndReturnHome(scene);
        }
    }

    [Fact]
    public void A_level_that_leaves_one_kind_offers_it_alone_and_one_that_leaves_none_shows_Play()
    {
        using (var one = Excluding(Kind.Gun, Kind.Vehicle, Kind.Indestructible, Kind.Canon))
        {
            // The capture starts before Boot because the warning is logged while Home opens.
            using var log = Log.Capture();
            var scene = Boot(2, contentRoot: one.Root);
            Assert.Contains(log.At(LogLevel.Warning), l => l.Contains("only Speed"));
            // -1 marks the second slot as empty, and only the first card may be showing.
            Assert.Equal(-1, Offer.bonusIndexes[1]);
            Assert.Equal([Offered(0)], Offer.offerButtons.Where(b => b.Object.ActiveSelf));
            Assert.Equal(Kind.Speed, KindIn(0));
            Take(scene, 0);
            Assert.Equal([Kind.Speed], On());
            Assert.True(Home.bPlay.Object.ActiveSelf);
        }
        using (var none = Excluding(Kind.Gun, Kind.Vehicle, Kind.Indestructible, Kind.Speed, Kind.Canon))
        {
            using var log = Log.Capture();
            var scene = Boot(2, contentRoot: none.Root);
            Assert.Contains(log.At(LogLevel.Warning), l => l.Contains("no bonus to offer"));
            // With nothing left to offer, the whole panel stays closed and Play takes its place,
            // so the player is not stuck on Home.
            Assert.False(Offer.Object.ActiveSelf);
            Assert.True(Home.bPlay.Object.ActiveSelf);
            scene.Tap(Home.bPlay);
            Assert.Equal(Game.States.Playing, TestGame.Game.state);
        }
    }

    /// <summary>
    /// In the first row the running sums are 10, 20, 30, 40 and 50, so 10 still belongs to button 0
    /// and 11 to button 1. A button with chance 0 is passed over, as 11 in the third row goes from
    /// 0 to 2, except that a draw of 0 is met by the first sum even when that is 0. An empty list
    /// gives 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { 10, 10, 10, 10, 10 }, new[] { 0, 10, 11, 20, 21, 30, 31, 40, 41, 49 }, new[] { 0, 0, 1, 1, 2, 2, 3, 3, 4, 4 })]
    [InlineData(new[] { 0, 10 }, new[] { 0, 1, 9 }, new[] { 0, 1, 1 })]
    [InlineData(new[] { 10, 0, 10 }, new[] { 10, 11 }, new[] { 0, 2 })]
    [InlineData(new int[0], new[] { 0 }, new[] { 0 })]
    public void The_draw_returns_the_first_button_whose_running_sum_reaches_the_number_drawn(int[] chances, int[] draws, int[] expected)
    {
        Assert.Equal(expected, draws.Select(r => Velmora.Bonuses.IndexFor(chances, r)));
    }
}
