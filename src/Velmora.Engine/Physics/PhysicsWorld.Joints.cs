/*
 * Moves joints between two states: waiting in _pendingJoints, or built in the simulation and
 * listed in the Joints of the bodies they link. AddJoint queues a joint and tries it at once. If a
 * body it needs is not registered yet it stays queued, and TryConnect runs again when a body joins
 * (ConnectJoints) or before a step or ray cast (ResolvePending). Disconnect undoes a built joint
 * and leaves it unqueued, so a caller that wants it back must queue it again.
 */
using System.Numerics;

namespace Velmora.Engine;

// Joints: connected once both of their bodies are in the world, disconnected when either leaves.
public sealed partial class PhysicsWorld
{
    internal void AddJoint(Joint j)
    {
        if (_disposed || j.Built || j.Pending)
        {
            return;
        }
        j.World = this;
        j.Pending = true;
        _pendingJoints.Add(j);
        TryConnect(j);
    }

    internal void RemoveJoint(Joint j)
    {
        if (_disposed)
        {
            return;
        }
        if (j.Pending)
        {
            j.Pending = false;
            _pendingJoints.Remove(j);
        }
        Disconnect(j);
    }

    private void ConnectJoints(RigidBody rb)
    {
        if (_pendingJoints.Count == 0)
        {
            return;
        }
        // Walks a copy, because TryConnect removes settled joints from _pendingJoints during the
        // loop.
        var joints = Rent(_jointLists, _pendingJoints);
        foreach (var j in joints)
        {
            if (j.OwnerUnchecked == rb.Owner || j.ConnectedBody == rb)
            {
                TryConnect(j);
            }
        }
        Return(_jointLists, joints);
    }

    private void TryConnect(Joint j)
    {
        if (!j.IsAlive || !j.IsActiveAndEnabled)
        {
            return;
        }
        var own = j.Object.GetComponent<RigidBody>();
        if (own is null)
        {
            j.Pending = false;
            _pendingJoints.Remove(j);
            Log.Error($"{j.GetType().Name} on '{j.Object.Path}' needs a RigidBody on the same object");
            return;
        }
        var other = j.ConnectedBody;
        // A null partner is allowed and means a joint to the world; a partner that is dead or not
        // registered keeps the joint queued.
        if (!own.Registered || (other is not null && (!other.IsAlive || !other.Registered)))
        {
            return;
        }
        if (other == own)
        {
            j.Pending = false;
            _pendingJoints.Remove(j);
            Log.Error($"{j.GetType().Name} on '{j.Object.Path}' is connected to its own body");
            return;
        }
        j.Pending = false;
        _pendingJoints.Remove(j);
        var node = j.Object.Node;
        var anchor = node.TransformPoint(j.Anchor);
        var axis = Vector3.Normalize(node.TransformDirection(j.Axis));
        // Anchor and axis go in as world-space values read from the node now, so both bodies must
        // already stand at their nodes.
        j.Create(_world, other?.Body ?? _world.NullBody, own.Body!, anchor.ToJitter(), axis.ToJitter());
        j.Built = true;
        j.Body = own;
        j.Partner = other;
        own.Joints.Add(j);
        if (other is not null)
        {
            other.Joints.Add(j);
        }
    }

    private static void Disconnect(Joint j)
    {
        if (!j.Built)
        {
            return;
        }
        j.Remove();
        j.Built = false;
        if (j.Body is { } own)
        {
            own.Joints.Remove(j);
            if (j.Partner is { } other)
            {
                other.Joints.Remove(j);
            }
        }
        j.Body = null;
        j.Partner = null;
    }
}
