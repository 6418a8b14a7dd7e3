/*
 * Exercises joints and collision groups on a jointed figure simulated in a real physics world. The
 * figure is one JSON template that the ragdoll tests write to temporary content, load through a
 * ResourceCatalog and instantiate into a PhysicsTestScene, so template parsing and joint setup are
 * covered along with the solver. JointRest objects are built while the figure is still in its
 * spawn pose; after stepping, they compare the current body poses with that snapshot to find how
 * far each pivot has separated and each joint has turned. Two further tests need no figure: one
 * stacks boxes in collision groups, the other checks an error report.
 */
using System.Numerics;

namespace Velmora.Engine.Tests.Physics;

public sealed class RagdollTests
{
    /// <summary>
    /// Eleven bones in a T-pose, nested like a skeleton, with ball sockets at hips, shoulders, spine and neck and
    /// hinges at knees and elbows. Thin limbs sweep (continuous collision) so a hard landing cannot push them into the ground.
    /// </summary>
    internal const string Ragdoll = """
        {
          "name": "Ragdoll",
          "children": [{
            "name": "Pelvis", "position": [0, 1.0, 0],
            "components": [
              { "type": "RigidBody", "mass": 10, "drag": 0.1, "angularDrag": 0.5, "continuousCollision": true },
              { "type": "BoxCollider", "size": [0.35, 0.2, 0.2] }
            ],
            "children": [
              { "name": "Spine", "position": [0, 0.12, 0],
                "components": [
                  { "type": "RigidBody", "mass": 10, "drag": 0.1, "angularDrag": 0.5, "continuousCollision": true },
                  { "type": "BoxCollider", "size": [0.35, 0.4, 0.2], "center": [0, 0.22, 0] },
                  { "type": "BallSocketJoint", "connectedBody": "Pelvis", "axis": [0, 1, 0], "swingLimit": 30, "twistLimit": [-20, 20] }
                ],
                "children": [
                  { "name": "Head", "position": [0, 0.45, 0],
                    "components": [
                      { "type": "RigidBody", "mass": 4, "drag": 0.1, "angularDrag": 0.5, "continuousCollision": true },
                      { "type": "SphereCollider", "radius": 0.12, "center": [0, 0.14, 0] },
                      { "type": "BallSocketJoint", "connectedBody": "Pelvis/Spine", "axis": [0, 1, 0], "swingLimit": 40, "twistLimit": [-45, 45] }
                    ] },
                  { "name": "UpperArmL", "position": [-0.2, 0.36, 0],
                    "components": [
                      { "type": "RigidBody", "mass": 2, "drag": 0.1, "angularDrag": 0.5, "continuousCollision": true },
                      { "type": "CapsuleCollider", "radius": 0.06, "height": 0.3, "direction": "X", "center": [-0.16, 0, 0] },
                      { "type": "BallSocketJoint", "connectedBody": "Pelvis/Spine", "axis": [-1, 0, 0], "swingLimit": 80, "twistLimit": [-45, 45] }
                    ],
                    "children": [
                      { "name": "LowerArmL", "position": [-0.32, 0, 0],
                        "components": [
                          { "type": "RigidBody", "mass": 1.5, "drag": 0.1, "angularDrag": 0.5, "continuousCollision": true },
                          { "type": "CapsuleCollider", "radius": 0.05, "height": 0.3, "direction": "X", "center": [-0.16, 0, 0] },
                          { "type": "HingeJoint", "connectedBody": "Pelvis/Spine/UpperArmL", "axis": [0, 1, 0], "limits": [-120, 0] }
                        ] }
                    ] },
                  { "name": "UpperArmR", "position": [0.2, 0.36, 0],
                    "components": [
                      { "type": "RigidBody", "mass": 2, "drag": 0.1, "angularDrag": 0.5, "continuousCollision": true },
                      { "type": "CapsuleCollider", "radius": 0.06, "height": 0.3, "direction": "X", "center": [0.16, 0, 0] },
                      { "type": "BallSocketJoint", "connectedBody": "Pelvis/Spine", "axis": [1, 0, 0], "swingLimit": 80, "twistLimit": [-45, 45] }
                    ],
                    "children": [
                      { "name": "LowerArmR", "position": [0.32, 0, 0],
                        "components": [
                          { "type": "RigidBody", "mass": 1.5, "drag": 0.1, "angularDrag": 0.5, "continuousCollision": true },
                          { "type": "CapsuleCollider", "radius": 0.05, "height": 0.3, "direction": "X", "center": [0.16, 0, 0] },
                          { "type": "HingeJoint", "connectedBody": "Pelvis/Spine/UpperArmR", "axis": [0, 1, 0], "limits": [0, 120] }
                        ] }
                    ] }
                ] },
              { "name": "UpperLegL", "position": [-0.1, -0.1, 0],
                "components": [
                  { "type": "RigidBody", "mass": 7, "drag": 0.1, "angularDrag": 0.5, "continuousCollision": true },
                  { "type": "CapsuleCollider", "radius": 0.08, "height": 0.42, "center": [0, -0.22, 0] },
                  { "type": "BallSocketJoint", "connectedBody": "Pelvis", "axis": [0, -1, 0], "swingLimit": 60, "twistLimit": [-30, 30] }
                ],
                "children": [
                  { "name": "LowerLegL", "position": [0, -0.45, 0],
                    "components": [
                      { "type": "RigidBody", "mass": 4, "drag": 0.1, "angularDrag": 0.5, "continuousCollision": true },
                      { "type": "CapsuleCollider", "radius": 0.06, "height": 0.42, "center": [0, -0.22, 0] },
                      { "type": "HingeJoint", "connectedBody": "Pelvis/UpperLegL", "axis": [1, 0, 0], "limits": [0, 130] }
                    ] }
                ] },
              { "name": "UpperLegR", "position": [0.1, -0.1, 0],
                "components": [
                  { "type": "RigidBody", "mass": 7, "drag": 0.1, "angularDrag": 0.5, "continuousCollision": true },
                  { "type": "CapsuleCollider", "radius": 0.08, "height": 0.42, "center": [0, -0.22, 0] },
                  { "type": "BallSocketJoint", "connectedBody": "Pelvis", "axis": [0, -1, 0], "swingLimit": 60, "twistLimit": [-30, 30] }
                ],
                "children": [
                  { "name": "LowerLegR", "position": [0, -0.45, 0],
                    "components": [
                      { "type": "RigidBody", "mass": 4, "drag": 0.1, "angularDrag": 0.5, "continuousCollision": true },
                      { "type": "CapsuleCollider", "radius": 0.06, "height": 0.42, "center": [0, -0.22, 0] },
                      { "type": "HingeJoint", "connectedBody": "Pelvis/UpperLegR", "axis": [1, 0, 0], "limits": [0, 130] }
                    ] }
                ] }
            ]
          }]
        }
        """;

