/*
 * Builds small scenes with LookAtConstraint and ParentConstraint, ticks them and compares the
 * resulting node poses with vectors worked out by hand. Constraints take effect inside Scene.Tick,
 * after the scripts' Update and LateUpdate, so a test places nodes and sources first, ticks, and
 * only then reads positions and directions. Script injects movement in the middle of a frame,
 * while Near and Toward carry the comparisons. On a node that has both kinds, the parent
 * constraint has to act before the look-at.
 */
using System.Numerics;

namespace Velmora.Engine.Tests.Animation;

public class ConstraintTests
{
    /// <summary>Moves things from inside the frame, as game scripts would.</summary>
    private sealed class Script : Behaviour
    {
        public Action? OnUpdate;
        public Action? OnLate;

        protected internal override void Update() => OnUpdate?.Invoke();

        protected internal override void LateUpdate() => OnLate?.Invoke();
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The nodes must stand at different positions: normalizing a zero vector gives NaN, which
    /// makes Near fail.
    /// </summary>
    private static Vector3 Toward(SceneNode from, SceneNode to) => Vector3.Normalize(to.Position - from.Position);

    [Fact]
    public void A_look_at_node_faces_its_target_after_the_frame_whatever_the_scripts_did()
    {
        var scene = new Scene();
        var target = scene.CreateObject("Target").Node;
        target.Position = new Vector3(0, 0, 10);
        var looker = scene.CreateObject<LookAtConstraint>("Looker");
        looker.AddSource(new ConstraintSource(target));
        var script = scene.CreateObject<Script>("Script");
        var frame = 0;
        // Scripts turn the looker in Update and move the target in LateUpdate, after the looker's object was made.
        script.OnUpdate = () => looker.Node.Rotation = VMath.Euler(0, 123, 0);
        // ++frame runs before Cos reads frame, so both use the same angle and the target circles
        // at radius 10 and height 3. From the origin that is a climb of about 17°, which leaves
        // Up.Y near 0.96, above the 0.9 checked below.
        script.OnLate = () => target.Position = new Vector3(10 * MathF.Sin(++frame), 3, 10 * MathF.Cos(frame));
        for (var i = 0; i < 5; i++)
        {
            scene.Tick(1f / 60f);
            Near(Toward(looker.Node, target), looker.Node.Forward);
            Assert.True(looker.Node.Up.Y > 0.9f);
        }

        // The script still writes its 123° yaw in Update, so finding exactly that pose shows that
        // the constraint wrote nothing.
        looker.ConstraintActive = false;
        scene.Tick(1f / 60f);
        Near(VMath.Euler(0, 123, 0).Rotate(Vector3.UnitZ), looker.Node.Forward);
        // Switched back on so that Enabled alone accounts for the next result.
        looker.ConstraintActive = true;
        looker.Enabled = false;
        scene.Tick(1f / 60f);
        Near(VMath.Euler(0, 123, 0).Rotate(Vector3.UnitZ), looker.Node.Forward);
    }

    [Fact]
    public void Weight_blends_from_the_own_pose_without_creeping_and_up_and_roll_are_kept()
    {
        var scene = new Scene();
        var target = scene.CreateObject("Target").Node;
        target.Position = new Vector3(10, 0, 0);
        var looker = scene.CreateObject<LookAtConstraint>("Looker");
        looker.AddSource(new ConstraintSource(target));
        looker.Weight = 0.5f;
        // Nothing resets the rotation between ticks. Blending from the last result would give 45°,
        // then 67.5°, so the constraint has to start from the node's own pose each time.
        for (var i = 0; i < 4; i++)
        {
            scene.Tick(1f / 60f);
            // Halfway from straight ahead (+z) to the target (+x), every frame, not a little more each time.
            Near(Vector3.Normalize(new Vector3(1, 0, 1)), looker.Node.Forward);
        }

        looker.Weight = 1f;
        // The target is about to be straight overhead, where an up vector along y would be
        // parallel to the facing direction and could not settle the roll.
        looker.WorldUp = Vector3.UnitZ;
        target.Position = new Vector3(0, 10, 0);
        looker.Roll = 90f;
        scene.Tick(1f / 60f);
        Near(Vector3.UnitY, looker.Node.Forward);
        // Up leans toward +z, then the roll turns it a quarter about the facing direction.
        Near(Vector3.UnitX, looker.Node.Up);
    }

    [Fact]
    public void Several_sources_are_averaged_by_weight_and_dead_ones_are_skipped()
    {
        var scene = new Scene();
        var a = scene.CreateObject("A").Node;
        a.Position = new Vector3(-10, 0, 10);
        var b = scene.CreateObject("B").Node;
        b.Position = new Vector3(10, 0, 10);
        var looker = scene.CreateObject<LookAtConstraint>("Looker");
        looker.Sources = [new ConstraintSource(a, 1f), new ConstraintSource(b, 3f)];
        scene.Tick(1f / 60f);
        // Weighted x is (−10·1 + 10·3) / 4 = 5, and z is 10 for both sources.
        Near(Vector3.Normalize(new Vector3(5, 0, 10)), looker.Node.Forward);
        // Destroying b does not take its entry out of the list, which is why two slots are removed
        // below; the aim goes to a alone.
        scene.DestroyImmediate(b.Object);
        scene.Tick(1f / 60f);
        Near(Vector3.Normalize(new Vector3(-10, 0, 10)), looker.Node.Forward);
        // Highest index first, because removing slot 0 would shift the other entry down. The tick
        // that follows runs with no sources and must not throw.
        looker.RemoveSource(1);
        looker.RemoveSource(0);
        scene.Tick(1f / 60f);
        Assert.Equal(0, looker.SourceCount);
    }

