/*
 * Checks the trigger and collision messages that a physics step sends to behaviours: their order,
 * their content and what happens when a handler destroys an object or throws. Each test puts
 * recording or disturbing behaviours on objects of a PhysicsTestScene, ticks it and compares the
 * recorded lines. Several recorders often share one list, so that list shows the order across
 * objects. The small behaviours at the end of the class cause the disturbances from inside a
 * handler, while the step's messages are being delivered.
 */
using System.Numerics;

namespace Velmora.Engine.Tests.Physics;

public sealed class MessageTests
{
    [Fact]
    public void A_message_to_an_object_destroyed_earlier_in_the_same_step_is_dropped()
    {
        using var s = new PhysicsTestScene();
        var lines = new List<string>();
        // Covers x -3 to 3, so both spheres overlap it from the first step and their enter
        // messages fall in the same step.
        var zone = s.Box("Zone", new Vector3(0f, 1f, 0f), new Vector3(6f, 2f, 3f), trigger: true).Object;
        zone.AddComponent<MessageRecorder>().Lines = lines;
        var first = s.Body<SphereCollider>("First", new Vector3(-1f, 0.5f, 0f)).Object;
        var second = s.Body<SphereCollider>("Second", new Vector3(1f, 0.5f, 0f)).Object;
        second.AddComponent<MessageRecorder>().Lines = lines;
        // First's own enter handler destroys Second while Second's messages of that step are still
        // waiting.
        first.AddComponent<DestroyOnTrigger>().Victim = second;
        using var log = Log.Capture();

        s.Steps(3);

        Assert.False(second.IsAlive);
        // Three steps give one enter and two stays for First. No line names Second, neither from
        // the zone's recorder nor from its own.
        Assert.Equal(["TriggerEnter Zone First", "TriggerStay Zone First", "TriggerStay Zone First"], lines);
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_crowded_step_orders_and_delivers_its_messages_without_allocating()
    {
        // 34 messages a step (a trigger stay and a ground contact per walker) in an order that makes the sort
        // partition and compare its pivot with itself.
        using var s = new PhysicsTestScene();
        var crowd = new List<StayCounter>();
        for (var i = 0; i < 17; i++)
        {
            // The spheres are 1 wide and 1.2 apart, from x = -12 to 7.2, so neighbours never touch
            // and the trigger and the ground are their only contacts.
            var walker = s.Body<SphereCollider>("Walker" + i, new Vector3(1.2f * i - 12f, 0.5f, 0f)).Object;
            crowd.Add(walker.AddComponent<StayCounter>());
        }
        s.Box("Crossing", new Vector3(0f, 1f, 0f), new Vector3(40f, 2f, 3f), trigger: true);
        // Enter messages and first-use costs such as JIT compilation fall in these steps, before
        // the measurement starts.
        s.Steps(5);

        // The counter covers the calling thread only, the one that ticks the scene.
        var before = GC.GetAllocatedBytesForCurrentThread();
        s.Steps(20);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 5 + 20 steps make 25: the first brings the enter, the other 24 one stay each.
        Assert.All(crowd, walker => Assert.Equal(24, walker.Count));
    }

    [Fact]
    public void Destroying_an_object_mid_contact_sends_it_nothing_more_and_nothing_breaks()
    {
        using var s = new PhysicsTestScene();
        var lines = new List<string>();
        s.Ground!.Object.AddComponent<MessageRecorder>().Lines = lines;
        var crate = s.Body<BoxCollider>("Crate", new Vector3(0f, 0.5f, 0f)).Object;
        crate.AddComponent<MessageRecorder>().Lines = lines;
        // The ground hears of the contact first (lower id) and destroys the crate before the crate's own message.
        s.Ground.Object.AddComponent<DestroyOnContact>().AfterStays = 3;
        using var log = Log.Capture();

        s.Steps(20);

        Assert.False(crate.IsAlive);
        // The ground hears its third stay and destroys the crate in that handler, so the crate's
        // list below is one stay shorter.
        Assert.Equal(["CollisionEnter", "CollisionStay", "CollisionStay", "CollisionStay"], Kinds(lines, "Ground Crate"));
        Assert.Equal(["CollisionEnter", "CollisionStay", "CollisionStay"], Kinds(lines, "Crate Ground"));
        // Destroying ends the contact silently: the surviving ground hears no exit either, unlike
        // deactivation in the next test.
        Assert.DoesNotContain(lines, l => l.Contains("Exit"));
        // The ground has only a collider and is not counted as a body.
        Assert.Equal(0, s.World.BodyCount);
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Deactivating_an_object_mid_contact_takes_it_out_at_once_and_its_partner_hears_one_exit()
    {
        using var s = new PhysicsTestScene();
        var ground = s.Ground!.Object.AddComponent<MessageRecorder>();
        var crate = s.Body<BoxCollider>("Crate", new Vector3(0f, 0.5f, 0f)).Object;
        var own = crate.AddComponent<MessageRecorder>();
        s.Steps(5);

        crate.SetActive(false);
        // Checked before any further step, so removal must happen inside SetActive itself.
        Assert.Equal(0, s.World.BodyCount);
        // The ray may still hit the ground below; only a hit on the crate counts as failure.
        Assert.False(s.World.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out var hit, 10f, LayerMask.Everything) && hit.Collider.Object == crate);
        // Remembers how much the crate had heard, to show below that it gets nothing more, not
        // even its own exit.
        var heard = own.Lines.Count;
        s.Steps(5);

        Assert.Equal(1, ground.Count("CollisionExit"));
        Assert.Equal("CollisionExit Ground Crate", ground.Lines[^1]);
        Assert.Equal(heard, own.Lines.Count);

        crate.SetActive(true);
        s.Steps(2);
        // Reactivation starts a new contact, so the ground hears a second enter rather than
        // another stay.
        Assert.Equal(2, ground.Count("CollisionEnter"));
        Assert.Equal(0.5f, crate.Node.Position.Y, 0.02f);
    }

    [Fact]
    public void A_collision_carries_the_other_collider_relative_velocity_and_contact_points()
    {
        using var s = new PhysicsTestScene();
        var ground = s.Ground!.Object.AddComponent<MessageRecorder>();
        // The ball's underside starts 1 above the ground. With gravity near 9.81 it lands at about
        // 4.4, so the bound of 3 below leaves room.
        var ball = s.Body<SphereCollider>("Ball", new Vector3(2f, 1.5f, 3f));
        var own = ball.Object.AddComponent<MessageRecorder>();

        s.Steps(40);

        var c = own.Entered!;
        Assert.Same(s.Ground, c.Other);
        // The ground is a collider without a rigid body.
        Assert.Null(c.OtherBody);
        Assert.True(c.RelativeVelocity.Y > 3f, $"the ground comes up at the ball, got {c.RelativeVelocity}");
        Assert.NotEmpty(c.Contacts);
        foreach (var p in c.Contacts)
        {
            // A ball dropped straight down touches the ground right below its centre, at the same
            // x and z.
            Assert.Equal(new Vector3(2f, 0f, 3f), p.Point, new Vector3Comparer(0.05f));
            Assert.Equal(Vector3.UnitY, p.Normal, new Vector3Comparer(0.01f));
            Assert.InRange(p.Separation, -0.2f, 0.01f);
        }
        var g = ground.Entered!;
        Assert.Same(ball, g.OtherBody);
        // Both sides must see exactly opposite velocities, hence no tolerance, and the normals are
        // mirrored in the same way.
        Assert.Equal(-c.RelativeVelocity, g.RelativeVelocity);
        Assert.All(g.Contacts, p => Assert.Equal(-Vector3.UnitY, p.Normal, new Vector3Comparer(0.01f)));
    }

    [Fact]
    public void A_collider_on_a_child_reports_to_its_own_object_and_to_its_body_s_object()
    {
        using var s = new PhysicsTestScene();
        var lines = new List<string>();
        var cart = s.Scene.CreateObject("Cart");
        cart.Node.Position = new Vector3(0f, 2f, 0f);
        cart.AddComponent<RigidBody>();
        cart.AddComponent<MessageRecorder>().Lines = lines;
        // The cart has no collider of its own; it is held up by the wheel, whose centre lies 0.5
        // below the cart's.
        var wheel = s.Box("Wheel", new Vector3(0f, 1.5f, 0f), new Vector3(1f, 1f, 1f), parent: cart);
        wheel.Object.AddComponent<MessageRecorder>().Lines = lines;

        s.Steps(60);

        Assert.Same(cart.GetComponent<RigidBody>(), wheel.AttachedBody);
        Assert.Contains("CollisionEnter Wheel Ground", lines);
        Assert.Contains("CollisionEnter Cart Ground", lines);
        // The wheel rests with its centre at 0.5, and the cart stays 0.5 above that.
        Assert.Equal(1f, cart.Node.Position.Y, 0.02f);
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_other_handlers_still_run()
    {
        using var s = new PhysicsTestScene();
        var crate = s.Body<BoxCollider>("Crate", new Vector3(0f, 0.5f, 0f)).Object;
        // Added before the recorder on the same object, so an exception that escaped its handler
        // could keep the recorder from being called.
        crate.AddComponent<Thrower>();
        var rec = crate.AddComponent<MessageRecorder>();
        using var log = Log.Capture();

        s.Steps(6);

        Assert.Equal(["CollisionEnter", "CollisionStay", "CollisionStay", "CollisionStay"], Kinds(rec.Lines, "Crate Ground"));
        var errors = log.Lines.Where(l => l.Level == LogLevel.Error).ToList();
        // The thrower fails on enter and stay alike, so there is one logged error for each message
        // the recorder got.
        Assert.Equal(rec.Lines.Count, errors.Count);
        Assert.Contains("Thrower.OnCollisionEnter", errors[0].Message);
        Assert.Contains("'Crate'", errors[0].Message);
    }

    [Fact]
    public void The_last_collision_message_keeps_nothing_of_a_destroyed_body_reachable()
    {
        // A level's crate lands on the ground, which destroys it; nothing collides afterwards.
        using var s = new PhysicsTestScene();
        s.Ground!.Object.AddComponent<DestroyOnContact>().AfterStays = 2;
        var crate = Weak(() => s.Body<BoxCollider>("Crate", new Vector3(0f, 0.5f, 0f)).Object);

        // The crate is destroyed at its second stay; the steps left over send no new collision
        // that could replace the data of the last one.
        s.Steps(10);

        // Objects with finalizers survive the first collection, so the second one is needed after
        // their finalizers have run.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(crate.IsAlive);
    }

    /// <summary>A weak reference made in a frame of its own, so no local of the test keeps the target alive.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference Weak(Func<object> target) => new(target());

    /// <summary>
    /// Picks the lines of one receiver and partner and keeps their order: "CollisionStay Ground
    /// Crate" with "Ground Crate" gives "CollisionStay".
    /// </summary>
    private static List<string> Kinds(List<string> lines, string selfAndOther) =>
        lines.Where(l => l.EndsWith(" " + selfAndOther, StringComparison.Ordinal)).Select(l => l.Split(' ')[0]).ToList();

    /// <summary>
    /// Only raises a number, because a MessageRecorder builds strings and would spoil the
    /// allocation count.
    /// </summary>
    private sealed class StayCounter : Behaviour
    {
        public int Count { get; private set; }

        protected internal override void OnTriggerStay(Collider other) => Count++;
    }

    /// <summary>
    /// Victim must be set before the first step that brings an enter, since the handler uses it
    /// without a null check.
    /// </summary>
    private sealed class DestroyOnTrigger : Behaviour
    {
        public SceneObject? Victim { get; set; }

        protected internal override void OnTriggerEnter(Collider other) => Scene.Destroy(Victim!);
    }

    /// <summary>
    /// Destroys the partner named in the message, not its own object. The count runs over all
    /// partners together, and the equality test lets it fire once.
    /// </summary>
    private sealed class DestroyOnContact : Behaviour
    {
        private int _stays;

        public int AfterStays { get; set; }

        protected internal override void OnCollisionStay(Collision collision)
        {
            if (++_stays == AfterStays)
            {
                Scene.Destroy(collision.Object);
            }
        }
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void OnCollisionEnter(Collision collision) => throw new InvalidOperationException("boom");

        protected internal override void OnCollisionStay(Collision collision) => throw new InvalidOperationException("boom");
    }
}