    /// <summary>
    /// Drops the leaning figure and simulates 400 steps, which at 0.02 s each is 8 seconds.
    /// Stability is checked on every step, because a solver that explodes briefly and then recovers
    /// would pass a check of the final pose alone. Rest and joint limits are checked only at the
    /// end, once the motion has died down.
    /// </summary>
    [Fact]
    public void A_ragdoll_dropped_on_the_ground_falls_limp_and_settles_within_its_limits()
    {
        using var dir = new TempContent();
        dir.Write("Ragdolls/Guy.json", Ragdoll);
        var catalog = new ResourceCatalog(dir.Root);
        using var s = new PhysicsTestScene(resources: catalog);
        // Tilted by 12 degrees, so the figure does not come down straight on its feet. JointRest
        // measures changes from this spawned pose, so the tilt itself never counts as joint
        // rotation.
        var root = s.Scene.Instantiate(catalog.Load<Template>("Ragdolls/Guy"), new Vector3(0f, 1.2f, 0f), VMath.Euler(0f, 0f, 12f));
        var bodies = root.GetComponentsInChildren<RigidBody>();
        var joints = root.GetComponentsInChildren<Joint>();
        Assert.Equal(11, bodies.Count);
        // One joint fewer than bodies: each bone except the pelvis, the root of the tree, carries
        // a joint to its parent bone.
        Assert.Equal(10, joints.Count);
        Assert.Equal(11, s.World.BodyCount);
        // Must be taken before the first step, while the spawned pose still is the pose at which
        // each joint's angle counts as zero. ToList matters too: a lazy query would build new
        // JointRest objects at each use, and every gap would then be measured against the current
        // pose and come out near zero.
        var rest = joints.Select(j => new JointRest(j)).ToList();
        // A shove at the chest so it does not land as a statue.
        root.Find("Pelvis/Spine")!.GetComponent<RigidBody>()!.AddForce(new Vector3(0f, 0f, 40f), ForceMode.Impulse);

        var worstGap = 0f;
        for (var step = 0; step < 400; step++)
        {
            s.Steps(1);
            foreach (var b in bodies)
            {
                // Adding the components tests all three at once: a NaN or an infinity in any of
                // them leaves the sum non-finite, and opposite infinities add up to NaN.
                var p = b.WorldCenterOfMass;
                Assert.True(float.IsFinite(p.X + p.Y + p.Z), $"{b.Object.Name} blew up at step {step}");
                // The thinnest limbs have a radius of 0.05, so a centre of mass at 0.03 allows
                // 0.02 of penetration before the bone counts as sunk.
                Assert.True(p.Y > 0.03f, $"{b.Object.Name} sank to {p.Y} at step {step}");
                // A generous ceiling: the impulse of 40 on the spine's mass of 10 adds 4 m/s at
                // most, and a free fall of about 2 m reaches little more than 6 m/s. Speeds near
                // 15 can only come from the solver adding energy.
                Assert.True(b.Velocity.Length() < 15f, $"{b.Object.Name} flew off at {b.Velocity} at step {step}");
            }
            // Keeps the peak over all joints and steps, so a joint that tears open on impact and
            // closes again still fails the test.
            worstGap = MathF.Max(worstGap, rest.Max(r => r.AnchorGap()));
        }

        Assert.True(worstGap < 0.08f, $"joints pulled apart by {worstGap}");
        // The pelvis starts a little above 2 m, being 1.0 above a root placed at 1.2. Below 0.4 it
        // can't be standing on its legs any more.
        Assert.True(root.Find("Pelvis")!.Node.Position.Y < 0.4f, "it lies on the ground");
        foreach (var b in bodies)
        {
            // Spin gets a looser bound than linear speed, since a limb lying on the ground may
            // still rock slightly without travelling.
            Assert.True(b.Velocity.Length() < 0.1f && b.AngularVelocity.Length() < 0.6f, $"{b.Object.Name} still moves: {b.Velocity} {b.AngularVelocity}");
        }
        foreach (var r in rest)
        {
            // The solver enforces limits approximately, hence the 8 degrees of slack: a knee
            // limited to 0..130 passes anywhere from -8 to 138.
            r.AssertWithinLimits(toleranceDegrees: 8f);
        }
    }