    [Fact]
    public void A_parent_constraint_follows_with_its_offsets_and_slots_keep_them()
    {
        var scene = new Scene();
        var spot = scene.CreateObject("Spot").Node;
        var follower = scene.CreateObject<ParentConstraint>("Gauge");
        // Offsets belong to a slot index, not to a source, so they can be set while the list is
        // still empty.
        follower.SetTranslationOffset(0, new Vector3(0, 1, -2));
        follower.SetRotationOffset(0, new Vector3(0, 0, 10));
        follower.AddSource(new ConstraintSource(spot));
        var script = scene.CreateObject<Script>("Driver");
        var x = 0f;
        script.OnLate = () =>
        {
            spot.Position = new Vector3(x += 1, 0, 5);
            spot.Rotation = VMath.Euler(0, 90, 0);
        };
        scene.Tick(1f / 60f);
        // Offsets are in the source's turned frame: its back (−z) is world −x after a 90° yaw.
        Near(new Vector3(1 - 2, 1, 5), follower.Node.Position);
        // These are degrees, hence the wider tolerance: the source's 90° yaw combined with the
        // slot's 10° roll.
        Near(new Vector3(0, 90, 10), follower.Node.EulerAngles, 1e-3f);

        // The fuel gauge's way: drop source 0, add a new one, and slot 0's offsets still apply.
        var other = scene.CreateObject("Other").Node;
        other.Position = new Vector3(100, 0, 0);
        follower.RemoveSource(0);
        follower.AddSource(new ConstraintSource(other));
        scene.Tick(1f / 60f);
        // The other node is unrotated, so the offset adds directly: (100, 0, 0) + (0, 1, −2). The
        // script still moves spot, which no longer matters.
        Near(new Vector3(100, 1, -2), follower.Node.Position);

        follower.ConstrainRotation = false;
        // The first frame left a turned pose here; with ConstrainRotation off, the reset value
        // must survive the tick.
        follower.Node.Rotation = Quaternion.Identity;
        follower.Weight = 0.5f;
        // Gives the blend a known own pose: halfway from x = 0 to the constrained x = 100 is 50.
        follower.Node.Position = new Vector3(0, 1, -2);
        scene.Tick(1f / 60f);
        Near(new Vector3(50, 1, -2), follower.Node.Position);
        Near(Vector3.Zero, follower.Node.EulerAngles);
    }

    [Fact]
    public void Parent_constraints_run_before_look_ats_so_a_followed_looker_still_faces()
    {
        var scene = new Scene();
        var target = scene.CreateObject("Target").Node;
        target.Position = new Vector3(0, 0, 20);
        // Enabled first, but must act second: it sits on a node that a parent constraint moves.
        var looker = scene.CreateObject<LookAtConstraint>("Turret");
        looker.AddSource(new ConstraintSource(target));
        var follow = looker.Object.AddComponent<ParentConstraint>();
        // Leaves rotation to the look-at, so the two constraints write different parts of the same
        // node.
        follow.ConstrainRotation = false;
        var mount = scene.CreateObject("Mount").Node;
        follow.AddSource(new ConstraintSource(mount));
        mount.Position = new Vector3(15, 0, 0);
        scene.Tick(1f / 60f);
        Assert.Equal(new Vector3(15, 0, 0), looker.Node.Position);
        // Acting first, from the origin, the look-at would face +z; from (15, 0, 0) the direction
        // is (−0.6, 0, 0.8).
        Near(Vector3.Normalize(new Vector3(-15, 0, 20)), looker.Node.Forward);
    }

    [Fact]
    public void Templates_author_sources_by_path()
    {
        using var content = new TempContent(("Turret", """
            {
              "children": [
                { "name": "Aim", "position": [0, 0, 10] },
                { "name": "Head", "components": [ { "type": "LookAtConstraint", "sources": [ { "node": "Aim" } ], "worldUp": [0, 1, 0] } ] }
              ]
            }
            """));
        var scene = new Scene(new SceneOptions { Resources = content.Catalog });
        var turret = scene.Instantiate(content.Catalog.Load<Template>("Turret"));
        var head = turret.Find("Head")!.GetComponent<LookAtConstraint>()!;
        // The JSON gives no weight, so this checks the default.
        Assert.Equal(1f, head.GetSource(0).Weight);
        // Aim is a sibling of Head, so its path is not resolved from the constraint's own node.
        // Moving this instance's Aim must turn the head, which shows that the source is bound to
        // the instance.
        turret.Find("Aim")!.Node.Position = new Vector3(-5, 0, 0);
        scene.Tick(1f / 60f);
        Near(-Vector3.UnitX, head.Node.Forward);
    }
}
