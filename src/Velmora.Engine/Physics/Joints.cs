using System.Numerics;
using Jitter2;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JConstraint = Jitter2.Dynamics.Constraints.Constraint;
using JHinge = Jitter2.Dynamics.Constraints.HingeJoint;

namespace Velmora.Engine;

/// <summary>
/// Ties the <see cref="RigidBody"/> on this object to <see cref="ConnectedBody"/> (or to the world when there is
/// none). Anchor and axis are in this object's local space; the pose at the moment both bodies are in the world
/// is the joint's rest pose, from which its limits count. Jointed bodies never collide with each other.
/// </summary>
public abstract class Joint : Behaviour
{
    private Vector3 _axis = Vector3.UnitX;

    internal PhysicsWorld? World;
    internal RigidBody? Body;
    internal RigidBody? Partner;
    internal bool Built;
    internal bool Pending;

    /// <summary>The other body; null anchors the joint to the world.</summary>
    public RigidBody? ConnectedBody { get; set; }

    /// <summary>The pivot in this object's local space.</summary>
    public Vector3 Anchor { get; set; }

    /// <summary>The joint axis in this object's local space: the hinge axis, or the twist axis of a ball socket.</summary>
    public Vector3 Axis
    {
        get => _axis;
        set => _axis = value.LengthSquared() > 1e-12f ? value : throw new ArgumentOutOfRangeException(nameof(value), "a joint axis must not be zero");
    }

    internal abstract void Create(World world, JBody body1, JBody body2, JVector anchor, JVector axis);

    internal abstract void Remove();

    protected internal override void OnEnable() => Scene.GetSystem<PhysicsWorld>().AddJoint(this);

    protected internal override void OnDisable() => World?.RemoveJoint(this);

    internal override void OnDestroyRequested() => World?.RemoveJoint(this);

    internal static void RemoveConstraint(JConstraint? c)
    {
        if (c is { IsValid: true })
        {
            c.Body1.World.Remove(c);
        }
    }
}

/// <summary>A ball-and-socket joint whose swing away from the axis stays inside a cone and whose twist about it stays within a range.</summary>
public sealed class BallSocketJoint : Joint
{
    private float _swingLimit = 180f;
    private Vector2 _twistLimit = new(-180f, 180f);
    private BallSocket? _socket;
    private ConeLimit? _cone;
    private TwistAngle? _twist;

    /// <summary>Largest swing of the axis in degrees (0 &lt; limit ≤ 180; 180 leaves the swing free).</summary>
    public float SwingLimit
    {
        get => _swingLimit;
        set => _swingLimit = value is > 0f and <= 180f ? value : throw new ArgumentOutOfRangeException(nameof(value), $"swing limit must be within (0, 180] degrees, got {value}");
    }

    /// <summary>Twist range about the axis in degrees as (min, max); (-180, 180) leaves the twist free.</summary>
    public Vector2 TwistLimit
    {
        get => _twistLimit;
        set => _twistLimit = value.X <= value.Y && value.X >= -180f && value.Y <= 180f
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), $"twist limit must be (min, max) within -180..180 degrees, got {value}");
    }

    internal override void Create(World world, JBody body1, JBody body2, JVector anchor, JVector axis)
    {
        _socket = world.CreateConstraint<BallSocket>(body1, body2);
        _socket.Initialize(anchor);
        if (_swingLimit < 180f)
        {
            _cone = world.CreateConstraint<ConeLimit>(body1, body2);
            _cone.Initialize(axis, AngularLimit.FromDegree(0f, _swingLimit));
        }
        if (_twistLimit.X > -180f || _twistLimit.Y < 180f)
        {
            _twist = world.CreateConstraint<TwistAngle>(body1, body2);
            _twist.Initialize(axis, axis, AngularLimit.FromDegree(_twistLimit.X, _twistLimit.Y));
        }
    }

    internal override void Remove()
    {
        RemoveConstraint(_twist);
        RemoveConstraint(_cone);
        RemoveConstraint(_socket);
        _socket = null;
        _cone = null;
        _twist = null;
    }
}

/// <summary>A hinge about <see cref="Joint.Axis"/> with an optional angle range.</summary>
public sealed class HingeJoint : Joint
{
    private Vector2 _limits = new(-180f, 180f);
    private JHinge? _hinge;

    /// <summary>Allowed angle in degrees as (min, max) from the rest pose; (-180, 180) turns freely.</summary>
    public Vector2 Limits
    {
        get => _limits;
        set => _limits = value.X <= value.Y && value.X >= -180f && value.Y <= 180f
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), $"hinge limits must be (min, max) within -180..180 degrees, got {value}");
    }

    internal override void Create(World world, JBody body1, JBody body2, JVector anchor, JVector axis)
    {
        var limit = _limits.X <= -180f && _limits.Y >= 180f ? AngularLimit.Full : AngularLimit.FromDegree(_limits.X, _limits.Y);
        _hinge = new JHinge(world, body1, body2, anchor, axis, limit, JointDrive.None);
    }

    internal override void Remove()
    {
        if (_hinge is not null)
        {
            foreach (var c in _hinge.Constraints)
            {
                RemoveConstraint(c);
            }
        }
        _hinge = null;
    }
}
