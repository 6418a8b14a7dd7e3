/*
 * Checks the player's running, steering by drag, reset, trace output and gun in the running game.
 * Scenes come from the Race helpers, and Steps advances them by exact physics steps, so turns and
 * distances can be worked out by hand. Steering has two angles: a drag sets the target heading at
 * once, and the body follows it by a fixed amount per step. The gun tests start a race with the
 * Gun bonus and place the opponents themselves before letting time pass.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.GameTests.Actors;

public class PlayerTests
{
    /// <summary>
    /// The angle the runner has actually turned to, which trails TargetYaw while a turn is under
    /// way.
    /// </summary>
    private static float BodyYaw => Race.Yaw(Race.Player.Node.Rotation);

    private static float TargetYaw => Race.Yaw(Race.Player.targetRotation);

    /// <summary>A finger already panning (its first movement only begins the pan) at <paramref name="x"/>.</summary>
    private static void BeginDrag(Scene scene, float x = 600f)
    {
        // The finger lands 10 pixels to the left of x and moves there, and the step delivers both.
        // The next move is then measured from x: after the default 600, moving to 800 counts as
        // 200 pixels.
        scene.Down(x - 10f);
        scene.MoveTo(x);
        scene.Steps(1);
    }

    [Fact]
    public void On_the_home_screen_the_runner_stands_still_and_ignores_the_drag()
    {
        using var scene = TestGame.Boot();
        // A real pan is under way here, so the zero target shows that the drag is ignored and not
        // that none was made.
        BeginDrag(scene);
        scene.MoveTo(900);
        scene.Run(1f);
        Assert.Equal(Vector3.Zero, Race.Player.Node.Position);
        Assert.Equal(0f, TargetYaw);
        Assert.True(Race.Player.GetComponent<RigidBody>()!.IsKinematic);
    }

    [Fact]
    public void The_race_moves_the_runner_along_plus_z_at_its_speed_every_physics_step()
    {
        using var scene = Race.Racing();
        Assert.False(Race.Player.GetComponent<RigidBody>()!.IsKinematic);
        Assert.Equal(Player.SPEED, Race.Player.speed);
        var start = Race.Player.Node.Position;
        // Fifty steps of 1/50 s make one second, so the distance covered equals the speed.
        scene.Steps(50);
        var moved = Race.Player.Node.Position - start;
        Assert.Equal(Player.SPEED, moved.Z, 0.05f);
        Assert.Equal(0f, moved.X, 0.001f);
        Assert.Equal(0f, Race.Player.Node.Position.Y, 0.05f);
    }

    [Fact]
    public void A_drag_turns_the_runner_2_degrees_a_step_up_to_its_clamp_and_it_springs_back_on_release()
    {
        using var scene = Race.Racing();
        BeginDrag(scene);
        // 200 pixels at a quarter degree each would be 50 degrees; the clamp holds the target at
        // 30.
        scene.MoveTo(800);
        scene.Steps(1);
        Assert.Equal(Player.MAX_ANGLE, TargetYaw, 0.01f);
        Assert.Equal(2f, BodyYaw, 0.01f);
        // With the step above this makes 14 steps of 2 degrees, so 28. The 15th reaches 30, and
        // further steps must not overshoot.
        scene.Steps(13);
        Assert.Equal(28f, BodyYaw, 0.01f);
        scene.Steps(1);
        Assert.Equal(30f, BodyYaw, 0.01f);
        scene.Steps(5);
        Assert.Equal(30f, BodyYaw, 0.01f);

        // Turned, the runner heads along its heading at full speed.
        var before = Race.Player.Node.Position;
        scene.Steps(10);
        var step = (Race.Player.Node.Position - before) / 10f;
        // At 30 degrees the sine is 0.5, so at speed 12 each step moves the runner 12 * 0.02 * 0.5
        // = 0.12 units sideways.
        Assert.Equal(Player.SPEED * 0.02f * MathF.Sin(MathF.PI / 6f), step.X, 0.01f);

        // Lifting the finger returns the heading to straight ahead at 40 degrees a second.
        scene.Up(800);
        scene.Steps(1);
        // 0.375 s at 40 degrees a second takes 15 off the 30. The whole way back needs 0.75 s,
        // which the next wait covers.
        scene.Run(0.375f);
        Assert.Equal(15f, TargetYaw, 1f);
        scene.Run(0.6f);
        Assert.Equal(0f, TargetYaw, 0.01f);
        Assert.Equal(0f, BodyYaw, 0.01f);
    }

    /// <summary>
    /// The runner starts straight ahead, so the target is the drag's own share: 40 pixels give 10
    /// degrees and -60 give -15, while -400 would give -100 and is clamped to -30.
    /// </summary>
    [Theory]
    [InlineData(40f, 10f)]
    [InlineData(-60f, -15f)]
    [InlineData(-400f, -30f)]
    public void The_turn_target_is_the_current_heading_plus_a_quarter_degree_per_pixel_clamped(float drag, float target)
    {
        using var scene = Race.Racing();
        BeginDrag(scene);
        scene.MoveTo(600 + drag);
        scene.Steps(1);
        Assert.Equal(target, TargetYaw, 0.01f);
    }

    [Fact]
    public void The_same_update_delivered_twice_sets_the_same_target_as_once()
    {
        using var scene = Race.Racing();
        BeginDrag(scene);
        // After the controller's delivery, within the same update, the player hears it once more.
        Race.Pan.pan!.StateUpdated += pan => Race.Player.GesturePanDeltaX(pan.Delta.X * 2688f / scene.Platform.Screen.Height);
        scene.MoveTo(640);
        scene.Steps(1);
        // Both deliveries start from the body's heading, still 0, so each sets 10. Adding to the
        // previous target would give 20.
        Assert.Equal(10f, TargetYaw, 0.01f);
    }

    [Fact]
    public void Touching_again_stops_the_spring_back_where_it_is()
    {
        using var scene = Race.Racing();
        BeginDrag(scene);
        scene.MoveTo(720);
        scene.Steps(15);
        scene.Up(720);
        scene.Steps(1);
        // The spring back takes 0.25 * 40 = 10 degrees off the 30, leaving about 20, in the middle
        // of the range checked below.
        scene.Run(0.25f);
        // The new touch only begins a pan and delivers no delta, so whatever target it leaves is
        // the one the spring had reached.
        BeginDrag(scene, 300);
        var held = TargetYaw;
        Assert.InRange(held, 15f, 25f);
        scene.Run(0.5f);
        Assert.Equal(held, TargetYaw, 0.01f);
    }

    [Fact]
    public void Reset_puts_the_runner_back_at_the_origin_standing_and_keeps_the_old_heading()
    {
        using var scene = Race.Racing();
        BeginDrag(scene);
        scene.MoveTo(720);
        scene.Steps(20);
        // Entering Home is what triggers the reset; the test does not call it directly.
        TestGame.Game.state = Game.States.Home;
        scene.Steps(1);
        Assert.Equal(Vector3.Zero, Race.Player.Node.Position);
        Assert.Equal(Quaternion.Identity, Race.Player.Node.Rotation);
        Assert.True(Race.Player.GetComponent<RigidBody>()!.IsKinematic);
        Assert.True(Race.Runner.isActive);
        Assert.False(Race.Runner.animator!.GetBool("Running"));
        // The body is straight again but the target still holds the 30 degrees of the last drag.
        Assert.Equal(30f, TargetYaw, 0.01f);
    }

    [Fact]
    public void The_trace_records_the_runner()
    {
        using var scene = Race.Racing();
        var stream = new MemoryStream();
        var trace = scene.GetSystem<TraceRecorder>();
        trace.Open(stream);
        scene.Steps(10);
        trace.Close();
        // The trace is one JSON object per line. Trimming first drops the final line break, which
        // would otherwise leave an empty last entry.
        var last = System.Text.Encoding.UTF8.GetString(stream.ToArray()).Trim().Split('\n')[^1];
        using var doc = System.Text.Json.JsonDocument.Parse(last);
        var player = doc.RootElement.GetProperty("player");
        Assert.Equal(Race.Player.Node.Position.Z, player.GetProperty("z").GetSingle(), 0.001f);
        Assert.Equal(0f, player.GetProperty("x").GetSingle(), 0.001f);
        Assert.Equal(12f, player.GetProperty("speed").GetSingle());
        Assert.False(player.GetProperty("swim").GetBoolean());
        Assert.False(player.GetProperty("jump").GetBoolean());
        Assert.True(player.TryGetProperty("y", out _));
    }
}

public class PlayerGunTests
{
    private static Scene ArmedRace()
    {
        var scene = Race.Racing(1, BonusManager.Bonus.Gun);
        // Stops here if the bonus did not reach the player, as the tests below would then say
        // nothing about the gun.
        Assert.True(Race.Player.bonus.HasGun());
        return scene;
    }

    /// <summary>
    /// Indexes the same list as the tests that move opponents, so Rival(1) is the character of
    /// aisOnMap[1].
    /// </summary>
    private static Character Rival(int index) => TestGame.Game.map!.aisOnMap[index].GetComponent<Character>()!;

    [Fact]
    public void With_the_gun_and_nobody_ahead_the_aim_rests_one_unit_in_front_of_the_gun_and_nothing_fires()
    {
        using var scene = ArmedRace();
        Assert.True(Race.Player.gun!.ActiveSelf);
        Assert.True(Race.Runner.animator!.GetBool("Weapon"));
        // Move every opponent behind the runner (or exactly 1 unit ahead, which does not count).
        foreach (var ai in TestGame.Game.map!.aisOnMap)
        {
            ai.Node.Position = new Vector3(ai.Node.Position.X, 0f, -20f);
        }
        Race.Player.Node.Position = new Vector3(0f, 0f, 2f);
        // Exactly 1 unit ahead of the player at Z 2, the nearest distance that must still be
        // ignored.
        TestGame.Game.map.aisOnMap[0].Node.Position = new Vector3(0f, 0f, 3f);
        scene.Steps(1);
        Assert.False(Race.Runner.animator.GetBool("Aim"));
        Assert.True(Vector3.Distance(Race.Player.gun.Node.Position + Race.Player.Node.Forward, Race.Player.aim.Position) < 0.3f);
        Assert.All(TestGame.Game.map.aisOnMap, ai => Assert.True(ai.GetComponent<Character>()!.isActive));
    }

    [Fact]
    public void The_nearest_opponent_ahead_is_shot_however_far_and_the_next_shot_waits_1_5_s()
    {
        using var scene = ArmedRace();
        // Taken vehicles: the rivals, put far down the course, run for the finish instead of a car to steal.
        foreach (var car in TestGame.Game.map!.carsOnMap)
        {
            car.Lock();
        }
        var ais = TestGame.Game.map.aisOnMap;
        for (var i = 0; i < ais.Count; i++)
        {
            // Opponent 1 is the nearest ahead although opponent 0 comes first in the list; the
            // others are behind and out of the choice.
            ais[i].Node.Position = new Vector3(0f, 0f, i switch { 0 => 200f, 1 => 150f, _ => -30f });
        }
        scene.Steps(1);
        Assert.True(Race.Runner.animator!.GetBool("Aim"));
        Assert.False(Rival(1).isActive);
        Assert.True(Rival(1).animator!.GetBool("Falling"));
        Assert.True(Rival(0).isActive);
        // A rival that has been shot changes layer while it is down, and is back on the AI layer
        // once it is active again.
        Assert.Equal(Layers.NameToLayer("People"), Rival(1).Object.Layer);

        // Rival 1 is down (and still nearest): shots at it count but do nothing; rival 0 waits for the cooldown.
        ais[1].Node.Position = new Vector3(0f, 0f, -30f);
        // 1.4 s after the first shot is still inside the 1.5 s wait; the 0.2 s that follow pass
        // it, and rival 0 falls.
        scene.Run(1.4f);
        Assert.True(Rival(0).isActive);
        scene.Run(0.2f);
        Assert.False(Rival(0).isActive);
        // By now about 3.1 s have passed since rival 1 was hit, and it must be up again.
        scene.Run(1.5f);
        Assert.True(Rival(1).isActive);
        Assert.Equal(Layers.NameToLayer("AI"), Rival(1).Object.Layer);
    }
}
