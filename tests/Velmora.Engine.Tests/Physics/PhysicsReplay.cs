/*
 * Turns a simulation run into a short string that can be compared between processes. Run writes
 * the ragdoll template to a temporary folder, builds the scene, ticks it and folds the final state
 * of the bodies into the hash the journal has gathered. Witness behaviours feed that journal
 * during the ticks, while Runner and Sweeper keep the scene moving. The hash depends on order, so
 * changing the order of creation, of random draws or of messages changes the result.
 */
using System.Globalization;
using System.Numerics;

namespace Velmora.Engine.Tests.Physics;

/// <summary>
/// A busy scripted scene (a ragdoll, a box stack, runners steered by seeded random velocity changes, a
/// kinematic sweeper, triggers) run for a number of steps, summed up as a hash of every body's pose bits and
/// of every physics message in order.
/// </summary>
internal static class PhysicsReplay
{
    /// <summary>
    /// First argument DeterminismTests hands to the child process, followed by the step count.
    /// </summary>
    public const string Mode = "physics-replay";

    public static string Run(int steps)
    {
        using var dir = new TempContent();
        dir.Write("Ragdolls/Guy.json", RagdollTests.Ragdoll);
        var catalog = new ResourceCatalog(dir.Root);
        var scene = new Scene(new SceneOptions { Seed = 20240611, Resources = catalog });
        var journal = new Journal();
        try
        {
            Build(scene, catalog, journal);
            for (var i = 0; i < steps; i++)
            {
                scene.Tick(0.02f);
            }
            // Starts from the journal's hash, so one number covers the messages and the final
            // poses.
            var hash = journal.Hash;
            foreach (var root in scene.RootObjects)
            {
                // Goes below the roots as well, to reach bodies that sit on child objects.
                foreach (var rb in root.GetComponentsInChildren<RigidBody>())
                {
                    hash = Mix(hash, rb.Node.Position);
                    var q = rb.Node.Rotation;
                    // W is not mixed in; for a unit quaternion the other three parts fix it up to
                    // its sign.
                    hash = Mix(hash, new Vector3(q.X, q.Y, q.Z));
                    hash = Mix(hash, rb.Velocity);
                }
            }
            // Always 16 hex digits, with leading zeros kept.
            return hash.ToString("x16", CultureInfo.InvariantCulture);
        }
        finally
        {
            // Runs even after a failed tick, and before the using above deletes the content
            // folder.
            scene.Quit();
        }
    }

    private static void Build(Scene scene, ResourceCatalog catalog, Journal journal)
    {
        var ground = scene.CreateObject("Ground");
        ground.Node.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(100f, 1f, 100f);
        ground.AddComponent<Witness>().Journal = journal;

        scene.Instantiate(catalog.Load<Template>("Ragdolls/Guy"), new Vector3(0f, 1.5f, 4f), VMath.Euler(10f, 30f, 5f));

        for (var i = 0; i < 6; i++)
        {
            var box = scene.CreateObject("Crate" + i);
            // Each crate is shifted 0.05 sideways and placed 1.01 higher, so the stack starts with
            // small gaps and a lean: the sixth is at x = 3.25, y = 5.55.
            box.Node.Position = new Vector3(3f + 0.05f * i, 0.5f + i * 1.01f, 0f);
            box.AddComponent<RigidBody>().Mass = 2f;
            box.AddComponent<BoxCollider>();
            box.AddComponent<Witness>().Journal = journal;
        }

        for (var i = 0; i < 5; i++)
        {
            var runner = scene.CreateObject("Runner" + i);
            // Starts at z = -8 and runs towards positive z, where the trigger zones wait at z = 6.
            runner.Node.Position = new Vector3(-6f + 2.5f * i, 1f, -8f);
            var rb = runner.AddComponent<RigidBody>();
            rb.Mass = 70f;
            rb.Freeze = FreezeAxes.Rotation;
            runner.AddComponent<CapsuleCollider>();
            runner.AddComponent<Runner>();
            runner.AddComponent<Witness>().Journal = journal;
        }

        var sweeper = scene.CreateObject("Sweeper");
        sweeper.Node.Position = new Vector3(0f, 0.5f, 0f);
        var srb = sweeper.AddComponent<RigidBody>();
        srb.IsKinematic = true;
        // Reaches 4 to each side of its centre and so meets the lowest crate at x = 3. It has no
        // witness of its own; its contacts are noted by those of its partners.
        sweeper.AddComponent<BoxCollider>().Size = new Vector3(8f, 0.6f, 0.3f);
        sweeper.AddComponent<Sweeper>();

        for (var i = 0; i < 4; i++)
        {
            var zone = scene.CreateObject("Zone" + i);
            zone.Node.Position = new Vector3(-5f + 3.5f * i, 1f, 6f);
            var c = zone.AddComponent<BoxCollider>();
            c.Size = new Vector3(2f, 2f, 2f);
            c.IsTrigger = true;
            zone.AddComponent<Witness>().Journal = journal;
        }
    }

