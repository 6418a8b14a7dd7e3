/*
 * Pins down how a RigidBody behaves towards its scene node, its colliders and the caller's forces
 * and moves. Each test builds its own PhysicsTestScene, places bodies, advances it by a fixed
 * number of 0.02 s steps and compares the result with values worked out by hand, so the numbers
 * depend on that step length and on the default collider sizes. Movement that must be requested
 * anew on each step comes from StepMover, whose FixedUpdate runs inside the stepping.
 * Vector3Comparer supplies the tolerance where whole vectors are compared after contact with the
 * ground.
 */
using System.Numerics;

namespace Velmora.Engine.Tests.Physics;

public sealed class RigidBodyTests
{
    /// <summary>
    /// Checks three phases: the node moves while the body falls, the unit box stops with its centre
    /// half a unit up, and it then stays there for another 2 seconds.
    /// </summary>
    [Fact]
    public void A_body_falls_onto_the_ground_and_rests_there()
    {
        using var s = new PhysicsTestScene();
        var box = s.Body<BoxCollider>("Box", new Vector3(0f, 4f, 0f));

        s.Steps(10);
        // Ten steps are 0.2 s, in which a free fall covers about 0.2 m, so 0.1 leaves room while
        // still proving that the pose reaches the node.
        Assert.True(box.Node.Position.Y < 4f - 0.1f, "the node follows the falling body");

        s.Steps(190);
        Assert.Equal(0.5f, box.Node.Position.Y, 0.02f);
        Assert.True(box.Velocity.Length() < 0.05f, $"resting, got {box.Velocity}");
        var before = box.Node.Position;
        s.Steps(100);
        Assert.True(Vector3.Distance(before, box.Node.Position) < 0.005f, "no creep or sinking while at rest");
    }

    /// <summary>
    /// Expected speeds for a vector of 10 on a mass of 2. Impulse divides by mass: 10 / 2 = 5.
    /// VelocityChange ignores it: 10. Force acts for one step of 0.02 s: 10 / 2 × 0.02 = 0.1.
    /// Acceleration does so without mass: 10 × 0.02 = 0.2.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Impulse, 5f)]
    [InlineData(ForceMode.VelocityChange, 10f)]
    [InlineData(ForceMode.Force, 0.1f)]
    [InlineData(ForceMode.Acceleration, 0.2f)]
    public void Force_modes_change_velocity_by_mass_as_expected(ForceMode mode, float expectedSpeed)
    {
        using var s = new PhysicsTestScene(ground: false);
        var body = s.Body<SphereCollider>("Ball", Vector3.Zero, mass: 2f);
        body.UseGravity = false;
        s.Steps(1);

        body.AddForce(new Vector3(10f, 0f, 0f), mode);
        s.Steps(1);

        Assert.Equal(expectedSpeed, body.Velocity.X, 1e-4f);
        // The position already moves with the new speed in the same step, so velocity is
        // integrated before position: an impulse gives 5 × 0.02 = 0.1.
        Assert.Equal(expectedSpeed * PhysicsTestScene.Step, body.Node.Position.X, 1e-4f);
    }

    [Fact]
    public void Drag_slows_per_second_and_angular_drag_only_the_spin()
    {
        using var s = new PhysicsTestScene(ground: false);
        var body = s.Body<SphereCollider>("Ball", Vector3.Zero);
        body.UseGravity = false;
        body.Drag = 2f;
        body.AngularDrag = 0f;
        body.Velocity = new Vector3(10f, 0f, 0f);
        body.AngularVelocity = new Vector3(0f, 3f, 0f);

        s.Steps(50);

        // Drag divides the speed by 1 + drag × step on every step. Here that is 1.04, and 10 /
        // 1.04^50 is about 1.41. The continuous formula 10 × e^-2 gives 1.35, which lies outside
        // the tolerance, so changing the damping formula breaks this test.
        Assert.Equal(10f * MathF.Pow(1f / (1f + 2f * PhysicsTestScene.Step), 50), body.Velocity.X, 0.01f);
        Assert.Equal(3f, body.AngularVelocity.Y, 0.01f);
    }

