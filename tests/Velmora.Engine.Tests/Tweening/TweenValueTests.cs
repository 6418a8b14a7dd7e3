/*
 * Checks the values that tweens write into local variables, a Box and scene nodes. A test builds a
 * scene with NewScene, starts a tween through Tween or a node's Do methods, then moves time on
 * with Run or with Tick(Frame). The scene drives the tween, so a value is worth reading only after
 * time has passed. Halfway values are compared with a tolerance, while many end values are
 * compared exactly, because a finished tween must leave no rounding error behind.
 */
using System.Numerics;
using static Velmora.Engine.Tests.Tweening.TweenFixture;

namespace Velmora.Engine.Tests.Tweening;

/// <summary>What value a tween writes, frame by frame: kinds, eases, paths, loops and relative ends.</summary>
public sealed class TweenValueTests
{
    [Fact]
    public void Each_value_kind_passes_its_eased_midpoint_and_ends_exactly()
    {
        var scene = NewScene();
        var box = new Box();
        var v = Vector3.Zero;
        var q = Quaternion.Identity;
        var endVector = new Vector3(0.3f, -7.1f, 2.9f);
        var endRotation = VMath.Euler(0f, 90f, 0f);
        var endColor = new Color(0.2f, 0.4f, 0.6f, 0.1f);
        // No ease given: the default (OutQuad) puts the value at 75 % at half time.
        Tween.To(() => box.Value, x => box.Value = x, 10f, 1f);
        Tween.To(() => v, x => v = x, endVector, 1f);
        Tween.To(() => box.Color, x => box.Color = x, endColor, 1f);
        Tween.To(() => q, x => q = x, endRotation, 1f);

        scene.Run(0.5f);
        // OutQuad at half time gives 1 - 0.5² = 0.75, so 10 reads 7.5 here and the 90° turn below
        // reads 67.5°.
        Near(7.5f, box.Value);
        Near(endVector * 0.75f, v);
        // Red runs from 1 to 0.2, so three quarters of the way is 1 - 0.8 × 0.75 = 0.4. Alpha runs
        // from 1 to 0.1 and gives 0.325.
        Near(0.4f, box.Color.R);
        Near(0.325f, box.Color.A);
        Near(67.5f, VMath.EulerAngles(q).Y, 0.05f);

        scene.Run(0.5f);
        Assert.Equal(10f, box.Value);
        Assert.Equal(endVector, v);
        Assert.Equal(endColor, box.Color);
        // Rotations are compared by the angle between them, since a quaternion and its negation
        // are the same rotation but differ in every component.
        Assert.True(VMath.Angle(endRotation, q) < 0.01f);
    }

    [Theory]
    [InlineData(1.5f, 1)]
    [InlineData(-3.5f, 1)]
    [InlineData(3f, 2)]
    public void Jump_peaks_at_its_height_above_the_line_and_lands_exactly(float height, int jumps)
    {
        var scene = NewScene();
        var start = new Vector3(1f, 2f, 0f);
        var end = new Vector3(1f, 4f, 8.5f);
        var node = scene.Node("runner", start);
        node.DoJump(end, height, 0.8f, jumps).SetEase(Ease.Linear);

        var extreme = 0f;
        var touchdowns = 0;
        // 48 frames cover the whole 0.8 seconds, so the last pass is the landing frame.
        for (var i = 0; i < 48; i++)
        {
            scene.Tick(Frame);
            var p = node.Position;
            // Z moves linearly from 0, so it gives the progress. Subtracting the straight line's
            // height at that progress leaves just the jump's own arc.
            var t = p.Z / end.Z;
            var offset = p.Y - (start.Y + (end.Y - start.Y) * t);
            Assert.Equal(start.X, p.X);
            // Comparing magnitudes but storing the signed offset lets the same loop check the -3.5
            // case, which dips below the line.
            if (MathF.Abs(offset) > MathF.Abs(extreme))
            {
                extreme = offset;
            }
            // The final landing at i = 47 is left out, so one jump counts no touchdown. Two jumps
            // count one, at half time on frame 24.
            if (i < 47 && MathF.Abs(offset) < 1e-3f)
            {
                touchdowns++;
            }
        }
        Near(height, extreme, 2e-3f);
        Assert.Equal(jumps - 1, touchdowns);
        Assert.Equal(end, node.Position);
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(0f, false)]
    public void Punch_scale_swings_and_returns_exactly_to_the_start_scale(float elasticity, bool swingsBelowStart)
    {
        var scene = NewScene();
        var node = scene.Node("bar");
        var start = new Vector3(1.6f, 2.25f, 2.4f);
        node.LocalScale = start;
        node.DoPunchScale(new Vector3(0.25f, 0.25f, 0f), 1.5f, vibrato: 5, elasticity: elasticity);

        float max = 0f, min = 0f;
        // 89 frames stop one short of the 1.5 second end. The last tick is made separately, to
        // show that the swing ends exactly on the start scale.
        for (var i = 0; i < 89; i++)
        {
            scene.Tick(Frame);
            var d = node.LocalScale - start;
            // The punch has no Z part, so Z must stay exactly equal on every frame, not just
            // close.
            Assert.Equal(start.Z, node.LocalScale.Z);
            Assert.True(d.X <= 0.25f + 1e-5f);
            max = MathF.Max(max, d.X);
            min = MathF.Min(min, d.X);
        }
        Assert.True(max > 0.15f, $"peak {max}");
        // Elasticity 1 must swing clearly past the start scale to the other side, while 0 must not
        // go below it by more than 0.05.
        Assert.Equal(swingsBelowStart, min < -0.05f);
        scene.Tick(Frame);
        Assert.Equal(start, node.LocalScale);
    }

