using System.Numerics;
using Velmora.Engine;

namespace Velmora.Engine.Tests.Maths;

/// <summary>
/// Rotations checked against rotations worked out separately: each Euler rotation is applied by hand as
/// three plane rotations in doubles (z, then x, then y; a positive angle turns +y toward +z about x, +z
/// toward +x about y and +x toward +y about z), never through the engine's own helpers.
/// </summary>
public class RotationMathsTests
{
    private static (double X, double Y, double Z) ByHand(double ex, double ey, double ez, (double X, double Y, double Z) v)
    {
        double r(double d) => d * Math.PI / 180.0;
        var (x, y, z) = v;
        (x, y) = (x * Math.Cos(r(ez)) - y * Math.Sin(r(ez)), x * Math.Sin(r(ez)) + y * Math.Cos(r(ez)));
        (y, z) = (y * Math.Cos(r(ex)) - z * Math.Sin(r(ex)), y * Math.Sin(r(ex)) + z * Math.Cos(r(ex)));
        (z, x) = (z * Math.Cos(r(ey)) - x * Math.Sin(r(ey)), z * Math.Sin(r(ey)) + x * Math.Cos(r(ey)));
        return (x, y, z);
    }

    private static readonly (double, double, double)[] Probes = [(1, 0, 0), (0, 1, 0), (0, 0, 1), (0.3, -0.5, 0.8)];

    private static void SameRotation(Quaternion q, double ex, double ey, double ez, double tolerance)
    {
        foreach (var p in Probes)
        {
            var expected = ByHand(ex, ey, ez, p);
            var actual = Vector3.Transform(new Vector3((float)p.Item1, (float)p.Item2, (float)p.Item3), q);
            Assert.True(
                Math.Abs(actual.X - expected.X) < tolerance && Math.Abs(actual.Y - expected.Y) < tolerance && Math.Abs(actual.Z - expected.Z) < tolerance,
                $"Euler({ex}, {ey}, {ez}) sends {p} to {actual}, by hand {expected}");
        }
    }

    [Theory]
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]     // yaw right: forward turns to +x
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]    // pitch 90: forward tips down
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]     // roll 90: right turns up
    [InlineData(90, 90, 0, 1, 0, 0, 0, 0, -1)]   // x first, then y
    [InlineData(90, 0, 90, 1, 0, 0, 0, 0, 1)]    // z first, then x
    [InlineData(0, 180, 0, 0.6, 0, 0.8, -0.6, 0, -0.8)]
    [InlineData(-90, 0, 0, 0, 0, 1, 0, 1, 0)]
    public void Euler_applies_z_then_x_then_y_with_the_worked_out_results(float ex, float ey, float ez, float vx, float vy, float vz, float wx, float wy, float wz)
    {
        var r = Vector3.Transform(new Vector3(vx, vy, vz), VMath.Euler(ex, ey, ez));
        Assert.Equal(wx, r.X, 5);
        Assert.Equal(wy, r.Y, 5);
        Assert.Equal(wz, r.Z, 5);
        SameRotation(VMath.Euler(ex, ey, ez), ex, ey, ez, 1e-5);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(-45, 135, -170)]
    [InlineData(89.9, 40, 30)]
    [InlineData(-89.95, -60, 75)]
    [InlineData(89.5, 10, -20)]
    [InlineData(90, 30, 0)]
    [InlineData(-90, 0, 45)]
    [InlineData(180, 0, 0)]
    [InlineData(0, 0, 179.99)]
    public void Euler_angles_read_back_any_rotation_including_near_straight_up_and_down(float ex, float ey, float ez)
    {
        var angles = VMath.EulerAngles(VMath.Euler(ex, ey, ez));
        foreach (var a in new[] { angles.X, angles.Y, angles.Z })
        {
            Assert.InRange(a, 0f, 360f);
        }
        // The angles read back may differ (90 + a equals 90 with the difference folded into yaw) but must
        // be the same rotation, to a few hundredths of a degree.
        SameRotationAs(angles, ex, ey, ez);
    }

    private static void SameRotationAs(Vector3 angles, double ex, double ey, double ez)
    {
        foreach (var p in Probes)
        {
            var a = ByHand(angles.X, angles.Y, angles.Z, p);
            var b = ByHand(ex, ey, ez, p);
            var gap = Math.Sqrt(Math.Pow(a.X - b.X, 2) + Math.Pow(a.Y - b.Y, 2) + Math.Pow(a.Z - b.Z, 2));
            Assert.True(gap < 4e-4, $"EulerAngles gave {angles} for ({ex}, {ey}, {ez}): {gap} apart at {p}");
        }
    }

    [Theory]
    [InlineData(0.05)]
    [InlineData(0.3)]
    [InlineData(1)]
    [InlineData(90)]
    [InlineData(179.5)]
    public void The_angle_between_rotations_holds_for_small_turns_too(float degrees)
    {
        var a = VMath.Euler(10, 20, 0);
        var b = a * Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 2, 2)), degrees * MathF.PI / 180f);
        Assert.Equal(degrees, VMath.Angle(a, b), degrees * 0.01 + 0.002);

        // Turning by less than the gap moves exactly that far, never snaps to the target.
        var step = VMath.RotateTowards(a, b, degrees / 4f);
        Assert.Equal(degrees / 4f, VMath.Angle(a, step), degrees * 0.01 + 0.002);
        Assert.True(VMath.Angle(a, VMath.RotateTowards(a, b, 0f)) < 1e-3f);
    }

    [Fact]
    public void Rotating_a_node_about_an_axis_matches_the_hand_worked_rotation()
    {
        var scene = new Scene();
        var node = scene.CreateObject("n").Node;
        node.LocalRotation = VMath.Euler(89.9f, 0, 0);
        node.Rotate(Vector3.UnitZ, 30f, Space.Self);
        // Self space: the roll is applied first, then the existing pitch.
        SameRotation(node.LocalRotation, 89.9, 0, 30, 1e-4);

        var world = scene.CreateObject("w").Node;
        world.Rotate(Vector3.UnitY, 90f, Space.World);
        world.Rotate(Vector3.UnitX, 90f, Space.World);
        // World space: the later turn is applied after the earlier one; forward goes to +x, then stays (x axis).
        var f = world.Forward;
        Assert.Equal((1f, 0f, 0f), (MathF.Round(f.X, 4), MathF.Round(f.Y, 4) + 0f, MathF.Round(f.Z, 4) + 0f));
        var up = world.Up;
        Assert.Equal((0f, 0f, 1f), (MathF.Round(up.X, 4) + 0f, MathF.Round(up.Y, 4) + 0f, MathF.Round(up.Z, 4)));
    }

    [Theory]
    [InlineData(1, 0, 0, 0, 90, 0)]
    [InlineData(0, 0, -1, 0, 180, 0)]
    [InlineData(0, -1, 1, 45, 0, 0)]
    [InlineData(1, 1, 0, -45, 90, 0)]
    public void Look_rotation_faces_the_direction_with_no_roll(float fx, float fy, float fz, float ex, float ey, float ez) =>
        SameRotation(VMath.LookRotation(new Vector3(fx, fy, fz)), ex, ey, ez, 1e-5);

    [Theory]
    [InlineData(0, 10, 10)]
    [InlineData(10, 350, -20)]
    [InlineData(350, 10, 20)]
    [InlineData(0, 180, 180)]
    [InlineData(0, 540, 180)]
    [InlineData(-720, 30, 30)]
    public void Delta_angle_is_the_shortest_signed_turn(float from, float to, float expected) =>
        Assert.Equal(expected, VMath.DeltaAngle(from, to), 4);
}
