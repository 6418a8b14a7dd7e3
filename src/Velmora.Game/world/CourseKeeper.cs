using System.Numerics;
using Velmora.Engine;

namespace Velmora;

/// <summary>
/// The course's safety net beside its kerbs and walls: every physics step, anything loose in the world (a
/// runner on its feet, a vehicle, a ragdoll) that has fallen below the ground or gone past the road's edge
/// is put back on the road a little behind where it left, so the race goes on. Walking pedestrians cross
/// beyond the edges on purpose and are only caught falling. Bodies that tweens or vehicles carry
/// (kinematic ones, and runners mid-jump or mid-dive) are left to what carries them.
/// </summary>
public sealed class CourseKeeper : VLBehaviour
{
    /// <summary>Below this height a body has left the world (divers, deeper, are mid-dive and left alone).</summary>
    public const float FALL_DEPTH = 1f;

    /// <summary>How far past the road's edge a body may go before it counts as off the course.</summary>
    public const float SIDE_ROOM = 1.5f;

    /// <summary>How far behind where it left a body is put back.</summary>
    public const float PUT_BACK = 3f;

    /// <summary>How far inside the road's edge a body is put back.</summary>
    public const float EDGE_ROOM = 1.5f;

    /// <summary>Height above the road at which a ragdoll is dropped back.</summary>
    public const float DROP_HEIGHT = 1f;

    private readonly List<RigidBody> _out = [];
    private readonly List<RigidBody> _group = [];
    private Map _map = null!;

    protected override void OnAwake()
    {
        _map = GetComponent<Map>() ?? throw new InvalidOperationException($"'{Object.Path}' keeps no course: it has no Map");
    }

    protected override void FixedUpdate()
    {
        var side = _map.roadHalfWidth + SIDE_ROOM;
        var bodies = Scene.GetSystem<PhysicsWorld>().Bodies;
        for (var i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            if (body.IsKinematic)
            {
                continue;
            }
            var p = body.Position;
            if (p.Y < -FALL_DEPTH || MathF.Abs(p.X) > side)
            {
                _out.Add(body);
            }
        }
        foreach (var body in _out)
        {
            if (body.IsAlive)
            {
                PutBack(body, body.Position.Y < -FALL_DEPTH);
            }
        }
        _out.Clear();
    }

    /// <summary>Where something that left the course at <paramref name="p"/> goes back: on the road, behind.</summary>
    public Vector3 BackOnCourse(Vector3 p, float height)
    {
        var limit = MathF.Max(_map.roadHalfWidth - EDGE_ROOM, 0f);
        return new Vector3(VMath.Clamp(p.X, -limit, limit), height, p.Z - PUT_BACK);
    }

    private void PutBack(RigidBody body, bool fell)
    {
        var owner = body.Object;
        if (owner.GetComponent<Character>() is { } runner)
        {
            if (runner.isActive && !runner.jumping)
            {
                Place(body, BackOnCourse(body.Position, 0f));
                body.Rotation = Quaternion.Identity;
                RaceTrace.Event(Scene, "putback " + RaceTrace.Who(runner));
            }
            return;
        }
        if (owner.GetComponent<Car>() is { } car)
        {
            var at = BackOnCourse(body.Position, 0f);
            Place(body, at);
            body.Rotation = Quaternion.Identity;
            if (car.followPoint is { } point)
            {
                point.Node.Position = point.Node.Position with { X = at.X };
            }
            RaceTrace.Event(Scene, "putback car");
            return;
        }
        if (!fell && owner.GetComponentInParent<People>() is { isDead: false })
        {
            return;
        }
        PutBackGroup(body);
    }

    /// <summary>A ragdoll (or any other jointed set of bodies) goes back whole, its parts as they lie together.</summary>
    private void PutBackGroup(RigidBody body)
    {
        var root = body.Node;
        while (root.Parent is { } parent && parent.Object.GetComponentInParent<RigidBody>() is not null)
        {
            root = parent;
        }
        var from = body.Position;
        var offset = BackOnCourse(from, DROP_HEIGHT) - from;
        root.Object.GetComponentsInChildren(_group);
        foreach (var part in _group)
        {
            if (!part.IsKinematic)
            {
                Place(part, part.Position + offset);
                part.AngularVelocity = Vector3.Zero;
            }
        }
        _group.Clear();
        RaceTrace.Event(Scene, "putback " + root.Object.Name);
    }

    /// <summary>Teleports <paramref name="body"/>; the move its controller asked for this step goes there too, or it would carry the body back.</summary>
    private static void Place(RigidBody body, Vector3 at)
    {
        body.Position = at;
        body.MovePosition(at);
        body.Velocity = Vector3.Zero;
    }
}
