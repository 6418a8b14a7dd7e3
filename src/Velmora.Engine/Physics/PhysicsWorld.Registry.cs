/*
 * Keeps the simulation in line with the scene's enabled bodies and colliders. A collider ends up
 * in one of three places: in the Colliders of its nearest enabled body, on a static body of its
 * own, or in _pendingColliders until its body joins. AddBody claims colliders from the other
 * places, and RemoveBody hands the surviving ones back through AddCollider. BuildShapes remakes a
 * body's shapes, centre of mass and inertia together whenever its colliders change. _byShapeId
 * maps live shapes back to colliders, so code that adds or removes a shape must update it too.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Velmora.Engine;

// Registration: bodies, colliders and static colliders joining and leaving the world, and the shapes built for them.
public sealed partial class PhysicsWorld
{
    internal void AddBody(RigidBody rb)
    {
        if (_disposed || rb.Registered)
        {
            return;
        }
        EnsureConfigured();
        rb.World = this;
        rb.Owner = rb.Object;
        rb.Registered = true;
        rb.Depth = DepthOf(rb.Owner.Node);
        rb.Group = rb.Owner.GetComponentInParent<CollisionGroup>(includeInactive: true);
        var b = _world.CreateRigidBody();
        b.Tag = rb;
        rb.Body = b;
        rb.Configure(b);
        // Keeps _bodies ordered by depth, so parents write their nodes before children. Equal
        // depths keep arrival order: adding depth 1 to 0, 1, 1, 2 inserts at index 3.
        var index = _bodies.Count;
        while (index > 0 && _bodies[index - 1].Depth > rb.Depth)
        {
            index--;
        }
        _bodies.Insert(index, rb);

        // Take over the colliders this body now owns: pending ones, static ones, or ones of an ancestor body.
        _scratchColliders.Clear();
        rb.Owner.GetComponentsInChildren(_scratchColliders);
        foreach (var c in _scratchColliders)
        {
            // Colliders that have not joined yet are skipped; their own AddCollider finds this
            // body later. The test also comes first because FindOwnerBody starts from c.Owner,
            // which AddCollider sets.
            if ((c.Registered || c.Pending) && FindOwnerBody(c) == rb)
            {
                // Must run before AttachedBody changes, since it reads the old body from there to
                // take the shape out.
                DetachShape(c);
                rb.Colliders.Add(c);
                c.AttachedBody = rb;
                c.Registered = true;
            }
        }
        _scratchColliders.Clear();
        BuildShapes(rb);
        // Needs the centre of mass BuildShapes has just set. Joints come last because they take
        // their anchors from the placed body.
        PlaceBody(rb);
        ConnectJoints(rb);
    }

    internal void RemoveBody(RigidBody rb)
    {
        if (!rb.Registered || _disposed)
        {
            return;
        }
        var leaving = IsLeaving(rb.Owner!);
        // A copy, because Disconnect removes joints from rb.Joints. Joints still active are queued
        // again and reconnect if the body returns.
        var joints = Rent(_jointLists, rb.Joints);
        foreach (var j in joints)
        {
            Disconnect(j);
            if (j.IsAlive && j.IsActiveAndEnabled)
            {
                j.Pending = true;
                _pendingJoints.Add(j);
            }
        }
        Return(_jointLists, joints);
        var colliders = Rent(_colliderLists, rb.Colliders);
        rb.Colliders.Clear();
        foreach (var c in colliders)
        {
            EndPairs(c);
            if (c.Shape is { } shape)
            {
                _byShapeId.Remove(shape.ShapeId);
            }
            c.Shape = null;
            c.AttachedBody = null;
            c.Registered = false;
        }
        // Fetched before Detach, which saves the velocities and then sets rb.Body to null.
        var body = rb.Body!;
        rb.Detach();
        _world.Remove(body);
        rb.Registered = false;
        _bodies.Remove(rb);
        // The body alone went away (component removed or disabled): its colliders stay, now static or on an ancestor body.
        if (!leaving)
        {
            foreach (var c in colliders)
            {
                if (c.IsAlive && c.IsActiveAndEnabled && !IsLeaving(c.Owner!))
                {
                    AddCollider(c);
                }
            }
        }
        Return(_colliderLists, colliders);
    }

    internal void AddCollider(Collider c)
    {
        if (_disposed || c.Registered || c.Pending)
        {
            return;
        }
        EnsureConfigured();
        c.World = this;
        c.Owner = c.Object;
        // Ids start at 1, so 0 means none given yet. A collider keeps its id when it leaves and
        // joins again.
        if (c.Id == 0)
        {
            c.Id = _nextColliderId++;
        }
        var owner = FindOwnerBody(c);
        if (owner is null)
        {
            c.Registered = true;
            AddStaticBody(c);
        }
        else if (owner.Registered)
        {
            c.Registered = true;
            c.AttachedBody = owner;
            owner.Colliders.Add(c);
            // Rebuilds the whole body, not just the new shape: one more solid collider shifts the
            // centre of mass that the other shapes are placed around.
            BuildShapes(owner);
        }
        else
        {
            // Its body is enabled but has not joined yet (later in the same activation); it takes the collider then.
            c.Pending = true;
            _pendingColliders.Add(c);
        }
    }

    internal void RemoveCollider(Collider c)
    {
        if (_disposed)
        {
            return;
        }
        if (c.Pending)
        {
            c.Pending = false;
            _pendingColliders.Remove(c);
            return;
        }
        if (!c.Registered)
        {
            return;
        }
        EndPairs(c);
        if (c.AttachedBody is { } rb)
        {
            DetachShape(c);
            c.AttachedBody = null;
            c.Registered = false;
        }
        else
        {
            RemoveStaticBody(c);
            // RemoveStaticBody leaves the list alone, so the entry is dropped here.
            _statics.Remove(c);
            c.Registered = false;
        }
    }

    /// <summary>A collider's size, centre or trigger flag changed: rebuild what depends on it.</summary>
    internal void ColliderChanged(Collider c)
    {
        if (_disposed)
        {
            return;
        }
        if (c.AttachedBody is { } rb)
        {
            BuildShapes(rb);
        }
        else
        {
            RemoveStaticBody(c);
            AddStaticBody(c);
        }
    }

    internal void RebuildBody(RigidBody rb)
    {
        if (rb.Registered && !_disposed)
        {
            // BuildShapes sets the position but neither the orientation nor NodeVersion; PlaceBody
            // brings those up to date.
            BuildShapes(rb);
            PlaceBody(rb);
        }
    }

    private void ResolvePending()
    {
        if (_pendingColliders.Count > 0)
        {
            var pending = Rent(_colliderLists, _pendingColliders);
            // Cleared before the loop because AddCollider queues a collider again if its body
            // still has not joined. Pending is reset for the same reason: AddCollider returns
            // early while it is set.
            _pendingColliders.Clear();
            foreach (var c in pending)
            {
                c.Pending = false;
                if (c.IsAlive && c.IsActiveAndEnabled)
                {
                    AddCollider(c);
                }
            }
            Return(_colliderLists, pending);
        }
        if (_pendingJoints.Count > 0)
        {
            var joints = Rent(_jointLists, _pendingJoints);
            foreach (var j in joints)
            {
                TryConnect(j);
            }
            Return(_jointLists, joints);
        }
    }

    /// <summary>The nearest enabled body on the collider's object or an ancestor.</summary>
    private static RigidBody? FindOwnerBody(Collider c)
    {
        for (var o = c.Owner; o is not null; o = o.Parent)
        {
            foreach (var comp in o.ComponentList)
            {
                // Disabled and dying bodies are passed over, so colliders released by a leaving
                // body find the next one up or become static.
                if (comp is RigidBody { IsAlive: true, Enabled: true, Dying: false } rb)
                {
                    return rb;
                }
            }
        }
        return null;
    }

    /// <summary>True when the object is going away with its subtree (destroyed or deactivated).</summary>
    private static bool IsLeaving(SceneObject o)
    {
        if (!o.IsAlive || !o.ActiveInHierarchy)
        {
            return true;
        }
        // The destroy flag on an ancestor counts as well, so the search climbs to the root.
        for (var p = o; p is not null; p = p.Parent)
        {
            if (p.IsDestroying)
            {
                return true;
            }
        }
        return false;
    }

    private void AddStaticBody(Collider c)
    {
        var node = c.Owner!.Node;
        var scale = AbsScale(node);
        var b = _world.CreateRigidBody();
        b.Tag = c;
        // The centre uses the signed scale while the size uses the absolute one: centre (1, 0, 0)
        // under scale (-2, 1, 1) lands at (-2, 0, 0) with size scale (2, 1, 1). The rotation is
        // identity because the body carries the node's.
        var shape = c.GetPrimitive(scale).Build(c, Vector3.Transform(c.Center, Matrix4x4.CreateScale(node.LossyScale)), Quaternion.Identity);
        b.AddShape(shape, MassInertiaUpdateMode.Preserve);
        b.MotionType = MotionType.Static;
        b.Orientation = node.Rotation.ToJitter();
        b.Position = node.Position.ToJitter();
        c.StaticBody = b;
        c.Shape = shape;
        c.BuiltScale = scale;
        c.StaticNodeVersion = node.WorldVersion;
        _byShapeId[shape.ShapeId] = c;
        // A rebuild finds the collider still listed and leaves _statics unchanged. PlaceStatic
        // relies on that, as it runs inside a loop over the list.
        if (!_statics.Contains(c))
        {
            _statics.Add(c);
        }
    }

    private void RemoveStaticBody(Collider c)
    {
        if (c.StaticBody is { } b)
        {
            _byShapeId.Remove(c.Shape!.ShapeId);
            _world.Remove(b);
            c.StaticBody = null;
            c.Shape = null;
        }
    }

    /// <summary>Takes a collider's shape out of wherever it is now (static body, another body or the pending list).</summary>
    private void DetachShape(Collider c)
    {
        if (c.Pending)
        {
            c.Pending = false;
            _pendingColliders.Remove(c);
            return;
        }
        if (c.StaticBody is not null)
        {
            RemoveStaticBody(c);
            _statics.Remove(c);
            return;
        }
        if (c.AttachedBody is { } old && c.Shape is { } shape)
        {
            _byShapeId.Remove(shape.ShapeId);
            old.Body!.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            old.Colliders.Remove(c);
            c.Shape = null;
            // The remaining colliders need a new centre of mass and inertia, unless the old body
            // is going away with its object.
            if (old.Registered && !IsLeaving(old.Owner!))
            {
                BuildShapes(old);
            }
        }
    }

    /// <summary>
    /// (Re)builds every shape of a body around its centre of mass (the volume-weighted centre of its solid
    /// colliders, where Jitter2 keeps the body's origin) and sets mass and inertia from the solid ones.
    /// </summary>
    private void BuildShapes(RigidBody rb)
    {
        var b = rb.Body!;
        foreach (var c in rb.Colliders)
        {
            if (c.Shape is { } old)
            {
                _byShapeId.Remove(old.ShapeId);
                b.RemoveShape(old, MassInertiaUpdateMode.Preserve);
                c.Shape = null;
            }
        }
        var bodyNode = rb.Owner!.Node;
        var bodyRotation = bodyNode.Rotation;
        var inverse = Quaternion.Conjugate(bodyRotation);
        var bodyPosition = bodyNode.Position;
        // Up to 16 parts sit on the stack; larger bodies allocate an array.
        Span<(Primitive Primitive, Vector3 Offset, Quaternion Rotation)> parts = rb.Colliders.Count <= 16
            ? stackalloc (Primitive, Vector3, Quaternion)[rb.Colliders.Count]
            : new (Primitive, Vector3, Quaternion)[rb.Colliders.Count];
        var volume = 0f;
        var weighted = Vector3.Zero;
        for (var i = 0; i < rb.Colliders.Count; i++)
        {
            var c = rb.Colliders[i];
            var node = c.Owner!.Node;
            var scale = AbsScale(node);
            c.BuiltScale = scale;
            var primitive = c.GetPrimitive(scale);
            var offset = Vector3.Transform(node.TransformPoint(c.Center) - bodyPosition, inverse);
            parts[i] = (primitive, offset, Quaternion.Normalize(inverse * node.Rotation));
            // Triggers get a shape below but add no volume, so they do not affect the centre of
            // mass or inertia.
            if (!c.IsTrigger)
            {
                volume += primitive.Volume;
                weighted += primitive.Volume * offset;
            }
        }
        // Solids of volume 1 at x = 0 and volume 3 at x = 4 give 12 / 4 = 3, so their shapes sit
        // at -3 and 1. Shapes need this result, hence the second loop.
        var com = volume > 0f ? weighted / volume : Vector3.Zero;
        rb.LocalCenterOfMass = com;
        var inertia = JSymmetricMatrix.Zero;
        for (var i = 0; i < rb.Colliders.Count; i++)
        {
            var c = rb.Colliders[i];
            var shape = parts[i].Primitive.Build(c, parts[i].Offset - com, parts[i].Rotation);
            b.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.Shape = shape;
            _byShapeId[shape.ShapeId] = c;
            if (!c.IsTrigger)
            {
                shape.CalculateMassInertia(out var shapeInertia, out _, out _);
                inertia += shapeInertia;
            }
        }
        if (volume > 0f)
        {
            // The summed inertia is for a density of 1, where mass equals volume. Mass 8 over
            // volume 4 doubles it.
            inertia *= rb.Mass / volume;
        }
        else
        {
            // No solid shape: inertia of a solid ball of half a unit radius.
            var i = 0.1f * rb.Mass;
            // From 2/5 × mass × radius²: 0.4 × 0.25 = 0.1 per unit of mass, the same about the
            // three axes.
            inertia = new JSymmetricMatrix(i, 0f, 0f, i, 0f, i);
        }
        b.SetMassInertia(inertia, rb.Mass);
        // The simulation's position is the centre of mass, so the rotated offset is added to the
        // node's position; WriteNode subtracts it again.
        b.Position = (bodyPosition + Vector3.Transform(com, bodyRotation)).ToJitter();
    }
}
