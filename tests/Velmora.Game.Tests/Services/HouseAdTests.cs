/*
 * Checks what the built-in demo ads draw: which made-up game is on screen, how its art moves and
 * what the timer and reward line say. Two tests show real ads through the manager and read the
 * view after ticking, since the view follows the ad frame by frame. The last one poses a single
 * animated element in an empty scene, with no ad or clock involved.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.GameUtils;

namespace Velmora.GameTests.Services;

public class HouseAdTests
{
    private static AdsManager Ads => VLBehaviour.VLMANAGER.adsManager;

    private static DemoAdView View => Ads.Object.GetComponentInChildren<DemoAdView>()!;

    /// <summary>
    /// The creatives in child order, which is the order they are shown in, so an index here matches
    /// the view's shownGame.
    /// </summary>
    private static SceneObject[] Creatives(DemoAdView view) =>
        Enumerable.Range(0, view.games.ChildCount).Select(i => view.games.GetChild(i).Object).ToArray();

    private static string TitleOf(SceneObject creative) => creative.Find("Card/Title")!.GetComponent<Text>()!.Value;

    private static void Close(Scene scene)
    {
        scene.RunUntil(() => scene.Ads().Showing is { CloseVisible: true });
        Assert.True(scene.Ads().Close());
        // The next ad of the format loads again before it can be shown.
        scene.Run(2f);
    }

    [Fact]
    public void The_made_up_games_take_turns_one_per_ad_of_either_format_and_wrap_round()
    {
        using var scene = TestGame.Boot();
        scene.Run(VLBehaviour.VLMANAGER.vlConfig.InterstitialInterval + 1f);
        var creatives = Creatives(View);
        Assert.True(creatives.Length >= 3, "a few made-up games");
        Assert.Equal(creatives.Length, creatives.Select(TitleOf).Distinct().Count());
        // Spends the session's first interstitial request, which is refused, so that those in the
        // loop are accepted.
        Assert.False(Ads.ShowInterstitial(null));

        var shown = new List<int>();
        // One ad more than there are games, to see the wrap: three games give 0, 1, 2, 0. Even
        // turns are rewarded videos and odd ones interstitials, forced past the interval, so both
        // formats share one rotation.
        for (var i = 0; i <= creatives.Length; i++)
        {
            Assert.True(i % 2 == 0 ? Ads.ShowRewarded(null) : Ads.ShowInterstitial(null, -1f, true));
            scene.Run(0.1f);
            shown.Add(View.shownGame);
            // The game in turn alone, the reward line on rewarded videos only.
            Assert.Equal([View.shownGame], creatives.Select((c, k) => (c, k)).Where(p => p.c.ActiveInHierarchy).Select(p => p.k));
            Assert.Equal(i % 2 == 0, View.rewardBadge!.ActiveInHierarchy);
            Close(scene);
            // Without an ad on screen the index is -1.
            Assert.Equal(-1, View.shownGame);
        }
        Assert.Equal([.. Enumerable.Range(0, creatives.Length), 0], shown);
    }

    [Fact]
    public void The_art_moves_on_the_ads_clock_while_the_game_stands_still_and_the_bar_fills_to_the_close()
    {
        using var scene = TestGame.Boot();
        scene.Run(3f);
        Assert.True(Ads.ShowRewarded(null));
        scene.Tick(TestGame.Frame);
        scene.Tick(TestGame.Frame);
        // The game clock stands still during the ad, so any movement below is driven by the ad's
        // own time.
        Assert.Equal(0f, scene.Time.TimeScale);
        var motions = Creatives(View)[View.shownGame].GetComponentsInChildren<AdMotion>();
        Assert.NotEmpty(motions);
        var before = motions.Select(m => (m.GetComponent<RectNode>()!.AnchoredPosition, m.Node.LocalScale)).ToArray();
        scene.Run(0.4f);
        var after = motions.Select(m => (m.GetComponent<RectNode>()!.AnchoredPosition, m.Node.LocalScale)).ToArray();
        var moved = before.Zip(after).Count(p => p.First != p.Second);
        // More than half is enough: an element may be back in the same pose at the second reading.
        Assert.True(moved > motions.Count / 2, $"{moved} of {motions.Count} elements moved");

        var ad = scene.Ads().Showing!;
        // The last argument is a number of decimal places, not a tolerance.
        Assert.Equal(ad.Elapsed / ad.Duration, View.progress!.FillAmount, 3);
        Assert.True(View.timer!.ActiveInHierarchy);
        // The skip button takes the timer's corner; the reward line keeps counting.
        scene.RunUntil(() => ad.CloseVisible);
        scene.Tick(TestGame.Frame);
        Assert.False(View.timer.ActiveInHierarchy);
        Assert.StartsWith("Reward in ", View.rewardLabel.Value);
        // The close button shows before the video has finished, so the reward line is checked in
        // both states.
        scene.RunUntil(() => ad.Finished);
        scene.Tick(TestGame.Frame);
        Assert.Equal(1f, View.progress.FillAmount);
        Assert.Equal("Reward earned!", View.rewardLabel.Value);
    }

    /// <summary>
    /// One cycle takes one unit of time. Slide gives 25 at both 0.25 and 1.25, as it starts over
    /// each cycle. Swing is at the far end at 0.5 and back at 1. Hop makes one arc each way, 40
    /// high at 0.25 and 0.75 and down at 0.5. Pulse changes only the scale.
    /// </summary>
    [Theory]
    [InlineData(AdMotionKind.Slide, 0.25f, 25f, 0f, 1f)]
    [InlineData(AdMotionKind.Slide, 1.25f, 25f, 0f, 1f)]
    [InlineData(AdMotionKind.Swing, 0.5f, 100f, 0f, 1f)]
    [InlineData(AdMotionKind.Swing, 1f, 0f, 0f, 1f)]
    [InlineData(AdMotionKind.Hop, 0.25f, 50f, 40f, 1f)]
    [InlineData(AdMotionKind.Hop, 0.5f, 100f, 0f, 1f)]
    [InlineData(AdMotionKind.Hop, 0.75f, 50f, 40f, 1f)]
    [InlineData(AdMotionKind.Pulse, 0.5f, 7f, 7f, 1.5f)]
    [InlineData(AdMotionKind.Orbit, 0.25f, 0f, 100f, 1f)]
    public void An_ad_motion_poses_its_element_from_the_time_alone(AdMotionKind kind, float time, float x, float y, float scale)
    {
        using var scene = new Scene();
        var rect = scene.CreateObject<RectNode>("Element");
        // A position none of the moving cases produces, so the Pulse case shows that its element
        // was left where it was.
        rect.AnchoredPosition = new Vector2(7f, 7f);
        var motion = rect.Object.AddComponent<AdMotion>();
        motion.kind = kind;
        motion.from = Vector2.Zero;
        // Orbit needs an extent on both axes; the other kinds move along x only, so any height
        // comes from the hop.
        motion.to = new Vector2(100f, kind == AdMotionKind.Orbit ? 100f : 0f);
        motion.height = 40f;
        motion.scale = 1.5f;
        motion.Apply(time);
        Assert.Equal(x, rect.AnchoredPosition.X, 3);
        Assert.Equal(y, rect.AnchoredPosition.Y, 3);
        Assert.Equal(scale, rect.Node.LocalScale.X, 3);

        // Half a cycle of phase and half a cycle of time make a whole one: the same pose.
        motion.phase = 0.5f;
        motion.Apply(time + 0.5f);
        Assert.Equal(x, rect.AnchoredPosition.X, 3);
    }
}