    /// <summary>
    /// No step runs between Destroy and the checks. The object still counts as alive, yet its body
    /// and colliders must be gone from queries, or a ray cast later in the same frame would hit
    /// something already destroyed.
    /// </summary>
    [Fact]
    public void Destroy_takes_the_bodies_out_at_once_not_at_the_end_of_the_frame()
    {
        using var s = new PhysicsTestScene();
        var crate = s.Body<BoxCollider>("Crate", new Vector3(0f, 0.5f, 0f));
        s.Box("Lid", new Vector3(0f, 1.2f, 0f), new Vector3(1f, 0.2f, 1f), parent: crate.Object);
        s.Steps(2);

        s.Scene.Destroy(crate.Object);

        Assert.True(crate.Object.IsAlive);
        Assert.Equal(0, s.World.BodyCount);
        // The ray comes straight down over the crate and its lid, so it can reach the ground only
        // if the child's collider was removed as well.
        Assert.True(s.World.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(s.Ground, hit.Collider);
    }

    /// <summary>
    /// The pusher travels 100 × 0.04 = 4 units, from -2 to 2. The unit boxes touch once it reaches
    /// -1, after 25 steps, so it pushes the crate for the remaining 75.
    /// </summary>
    [Fact]
    public void A_kinematic_body_moved_with_MovePosition_pushes_a_dynamic_one_and_lands_on_its_targets()
    {
        using var s = new PhysicsTestScene();
        var pusher = s.Body<BoxCollider>("Pusher", new Vector3(-2f, 0.5f, 0f), kinematic: true);
        var crate = s.Body<BoxCollider>("Crate", new Vector3(0f, 0.5f, 0f));
        s.Steps(5);
        var mover = pusher.Object.AddComponent<StepMover>();
        mover.Step = new Vector3(0.04f, 0f, 0f);

        for (var i = 0; i < 100; i++)
        {
            // Taken before the step, because FixedUpdate asks for this same target during it.
            // Comparing on each step shows a move that arrives one step late, which the end
            // position alone could hide.
            var target = pusher.Node.Position + mover.Step;
            s.Steps(1);
            Assert.Equal(target.X, pusher.Node.Position.X, 1e-4f);
        }

        Assert.Equal(2f, pusher.Node.Position.X, 0.01f);
        // Touching unit boxes have centres 1 apart, so 0.9 allows an overlap of 0.1.
        Assert.True(crate.Node.Position.X > pusher.Node.Position.X + 0.9f, $"crate pushed ahead, at {crate.Node.Position}");
        Assert.Equal(0.5f, pusher.Node.Position.Y, 1e-4f);
        // MovePosition must not leave a speed behind on a kinematic body, even though it was
        // moving at 2 m/s.
        Assert.Equal(Vector3.Zero, pusher.Velocity);
    }

    [Fact]
    public void MoveRotation_turns_a_kinematic_body_within_the_step()
    {
        using var s = new PhysicsTestScene(ground: false);
        var body = s.Body<BoxCollider>("Door", new Vector3(1f, 2f, 3f), kinematic: true);
        var target = VMath.Euler(0f, 30f, 0f);

        body.MoveRotation(target);
        s.Steps(1);

        // The absolute value is needed because a quaternion and its negative are the same
        // rotation. A dot product of 0.99999 allows an error of about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(target, body.Node.Rotation)) > 0.99999f, $"got {body.Node.EulerAngles}");
        Assert.Equal(new Vector3(1f, 2f, 3f), body.Node.Position);
    }

    [Fact]
    public void MovePosition_carries_a_dynamic_body_while_gravity_still_acts()
    {
        using var s = new PhysicsTestScene();
        var runner = s.Body<CapsuleCollider>("Runner", new Vector3(0f, 3f, 0f));
        // Keeps the capsule standing when it lands, so its centre rests at 1, half its height.
        // Were it to tip over, the height check would fail.
        runner.Freeze = FreezeAxes.Rotation;
        var mover = runner.Object.AddComponent<StepMover>();
        mover.Step = new Vector3(0f, 0f, 0.2f);

        s.Steps(100);

        Assert.Equal(100 * 0.2f, runner.Node.Position.Z, 0.05f);
        Assert.Equal(1f, runner.Node.Position.Y, 0.03f);
        // The carry amounts to 0.2 per step, or 10 m/s. If it were mixed into the body's velocity,
        // the runner would slide on after the moves stop.
        Assert.True(MathF.Abs(runner.Velocity.Z) < 0.5f, "the carry is not left in the body's own velocity");
    }

    /// <summary>
    /// Stops a falling ball in mid-air and releases it. The pose must not jump at either switch,
    /// and the speed gathered before the hold must not return.
    /// </summary>
    [Fact]
    public void Switching_kinematic_on_and_off_keeps_the_position()
    {
        using var s = new PhysicsTestScene();
        var body = s.Body<SphereCollider>("Ball", new Vector3(0f, 10f, 0f));
        s.Steps(20);
        Assert.True(body.Velocity.Y < -3f, $"falling, got {body.Velocity} at {body.Node.Position}");

        body.IsKinematic = true;
        var held = body.Node.Position;
        s.Steps(20);
        Assert.Equal(held, body.Node.Position);
        Assert.Equal(Vector3.Zero, body.Velocity);

        body.IsKinematic = false;
        Assert.Equal(held, body.Node.Position);
        s.Steps(3);
        // Three steps from rest give 3 × 0.02 × 9.8, about 0.59 m/s, just under the bound. Had the
        // old speed survived, it would exceed 3 m/s, and the drop would be more than the 0.05
        // allowed below.
        Assert.True(body.Velocity.Y is < 0f and > -0.6f, $"falls again from rest, got {body.Velocity}");
        Assert.InRange(held.Y - body.Node.Position.Y, 0f, 0.05f);
    }

    [Fact]
    public void Moving_the_node_from_code_teleports_the_body_and_keeps_its_velocity()
    {
        using var s = new PhysicsTestScene(ground: false);
        var body = s.Body<SphereCollider>("Ball", Vector3.Zero);
        body.UseGravity = false;
        body.Velocity = new Vector3(1f, 0f, 0f);
        s.Steps(1);

        // Assigning the node position between steps counts as a teleport. The next step continues
        // from the new place with the old velocity: x = 0 + 1 × 0.02.
        body.Node.Position = new Vector3(0f, 50f, 0f);
        s.Steps(1);

        Assert.Equal(new Vector3(0.02f, 50f, 0f), body.Node.Position);
        // Checks the physics world and not only the node: the ray finds the ball at its new height
        // of 50 only if its shape moved too.
        Assert.True(s.World.Raycast(new Vector3(0.02f, 60f, 0f), -Vector3.UnitY, out var hit, 20f));
        Assert.Same(body, hit.RigidBody);
    }

    [Fact]
    public void A_parented_body_writes_its_world_pose_into_its_local_pose()
    {
        using var s = new PhysicsTestScene();
        var holder = s.Scene.CreateObject("Holder");
        holder.Node.Position = new Vector3(5f, 1f, 0f);
        holder.Node.Rotation = VMath.Euler(0f, 90f, 0f);
        holder.Node.LocalScale = new Vector3(2f, 2f, 2f);
        var body = s.Body<SphereCollider>("Ball", new Vector3(5f, 4f, 0f), parent: holder);
        // Cancels the holder's scale of 2, so the ball keeps a world radius of 0.5 and rests with
        // its centre at 0.5.
        body.Node.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);

        s.Steps(150);

        Assert.Equal(new Vector3(5f, 0.5f, 0f), body.Node.Position, new Vector3Comparer(0.03f));
        // World height 0.5 less the holder's 1 is -0.5, divided by the holder's scale of 2 gives
        // -0.25. The holder's yaw leaves the vertical axis alone.
        Assert.Equal(new Vector3(0f, -0.25f, 0f), body.Node.LocalPosition, new Vector3Comparer(0.02f));
    }

