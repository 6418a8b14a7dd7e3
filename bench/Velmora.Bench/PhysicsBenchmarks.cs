/*
 * Times the same physics workload twice, once through the engine's scene and components and once
 * directly in Jitter2, to show what the engine layer adds. BuildFacadeScene and BareScene create
 * matching bodies from the shared position helpers, and the Runner and Car behaviours have their
 * counterpart in BareScene.Step. Setup advances both by the same number of steps and refuses to go
 * on if either did no ray or trigger work. A change to sizes, speeds, counts or ray logic on one
 * side has to be made on the other, or the two results no longer compare.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Velmora.Engine;
using JBody = Jitter2.Dynamics.RigidBody;
using RigidBody = Velmora.Engine.RigidBody;

namespace Velmora.Bench;

/// <summary>
/// One physics step of a race-sized scene: a ground, 40 static obstacles, 15 dynamic runner capsules, 10
/// kinematic car boxes with 3 door triggers each, 30 more static triggers and 20 look-ahead ray casts per
/// step. The baseline builds the same bodies directly in Jitter2 with the same settings (single-threaded,
/// deterministic solve, no sleeping) and a bare trigger filter that only tests overlaps; the facade run is a
/// whole scene frame with its fixed step, node sync and message delivery.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    /// <summary>
    /// Used as the frame time of the scene and as the step of the bare world, so both sides advance
    /// by the same amount.
    /// </summary>
    private const float Dt = 0.02f;
    /// <summary>
    /// Runners and cars past this Z go back to Z 0. At 0.02 s a step a runner needs about 727 steps
    /// for the course and a car 1,000.
    /// </summary>
    private const float CourseLength = 160f;
    private const float RunnerSpeed = 11f;
    private const float CarSpeed = 8f;

    private Scene _scene = null!;
    private BareScene _bare = null!;

    [GlobalSetup]
    public void Setup()
    {
        _scene = BuildFacadeScene();
        _bare = new BareScene();
        // Let everything land and get going, and let every list and table reach its working size.
        for (var i = 0; i < 600; i++)
        {
            _scene.Tick(Dt);
            _bare.Step();
        }
        // Both must really be racing: runners looping the course, rays hitting, triggers firing.
        var looks = _scene.RootObjects.Sum(o => o.GetComponent<Runner>()?.Hits ?? 0);
        // Runners and pick-ups are created without a parent, so the root objects include them all;
        // objects lacking the component add 0.
        var visits = _scene.RootObjects.Sum(o => o.GetComponent<PickUp>()?.Visits ?? 0);
        var touches = _scene.RootObjects.Sum(o => o.GetComponent<Runner>()?.Touches ?? 0);
        // A single zero means one side skipped part of the work, which would make the comparison
        // meaningless, so the run stops here instead of reporting numbers.
        if (looks == 0 || visits == 0 || touches == 0 || _bare.Hits == 0 || _bare.Overlaps == 0)
        {
            throw new InvalidOperationException(
                $"reference scene is idle: facade {looks} hits, {visits} visits, {touches} touches; bare {_bare.Hits} hits, {_bare.Overlaps} overlaps");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _scene.Dispose();
        _bare.Dispose();
    }

    [Benchmark(Baseline = true, Description = "bare Jitter2 step")]
    public void BareJitter2() => _bare.Step();

    [Benchmark(Description = "facade frame with one physics step")]
    public void Facade() => _scene.Tick(Dt);

    /// <summary>
    /// Fifteen lanes, 2 apart, from -14 to 14.
    /// </summary>
    private static float RunnerX(int i) => -14f + 2f * i;

    /// <summary>
    /// Puts obstacles in the 14 gaps between runner lanes, 1 to the side of a runner, where its
    /// rays look. Because 37 and 40 share no factor, all 40 get different Z values from 10 to
    /// 146.5. Obstacle 1 lands at x = -11 and z = 10 + 37 * 3.5 = 139.5.
    /// </summary>
    private static Vector3 ObstaclePosition(int i) => new(RunnerX(i % 14) + 1f, 0.5f, 10f + (i * 37 % 40) * 3.5f);

    /// <summary>
    /// Lanes from 20 to 56, clear of the runners and obstacles, and 4 apart so that neighbouring
    /// cars and their doors do not touch.
    /// </summary>
    private static float CarX(int i) => 20f + 4f * i;

    /// <summary>
    /// The first 20 lie in runner lanes and the last 10 in car lanes, one per car. The multipliers
    /// spread them along Z without repeats inside each group, and all stay below CourseLength so
    /// they are passed on every lap. Pick-up 21 lands at x = 24 and z = 20 + 7 * 12 = 104.
    /// </summary>
    private static Vector3 PickUpPosition(int i) => i < 20
        ? new Vector3(RunnerX(i % 15), 1f, 15f + (i * 13 % 20) * 7f)
        : new Vector3(CarX(i % 10), 1f, 20f + (i * 7 % 10) * 12f);

    private static readonly Vector3[] DoorOffsets = [new(-1.2f, 0f, 0f), new(1.2f, 0f, 0f), new(0f, 0f, 2.3f)];

    private static Scene BuildFacadeScene()
    {
        var scene = new Scene(new SceneOptions { Seed = 1 });
        var obstacle = Layers.NameToLayer("Obstacle");
        var car = Layers.NameToLayer("Car");
        var ground = scene.CreateObject("Ground");
        ground.Node.Position = new Vector3(0f, -0.5f, 80f);
        // Centred at y = -0.5 and 1 thick, so its top is at y = 0. It spans Z from -40 to 200,
        // which covers the course and the staggered starts behind it.
        ground.AddComponent<BoxCollider>().Size = new Vector3(120f, 1f, 240f);
        for (var i = 0; i < 40; i++)
        {
            var o = scene.CreateObject("Obstacle" + i);
            o.Layer = obstacle;
            o.Node.Position = ObstaclePosition(i);
            o.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 1f, 0.8f);
        }
        for (var i = 0; i < 15; i++)
        {
            var o = scene.CreateObject("Runner" + i);
            o.Layer = Layers.NameToLayer("AI");
            o.Node.Position = new Vector3(RunnerX(i), 1f, -i);
            var rb = o.AddComponent<RigidBody>();
            rb.Mass = 70f;
            // Keeps the capsule upright; the bare side does the same with AllowedMotion.
            rb.Freeze = FreezeAxes.Rotation;
            o.AddComponent<CapsuleCollider>();
            // Runner.Awake looks up the RigidBody, so the body is added first. The same order
            // holds for Car.
            o.AddComponent<Runner>();
        }
        for (var i = 0; i < 10; i++)
        {
            var o = scene.CreateObject("Car" + i);
            o.Layer = car;
            o.Node.Position = new Vector3(CarX(i), 1f, 3f * i);
            var rb = o.AddComponent<RigidBody>();
            rb.Mass = 1000f;
            rb.IsKinematic = true;
            o.AddComponent<BoxCollider>().Size = new Vector3(2f, 1.4f, 4f);
            foreach (var offset in DoorOffsets)
            {
                var door = scene.CreateObject("Door", o);
                door.Node.LocalPosition = offset;
                var c = door.AddComponent<BoxCollider>();
                c.Size = new Vector3(0.6f, 1f, 1.2f);
                c.IsTrigger = true;
            }
            o.AddComponent<Car>();
        }
        for (var i = 0; i < 30; i++)
        {
            var o = scene.CreateObject("PickUp" + i);
            o.Node.Position = PickUpPosition(i);
            var c = o.AddComponent<BoxCollider>();
            c.IsTrigger = true;
            o.AddComponent<PickUp>();
        }
        return scene;
    }

    /// <summary>
    /// Runs ahead by velocity, keeping its fall, and loops the course. It looks ahead along the obstacle lane
    /// beside it: one ray, two for the first five runners (20 a step).
    /// </summary>
    private sealed class Runner : Behaviour
    {
        private static readonly LayerMask LookAhead = LayerMask.Get("Car", "Obstacle");
        /// <summary>
        /// Shared by all runners and raised once per FixedUpdate, not once per ray. With exactly 15
        /// runners it is back at a multiple of 15 when each step begins, giving 5 * 2 + 10 * 1 = 20
        /// rays; another runner count breaks that pattern unless the 15 changes with it.
        /// </summary>
        private static int _rays;

        private RigidBody _body = null!;

        public int Hits { get; private set; }

        protected internal override void Awake() => _body = GetComponent<RigidBody>()!;

        protected internal override void FixedUpdate()
        {
            var rb = _body;
            var p = Node.Position;
            if (p.Z > CourseLength)
            {
                // Only the node moves; p keeps the old position, so this step's rays still start
                // at the end of the course. BareScene.Step behaves the same way.
                Node.Position = new Vector3(p.X, 1f, 0f);
            }
            // Sideways drift is cleared and forward speed restored each step, while Y is carried
            // over so that gravity keeps acting.
            rb.Velocity = new Vector3(0f, rb.Velocity.Y, RunnerSpeed);
            // 15 runners, 20 rays a step: the first five look twice.
            var casts = _rays++ % 15 < 5 ? 2 : 1;
            for (var i = 0; i < casts; i++)
            {
                // For a body centred at y = 1 the rays start at heights 0.2 and 0.5, both below
                // the obstacle tops at 1. They run 4 units ahead in the lane beside the runner.
                if (Velmora.Engine.Physics.Raycast(p + new Vector3(1f, -0.8f + 0.3f * i, 0f), Vector3.UnitZ, out _, 4f, LookAhead))
                {
                    Hits++;
                }
            }
        }

        public int Touches { get; private set; }

        protected internal override void OnTriggerEnter(Collider other) => Touches++;
    }

    /// <summary>Drives ahead with MovePosition and loops the course.</summary>
    private sealed class Car : Behaviour
    {
        private RigidBody _body = null!;

        protected internal override void Awake() => _body = GetComponent<RigidBody>()!;

        protected internal override void FixedUpdate()
        {
            var rb = _body;
            var p = rb.Position;
            if (p.Z > CourseLength)
            {
                Node.Position = new Vector3(p.X, 1f, 0f);
                // MovePosition would aim at a point computed from the old p and undo the jump
                // back, so the car waits for the next step to drive on.
                return;
            }
            rb.MovePosition(p + new Vector3(0f, 0f, CarSpeed * Time.DeltaTime));
        }
    }

    private sealed class PickUp : Behaviour
    {
        public int Visits { get; private set; }

        protected internal override void OnTriggerEnter(Collider other) => Visits++;

        /// <summary>
        /// Leaving counts as well, so one complete pass through a pick-up adds 2.
        /// </summary>
        protected internal override void OnTriggerExit(Collider other) => Visits++;
    }

    /// <summary>The same bodies straight in Jitter2.</summary>
    private sealed class BareScene : IBroadPhaseFilter, IDisposable
    {
        private readonly World _world = new() { SolveMode = SolveMode.Deterministic, AllowDeactivation = false };
        private readonly List<JBody> _runners = [];
        private readonly List<JBody> _cars = [];
        private readonly DynamicTree.RayCastFilterPre _lookAhead;

        public int Overlaps { get; private set; }

        public int Hits { get; private set; }

        public BareScene()
        {
            _world.BroadPhaseFilter = this;
            // Matches the layers in Runner.LookAhead. The door triggers belong to the body tagged
            // car, so the tag alone would let rays hit them; the type test keeps them out.
            _lookAhead = p => p is RigidBodyShape { RigidBody.Tag: "obstacle" or "car" } and not TriggerShape;
            Static(new BoxShape(120f, 1f, 240f), new Vector3(0f, -0.5f, 80f), "ground");
            for (var i = 0; i < 40; i++)
            {
                Static(new BoxShape(0.8f, 1f, 0.8f), ObstaclePosition(i), "obstacle");
            }
            for (var i = 0; i < 15; i++)
            {
                var b = _world.CreateRigidBody();
                b.AddShape(new CapsuleShape(0.5f, 1f), MassInertiaUpdateMode.Update);
                b.SetMassInertia(70f);
                b.Position = new JVector(RunnerX(i), 1f, -i);
                b.AllowedMotion = MotionAxes.Linear;
                // No velocity is damped away, which matters for the fall speed that Step carries
                // over.
                b.Damping = (0f, 0f);
                b.Tag = "runner";
                _runners.Add(b);
            }
            for (var i = 0; i < 10; i++)
            {
                var b = _world.CreateRigidBody();
                b.AddShape(new BoxShape(2f, 1.4f, 4f), MassInertiaUpdateMode.Update);
                foreach (var offset in DoorOffsets)
                {
                    // The doors are extra shapes on the car's own body, where the engine scene
                    // uses child objects. Preserve leaves the mass data from the car box unchanged
                    // as they are added.
                    b.AddShape(new TriggerShape(new BoxShape(0.6f, 1f, 1.2f), offset), MassInertiaUpdateMode.Preserve);
                }
                b.SetMassInertia(1000f);
                b.MotionType = MotionType.Kinematic;
                b.Position = new JVector(CarX(i), 1f, 3f * i);
                b.Tag = "car";
                _cars.Add(b);
            }
            for (var i = 0; i < 30; i++)
            {
                var b = _world.CreateRigidBody();
                b.AddShape(new TriggerShape(new BoxShape(1f), Vector3.Zero), MassInertiaUpdateMode.Preserve);
                b.MotionType = MotionType.Static;
                b.Position = PickUpPosition(i).ToJ();
                b.Tag = "pickup";
            }
        }

        /// <summary>
        /// Does by hand what Runner and Car do in FixedUpdate: loop back, set velocities and cast
        /// rays, then step the world once.
        /// </summary>
        public void Step()
        {
            // Starts at 0 on every step, so the first five runners in the list are the ones that
            // cast twice.
            var rays = 0;
            foreach (var b in _runners)
            {
                var p = b.Position;
                if (p.Z > CourseLength)
                {
                    b.Position = new JVector(p.X, 1f, 0f);
                }
                b.Velocity = new JVector(0f, b.Velocity.Y, RunnerSpeed);
                var casts = rays++ % 15 < 5 ? 2 : 1;
                for (var i = 0; i < casts; i++)
                {
                    var origin = new JVector(p.X + 1f, p.Y - 0.8f + 0.3f * i, p.Z);
                    if (_world.DynamicTree.RayCast(origin, JVector.UnitZ, 4f, _lookAhead, null, out _, out _, out _))
                    {
                        Hits++;
                    }
                }
            }
            foreach (var b in _cars)
            {
                if (b.Position.Z > CourseLength)
                {
                    b.Position = new JVector(b.Position.X, 1f, 0f);
                }
                // A velocity applies from wherever the body now is, so a car that has just looped
                // back can drive on in the same step. It covers 8 * 0.02 = 0.16 units.
                b.Velocity = new JVector(0f, 0f, CarSpeed);
            }
            // False keeps the step on one thread, which the plain Overlaps++ in Filter also relies
            // on.
            _world.Step(Dt, false);
        }

        /// <summary>
        /// Decides whether a broad-phase pair goes on to contact handling: true keeps it, false
        /// drops it. Trigger pairs are tested for overlap here and then dropped, so they never push
        /// anything.
        /// </summary>
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b)
            {
                return true;
            }
            // This has to come before the motion type test below: a kinematic car crossing a
            // static pick-up has no dynamic body and would be dropped uncounted.
            if (a is TriggerShape || b is TriggerShape)
            {
                var ba = a.RigidBody;
                var bb = b.RigidBody;
                var oa = ba.Orientation;
                var ob = bb.Orientation;
                var pa = ba.Position;
                var pb = bb.Position;
                if (NarrowPhase.Overlap(a, b, oa, ob, pa, pb))
                {
                    // Counts a pair again on every step it overlaps, unlike the engine's enter and
                    // exit messages, so this total only shows that triggers are working and is not
                    // comparable with Visits.
                    Overlaps++;
                }
                return false;
            }
            // At least one body has to be dynamic for a contact to matter; a car over the ground,
            // for example, is dropped.
            return !(a.RigidBody.MotionType != MotionType.Dynamic && b.RigidBody.MotionType != MotionType.Dynamic);
        }

        private void Static(RigidBodyShape shape, Vector3 position, string tag)
        {
            var b = _world.CreateRigidBody();
            b.AddShape(shape, MassInertiaUpdateMode.Preserve);
            b.MotionType = MotionType.Static;
            b.Position = position.ToJ();
            b.Tag = tag;
        }

        public void Dispose() => _world.Dispose();
    }

    /// <summary>
    /// Adds no behaviour of its own. The distinct type is what Filter and the ray filter test for
    /// to tell a trigger from a solid shape.
    /// </summary>
    private sealed class TriggerShape(RigidBodyShape inner, Vector3 offset) : TransformedShape(inner, offset.ToJ(), JMatrix.Identity);
}

internal static class BenchVectors
{
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);
}
