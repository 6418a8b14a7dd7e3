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
/// player meets it: a limp body of jointed limbs (ball sockets with cone and twist limits, hinges) flung with
/// continuous collision onto the ground, a box sunk into it (the deep-contact solver), rays against shapes,
/// and bodies leaving a world with contacts and joints. Left to the first pedestrian knocked over, compiling
/// this stalls a frame by 25–45 ms. It all happens in a private Jitter2 world that is thrown away: no scene,
/// no log, no shared state of the game's worlds is touched; only the compiled code is shared.
/// </summary>
public static class PhysicsWarmUp
{
    private const float Step = 1f / 60f;

    /// <summary>Steps simulated: enough calls for the solver's hot code to be recompiled optimised as well.</summary>
    internal const int Steps = 90;

    /// <summary>Starts the warm-up on a background thread of its own; the task ends when it is done.</summary>
    public static Task Start() =>
        Task.Factory.StartNew(Run, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    /// <summary>The warm-up itself, on the calling thread.</summary>
    internal static void Run()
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

    private static void Simulate(World world)
    {
        var ground = world.CreateRigidBody();
        ground.AddShape(new BoxShape(new JVector(40f, 1f, 40f)), MassInertiaUpdateMode.Preserve);
        ground.MotionType = MotionType.Static;
        ground.Position = new JVector(0f, -0.5f, 0f);

        // A box half sunk into the ground: its first contact is deep.
        var sunk = Body(world, new BoxShape(new JVector(0.6f, 0.6f, 0.6f)), new Vector3(3f, 0f, 0f), 5f, ccd: false);

        var hips = Body(world, new BoxShape(new JVector(0.36f, 0.24f, 0.24f)), new Vector3(0f, 0.9f, 0f), 3f, ccd: true);
        var spine = Body(world, Offset(new BoxShape(new JVector(0.38f, 0.5f, 0.24f)), 0.24f), new Vector3(0f, 1f, 0f), 3f, ccd: true);
        var head = Body(world, Offset(new SphereShape(0.15f), 0.16f), new Vector3(0f, 1.55f, 0f), 1.2f, ccd: true);
        var upperArm = Body(world, Offset(new CapsuleShape(0.065f, 0.19f), -0.14f), new Vector3(-0.3f, 1.45f, 0f), 0.6f, ccd: true);
        var lowerArm = Body(world, Offset(new CapsuleShape(0.055f, 0.19f), -0.14f), new Vector3(-0.3f, 1.15f, 0f), 0.45f, ccd: true);
        var leg = Body(world, new CapsuleShape(0.08f, 0.3f), new Vector3(0.1f, 0.6f, 0f), 1f, ccd: true);

        Joint[] joints =
        [
            new BallSocketJoint { SwingLimit = 30f, TwistLimit = new Vector2(-20f, 20f) },
            new BallSocketJoint { SwingLimit = 40f },
            new BallSocketJoint { TwistLimit = new Vector2(-45f, 45f) },
            new HingeJoint { Limits = new Vector2(-130f, 0f) },
            new HingeJoint(),
        ];
        joints[0].Create(world, hips, spine, new JVector(0f, 1f, 0f), JVector.UnitY);
        joints[1].Create(world, spine, head, new JVector(0f, 1.55f, 0f), JVector.UnitY);
        joints[2].Create(world, spine, upperArm, new JVector(-0.3f, 1.45f, 0f), -JVector.UnitY);
        joints[3].Create(world, upperArm, lowerArm, new JVector(-0.3f, 1.15f, 0f), JVector.UnitX);
        joints[4].Create(world, hips, leg, new JVector(0.1f, 0.8f, 0f), JVector.UnitX);

        // Flung the way a knocked-over pedestrian is: fast enough for the swept (continuous) tests.
        foreach (var (body, push) in new[]
        {
            (hips, new JVector(9f, 4f, -6f)), (spine, new JVector(7f, 12f, 3f)), (head, new JVector(-5f, -15f, 8f)),
            (upperArm, new JVector(6f, -9f, 15f)), (lowerArm, new JVector(-8f, 14f, -12f)), (leg, new JVector(5f, -12f, 2f)),
        })
        {
            body.Velocity = push;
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
        foreach (var body in new[] { lowerArm, upperArm, head, spine, hips, leg, sunk })
        {
            world.Remove(body);
            world.Step(Step, false);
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