    /// <summary>
    /// Runs the same drop twice. With one group both boxes hang under the same object; with two,
    /// each parent carries its own CollisionGroup, which shows that it is sharing a group, not
    /// merely having one, that turns collision off.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Bodies_under_one_collision_group_pass_through_each_other_and_separate_groups_still_stack(bool oneGroup)
    {
        using var s = new PhysicsTestScene();
        var below = s.Scene.CreateObject("Below");
        var above = oneGroup ? below : s.Scene.CreateObject("Above");
        below.AddComponent<CollisionGroup>();
        if (!oneGroup)
        {
            above.AddComponent<CollisionGroup>();
        }
        s.Body<BoxCollider>("Bottom", new Vector3(0f, 0.5f, 0f), parent: below);
        // Shifted by only 0.1, so the unit boxes still overlap almost fully from above and the top
        // one can't miss the bottom one. It has 0.5 to fall before contact at 1.5, or 1.5 to the
        // ground.
        var top = s.Body<BoxCollider>("Top", new Vector3(0.1f, 2f, 0f), parent: above);
        s.Steps(150);
        // Through the bottom box onto the ground (its centre half a unit up), or resting on the bottom box.
        Assert.Equal(oneGroup ? 0.5f : 1.5f, top.Node.Position.Y, 0.05f);
    }

