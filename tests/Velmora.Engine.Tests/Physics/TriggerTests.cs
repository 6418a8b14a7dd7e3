/*
 * Checks which trigger messages are sent, how often and to whom, and that triggers never act as
 * solid matter. MessageRecorder components write each message as a line of kind, receiver and
 * other object, and the tests filter and count those lines after a known number of steps.
 * Kinematic motion comes from Glide, which asks for a new position in each FixedUpdate. The object
 * names matter, because the assertions look for them in the recorded text.
 */
using System.Numerics;

namespace Velmora.Engine.Tests.Physics;

public sealed class TriggerTests
{
    /// <summary>
    /// These strings are also the keys of the test: the ground choice, the switch and the final
    /// check compare against them, and a text without a case of its own runs as the resting pair. A
    /// renamed entry must therefore be changed in all those places.
    /// </summary>
    public static TheoryData<string> Pairs =>
    [
        "dynamic body falling through a static trigger",
        "kinematic body moved through a static trigger",
        "trigger on a moving kinematic body sweeping a resting dynamic body",
        "dynamic body sitting still inside a static trigger",
    ];

    /// <summary>
    /// Every pair the game needs: "Zone" is the trigger, "Visitor" the other collider. Each case overlaps for a
    /// while, then ends apart; both sides hear one enter, a stay on every further overlapping step, one exit.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pairs))]
    public void A_trigger_pair_enters_once_stays_each_step_and_exits_once(string pair)
    {
        // The falling visitor needs to leave through the bottom of the zone and keep falling, so
        // that case has no ground.
        using var s = new PhysicsTestScene(ground: pair != "dynamic body falling through a static trigger");
        var lines = new List<string>();
        SceneObject zone, visitor;
        // Does nothing for pairs that part through their own motion; only the resting pair
        // replaces it, with a teleport.
        Action separate = () => { };
        switch (pair)
        {
            case "dynamic body falling through a static trigger":
                zone = s.Box("Zone", new Vector3(0f, 5f, 0f), new Vector3(2f, 2f, 2f), trigger: true).Object;
                // With a radius of 0.5 the ball overlaps the zone while its centre is between 6.5
                // and 3.5, which is roughly step 28 to step 48 of the fall.
                visitor = s.Body<SphereCollider>("Visitor", new Vector3(0f, 8f, 0f)).Object;
                break;
            case "kinematic body moved through a static trigger":
                zone = s.Box("Zone", new Vector3(0f, 0.5f, 0f), new Vector3(1f, 1f, 1f), trigger: true).Object;
                visitor = s.Body<BoxCollider>("Visitor", new Vector3(-3f, 0.5f, 0f), kinematic: true).Object;
                // The unit boxes overlap while the visitor's x lies between -1 and 1. Starting at
                // -3 with 0.1 per step, that is about steps 20 to 40.
                visitor.AddComponent<Glide>().Step = new Vector3(0.1f, 0f, 0f);
                break;
            case "trigger on a moving kinematic body sweeping a resting dynamic body":
                {
                    // The car's solid box passes at height 3, well above the visitor's top at 1,
                    // so only the trigger hanging below it can meet the visitor, at about steps 30
                    // to 50.
                    var car = s.Body<BoxCollider>("Car", new Vector3(-4f, 3f, 0f), kinematic: true);
                    car.Object.AddComponent<Glide>().Step = new Vector3(0.1f, 0f, 0f);
                    car.Object.AddComponent<MessageRecorder>().Lines = lines;
                    zone = s.Box("Zone", new Vector3(-4f, 0.5f, 0f), new Vector3(1f, 1f, 1f), trigger: true, parent: car.Object).Object;
                    visitor = s.Body<SphereCollider>("Visitor", new Vector3(0f, 0.5f, 0f)).Object;
                    break;
                }
            default:
                zone = s.Box("Zone", new Vector3(0f, 1f, 0f), new Vector3(3f, 2f, 3f), trigger: true).Object;
                visitor = s.Body<SphereCollider>("Visitor", new Vector3(0f, 0.5f, 0f)).Object;
                separate = () => visitor.Node.Position = new Vector3(10f, 0.5f, 0f);
                break;
        }
        // All recorders share one list, so it holds both sides of the pair, told apart by the
        // receiver's name.
        zone.AddComponent<MessageRecorder>().Lines = lines;
        visitor.AddComponent<MessageRecorder>().Lines = lines;

        s.Steps(60);
        separate();
        s.Steps(40);

        foreach (var (self, other) in new[] { ("Zone", "Visitor"), ("Visitor", "Zone") })
        {
            // Keeps the lines that one side received about the other and reduces them to their
            // first word: "TriggerEnter Zone Visitor" becomes "TriggerEnter". Lines received by
            // the car end differently and drop out.
            var seen = lines.Where(l => l.EndsWith($" {self} {other}", StringComparison.Ordinal)).Select(l => l.Split(' ')[0]).ToList();
            Assert.Equal("TriggerEnter", seen[0]);
            Assert.Equal("TriggerExit", seen[^1]);
            Assert.All(seen.Skip(1).SkipLast(1), k => Assert.Equal("TriggerStay", k));
            // Enter, exit and at least two stays, so a pair that only touches for a moment doesn't
            // pass.
            Assert.True(seen.Count >= 4, $"{self}: {string.Join(", ", seen)}");
        }
        Assert.DoesNotContain(lines, l => l.StartsWith("Collision", StringComparison.Ordinal) && l.Contains("Zone"));
        if (pair.StartsWith("trigger on a moving", StringComparison.Ordinal))
        {
            // The trigger's own object and its body's object both hear of it.
            Assert.Contains("TriggerEnter Car Visitor", lines);
            // The visitor stays where it was placed, so the trigger sweeping over it did not push
            // it.
            Assert.Equal(0.5f, visitor.Node.Position.Y, 0.02f);
            Assert.Equal(0f, visitor.Node.Position.X, 0.02f);
        }
    }

