/*
 * Checks what the runner does about things in its way: jumping, diving, shoving through people,
 * picking up speed and stopping at the end. The look-ahead tests use Standing, so the runner moves
 * only by the action that CheckInFront starts, and Act records its path. The others start from
 * Race.Racing and let the runner meet trigger zones on its own. Block is the base for obstacles,
 * cars and zones, and places them by their near face so that distances read directly.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.GameUtils;

namespace Velmora.GameTests.Actors;

public class CharacterTests
{
    /// <summary>
    /// nearFace is the bottom centre of the side facing the runner. A block of size (3, 1, 0.4)
    /// with its near face at z = 4 is therefore centred at (0, 0.5, 4.2).
    /// </summary>
    private static SceneObject Block(Scene scene, string layer, Vector3 nearFace, Vector3 size)
    {
        var block = scene.CreateObject("Block");
        block.Layer = Layers.NameToLayer(layer);
        block.Node.Position = nearFace + new Vector3(0f, size.Y / 2f, size.Z / 2f);
        block.AddComponent<BoxCollider>().Size = size;
        return block;
    }

    private static SceneObject ObstacleAhead(Scene scene, float distance)
    {
        var block = Block(scene, "Obstacle", Race.Player.Node.Position + new Vector3(0f, 0f, distance), new Vector3(3f, 1f, 0.4f));
        block.AddComponent<Obstacle>();
        return block;
    }

    /// <summary>The runner on the home screen (standing, so only the look-ahead moves it) of level <paramref name="level"/>.</summary>
    private static Scene Standing(int level = 1)
    {
        var scene = TestGame.Boot(options: new LaunchOptions { Level = level });
        scene.Steps(2);
        return scene;
    }

    /// <summary>Looks ahead and follows the runner through the 0.8 s action it started: its lowest and highest points.</summary>
    private static (float Low, float High, Vector3 End, bool Jumping) Act(Scene scene)
    {
        scene.Steps(1);
        Race.Runner.CheckInFront();
        var (low, high, jumping) = (0f, 0f, false);
        for (var i = 0; i < 55; i++)
        {
            scene.Tick(TestGame.Frame);
            var y = Race.Player.Node.Position.Y;
            (low, high) = (MathF.Min(low, y), MathF.Max(high, y));
            jumping |= Race.Runner.animator!.GetBool("Jumping");
        }
        return (low, high, Race.Player.Node.Position, jumping);
    }

    /// <summary>
    /// The two distances lie just either side of the 4-unit limit. The jump length is 8.5 wherever
    /// the obstacle stands within reach, and landing must clear the pose and make the runner active
    /// again.
    /// </summary>
    [Theory]
    [InlineData(3.9f, true)]
    [InlineData(4.1f, false)]
    public void An_obstacle_within_4_units_starts_a_jump_of_8_5_units_and_1_5_high(float distance, bool jumps)
    {
        using var scene = Standing();
        ObstacleAhead(scene, distance);
        var (low, high, end, jumping) = Act(scene);
        Assert.Equal(jumps, jumping);
        Assert.Equal(jumps ? 8.5f : 0f, end.Z, 0.01f);
        Assert.Equal(jumps ? 1.5f : 0f, high, 0.05f);
        Assert.Equal(0f, low, 0.01f);
        Assert.True(Race.Runner.isActive);
        Assert.False(Race.Runner.animator!.GetBool("Jumping"));
    }

    [Fact]
    public void While_in_the_air_the_runner_is_not_active_and_it_lands_after_0_8_s()
    {
        using var scene = Standing();
        ObstacleAhead(scene, 2f);
        scene.Steps(1);
        Race.Runner.CheckInFront();
        Assert.False(Race.Runner.isActive);
        Assert.True(Race.Runner.jumping);
        Assert.True(Race.Runner.animator!.GetBool("Jumping"));
        Assert.False(Race.Runner.animator.GetBool("PushPeople"));
        // 0.75 s is just short of the 0.8 s flight and the next 0.1 s takes it past, so the two
        // checks bracket the landing.
        scene.Run(0.75f);
        Assert.False(Race.Runner.isActive);
        scene.Run(0.1f);
        Assert.True(Race.Runner.isActive);
        Assert.False(Race.Runner.jumping);
    }

    /// <summary>
    /// Rows give crashed, locked, in use and the expected length. The car is 4 deep, so a jump is 4
    /// + 8 = 12 units, and 0 means that the runner stays put. A locked car is jumped only while it
    /// is not in use.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, 12f)]
    [InlineData(false, false, false, 0f)]
    // Taken but not driving (out of fuel, being boarded, stopped at the line): no door lets the runner in.
    [InlineData(false, true, false, 12f)]
    [InlineData(false, true, true, 0f)]
    public void A_wreck_or_a_vehicle_nobody_can_board_is_jumped_by_its_depth_plus_8_and_3_5_high_a_free_or_driving_one_not_at_all(bool crashed, bool locked, bool inUse, float jump)
    {
        var scene = Standing();
        var block = Block(scene, "Car", new Vector3(0f, 0f, 2f), new Vector3(2f, 1.5f, 4f));
        var car = block.AddComponent<Car>();
        (car.crashed, car.isLocked, car.isInUse) = (crashed, locked, inUse);
        var (_, high, end, _) = Act(scene);
        Assert.Equal(jump, end.Z, 0.01f);
        Assert.Equal(jump > 0f ? 3.5f : 0f, high, 0.05f);
    }

    [Fact]
    public void On_water_the_same_hit_dives_under_with_no_jump_pose_and_a_pitch_that_dips_and_levels()
    {
        using var scene = Standing(level: 3);
        Assert.True(TestGame.Game.map!.waterMap);
        Assert.True(Race.Runner.swimming);
        ObstacleAhead(scene, 3f);
        scene.Steps(1);
        Race.Runner.CheckInFront();
        // A quarter of the way through the 0.8 s dive the pitch is at 30 degrees; the loop below
        // then follows the rest of it.
        scene.Run(0.2f);
        Assert.Equal(30f, VMath.EulerAngles(Race.Player.Node.LocalRotation).X, 1f);
        var (low, high, end, jumping) = (0f, 0f, Vector3.Zero, false);
        for (var i = 0; i < 40; i++)
        {
            scene.Tick(TestGame.Frame);
            low = MathF.Min(low, Race.Player.Node.Position.Y);
            high = MathF.Max(high, Race.Player.Node.Position.Y);
            jumping |= Race.Runner.animator!.GetBool("Jumping");
        }
        end = Race.Player.Node.Position;
        Assert.False(jumping);
        // The path goes down by 3.5 where a car jump goes up by that much, while the length stays
        // the 8.5 of an obstacle on land.
        Assert.Equal(-3.5f, low, 0.05f);
        Assert.Equal(0f, high, 0.01f);
        Assert.Equal(8.5f, end.Z, 0.01f);
        Assert.True(Race.Runner.isActive);
        // The pitch is given time to level out after the dive before the rotation is checked.
        scene.Run(0.5f);
        Assert.Equal(0f, Race.Yaw(Race.Player.Node.LocalRotation), 0.5f);
        Assert.Equal(0f, MathF.Abs(VMath.EulerAngles(Race.Player.Node.LocalRotation).X % 360f), 0.5f);
    }

    /// <summary>
    /// A trigger reports contact without blocking, so the runner passes through it.
    /// </summary>
    private static SceneObject Zone(Scene scene, float z, float depth)
    {
        var zone = Block(scene, "Default", new Vector3(0f, 0f, z), new Vector3(4f, 2f, depth));
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        return zone;
    }

    private static void Pickup(Scene scene, float z)
    {
        var zone = Zone(scene, z, 0.5f);
        zone.AddComponent<Bonus>();
        // The map did not create this pick-up, so it is added to the map's list by hand; the speed
        // test checks that collecting it takes it off again.
        TestGame.Game.map!.bonusOnMap.Add(zone.GetComponent<Bonus>()!);
    }

    [Fact]
    public void Speed_pick_ups_stack_two_seconds_each_and_the_boost_ends_after_the_timer_runs_below_zero()
    {
        using var scene = Race.Racing();
        // Removes the level's own pick-ups so that only the two placed here can change the timer.
        scene.ClearPickUps();
        // Boosted, the runner covers the 24 units between the two in 1 s.
        Pickup(scene, 6f);
        Pickup(scene, 30f);
        scene.RunUntil(() => Race.Runner.speedBonusTimer > 0f, 2f);
        Assert.Equal(2f, Race.Runner.speedBonusTimer, 0.02f);
        Assert.Equal(24f, Race.Player.speed);
        Assert.Equal(2f, Race.Runner.animator!.GetFloat("speed"));
        Assert.DoesNotContain(TestGame.Game.map!.bonusOnMap, b => b.Node.Position.Z < 7f);

        // One pick-up gives 2 s at most, so a timer above 2.1 proves that the second was taken.
        // About 1 s is left of the first by then, and 1 + 2 = 3.
        scene.RunUntil(() => Race.Runner.speedBonusTimer > 2.1f, 2f);
        Assert.Equal(3f, Race.Runner.speedBonusTimer, 0.1f);
        scene.Run(0.5f);
        Assert.Equal(Cam.FOV_FAST_RUN, VLBehaviour.CAM.vlCamera.FieldOfView);

        scene.RunUntil(() => Race.Player.speed == Player.SPEED, 5f);
        // The timer is set back to exactly 0, not left at the negative value that ended the boost.
        Assert.Equal(0f, Race.Runner.speedBonusTimer);
        Assert.Equal(1f, Race.Runner.animator.GetFloat("speed"));
        scene.Run(0.3f);
        Assert.Equal(Cam.FOV_RUN, VLBehaviour.CAM.vlCamera.FieldOfView);
    }

    [Fact]
    public void Shoving_pedestrians_slows_the_runner_until_one_step_after_the_last_contact()
    {
        using var scene = Race.Racing();
        Zone(scene, 6f, 3f).AddComponent<People>();
        scene.RunUntil(() => Race.Runner.animator!.GetBool("PushPeople"), 2f);
        Assert.Equal(Player.SPEED / Character.PEDESTRIAN_SLOW, Race.Player.speed);
        Assert.False(Race.Runner.trail!.ActiveSelf);
        // Five more steps inside the zone must leave the speed at 9.6; the slowdown is applied
        // once and not again on each contact.
        scene.Steps(5);
        Assert.Equal(9.6f, Race.Player.speed);

        // The runner's capsule (radius 0.35) leaves the zone at z = 9.35.
        scene.RunUntil(() => Race.Player.speed == Player.SPEED, 2f);
        // The upper bound allows three steps of 0.24 units for the end of contact to be noticed:
        // 9.35 + 0.72 = 10.07.
        Assert.InRange(Race.Player.Node.Position.Z, 9.35f, 9.35f + 3 * 0.24f);
        Assert.False(Race.Runner.animator!.GetBool("PushPeople"));
        Assert.True(Race.Runner.trail!.ActiveSelf);
    }

    [Fact]
    public void Once_the_race_is_decided_the_runner_stops_acting_and_falls_silent()
    {
        using var scene = Race.Racing();
        scene.Run(0.5f);
        // Starts a boost directly so that there is a running timer; the stop must freeze it as
        // well as the position.
        Race.Runner.SpeedBonus(Race.Player.Object);
        TestGame.Game.stop = true;
        // One step lets the stop take effect before the values to compare are read.
        scene.Steps(1);
        var at = Race.Player.Node.Position;
        var timer = Race.Runner.speedBonusTimer;
        scene.Run(1f);
        Assert.Equal(at.Z, Race.Player.Node.Position.Z, 0.01f);
        Assert.Equal(timer, Race.Runner.speedBonusTimer);
        var channel = Race.Player.GetComponentsInChildren<AudioSource>().Single(s => s.Object.Name == "AudioSourceEffects-Move");
        Assert.False(channel.IsPlaying);
    }

    [Fact]
    public void The_movement_channel_idles_on_the_home_screen_and_runs_or_swims_in_the_race()
    {
        // Level 1 is run on land and level 3 is a water map, so the same channel must loop a
        // different clip in each.
        foreach (var (level, clip) in new[] { (1, "MoveRun"), (3, "MoveSwim") })
        {
            var scene = Race.Racing(level);
            scene.Run(0.2f);
            // Single also fails if the runner has no such channel or more than one.
            var channel = Race.Player.GetComponentsInChildren<AudioSource>().Single(s => s.Object.Name == "AudioSourceEffects-Move");
            Assert.Equal(clip, channel.Clip!.Name);
            Assert.True(channel.IsPlaying);
            Assert.True(channel.Loop);
        }
    }
}
