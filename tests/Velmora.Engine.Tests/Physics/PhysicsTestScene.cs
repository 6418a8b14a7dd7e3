using System.Numerics;

namespace Velmora.Engine.Tests.Physics;

/// <summary>A scene with a ground slab whose top is at y = 0, ticked one physics step per frame.</summary>
internal sealed class PhysicsTestScene : IDisposable
{
    public const float Step = 0.02f;

    public PhysicsTestScene(bool ground = true, ResourceCatalog? resources = null)
    {
        Scene = new Scene(new SceneOptions { Seed = 7, Resources = resources });
        if (ground)
        {
            Ground = Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(200f, 1f, 200f));
        }
    }

    public Scene Scene { get; }

    public PhysicsWorld World => Scene.Physics();

    public BoxCollider? Ground { get; }

    public void Steps(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Scene.Tick(Step);
        }
    }

    /// <summary>A static box (no rigid body).</summary>
    public BoxCollider Box(string name, Vector3 position, Vector3 size, bool trigger = false, SceneObject? parent = null)
    {
        var o = Scene.CreateObject(name, parent);
        o.Node.Position = position;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return c;
    }

    /// <summary>A body with one collider: a unit box, a sphere of radius 0.5 or a capsule of radius 0.5 and height 2.</summary>
    public RigidBody Body<TCollider>(string name, Vector3 position, float mass = 1f, bool kinematic = false, SceneObject? parent = null)
        where TCollider : Collider, new()
    {
        var o = Scene.CreateObject(name, parent);
        o.Node.Position = position;
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = mass;
        rb.IsKinematic = kinematic;
        o.AddComponent<TCollider>();
        return rb;
    }

    public void Dispose() => Scene.Dispose();
}

/// <summary>What a collision message said, copied out of the reused <see cref="Collision"/>.</summary>
internal sealed record CollisionSnapshot(Collider Other, RigidBody? OtherBody, Vector3 RelativeVelocity, ContactPoint[] Contacts);

/// <summary>Writes every physics message its object receives as "Kind self other".</summary>
internal sealed class MessageRecorder : Behaviour
{
    public List<string> Lines { get; set; } = [];

    /// <summary>The first collision enter this object heard.</summary>
    public CollisionSnapshot? Entered { get; private set; }

    protected internal override void OnTriggerEnter(Collider other) => Add("TriggerEnter", other);

    protected internal override void OnTriggerStay(Collider other) => Add("TriggerStay", other);

    protected internal override void OnTriggerExit(Collider other) => Add("TriggerExit", other);

    protected internal override void OnCollisionEnter(Collision collision)
    {
        Entered ??= new CollisionSnapshot(collision.Collider, collision.RigidBody, collision.RelativeVelocity, collision.Contacts.ToArray());
        Add("CollisionEnter", collision.Collider);
    }

    protected internal override void OnCollisionStay(Collision collision) => Add("CollisionStay", collision.Collider);

    protected internal override void OnCollisionExit(Collision collision) => Add("CollisionExit", collision.Collider);

    public int Count(string kind) => Lines.Count(l => l.StartsWith(kind + " " + Object.Name + " ", StringComparison.Ordinal));

    private void Add(string kind, Collider other) => Lines.Add($"{kind} {Object.Name} {other.OwnerUnchecked?.Name}");
}