    /// <summary>
    /// Covers the switch from an animated pose to a limp one: the joints exist throughout, but must
    /// not move bodies that are kinematic, and must act again once the bodies are dynamic.
    /// </summary>
    [Fact]
    public void Turning_the_bodies_kinematic_holds_the_pose_and_turning_them_back_lets_it_fall()
    {
        using var dir = new TempContent();
        dir.Write("Ragdolls/Guy.json", Ragdoll);
        var catalog = new ResourceCatalog(dir.Root);
        using var s = new PhysicsTestScene(resources: catalog);
        var root = s.Scene.Instantiate(catalog.Load<Template>("Ragdolls/Guy"), new Vector3(0f, 0.2f, 0f), Quaternion.Identity);
        var bodies = root.GetComponentsInChildren<RigidBody>();
        // Every bone has to be switched. One left dynamic would be pulled by gravity and by its
        // joints, and the exact comparison below would fail if the head moved with it.
        foreach (var b in bodies)
        {
            b.IsKinematic = true;
            b.UseGravity = false;
        }
        var head = root.Find("Pelvis/Spine/Head")!.Node;
        var held = head.Position;

        s.Steps(50);
        // Compared without tolerance: a held pose must not drift by even a rounding error over the
        // 50 steps.
        Assert.Equal(held, head.Position);

        foreach (var b in bodies)
        {
            b.IsKinematic = false;
            b.UseGravity = true;
        }
        s.Steps(150);
        // The head starts at 0.2 + 1.0 + 0.12 + 0.45 = 1.77, so it must end below 1.27. That is
        // too low for a figure still standing in its spawn pose.
        Assert.True(head.Position.Y < held.Y - 0.5f, $"the head dropped from {held} to {head.Position}");
    }

    /// <summary>
    /// Takes bodies out of the world in three ways: the whole tree, a branch holding two bones, and
    /// one component. A joint has to be rebuilt when either of its ends returns, whichever side was
    /// away.
    /// </summary>
    [Fact]
    public void Joints_come_back_when_their_bodies_re_enter_the_world()
    {
        using var dir = new TempContent();
        dir.Write("Ragdolls/Guy.json", Ragdoll);
        var catalog = new ResourceCatalog(dir.Root);
        using var s = new PhysicsTestScene(resources: catalog);
        var root = s.Scene.Instantiate(catalog.Load<Template>("Ragdolls/Guy"), new Vector3(0f, 0.5f, 0f), Quaternion.Identity);
        // Captured before anything is switched off, so the final gap is measured against the
        // original pivots and also shows a joint that came back anchored in the wrong place.
        var rest = root.GetComponentsInChildren<Joint>().Select(j => new JointRest(j)).ToList();

        root.SetActive(false);
        Assert.Equal(0, s.World.BodyCount);
        root.SetActive(true);
        // The lower arm is a child of this object, so the shoulder and the elbow both leave and
        // return, while the spine at the shoulder's other end stays in the world.
        root.Find("Pelvis/Spine/UpperArmL")!.SetActive(false);
        root.Find("Pelvis/Spine/UpperArmL")!.SetActive(true);
        var spine = root.Find("Pelvis/Spine")!.GetComponent<RigidBody>()!;
        // Disables only the component, so the child bones stay active and the count falls by one,
        // from 11 to 10. The spine is an end of four joints (its own to the pelvis, the neck and
        // both shoulders), and all four depend on its return.
        spine.Enabled = false;
        Assert.Equal(10, s.World.BodyCount);
        spine.Enabled = true;
        Assert.Equal(11, s.World.BodyCount);
        s.Steps(150);

        // 150 steps are 3 seconds of falling and landing. A joint that wasn't restored would let
        // its bones drift apart well beyond 0.08.
        Assert.True(rest.Max(r => r.AnchorGap()) < 0.08f, "every joint holds again");
    }

    [Fact]
    public void A_joint_without_a_body_of_its_own_is_reported()
    {
        using var s = new PhysicsTestScene();
        var o = s.Scene.CreateObject("Loose");
        // Capture has to begin before the joint is added, since the error is expected during
        // AddComponent itself; no step is run.
        using var log = Log.Capture();

        o.AddComponent<HingeJoint>();

        Assert.Contains(log.At(LogLevel.Error), m => m.Contains("HingeJoint on 'Loose' needs a RigidBody"));
    }

    /// <summary>A joint's rest pose, to measure how far it has turned since.</summary>
    private sealed class JointRest
    {
        private readonly Joint _joint;
        private readonly RigidBody _own;
        private readonly RigidBody _parent;
        private readonly Quaternion _own0;
        private readonly Quaternion _parent0;
        /// <summary>
        /// The joint axis as a world direction at rest. It is never updated, because the relative
        /// turn it is compared with is also expressed in the world axes of the rest pose.
        /// </summary>
        private readonly Vector3 _axis;
        /// <summary>
        /// The same pivot point stored twice, once in each body's local frame. At rest both copies
        /// map to one world point, so any later distance between them is joint error.
        /// </summary>
        private readonly Vector3 _anchorOnOwn;
        private readonly Vector3 _anchorOnParent;