    [Fact]
    public void Endless_yoyo_alternates_direction_each_cycle()
    {
        var scene = NewScene();
        var node = scene.Node("pickup", new Vector3(3f, 1f, 0f));
        node.DoMoveY(1.5f, 0.8f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);

        var directions = new List<string>();
        var last = node.Position.Y;
        for (var cycle = 0; cycle < 5; cycle++)
        {
            scene.Run(0.4f);
            // The halfway height is 1.25 in both directions, so the direction can be told only by
            // comparing with the height at the last turn.
            directions.Add(node.Position.Y > last ? "up" : "down");
            Near(1.25f, node.Position.Y);
            last = node.Position.Y;
            scene.Run(0.4f);
            // Even cycles rise to 1.5 and odd cycles come back to 1.
            Near(cycle % 2 == 0 ? 1.5f : 1f, node.Position.Y);
            last = node.Position.Y;
        }
        Assert.Equal(["up", "down", "up", "down", "up"], directions);
        Assert.Equal(3f, node.Position.X);
    }

    [Fact]
    public void Incremental_loops_add_the_change_every_cycle()
    {
        var scene = NewScene();
        var box = new Box();
        var finished = 0;
        Tween.To(() => box.Value, x => box.Value = x, 2f, 1f).SetEase(Ease.Linear)
            .SetLoops(3, LoopType.Incremental).OnComplete(() => finished++);
        var spinner = scene.Node("spin");
        spinner.DoRotate(new Vector3(0f, 180f, 0f), 1.5f, RotateMode.Add).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);

