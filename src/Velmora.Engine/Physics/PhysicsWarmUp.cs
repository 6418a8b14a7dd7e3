using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Velmora.Engine;

/// <summary>
/// Runs the physics a race needs only on rare events once, ahead of time, so its code is compiled before a
/// player meets it: limp figures of jointed limbs (ball sockets with cone and twist limits, hinges) flung with
/// continuous collision onto the ground, a box sunk into it (the deep-contact solver), rays against shapes,
/// and bodies leaving a world with contacts and joints. Left to the first pedestrian knocked over, compiling
/// this stalls a frame by 25–45 ms. It all happens in a private Jitter2 world that is thrown away: no scene,
/// no log, no shared state of the game's worlds is touched; only the compiled code is shared.
/// </summary>
public static class PhysicsWarmUp
{
    private const float Step = 1f / 60f;

    /// <summary>Steps simulated: two thirds of a second of flight, landing and lying still.</summary>
    private const int Steps = 40;

    private const int Figures = 4;

    /// <summary>Runs the warm-up on the calling thread (a background one: it takes tens of milliseconds).</summary>
    public static void Run()
    {
        var world = new World
        {
            SolveMode = SolveMode.Deterministic,
            AllowDeactivation = false,
            Gravity = new JVector(0f, -9.81f, 0f),
        };
        try
        {
            Simulate(world);
        }
        finally
        {
            world.Dispose();
        }
    }

    [ThreadStatic]
    private static bool t_primed;

    /// <summary>
    /// Jitter2 keeps scratch space per thread (its deep-contact solver, the stack of its tree queries, the queues
    /// of its island search), made the first time that thread needs it: in the middle of a race (≈ 35–45 KB) when
    /// the background warm-up ran them on its own thread. This makes them on the calling thread now, once, in a
    /// private world of three boxes (≈ a millisecond): one sunk into the ground, one resting on it that leaves.
    /// </summary>
    public static void PrimeThread()
    {
        if (t_primed)
        {
            return;
        }
        t_primed = true;
        var world = new World
        {
            SolveMode = SolveMode.Deterministic,
            AllowDeactivation = false,
            Gravity = new JVector(0f, -9.81f, 0f),
        };
        try
        {
            var ground = world.CreateRigidBody();
            ground.AddShape(new BoxShape(new JVector(10f, 1f, 10f)), MassInertiaUpdateMode.Preserve);
            ground.MotionType = MotionType.Static;
            ground.Position = new JVector(0f, -0.5f, 0f);
            var sunk = Body(world, new BoxShape(new JVector(0.6f, 0.6f, 0.6f)), Vector3.Zero, 5f, ccd: false);
            var resting = Body(world, new BoxShape(new JVector(0.6f, 0.6f, 0.6f)), new Vector3(0f, 0.6f, 0f), 5f, ccd: false);
            DynamicTree.RayCastFilterPre pre = static proxy => proxy is RigidBodyShape;
            DynamicTree.RayCastFilterPost post = static result => result.Lambda > 0f;
            for (var i = 0; i < 3; i++)
            {
                world.Step(Step, false);
                world.DynamicTree.RayCast(new JVector(0f, 3f, 0f), -JVector.UnitY, pre, post, out _, out _, out _);
            }
            world.Remove(resting);
            world.Step(Step, false);
            world.Remove(sunk);
            world.Step(Step, false);
        }
        finally
        {
            world.Dispose();
        }
    }

    private static void Simulate(World world)
    {
        var ground = world.CreateRigidBody();
        ground.AddShape(new BoxShape(new JVector(40f, 1f, 40f)), MassInertiaUpdateMode.Preserve);
        ground.MotionType = MotionType.Static;
        ground.Position = new JVector(0f, -0.5f, 0f);

        // A box half sunk into the ground: its first contact is deep.
        var sunk = Body(world, new BoxShape(new JVector(0.6f, 0.6f, 0.6f)), new Vector3(0f, 0f, -3f), 5f, ccd: false);
        var bodies = new List<JBody> { sunk };
        var joints = new List<Joint>();
        // Enough figures that the solver's sorts of constraints and contacts take their long paths too.
        for (var i = 0; i < Figures; i++)
        {
            Figure(world, new Vector3(1.5f * i - 3f, 0f, 0f), i, bodies, joints);
        }

        DynamicTree.RayCastFilterPre pre = static proxy => proxy is RigidBodyShape;
        DynamicTree.RayCastFilterPost post = static result => result.Lambda > 0f;
        for (var i = 0; i < Steps; i++)
        {
            world.Step(Step, false);
            var from = new JVector(i % 7 - 3f, 3f, 0f);
            world.DynamicTree.RayCast(from, -JVector.UnitY, pre, post, out _, out _, out _);
            world.DynamicTree.RayCast(from, -JVector.UnitY, 10f, pre, post, out _, out _, out _);
        }

        foreach (var j in joints)
        {
            j.Remove();
        }
        world.Step(Step, false);
        foreach (var body in bodies)
        {
            world.Remove(body);
        }
        world.Step(Step, false);
    }

