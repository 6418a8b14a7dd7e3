using System.Numerics;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Velmora.Engine;

/// <summary>
/// Puts its object under physics: gravity, forces, contacts and joints move it and it writes its node after
/// each step; moving the node from code teleports it. Colliders on the object and its descendants (down to
/// the next body) give it shape and mass distribution; its centre of mass is theirs. A kinematic body is
/// moved only by code (<see cref="MovePosition"/>/<see cref="MoveRotation"/> within a step, or its node) and
/// pushes dynamic bodies without being pushed. Game bodies never sleep.
/// </summary>
public sealed class RigidBody : Behaviour
{
    private float _mass = 1f;
    private bool _isKinematic;
    private bool _useGravity = true;
    private float _drag;
    private float _angularDrag = 0.05f;
    private FreezeAxes _freeze;
    private float _friction = 0.5f;
    private float _bounciness;
    private bool _continuousCollision;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    internal PhysicsWorld? World;
    internal JBody? Body;
    internal bool Registered;
    internal SceneObject? Owner;
    internal readonly List<Collider> Colliders = [];
    // Sized when the body is built (with the level for a walker's ragdoll): a ragdoll's limb holds up to four
    // joints, its own and its children's, which would otherwise grow the list when the walker falls in a race.
    internal readonly List<Joint> Joints = new(4);
    internal Vector3 LocalCenterOfMass;
    internal int NodeVersion;
    internal int Depth;
    internal Vector3 VelocityBeforeStep;
    internal Vector3 MoveTarget;
    internal Quaternion RotationTarget;
    internal bool HasMoveTarget;
    internal bool HasRotationTarget;
    internal bool MovedThisStep;
    internal bool Dying;