    [Fact]
    public void The_centre_of_mass_follows_the_solid_colliders_and_the_node_keeps_its_origin()
    {
        using var s = new PhysicsTestScene();
        var o = s.Scene.CreateObject("Runner");
        o.Node.Position = new Vector3(0f, 0.001f, 0f);
        var rb = o.AddComponent<RigidBody>();
        rb.Freeze = FreezeAxes.Rotation;
        var capsule = o.AddComponent<CapsuleCollider>();
        // Lifts the capsule by half its height, which puts the node's origin at its feet, the
        // usual layout for a character.
        capsule.Center = new Vector3(0f, 1f, 0f);
        var sensor = o.AddComponent<SphereCollider>();
        sensor.IsTrigger = true;
        sensor.Center = new Vector3(0f, 5f, 0f);

        // Read before any step, so the centre must already be up to date when colliders change.
        // The trigger at height 5 must not count; otherwise the value would lie above 1.
        Assert.Equal(new Vector3(0f, 1f, 0f), rb.CenterOfMass);
        s.Steps(50);
        Assert.Equal(0f, o.Node.Position.Y, 0.02f);
        Assert.Equal(1f, rb.WorldCenterOfMass.Y, 0.02f);
    }

    [Fact]
    public void Frozen_rotation_keeps_a_capsule_upright_when_hit_off_centre()
    {
        using var s = new PhysicsTestScene(ground: false);
        var upright = s.Body<CapsuleCollider>("Upright", Vector3.Zero);
        var free = s.Body<CapsuleCollider>("Free", new Vector3(5f, 0f, 0f));
        upright.Freeze = FreezeAxes.Rotation;
        foreach (var b in new[] { upright, free })
        {
            b.UseGravity = false;
            // Aimed 0.8 above the capsule's centre, so the hit has a lever arm and turns a body
            // that is free to rotate. The surfaces meet after about 2 m, or 10 of the 40 steps.
            var ball = s.Body<SphereCollider>("Ball", b.Node.Position + new Vector3(-3f, 0.8f, 0f));
            ball.UseGravity = false;
            ball.Velocity = new Vector3(10f, 0f, 0f);
        }

        s.Steps(40);

        Assert.True(Quaternion.Dot(upright.Node.Rotation, Quaternion.Identity) > 0.9999f);
        Assert.True(MathF.Abs(Quaternion.Dot(free.Node.Rotation, Quaternion.Identity)) < 0.999f, "the free one spins");
    }