        public JointRest(Joint joint)
        {
            _joint = joint;
            _own = joint.GetComponent<RigidBody>()!;
            _parent = joint.ConnectedBody!;
            _own0 = _own.Rotation;
            _parent0 = _parent.Rotation;
            _axis = Vector3.Normalize(joint.Node.TransformDirection(joint.Axis));
            var anchor = joint.Node.TransformPoint(joint.Anchor);
            // For a unit quaternion the conjugate is the inverse, so this undoes the body's
            // rotation and turns a world offset into a body-local one. AnchorGap applies the
            // reverse with the current pose.
            _anchorOnOwn = Vector3.Transform(anchor - _own.Position, Quaternion.Conjugate(_own0));
            _anchorOnParent = Vector3.Transform(anchor - _parent.Position, Quaternion.Conjugate(_parent0));
        }

        /// <summary>How far apart the pivot is as carried by each of the two bodies.</summary>
        public float AnchorGap() => Vector3.Distance(
            _own.Position + Vector3.Transform(_anchorOnOwn, _own.Rotation),
            _parent.Position + Vector3.Transform(_anchorOnParent, _parent.Rotation));

        /// <summary>
        /// Limits are relative to the rest pose, so the turn since rest is worked out first and
        /// then read as a hinge angle or a socket swing, depending on the joint type.
        /// </summary>
        public void AssertWithinLimits(float toleranceDegrees)
        {
            // Current rotation times inverse rest rotation gives the world-space turn since rest.
            // If the whole figure rolls by 90 degrees, both deltas hold that same roll and it
            // cancels in the relative turn, leaving only what the joint itself did.
            var parentDelta = _parent.Rotation * Quaternion.Conjugate(_parent0);
            var ownDelta = _own.Rotation * Quaternion.Conjugate(_own0);
            // The turn of this body relative to its parent, expressed in the rest frame.
            var relative = Quaternion.Normalize(Quaternion.Conjugate(parentDelta) * ownDelta);
            var name = _joint.Object.Name;
            switch (_joint)
            {
                case HingeJoint hinge:
                    {
                        // Signed, because the limits are: the left elbow allows -120..0 and the
                        // right one 0..120, so bending the wrong way must not look like a valid
                        // angle.
                        var angle = TwistAbout(relative, _axis);
                        Assert.InRange(angle, hinge.Limits.X - toleranceDegrees, hinge.Limits.Y + toleranceDegrees);
                        break;
                    }
                case BallSocketJoint socket:
                    {
                        var swung = Vector3.Transform(_axis, relative);
                        // Angle between the rest axis and where the relative turn carries it;
                        // twist about the axis leaves it in place and so does not count. The clamp
                        // is needed because rounding can push the dot product just past 1, where
                        // Acos returns NaN.
                        var swing = MathF.Acos(Math.Clamp(Vector3.Dot(swung, _axis), -1f, 1f)) * 180f / MathF.PI;
                        Assert.True(swing <= socket.SwingLimit + toleranceDegrees, $"{name} swung {swing}° past {socket.SwingLimit}°");
                        break;
                    }
            }
        }

        /// <summary>
        /// Returns the signed part, in degrees, of a rotation that lies along the axis, which must
        /// have unit length. The rotation becomes a vector (direction times angle) that is
        /// projected onto the axis: 60 degrees about a direction 60 degrees away from it gives 60 ×
        /// 0.5 = 30.
        /// </summary>
        private static float TwistAbout(Quaternion q, Vector3 axis)
        {
            // q and -q are the same rotation, but only the one with W >= 0 gives the short way
            // round. A 30 degree turn stored with W = -0.966 would otherwise read as -330 and fail
            // any limit.
            if (q.W < 0f)
            {
                q = -q;
            }
            var v = new Vector3(q.X, q.Y, q.Z);
            var angle = 2f * MathF.Atan2(v.Length(), q.W);
            // Without rotation the vector part has no direction, and normalizing a zero vector
            // gives NaN, so a tiny length counts as no turn.
            var rotationVector = v.Length() > 1e-7f ? Vector3.Normalize(v) * angle : Vector3.Zero;
            return Vector3.Dot(rotationVector, axis) * 180f / MathF.PI;
        }
    }
}
