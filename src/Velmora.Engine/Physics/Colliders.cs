using System.Numerics;
using Jitter2.Collision.Shapes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Velmora.Engine;

/// <summary>
/// A collision volume. It belongs to the nearest <see cref="RigidBody"/> on its object or an ancestor; without
/// one it is static. A trigger reports overlaps and never pushes anything. Size and centre are in the object's
/// local space and follow its scale.
/// </summary>
public abstract class Collider : Behaviour
{
    private bool _isTrigger;
    private Vector3 _center;

    internal PhysicsWorld? World;
    internal int Id;
    internal bool Registered;
    internal bool Pending;
    internal bool Dying;
    internal RigidBodyShape? Shape;
    internal JBody? StaticBody;
    internal SceneObject? Owner;
    internal int StaticNodeVersion;
    internal Vector3 BuiltScale;

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger != value)
            {
                _isTrigger = value;
                Changed();
            }
        }
    }

    /// <summary>Centre of the volume in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            Changed();
        }
    }

    /// <summary>The body this collider moves with, or null while it is static or out of the world.</summary>
    public RigidBody? AttachedBody { get; internal set; }

    /// <summary>Whether the collider is in the physics world now.</summary>
    public bool IsInWorld => Registered;

    /// <summary>The primitive in world units for a node of the given (absolute) world scale.</summary>
    internal abstract Primitive GetPrimitive(Vector3 scale);

    protected void Changed()
    {
        if (Registered)
        {
            World!.ColliderChanged(this);
        }
    }

    protected internal override void OnEnable() => Scene.GetSystem<PhysicsWorld>().AddCollider(this);

    protected internal override void OnDisable() => World?.RemoveCollider(this);

    internal override void OnDestroyRequested()
    {
        Dying = true;
        World?.RemoveCollider(this);
    }

    internal static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
}

public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Full edge lengths in the object's local space.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            if (value.X <= 0f || value.Y <= 0f || value.Z <= 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), $"box size must be positive, got {value}");
            }
            _size = value;
            Changed();
        }
    }

    internal override Primitive GetPrimitive(Vector3 scale) =>
        new(PrimitiveKind.Box, _size * scale, 0f, 0f, Quaternion.Identity);
}

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            if (value <= 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), $"sphere radius must be positive, got {value}");
            }
            _radius = value;
            Changed();
        }
    }

    internal override Primitive GetPrimitive(Vector3 scale) =>
        new(PrimitiveKind.Sphere, Vector3.Zero, _radius * MaxAbs(MaxAbs(scale.X, scale.Y), scale.Z), 0f, Quaternion.Identity);
}

public enum CapsuleDirection
{
    X,
    Y,
    Z,
}

public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private CapsuleDirection _direction = CapsuleDirection.Y;

    public float Radius
    {
        get => _radius;
        set
        {
            if (value <= 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), $"capsule radius must be positive, got {value}");
            }
            _radius = value;
            Changed();
        }
    }

    /// <summary>Total height, caps included; a height below twice the radius gives a sphere.</summary>
    public float Height
    {
        get => _height;
        set
        {
            if (value <= 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), $"capsule height must be positive, got {value}");
            }
            _height = value;
            Changed();
        }
    }

    /// <summary>The local axis the capsule lies along.</summary>
    public CapsuleDirection Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            Changed();
        }
    }

    internal override Primitive GetPrimitive(Vector3 scale)
    {
        var (along, radial, turn) = _direction switch
        {
            CapsuleDirection.X => (MathF.Abs(scale.X), MaxAbs(scale.Y, scale.Z), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f)),
            CapsuleDirection.Z => (MathF.Abs(scale.Z), MaxAbs(scale.X, scale.Y), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f)),
            _ => (MathF.Abs(scale.Y), MaxAbs(scale.X, scale.Z), Quaternion.Identity),
        };
        var r = _radius * radial;
        var length = _height * along - 2f * r;
        return length < 1e-4f
            ? new Primitive(PrimitiveKind.Sphere, Vector3.Zero, r, 0f, Quaternion.Identity)
            : new Primitive(PrimitiveKind.Capsule, Vector3.Zero, r, length, turn);
    }
}
