/*
 * Plays whole stretches of a level through input and frame ticks, then checks where the runner is
 * and which state the game is in. Boot-based tests start at Home and press Play, with or without
 * an interstitial in between, while the water test enters a race directly. Positions come from the
 * live player node, so a value needed later has to be copied into a local before the next tick.
 * The tests read static game objects that belong to the scene started last.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.GameTests.Actors;
using Velmora.GameUtils;

namespace Velmora.GameTests;

/// <summary>The game played headless from the main scene, as a player would: tap Play, drag, run the course.</summary>
public class RunningALevelTests
{
    /// <summary>
    /// Read afresh on every use: two reads with a tick between them give two different positions.
    /// </summary>
    private static Vector3 At => Race.Player.Node.Position;

    private static MenuHome Home => (MenuHome)TestGame.Game.menuHome;

    /// <summary>The first request of a session is never shown; after it and the interval the next one is.</summary>
    private static void MakeAnInterstitialDue(Scene scene)
    {
        // This refused call is itself the session's first request, so it has to come before the
        // wait. The extra half second keeps the next request clear of the interval's edge.
        Assert.False(TestGame.Hub.adsManager.ShowInterstitial(null));
        scene.Run(TestGame.Hub.vlConfig.InterstitialInterval + 0.5f);
    }

    [Fact]
    public void Play_goes_through_the_interstitial_then_the_runner_steers_within_its_clamp_and_jumps_the_hurdle()
    {
        using var scene = TestGame.Boot();
        Assert.Equal(Game.States.Home, TestGame.Game.state);
        Assert.True(Home.Object.ActiveSelf && Home.bPlay.Object.ActiveSelf);
        MakeAnInterstitialDue(scene);

        scene.Tap(Race.PlayButton);
        scene.Run(1f);
        var ad = scene.Ads().Showing;
        Assert.Equal(AdFormat.Interstitial, ad!.Format);
        // The game stays at Home behind the ad; the race starts only once the ad has been closed.
        Assert.Equal(Game.States.Home, TestGame.Game.state);
        scene.RunUntil(() => ad.CloseVisible, 10f);
        Assert.True(scene.Ads().Close());
        scene.RunUntil(() => TestGame.Game.state == Game.States.Playing, 1f);
        Assert.False(Home.Object.ActiveSelf);
        // RunUntil stops at the first playing frame, so the runner has had time for about one 0.24
        // unit step at most.
        Assert.InRange(At.Z, 0f, 0.25f);

        // Hold a drag right, then left, then let go: the heading never leaves ±30°.
        var yaws = new List<float>();
        // Records the heading after every frame, so the clamp check below covers the whole drag
        // and not just where it ends.
        void Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                scene.Tick(TestGame.Frame);
                yaws.Add(Race.Yaw(Race.Player.Node.Rotation));
            }
        }
        scene.Down(600);
        scene.MoveTo(610);
        Frames(1);
        scene.MoveTo(810);
        Frames(22);
        var right = At.X;
        Assert.True(right > 1f, $"x = {right}");
        Assert.Equal(Player.MAX_ANGLE, yaws[^1], 0.01f);
        // The pointer goes from 810 down to 330, well left of where the drag began at 600, so the
        // heading has to swing through zero to the opposite limit.
        scene.MoveTo(570);
        Frames(3);
        scene.MoveTo(330);
        Frames(40);
        Assert.True(At.X < right);
        Assert.Equal(-Player.MAX_ANGLE, yaws[^1], 0.01f);
        scene.Up(330);
        Frames(60);
        Assert.All(yaws, y => Assert.InRange(y, -Player.MAX_ANGLE - 0.01f, Player.MAX_ANGLE + 0.01f));
        // With no finger down the heading returns to straight ahead, which the distance checks
        // along z below depend on.
        Assert.Equal(0f, yaws[^1], 0.01f);

        // Straight ahead again: forward at 12 units a second, the first hurdle (its near face at z = 35.75) ahead.
        Assert.InRange(At.X, -2f, 2f);
        // 25 steps make half a second, so at 12 units a second the runner should gain 6 units.
        var z = At.Z;
        scene.Steps(25);
        Assert.Equal(z + 0.5f * Player.SPEED, At.Z, 0.05f);
        Assert.Equal("Run", Race.Runner.animator!.CurrentState);
        var top = 0f;
        // NaN stands for "no jump yet", so only the first frame of the jump is kept. With the face
        // at 35.75 and a look-ahead of 4, that must fall between 31.75 and 32.23, two steps of
        // 0.24 later at most.
        var jumpedAt = float.NaN;
        var airborne = false;
        scene.RunUntil(() =>
        {
            if (Race.Runner.jumping && float.IsNaN(jumpedAt))
            {
                jumpedAt = At.Z;
            }
            airborne |= Race.Runner.animator.CurrentState == "Air";
            top = MathF.Max(top, At.Y);
            return At.Z > 45f;
        }, 5f);
        // Seen as soon as it is within 4 units; the step that sees it still moves the runner on.
        Assert.InRange(jumpedAt, 35.75f - Character.LOOK_AHEAD_DISTANCE, 35.75f - Character.LOOK_AHEAD_DISTANCE + 2 * 0.24f);
        Assert.Equal(Character.OBSTACLE_JUMP_HEIGHT, top, 0.1f);
        Assert.True(airborne);
        Assert.True(Race.Runner.isActive);
        Assert.Equal(0f, At.Y, 0.05f);
        // The same half-second measurement after landing shows that the jump cost no forward
        // speed.
        z = At.Z;
        scene.Steps(25);
        Assert.Equal(z + 0.5f * Player.SPEED, At.Z, 0.05f);
        Assert.Equal("Run", Race.Runner.animator.CurrentState);
    }

    [Fact]
    public void Pressing_play_with_no_interstitial_due_starts_the_race_at_once_with_a_pop()
    {
        using var scene = TestGame.Boot();
        // The session's first interstitial request is refused and continues at once, so a single
        // tick is enough to get from Home to Playing.
        scene.Input.QueueKey(Key.Enter, true);
        scene.Tick(TestGame.Frame);
        Assert.Equal(Game.States.Playing, TestGame.Game.state);
        Assert.Null(scene.Ads().Showing);
        Assert.Contains(TestGame.Hub.soundManager.Object.GetComponentsInChildren<AudioSource>(), s => s.Object.Name == "AudioSourceEffects-Pop");
    }

    [Fact]
    public void On_the_water_level_everybody_swims_and_the_runner_dives_under_the_log()
    {
        using var scene = Race.Racing(level: 3);
        scene.ClearPickUps();
        Assert.True(TestGame.Game.map!.waterMap);
        Assert.Equal((float)Moves.Swim, Race.Runner.animator!.GetFloat("MoveType"));
        Assert.All(TestGame.Game.map.aisOnMap, ai => Assert.Equal((float)Moves.Swim, ai.GetComponent<Character>()!.animator!.GetFloat("MoveType")));

        // Gathered over all frames up to z = 50, because the dive is over by then and a check at
        // the end would miss it.
        var (low, jumpPose, dived) = (0f, false, false);
        scene.RunUntil(() =>
        {
            low = MathF.Min(low, At.Y);
            jumpPose |= Race.Runner.animator.GetBool("Jumping");
            dived |= Race.Runner.jumping;
            return At.Z > 50f;
        }, 6f);
        Assert.True(dived);
        // A dive sets the character's jumping flag but must leave the animator's Jumping parameter
        // off.
        Assert.False(jumpPose);
        Assert.Equal(-Character.DIVE_DEPTH, low, 0.1f);
        Assert.True(Race.Runner.isActive);
        Assert.Equal(Player.SPEED, Race.Player.speed);
    }
}