    [Fact]
    public void A_stay_arrives_on_every_step_after_the_enter()
    {
        using var s = new PhysicsTestScene();
        var zone = s.Box("Zone", new Vector3(0f, 1f, 0f), new Vector3(3f, 2f, 3f), trigger: true).Object.AddComponent<MessageRecorder>();
        s.Body<SphereCollider>("Visitor", new Vector3(0f, 0.5f, 0f));

        s.Steps(1);
        Assert.Equal(["TriggerEnter Zone Visitor"], zone.Lines);
        s.Steps(25);
        // The first step brings only the enter, so the next 25 steps must bring exactly 25 stays,
        // even though the visitor is at rest.
        Assert.Equal(25, zone.Count("TriggerStay"));
    }

    [Fact]
    public void A_trigger_does_not_push_or_slow_what_passes_through_it()
    {
        using var s = new PhysicsTestScene(ground: false);
        s.Box("Slab", new Vector3(0f, 5f, 0f), new Vector3(4f, 1f, 4f), trigger: true);
        var through = s.Body<SphereCollider>("Through", new Vector3(0f, 8f, 0f));
        // A control falling from the same height, 20 units to the side and clear of the slab. In
        // 60 steps both drop about 7 m, so the other ball passes right through the slab at 5.
        var beside = s.Body<SphereCollider>("Beside", new Vector3(20f, 8f, 0f));

        s.Steps(60);

        // Compared exactly, since even a tiny contact impulse would make the two falls differ.
        Assert.Equal(beside.Node.Position.Y, through.Node.Position.Y);
        Assert.Equal(beside.Velocity, through.Velocity);
        Assert.Equal(0f, through.Node.Position.X);
    }

    [Fact]
    public void A_trigger_on_a_dynamic_body_is_left_out_of_its_mass()
    {
        using var s = new PhysicsTestScene();
        var body = s.Body<BoxCollider>("Box", new Vector3(0f, 0.5f, 0f));
        var sensor = body.Object.AddComponent<SphereCollider>();
        sensor.Radius = 3f;
        // Large and far off to one side: if it had mass, it would pull the centre of mass towards
        // +X and tip the box over.
        sensor.Center = new Vector3(4f, 0f, 0f);
        sensor.IsTrigger = true;

        s.Steps(50);

        Assert.Equal(Vector3.Zero, body.CenterOfMass);
        Assert.Equal(new Vector3(0f, 0.5f, 0f), body.Node.Position, new Vector3Comparer(0.02f));
        Assert.True(Quaternion.Dot(body.Node.Rotation, Quaternion.Identity) > 0.9999f, "no tipping toward the sensor");
    }

    /// <summary>Moves a kinematic body by a fixed step each physics step.</summary>
    private sealed class Glide : Behaviour
    {
        public Vector3 Step { get; set; }

        protected internal override void FixedUpdate()
        {
            var rb = GetComponent<RigidBody>()!;
            // Adds to the current position, so the steps accumulate: 0.1 per step gives 10 units
            // after 100 steps.
            rb.MovePosition(rb.Position + Step);
        }
    }
}