    /// <summary>A limp body's limbs at <paramref name="at"/>, jointed the way the game's ragdolls are and flung the way a knocked-over pedestrian is.</summary>
    private static void Figure(World world, Vector3 at, int seed, List<JBody> bodies, List<Joint> joints)
    {
        var hips = Body(world, new BoxShape(new JVector(0.36f, 0.24f, 0.24f)), at + new Vector3(0f, 0.9f, 0f), 3f, ccd: true);
        var spine = Body(world, Offset(new BoxShape(new JVector(0.38f, 0.5f, 0.24f)), 0.24f), at + new Vector3(0f, 1f, 0f), 3f, ccd: true);
        var head = Body(world, Offset(new SphereShape(0.15f), 0.16f), at + new Vector3(0f, 1.55f, 0f), 1.2f, ccd: true);
        var upperArm = Body(world, Offset(new CapsuleShape(0.065f, 0.19f), -0.14f), at + new Vector3(-0.3f, 1.45f, 0f), 0.6f, ccd: true);
        var lowerArm = Body(world, Offset(new CapsuleShape(0.055f, 0.19f), -0.14f), at + new Vector3(-0.3f, 1.15f, 0f), 0.45f, ccd: true);
        var leg = Body(world, new CapsuleShape(0.08f, 0.3f), at + new Vector3(0.1f, 0.6f, 0f), 1f, ccd: true);
        (JBody Body, Joint Joint, Vector3 Anchor, JVector Axis)[] links =
        [
            (spine, new BallSocketJoint { SwingLimit = 30f, TwistLimit = new Vector2(-20f, 20f) }, new Vector3(0f, 1f, 0f), JVector.UnitY),
            (head, new BallSocketJoint { SwingLimit = 40f, TwistLimit = new Vector2(-45f, 45f) }, new Vector3(0f, 1.55f, 0f), JVector.UnitY),
            (upperArm, new BallSocketJoint { SwingLimit = 80f, TwistLimit = new Vector2(-45f, 45f) }, new Vector3(-0.3f, 1.45f, 0f), -JVector.UnitY),
            (lowerArm, new HingeJoint { Limits = new Vector2(-130f, 0f) }, new Vector3(-0.3f, 1.15f, 0f), JVector.UnitX),
            (leg, new HingeJoint(), new Vector3(0.1f, 0.8f, 0f), JVector.UnitX),
        ];
        JBody[] parents = [hips, spine, spine, upperArm, hips];
        for (var i = 0; i < links.Length; i++)
        {
            links[i].Joint.Create(world, parents[i], links[i].Body, (at + links[i].Anchor).ToJitter(), links[i].Axis);
            joints.Add(links[i].Joint);
        }
        JBody[] limbs = [hips, spine, head, upperArm, lowerArm, leg];
        for (var i = 0; i < limbs.Length; i++)
        {
            // Down onto the ground fast enough for the swept (continuous) tests, some spinning by more than half a turn a step.
            var k = (seed * 7 + i * 3) % 11 - 5f;
            limbs[i].Velocity = new JVector(1.8f * k, -4f - 2f * i, 9f - 1.5f * k);
            limbs[i].AngularVelocity = new JVector(4f * k, 40f * i, -3f * k);
            bodies.Add(limbs[i]);
        }
    }

    private static RigidBodyShape Offset(RigidBodyShape shape, float up) =>
        new TransformedShape(shape, new JVector(0f, up, 0f), JMatrix.Identity);

    private static JBody Body(World world, RigidBodyShape shape, Vector3 position, float mass, bool ccd)
    {
        var b = world.CreateRigidBody();
        b.AddShape(shape, MassInertiaUpdateMode.Preserve);
        shape.CalculateMassInertia(out var inertia, out _, out var shapeMass);
        b.SetMassInertia(inertia * (mass / shapeMass), mass);
        b.Position = position.ToJitter();
        b.EnableCcd = ccd;
        b.Friction = 0.5f;
        b.Damping = (0.002f, 0.008f);
        return b;
    }
}