    /// <summary>
    /// The cart lists its collider before its body, the wheel sits on a child, and a third collider
    /// arrives after instantiation. All three must end up on the same body.
    /// </summary>
    [Fact]
    public void Colliders_join_the_nearest_body_in_any_enabling_order_and_turn_static_when_it_goes()
    {
        using var dir = new TempContent();
        dir.Write("Cart.json", """
            { "name": "Cart", "position": [0, 3, 0],
              "components": [ { "type": "BoxCollider", "size": [2, 0.5, 1] }, { "type": "RigidBody", "mass": 5 } ],
              "children": [ { "name": "Wheel", "position": [0, -0.5, 0], "components": [ { "type": "SphereCollider", "radius": 0.25 } ] } ] }
            """);
        var catalog = new ResourceCatalog(dir.Root);
        using var s = new PhysicsTestScene(resources: catalog);
        var cart = s.Scene.Instantiate(catalog.Load<Template>("Cart"));
        var body = cart.GetComponent<RigidBody>()!;
        var late = s.Scene.CreateObject("Late", cart);
        late.AddComponent<BoxCollider>().Center = new Vector3(0f, 0.5f, 0f);

        Assert.All(cart.GetComponentsInChildren<Collider>(), c => Assert.Same(body, c.AttachedBody));
        Assert.Equal(1, s.World.BodyCount);
        // The one static collider is the ground; the cart's three belong to the body.
        Assert.Equal(1, s.World.StaticColliderCount);
        s.Steps(100);
        // The wheel's lowest point is 0.5 + 0.25 = 0.75 below the cart's origin, so the cart comes
        // to rest on the wheel at that height.
        Assert.Equal(0.75f, cart.Node.Position.Y, 0.03f);

        s.Scene.DestroyImmediate(body);
        s.Steps(1);
        Assert.Equal(0, s.World.BodyCount);
        // The ground plus the three colliders left without a body, which must stay solid as static
        // ones.
        Assert.Equal(4, s.World.StaticColliderCount);
        Assert.All(cart.GetComponentsInChildren<Collider>(), c => Assert.Null(c.AttachedBody));
        Assert.True(s.World.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out var hit, 10f));
        // The late box reaches 1 above the cart's origin and the cart's own box only 0.25, so a
        // ray from above meets the late one first.
        Assert.Same(late.GetComponent<Collider>(), hit.Collider);
    }

    [Fact]
    public void Resizing_a_collider_or_scaling_its_node_reshapes_it()
    {
        using var s = new PhysicsTestScene();
        var wall = s.Box("Wall", new Vector3(0f, 1f, 0f), Vector3.One);
        var origin = new Vector3(0f, 1f, -10f);

        // The ray starts 10 in front of the wall's centre. A depth of 4 puts the near face 2
        // closer, giving a distance of 8, and no step runs in between: a new size must show in
        // queries at once.
        wall.Size = new Vector3(1f, 1f, 4f);
        Assert.True(s.World.Raycast(origin, Vector3.UnitZ, out var hit, 20f));
        Assert.Equal(8f, hit.Distance, 1e-4f);

        // Scaling the depth to 4 × 0.5 = 2 moves the near face to 1 before the centre, so the
        // distance is 9. This change is checked after one step.
        wall.Node.LocalScale = new Vector3(1f, 1f, 0.5f);
        s.Steps(1);
        Assert.True(s.World.Raycast(origin, Vector3.UnitZ, out hit, 20f));
        Assert.Equal(9f, hit.Distance, 1e-4f);
    }

    /// <summary>Moves its body by a fixed offset every physics step.</summary>
    private sealed class StepMover : Behaviour
    {
        public Vector3 Step { get; set; }

        protected internal override void FixedUpdate()
        {
            // The object must carry a RigidBody itself. The target is built from the current
            // position, so offsets add up from step to step and height lost to gravity is kept.
            var rb = GetComponent<RigidBody>()!;
            rb.MovePosition(rb.Position + Step);
        }
    }
}

/// <summary>
/// Compares by straight-line distance with an inclusive limit, not per axis, so errors on several
/// axes add up towards the same tolerance.
/// </summary>
internal sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

    /// <summary>
    /// Vectors that count as equal must share a hash code. Since nearness can't be expressed in a
    /// hash, all get the same one, at the cost of slow lookups in hash-based collections.
    /// </summary>
    public int GetHashCode(Vector3 obj) => 0;
}
