using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Velmora.Engine;

// Ray casts against the world.
public sealed partial class PhysicsWorld
{
    /// <summary>The nearest non-trigger collider on any layer along the ray.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        Raycast(origin, direction, out hit, maxDistance, LayerMask.Everything);

    /// <summary>
    /// The nearest collider on a layer of <paramref name="mask"/> that the ray from <paramref name="origin"/>
    /// along <paramref name="direction"/> meets within <paramref name="maxDistance"/>. Colliders that contain the
    /// origin are not seen; triggers only with <see cref="QueryTriggers.Collide"/>.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, LayerMask mask, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        hit = default;
        var length = direction.Length();
        if (_disposed || !(length > 1e-12f) || !(maxDistance > 0f))
        {
            return false;
        }
        EnsureConfigured();
        ResolvePending();
        var dir = (direction / length).ToJitter();
        _rayMask = mask.Value;
        _rayTriggers = triggers == QueryTriggers.Collide;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        var found = float.IsPositiveInfinity(maxDistance)
            ? _world.DynamicTree.RayCast(origin.ToJitter(), dir, _rayPre, _rayPost, out proxy, out normal, out lambda)
            : _world.DynamicTree.RayCast(origin.ToJitter(), dir, maxDistance, _rayPre, _rayPost, out proxy, out normal, out lambda);
        if (!found || proxy is not IColliderShape shape)
        {
            return false;
        }
        hit = new RaycastHit(origin + dir.ToNumerics() * lambda, normal.ToNumerics(), lambda, shape.Owner);
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, LayerMask mask, QueryTriggers triggers = QueryTriggers.Ignore) =>
        Raycast(origin, direction, out _, maxDistance, mask, triggers);

    private bool RayPreFilter(IDynamicTreeProxy proxy) =>
        proxy is IColliderShape { Owner: var c } && (_rayTriggers || !c.IsTrigger) && (_rayMask & (1 << (c.Owner!.Layer & 31))) != 0;

    private static bool RayPostFilter(DynamicTree.RayCastResult result) => result.Lambda > 0f;
}
