using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Velmora.Engine;

/// <summary>Conversions between System.Numerics and Jitter2's own maths types (same layout, same conventions).</summary>
internal static class JitterInterop
{
    public static JVector ToJitter(this Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 ToNumerics(this JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion ToJitter(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion ToNumerics(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}

/// <summary>
/// A shape seen through a struct, so Jitter2's generic overlap test is compiled for a value type: called with
/// the shape classes themselves it runs shared generic code that allocates on every call.
/// </summary>
internal readonly struct ShapeSupport(RigidBodyShape shape) : ISupportMappable
{
    public void SupportMap(in JVector direction, out JVector result) => shape.SupportMap(direction, out result);

    public void GetCenter(out JVector point) => shape.GetCenter(out point);
}

/// <summary>A Jitter2 shape that knows the collider it stands for.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

internal sealed class ColliderBoxShape(Collider owner, JVector size) : BoxShape(size), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class ColliderSphereShape(Collider owner, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class ColliderCapsuleShape(Collider owner, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class ColliderTransformedShape(Collider owner, RigidBodyShape inner, JVector translation, JMatrix transform)
    : TransformedShape(inner, translation, transform), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal enum PrimitiveKind
{
    Box,
    Sphere,
    Capsule,
}

/// <summary>
/// A collider's primitive in world units, centred on its own origin: a box (full size), a sphere (radius) or a
/// capsule along its local y (radius and straight length between the caps), plus the turn that lays it along
/// the collider's chosen axis.
/// </summary>
internal readonly record struct Primitive(PrimitiveKind Kind, Vector3 Size, float Radius, float Length, Quaternion Turn)
{
    public float Volume => Kind switch
    {
        PrimitiveKind.Box => Size.X * Size.Y * Size.Z,
        PrimitiveKind.Sphere => 4f / 3f * MathF.PI * Radius * Radius * Radius,
        _ => MathF.PI * Radius * Radius * Length + 4f / 3f * MathF.PI * Radius * Radius * Radius,
    };

    /// <summary>The Jitter2 shape placed at <paramref name="offset"/>/<paramref name="rotation"/> in its body's frame.</summary>
    public RigidBodyShape Build(Collider owner, Vector3 offset, Quaternion rotation)
    {
        var turn = rotation * Turn;
        var plain = offset.LengthSquared() < 1e-12f && MathF.Abs(turn.W) > 1f - 1e-7f;
        if (plain)
        {
            return Kind switch
            {
                PrimitiveKind.Box => new ColliderBoxShape(owner, Size.ToJitter()),
                PrimitiveKind.Sphere => new ColliderSphereShape(owner, Radius),
                _ => new ColliderCapsuleShape(owner, Radius, Length),
            };
        }
        RigidBodyShape inner = Kind switch
        {
            PrimitiveKind.Box => new BoxShape(Size.ToJitter()),
            PrimitiveKind.Sphere => new SphereShape(Radius),
            _ => new CapsuleShape(Radius, Length),
        };
        return new ColliderTransformedShape(owner, inner, offset.ToJitter(), JMatrix.CreateFromQuaternion(turn.ToJitter()));
    }
}
