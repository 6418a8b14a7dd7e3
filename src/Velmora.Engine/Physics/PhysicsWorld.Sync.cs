using System.Numerics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Velmora.Engine;

// Node ↔ body sync: code-moved nodes teleport their bodies before a step, simulated bodies write their nodes after it.
public sealed partial class PhysicsWorld
{
    private void SyncFromNodes(float dt)
    {
        if (_resort)
        {
            SortBodies();
        }
        foreach (var rb in _bodies)
        {
            var node = rb.Owner!.Node;
            if (node.WorldVersion != rb.NodeVersion)
            {
                PlaceFromNode(rb);
            }
            var b = rb.Body!;
            rb.MovedThisStep = false;
            if (rb.HasMoveTarget || rb.HasRotationTarget)
            {
                ApplyMove(rb, b, dt);
            }
            rb.VelocityBeforeStep = b.Velocity.ToNumerics();
        }
        foreach (var c in _statics)
        {
            if (c.Owner!.Node.WorldVersion != c.StaticNodeVersion)
            {
                PlaceStatic(c);
            }
        }
    }

    /// <summary>Moves a body to its node after code moved the node (or an ancestor); a changed scale rebuilds its shapes.</summary>
    private void PlaceFromNode(RigidBody rb)
    {
        var node = rb.Owner!.Node;
        var depth = DepthOf(node);
        if (depth != rb.Depth)
        {
            rb.Depth = depth;
            _resort = true;
        }
        foreach (var c in rb.Colliders)
        {
            if (AbsScale(c.Owner!.Node) != c.BuiltScale)
            {
                RebuildBody(rb);
                return;
            }
        }
        PlaceBody(rb);
    }

    private static void PlaceBody(RigidBody rb)
    {
        var node = rb.Owner!.Node;
        var rotation = node.Rotation;
        var position = node.Position;
        var b = rb.Body!;
        b.Orientation = rotation.ToJitter();
        b.Position = (position + Vector3.Transform(rb.LocalCenterOfMass, rotation)).ToJitter();
        rb.NodeVersion = node.WorldVersion;
    }

    private void PlaceStatic(Collider c)
    {
        var node = c.Owner!.Node;
        if (AbsScale(node) != c.BuiltScale)
        {
            RemoveStaticBody(c);
            AddStaticBody(c);
            return;
        }
        var b = c.StaticBody!;
        b.Orientation = node.Rotation.ToJitter();
        b.Position = node.Position.ToJitter();
        c.StaticNodeVersion = node.WorldVersion;
    }

    /// <summary>Teleports a registered body to its node at once (for code that sets the body's pose directly).</summary>
    internal void Teleport(RigidBody rb)
    {
        if (rb.Registered && !_disposed)
        {
            PlaceFromNode(rb);
        }
    }

    /// <summary>
    /// Carries out a pending move. A kinematic body gets exactly the velocities that reach the target in this
    /// step, so it pushes what is in the way and keeps its contacts (teleporting would drop them). A dynamic body
    /// is shifted to the target before the step without touching its velocity, so friction does not eat the move
    /// and gravity and contacts act as usual.
    /// </summary>
    private static void ApplyMove(RigidBody rb, JBody b, float dt)
    {
        var current = b.Orientation.ToNumerics();
        var com = rb.LocalCenterOfMass;
        var targetRotation = rb.HasRotationTarget ? rb.RotationTarget : current;
        var nodePosition = rb.HasMoveTarget ? rb.MoveTarget : b.Position.ToNumerics() - Vector3.Transform(com, current);
        var targetCentre = nodePosition + Vector3.Transform(com, targetRotation);
        rb.HasMoveTarget = false;
        rb.HasRotationTarget = false;
        if (!rb.IsKinematic)
        {
            ref var data = ref b.Data;
            data.Position = targetCentre.ToJitter();
            data.Orientation = targetRotation.ToJitter();
            return;
        }
        var angular = Vector3.Zero;
        var delta = Quaternion.Normalize(targetRotation * Quaternion.Conjugate(current));
        if (delta.W < 0f)
        {
            delta = -delta;
        }
        var sinHalf = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
        if (sinHalf > 1e-7f)
        {
            var angle = 2f * MathF.Atan2(sinHalf, delta.W);
            angular = new Vector3(delta.X, delta.Y, delta.Z) / sinHalf * (angle / dt);
        }
        b.Velocity = ((targetCentre - b.Position.ToNumerics()) / dt).ToJitter();
        b.AngularVelocity = angular.ToJitter();
        rb.MovedThisStep = true;
    }

    /// <summary>Bodies the simulation moved write their nodes, parents before children so each lands in its own place.</summary>
    private void SyncToNodes()
    {
        foreach (var rb in _bodies)
        {
            if (rb.MovedThisStep)
            {
                var b = rb.Body!;
                b.Velocity = default;
                b.AngularVelocity = default;
            }
            if (!rb.IsKinematic || rb.MovedThisStep)
            {
                WriteNode(rb);
            }
        }
        // A body written before an ancestor body was moved again by it: write it once more and order the list for next time.
        foreach (var rb in _bodies)
        {
            if ((!rb.IsKinematic || rb.MovedThisStep) && rb.Owner!.Node.WorldVersion != rb.NodeVersion)
            {
                WriteNode(rb);
                _resort = true;
            }
        }
    }

    private static void WriteNode(RigidBody rb)
    {
        var b = rb.Body!;
        var rotation = b.Orientation.ToNumerics();
        var node = rb.Owner!.Node;
        node.SetPositionAndRotation(b.Position.ToNumerics() - Vector3.Transform(rb.LocalCenterOfMass, rotation), rotation);
        _ = node.LocalToWorld;
        rb.NodeVersion = node.WorldVersion;
    }

    private void SortBodies()
    {
        _resort = false;
        for (var i = 1; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var j = i - 1;
            while (j >= 0 && _bodies[j].Depth > rb.Depth)
            {
                _bodies[j + 1] = _bodies[j];
                j--;
            }
            _bodies[j + 1] = rb;
        }
    }

    private static int DepthOf(SceneNode node)
    {
        var d = 0;
        for (var n = node.Parent; n is not null; n = n.Parent)
        {
            d++;
        }
        return d;
    }

    private static Vector3 AbsScale(SceneNode node) => Vector3.Abs(node.LossyScale);
}