        // The box gains 2 a second and the spinner turns 180° in 1.5 seconds. After 0.75 seconds
        // that is 1.5 and 90°, which turns forward from +Z to +X.
        scene.Run(0.75f);
        Near(1.5f, box.Value);
        Near(new Vector3(1f, 0f, 0f), spinner.Forward);
        scene.Run(0.75f);
        Near(3f, box.Value);
        Near(new Vector3(0f, 0f, -1f), spinner.Forward);
        scene.Run(0.75f);
        // A steady 120° a second: past a half turn, on to three quarters.
        Near(new Vector3(-1f, 0f, 0f), spinner.Forward);
        scene.Run(0.75f);
        Near(6f, box.Value);
        // Completion is reported once for the whole run of three loops, not once per loop.
        Assert.Equal(1, finished);
        Near(Vector3.UnitZ, spinner.Forward);
    }

    [Fact]
    public void Restart_loops_replay_from_the_start()
    {
        var scene = NewScene();
        var box = new Box();
        Tween.To(() => box.Value, x => box.Value = x, 4f, 1f).SetEase(Ease.Linear).SetLoops(2);
        scene.Run(1.5f);
        // 1.5 seconds is halfway through the second cycle, which starts again from 0 and so reads
        // 2 rather than 6.
        Near(2f, box.Value);
        scene.Run(0.5f);
        Assert.Equal(4f, box.Value);
    }

    [Fact]
    public void Relative_ends_are_offsets_from_the_value_at_start()
    {
        var scene = NewScene();
        var node = scene.Node("n", new Vector3(5f, 0f, 0f));
        node.DoMove(new Vector3(1f, 2f, 0f), 1f).SetRelative().SetDelay(0.5f);
        scene.Run(0.25f);
        // Moved during the delay: the start is read when the delay ends, so the offset lands on
        // 11. Reading it at creation would give 6.
        node.Position = new Vector3(10f, 0f, 0f);
        scene.Run(1.25f);
        Near(new Vector3(11f, 2f, 0f), node.Position);
    }

    [Fact]
    public void Single_axis_moves_and_alpha_fades_leave_the_other_channels_to_other_code()
    {
        var scene = NewScene();
        var node = scene.Node("n");
        node.DoLocalMoveY(2f, 1f).SetEase(Ease.Linear);
        var box = new Box { Color = Color.White };
        Tween.ToAlpha(() => box.Color, c => box.Color = c, 0f, 1f).SetEase(Ease.Linear);

        for (var i = 0; i < 30; i++)
        {
            // Other code shifts X by 0.1 on 30 frames, 3 in total. A tween that wrote back the
            // whole vector from its start would undo this.
            node.LocalPosition += new Vector3(0.1f, 0f, 0f);
            scene.Tick(Frame);
        }
        // Swaps the colour in mid-fade but keeps the current alpha, so the fade must carry on
        // without bringing white back.
        box.Color = Color.Red.WithAlpha(box.Color.A);
        scene.Run(0.5f);

        Near(new Vector3(3f, 2f, 0f), node.LocalPosition);
        Assert.Equal(Color.Red.WithAlpha(0f), box.Color);
    }

    [Theory]
    [InlineData(RotateMode.Shortest, 270f, 315f)]
    [InlineData(RotateMode.Euler, 270f, 135f)]
    [InlineData(RotateMode.Add, 270f, 135f)]
    [InlineData(RotateMode.AddLocal, 270f, 135f)]
    [InlineData(RotateMode.Euler, 720f, 0f)]
    public void Rotate_modes_travel_their_way(RotateMode mode, float endYaw, float midYaw)
    {
        var scene = NewScene();
        var node = scene.Node("n");
        node.DoRotate(new Vector3(0f, endYaw, 0f), 1f, mode).SetEase(Ease.Linear);
        scene.Run(0.5f);
        // DeltaAngle wraps, so 360° matches 0°. Shortest reaches 270° by turning back 90° and is
        // at -45°, or 315°, halfway; the other modes turn forward through 135°.
        Near(0f, VMath.DeltaAngle(midYaw, node.EulerAngles.Y), 0.05f);
        scene.Run(0.5f);
        Near(0f, VMath.DeltaAngle(endYaw, node.EulerAngles.Y), 0.05f);
    }

    [Fact]
    public void Local_rotation_tweens_ignore_the_parents_turn()
    {
        var scene = NewScene();
        var parent = scene.Node("parent");
        parent.Rotation = VMath.Euler(0f, 90f, 0f);
        var child = scene.CreateObject("lock", parent.Object).Node;
        child.DoLocalRotate(new Vector3(135f, 0f, 0f), 0.75f).SetEase(Ease.OutBounce);
        scene.Run(0.75f);
        // A pitch past 90° has more than one Euler form, so the check compares rotations instead
        // of reading the angles back.
        var expected = VMath.Euler(135f, 0f, 0f);
        Assert.True(VMath.Angle(expected, child.LocalRotation) < 0.05f);
        Assert.True(VMath.Angle(parent.Rotation * expected, child.Rotation) < 0.05f);
    }

    [Fact]
    public void Look_at_turns_toward_the_point_seen_from_where_the_tween_starts()
    {
        var scene = NewScene();
        var node = scene.Node("ai", new Vector3(0f, 0f, 0f));
        node.DoLookAt(new Vector3(20f, 0f, 10f), 0.8f).SetEase(Ease.Linear).SetDelay(0.2f);
        scene.Run(0.1f);
        node.Position = new Vector3(10f, 0f, 0f);
        scene.Run(0.5f);
        // From the moved position the target lies 10 along X and 10 along Z, a yaw of 45°. At 0.6
        // seconds the tween is 0.4 into its 0.8, so half of that is reached.
        Near(22.5f, node.EulerAngles.Y, 0.05f);
        scene.Run(0.4f);
        Near(Vector3.Normalize(new Vector3(1f, 0f, 1f)), node.Forward);
    }
}