    /// <summary>Mass in kilograms (positive).</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), $"mass must be positive, got {value}");
            }
            _mass = value;
            if (Registered)
            {
                World!.RebuildBody(this);
            }
        }
    }

    /// <summary>Switching keeps the position; a body turning kinematic stops, a body turning dynamic starts at rest.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value)
            {
                return;
            }
            _isKinematic = value;
            if (Body is { } b)
            {
                b.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                b.AllowedMotion = AllowedMotion;
                b.Velocity = default;
                b.AngularVelocity = default;
                HasMoveTarget = false;
                HasRotationTarget = false;
                b.SetActivationState(true);
            }
            _velocity = default;
            _angularVelocity = default;
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body is { } b)
            {
                b.AffectedByGravity = value;
                b.SetActivationState(true);
            }
        }
    }

    /// <summary>Linear drag per second: velocity shrinks by 1 / (1 + drag × dt) each step.</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            _drag = value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "drag must be >= 0");
            ApplyDamping();
        }
    }

    /// <summary>Angular drag per second, like <see cref="Drag"/>.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "angular drag must be >= 0");
            ApplyDamping();
        }
    }

    /// <summary>World axes the body may not move along or turn about while dynamic (code moves kinematic bodies freely).</summary>
    public FreezeAxes Freeze
    {
        get => _freeze;
        set
        {
            _freeze = value;
            if (Body is { } b)
            {
                b.AllowedMotion = AllowedMotion;
            }
        }
    }

    public float Friction
    {
        get => _friction;
        set
        {
            _friction = value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "friction must be >= 0");
            if (Body is { } b)
            {
                b.Friction = value;
            }
        }
    }

    /// <summary>Restitution between 0 (no bounce) and 1.</summary>
    public float Bounciness
    {
        get => _bounciness;
        set
        {
            _bounciness = value is >= 0f and <= 1f ? value : throw new ArgumentOutOfRangeException(nameof(value), "bounciness must be within 0..1");
            if (Body is { } b)
            {
                b.Restitution = value;
            }
        }
    }

    /// <summary>Sweeps fast bodies so they do not tunnel through thin colliders (costs extra work).</summary>
    public bool ContinuousCollision
    {
        get => _continuousCollision;
        set
        {
            _continuousCollision = value;
            if (Body is { } b)
            {
                b.EnableCcd = value;
            }
        }
    }

    /// <summary>Linear velocity of the centre of mass; setting it on a kinematic body does nothing.</summary>
    public Vector3 Velocity
    {
        get => Body is { } b ? b.Velocity.ToNumerics() : _velocity;
        set
        {
            if (_isKinematic)
            {
                return;
            }
            if (Body is { } b)
            {
                b.Velocity = value.ToJitter();
                b.SetActivationState(true);
            }
            else
            {
                _velocity = value;
            }
        }
    }

    /// <summary>Angular velocity in radians per second about world axes; setting it on a kinematic body does nothing.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is { } b ? b.AngularVelocity.ToNumerics() : _angularVelocity;
        set
        {
            if (_isKinematic)
            {
                return;
            }
            if (Body is { } b)
            {
                b.AngularVelocity = value.ToJitter();
                b.SetActivationState(true);
            }
            else
            {
                _angularVelocity = value;
            }
        }
    }

    /// <summary>The body's node position as the simulation has it; setting it teleports body and node.</summary>
    public Vector3 Position
    {
        get => Body is { } b ? b.Position.ToNumerics() - Vector3.Transform(LocalCenterOfMass, b.Orientation.ToNumerics()) : Node.Position;
        set
        {
            Node.Position = value;
            World?.Teleport(this);
        }
    }

    /// <summary>The body's rotation as the simulation has it; setting it teleports body and node.</summary>
    public Quaternion Rotation
    {
        get => Body is { } b ? b.Orientation.ToNumerics() : Node.Rotation;
        set
        {
            Node.Rotation = value;
            World?.Teleport(this);
        }
    }

    /// <summary>Centre of mass in the node's frame (unscaled), from the solid colliders.</summary>
    public Vector3 CenterOfMass => LocalCenterOfMass;

    public Vector3 WorldCenterOfMass => Body is { } b ? b.Position.ToNumerics() : Node.TransformPoint(LocalCenterOfMass);

    public bool IsInWorld => Registered;

    /// <summary>Applies a force, acceleration, impulse or velocity change at the centre of mass; kinematic bodies ignore it.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic)
        {
            return;
        }
        var dt = Time.FixedDeltaTime;
        var dv = mode switch
        {
            ForceMode.Force => force * (dt / _mass),
            ForceMode.Acceleration => force * dt,
            ForceMode.Impulse => force / _mass,
            ForceMode.VelocityChange => force,
            _ => throw new ArgumentOutOfRangeException(nameof(mode)),
        };
        Velocity += dv;
    }

    /// <summary>
    /// Moves the body to <paramref name="position"/> (its node's position) during the next physics step. A
    /// kinematic body gets there exactly and pushes what is in the way; a dynamic body is carried there on top
    /// of its own motion and still collides.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        MoveTarget = position;
        HasMoveTarget = true;
    }

    /// <summary>Turns the body to <paramref name="rotation"/> during the next physics step, like <see cref="MovePosition"/>.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        RotationTarget = Quaternion.Normalize(rotation);
        HasRotationTarget = true;
    }

    protected internal override void OnEnable() => Scene.GetSystem<PhysicsWorld>().AddBody(this);

    protected internal override void OnDisable() => World?.RemoveBody(this);

    internal override void OnDestroyRequested()
    {
        Dying = true;
        World?.RemoveBody(this);
    }

    /// <summary>Copies the settings into a freshly created simulation body.</summary>
    internal void Configure(JBody b)
    {
        b.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.AffectedByGravity = _useGravity;
        b.Friction = _friction;
        b.Restitution = _bounciness;
        b.EnableCcd = _continuousCollision;
        b.AllowedMotion = AllowedMotion;
        b.Damping = (PerStep(_drag), PerStep(_angularDrag));
        if (!_isKinematic)
        {
            b.Velocity = _velocity.ToJitter();
            b.AngularVelocity = _angularVelocity.ToJitter();
        }
    }

    /// <summary>Keeps the velocities when the body leaves the world, so it resumes with them.</summary>
    internal void Detach()
    {
        if (Body is { } b && !_isKinematic)
        {
            _velocity = b.Velocity.ToNumerics();
            _angularVelocity = b.AngularVelocity.ToNumerics();
        }
        Body = null;
    }

    /// <summary>The nearest <see cref="CollisionGroup"/> at or above the body, found when it joined the world.</summary>
    internal CollisionGroup? Group;

    /// <summary>Bodies of one group, or joined by a joint, never collide.</summary>
    internal bool IgnoresContactWith(RigidBody other) => (Group is not null && Group == other.Group) || IsJointedWith(other);

    internal bool IsJointedWith(RigidBody other)
    {
        foreach (var j in Joints)
        {
            if (j.Body == other || j.Partner == other)
            {
                return true;
            }
        }
        return false;
    }

    private void ApplyDamping()
    {
        if (Body is { } b)
        {
            b.Damping = (PerStep(_drag), PerStep(_angularDrag));
        }
    }

    // Jitter2 damps per step; drag is per second, so convert with the fixed step the scene runs.
    private float PerStep(float drag)
    {
        var dt = OwnerUnchecked?.Scene.Time.FixedDeltaTime ?? GameTime.DefaultFixedDeltaTime;
        return drag * dt / (1f + drag * dt);
    }

    private MotionAxes AllowedMotion => _isKinematic ? MotionAxes.All : ToMotionAxes(_freeze);

    private static MotionAxes ToMotionAxes(FreezeAxes f)
    {
        var m = MotionAxes.All;
        if (f.HasFlag(FreezeAxes.PositionX))
        {
            m &= ~MotionAxes.LinearX;
        }
        if (f.HasFlag(FreezeAxes.PositionY))
        {
            m &= ~MotionAxes.LinearY;
        }
        if (f.HasFlag(FreezeAxes.PositionZ))
        {
            m &= ~MotionAxes.LinearZ;
        }
        if (f.HasFlag(FreezeAxes.RotationX))
        {
            m &= ~MotionAxes.AngularX;
        }
        if (f.HasFlag(FreezeAxes.RotationY))
        {
            m &= ~MotionAxes.AngularY;
        }
        if (f.HasFlag(FreezeAxes.RotationZ))
        {
            m &= ~MotionAxes.AngularZ;
        }
        return m;
    }
}
