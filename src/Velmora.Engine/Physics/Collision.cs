using System.Numerics;

namespace Velmora.Engine;

/// <summary>One point of a contact between two colliders, as seen from the collider that receives the message.</summary>
/// <param name="Point">World position, midway between the two surfaces.</param>
/// <param name="Normal">Unit normal pointing from the other collider toward the receiving one.</param>
/// <param name="Separation">Distance between the surfaces along the normal; negative while they overlap.</param>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);

/// <summary>
/// A contact between two solid colliders, as seen from one side. The engine fills one instance per delivered
/// message and reuses it afterwards, so a handler must copy what it wants to keep.
/// </summary>
public sealed class Collision
{
    private ContactPoint[] _contacts = new ContactPoint[4];

    /// <summary>The other collider (it may be gone by the time an exit arrives: check <c>Exists()</c>).</summary>
    public Collider Collider { get; private set; } = null!;

    /// <summary>The receiving side's collider.</summary>
    public Collider ThisCollider { get; private set; } = null!;

    /// <summary>The other collider's rigid body, or null for a static collider.</summary>
    public RigidBody? RigidBody { get; private set; }

    /// <summary>The other collider's scene object.</summary>
    public SceneObject Object => Collider.OwnerUnchecked!;

    /// <summary>The other body's velocity minus the receiving body's, both taken before the step (static colliders count as still).</summary>
    public Vector3 RelativeVelocity { get; private set; }

    public int ContactCount { get; private set; }

    public ReadOnlySpan<ContactPoint> Contacts => _contacts.AsSpan(0, ContactCount);

    public ContactPoint GetContact(int index) =>
        (uint)index < (uint)ContactCount ? _contacts[index] : throw new ArgumentOutOfRangeException(nameof(index));

    internal void Set(Collider self, Collider other, RigidBody? otherBody, Vector3 relativeVelocity, ReadOnlySpan<ContactPoint> contacts, bool flipNormals)
    {
        ThisCollider = self;
        Collider = other;
        RigidBody = otherBody;
        RelativeVelocity = relativeVelocity;
        if (contacts.Length > _contacts.Length)
        {
            _contacts = new ContactPoint[contacts.Length];
        }
        for (var i = 0; i < contacts.Length; i++)
        {
            var c = contacts[i];
            _contacts[i] = flipNormals ? c with { Normal = -c.Normal } : c;
        }
        ContactCount = contacts.Length;
    }

    /// <summary>Lets go of the colliders once a step's messages are out, so a destroyed body is not kept alive here.</summary>
    internal void Release()
    {
        ThisCollider = null!;
        Collider = null!;
        RigidBody = null;
        ContactCount = 0;
    }
}

/// <summary>What a ray cast found.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    /// <summary>The hit collider's rigid body, or null for a static collider.</summary>
    public RigidBody? RigidBody => Collider.AttachedBody;

    public SceneObject Object => Collider.OwnerUnchecked!;

    public SceneNode Node => Object.Node;
}

/// <summary>Whether a query sees trigger colliders.</summary>
public enum QueryTriggers
{
    Ignore,
    Collide,
}

/// <summary>How <see cref="RigidBody.AddForce"/> interprets its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, acting over one physics step (mass matters).</summary>
    Force,

    /// <summary>An acceleration acting over one physics step (mass ignored).</summary>
    Acceleration,

    /// <summary>An instant impulse in newton-seconds (mass matters).</summary>
    Impulse,

    /// <summary>An instant change of velocity (mass ignored).</summary>
    VelocityChange,
}

/// <summary>World axes along or about which a rigid body may not move.</summary>
[Flags]
public enum FreezeAxes
{
    None = 0,
    PositionX = 1,
    PositionY = 2,
    PositionZ = 4,
    RotationX = 8,
    RotationY = 16,
    RotationZ = 32,
    Position = PositionX | PositionY | PositionZ,
    Rotation = RotationX | RotationY | RotationZ,
    All = Position | Rotation,
}