    /// <summary>
    /// Mixes the raw bits, not rounded values, so a difference in the last bit shows, and 0 and -0
    /// count as different.
    /// </summary>
    private static ulong Mix(ulong hash, Vector3 v)
    {
        hash = Mix(hash, (uint)BitConverter.SingleToInt32Bits(v.X));
        hash = Mix(hash, (uint)BitConverter.SingleToInt32Bits(v.Y));
        return Mix(hash, (uint)BitConverter.SingleToInt32Bits(v.Z));
    }

    /// <summary>
    /// Takes the lowest byte first by shifting, so the result does not depend on the machine's byte
    /// order: 0x0102 is mixed as 02, 01, 00, 00. The multiplication relies on wrapping at 64 bits.
    /// </summary>
    private static ulong Mix(ulong hash, uint value)
    {
        for (var i = 0; i < 4; i++)
        {
            hash = (hash ^ ((value >> (8 * i)) & 0xFF)) * 1099511628211UL;
        }
        return hash;
    }

    private sealed class Journal
    {
        public ulong Hash { get; private set; } = 14695981039346656037UL;

        public void Add(string line, Vector3 v)
        {
            foreach (var ch in line)
            {
                // The char widens to uint, so each character goes through four rounds, its upper
                // two bytes being zero.
                Hash = Mix(Hash, ch);
            }
            Hash = Mix(Hash, v);
        }
    }

    /// <summary>Runs forward and is pushed sideways now and then, from the scene's seeded random numbers.</summary>
    private sealed class Runner : Behaviour
    {
        private int _steps;

        protected internal override void FixedUpdate()
        {
            var rb = GetComponent<RigidBody>()!;
            rb.MovePosition(rb.Position + new Vector3(0f, 0f, 6f * Time.DeltaTime));
            if (++_steps % 25 == 0)
            {
                // Happens at steps 25, 50 and so on, for all runners in the same step. They draw
                // from one shared generator, x before y, so the order in which runners update is
                // part of the result.
                rb.AddForce(new Vector3(Scene.Random.Range(-3f, 3f), Scene.Random.Range(0f, 4f), 0f), ForceMode.VelocityChange);
            }
        }
    }

    /// <summary>A kinematic bar that swings about its centre and slides back and forth.</summary>
    private sealed class Sweeper : Behaviour
    {
        private int _steps;

        protected internal override void FixedUpdate()
        {
            var rb = GetComponent<RigidBody>()!;
            _steps++;
            // Both targets are computed from the step count, not added to the last pose, so no
            // error builds up. The slide stays within 4 of the centre.
            rb.MoveRotation(VMath.Euler(0f, _steps * 1.5f, 0f));
            rb.MovePosition(new Vector3(MathF.Sin(_steps * 0.01f) * 4f, 0.5f, 0f));
        }
    }

    private sealed class Witness : Behaviour
    {
        /// <summary>
        /// Build sets it right after adding the component, before the first tick can bring a
        /// message.
        /// </summary>
        public Journal Journal { get; set; } = null!;

        protected internal override void OnTriggerEnter(Collider other) => Note("te", other, default);

        protected internal override void OnTriggerExit(Collider other) => Note("tx", other, default);

        /// <summary>
        /// A contact point exists only if the count is above zero; otherwise a zero vector is
        /// noted.
        /// </summary>
        protected internal override void OnCollisionEnter(Collision collision) =>
            Note("ce", collision.Collider, collision.ContactCount > 0 ? collision.GetContact(0).Point : default);

        protected internal override void OnCollisionExit(Collision collision) => Note("cx", collision.Collider, collision.RelativeVelocity);

        /// <summary>
        /// Gives a line such as "time:ce:Crate0:Ground", with the time in round-trip format. If the
        /// other collider's owner is null, the last part stays empty instead of throwing.
        /// </summary>
        private void Note(string kind, Collider other, Vector3 v) =>
            Journal.Add($"{Time.FixedTime:R}:{kind}:{Object.Name}:{other.OwnerUnchecked?.Name}", v);
    }
}
