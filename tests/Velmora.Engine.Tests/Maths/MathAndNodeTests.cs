/*
 * Checks the maths helpers, the node transforms, the seeded random source and the cost of walking
 * a tree. Rotations are tested by where they send the unit axes, or by the angle between two
 * rotations, since different numbers can describe the same rotation. The node tests build small
 * hierarchies and compare world poses with values that can be worked out by hand. Near allows a
 * small distance for float rounding.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Engine.Tests.Maths;

public class MathAndNodeTests
{
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void Euler_follows_the_left_handed_conventions()
    {
        // Yaw 90 takes forward (+z) to +x, pitch 90 tips it down to -y, and roll 90 takes +x up to
        // +y.
        Near(Vector3.UnitX, VMath.Euler(0, 90, 0).Rotate(Vector3.UnitZ));
        Near(-Vector3.UnitY, VMath.Euler(90, 0, 0).Rotate(Vector3.UnitZ));
        Near(Vector3.UnitY, VMath.Euler(0, 0, 90).Rotate(Vector3.UnitX));
        // z first, then x, then y.
        var composed = VMath.Euler(0, 30, 0) * VMath.Euler(20, 0, 0) * VMath.Euler(0, 0, 10);
        // In a quaternion product the right factor applies first, so the roll stands last in the
        // product.
        Assert.True(VMath.Angle(composed, VMath.Euler(20, 30, 10)) < 1e-3f);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(350, 270, 5)]
    [InlineData(80, 190, 300)]
    [InlineData(275, 45, 180)]
    public void Euler_angles_read_back_in_0_to_360(float x, float y, float z)
    {
        var e = VMath.EulerAngles(VMath.Euler(x, y, z));
        Assert.All([e.X, e.Y, e.Z], a => Assert.InRange(a, 0f, 360f));
        // Rotations are compared instead of angles, because several triples give the same one:
        // (180, 0, 0) equals (0, 180, 180).
        Assert.True(VMath.Angle(VMath.Euler(e), VMath.Euler(x, y, z)) < 0.01f, $"{e}");
    }

    [Fact]
    public void Look_rotation_and_signed_angle_agree_on_handedness()
    {
        Near(Vector3.UnitX, VMath.LookRotation(Vector3.UnitX).Rotate(Vector3.UnitZ));
        Near(Vector3.UnitY, VMath.LookRotation(new Vector3(1, 0, 1)).Rotate(Vector3.UnitY));
        // Turning from +z to +x about +y counts as positive, the same sense as a positive yaw.
        Assert.Equal(90f, VMath.SignedAngle(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), 3);
        Assert.Equal(-90f, VMath.SignedAngle(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY), 3);
        // Target minus start: 10 - 180 = -170.
        Assert.Equal(-170f, VMath.DeltaAngle(180f, 10f), 3);
    }

    [Fact]
    public void Smooth_damp_converges_without_overshoot()
    {
        // v carries the velocity from one call to the next and must not be reset inside the loop.
        // The 600 steps cover 10 s, over 33 times the smoothing time of 0.3 s.
        float v = 0f, x = 0f;
        for (var i = 0; i < 600; i++)
        {
            x = VMath.SmoothDamp(x, 10f, ref v, 0.3f, 1f / 60f);
            Assert.True(x <= 10f + 1e-4f);
        }
        Assert.Equal(10f, x, 3);
    }

    [Fact]
    public void World_pose_follows_parents_and_reparenting_keeps_it()
    {
        var scene = new Scene();
        var parent = scene.CreateObject("P");
        var child = scene.CreateObject("C", parent);
        parent.Node.Position = new Vector3(0, 0, 10);
        parent.Node.Rotation = VMath.Euler(0, 90, 0);
        child.Node.LocalPosition = new Vector3(0, 0, 1);
        // The parent's yaw turns the local offset (0,0,1) into (1,0,0), and adding (0,0,10) gives
        // (1,0,10).
        Near(new Vector3(1, 0, 10), child.Node.Position);
        Near(Vector3.UnitX, child.Node.Forward);
        Near(new Vector3(0.5f, 2, -1), child.Node.InverseTransformPoint(child.Node.TransformPoint(new Vector3(0.5f, 2, -1))));

        var version = child.Node.WorldVersion;
        parent.Node.Position = new Vector3(5, 0, 0);
        // Moving the parent alone must change the child's version, or anything that compares
        // versions would keep a stale pose.
        Assert.NotEqual(version, child.Node.WorldVersion);
        Near(new Vector3(6, 0, 0), child.Node.Position);

        var other = scene.CreateObject("O");
        other.Node.LocalScale = new Vector3(2);
        other.Node.Position = new Vector3(-3, 1, 0);
        child.Node.SetParent(other.Node, keepWorld: true);
        // To hold the world position the local one becomes ((6,0,0) - (-3,1,0)) / 2 =
        // (4.5,-0.5,0).
        Near(new Vector3(6, 0, 0), child.Node.Position);
        Near(Vector3.UnitX, child.Node.Forward);
        child.Node.SetParent(null, keepWorld: false);
        // Without keepWorld the local values stay, so that (4.5,-0.5,0) is now the world position.
        Near(new Vector3(4.5f, -0.5f, 0), child.Node.Position);
        Assert.Contains(child, scene.RootObjects);
    }

    [Fact]
    public void Look_at_faces_the_target()
    {
        var scene = new Scene();
        var o = scene.CreateObject("O");
        o.Node.Position = new Vector3(1, 0, 1);
        o.Node.LookAt(new Vector3(1, 0, 5));
        Near(Vector3.UnitZ, o.Node.Forward);
        o.Node.LookAt(new Vector3(-3, 0, 1));
        Near(-Vector3.UnitX, o.Node.Forward);
    }

    [Fact]
    public void Seeded_random_replays_and_stays_in_range()
    {
        var a = new SeededRandom(42);
        var b = new SeededRandom(42);
        for (var i = 0; i < 1000; i++)
        {
            var x = a.Range(-2f, 3f);
            Assert.Equal(x, b.Range(-2f, 3f));
            Assert.InRange(x, -2f, 3f);
            // The integer range excludes its upper bound, while the float check above also accepts
            // 3.
            Assert.InRange(a.Range(0, 5), 0, 4);
            // The result is dropped, but the draw keeps b in step with a for the next comparison.
            b.Range(0, 5);
        }
        // An empty range returns its lower bound.
        Assert.Equal(7, a.Range(7, 7));
    }

    [Fact]
    public void Walking_children_and_collecting_components_in_a_tree_allocates_nothing()
    {
        var scene = new Scene();
        var root = scene.CreateObject("Root");
        for (var i = 0; i < 3; i++)
        {
            var child = scene.CreateObject($"Child{i}", root);
            scene.CreateObject("Leaf", child).AddComponent<BoxCollider>();
        }
        var found = new List<BoxCollider>();
        var names = 0;
        void Walk()
        {
            foreach (var child in root.Node.Children)
            {
                names += child.Object.Name.Length;
            }
            found.Clear();
            root.GetComponentsInChildren(found);
            _ = root.GetComponentInChildren<BoxCollider>();
            _ = root.Node.Find("Child2/Leaf");
        }
        // An unmeasured first pass takes the one-time costs, such as compiling the methods and
        // growing the list, whose capacity survives Clear.
        Walk();
        var before = GC.GetAllocatedBytesForCurrentThread();
        Walk();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(3, found.Count);
        Assert.Equal(3, root.Node.Children.Count);
        // Select allocates, so it stays outside the measured walk.
        Assert.Equal(["Child0", "Child1", "Child2"], root.Node.Children.Select(c => c.Object.Name));
    }
}
