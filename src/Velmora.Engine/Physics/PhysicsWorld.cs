using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Velmora.Engine;

/// <summary>
/// The scene's physics: a Jitter2 world stepped once per fixed step after every FixedUpdate, single-threaded
/// and in deterministic solve mode, so the same scene with the same inputs gives the same result in any
/// process. Before a step, bodies whose nodes code has moved are teleported there; after it, simulated bodies
/// write their nodes, and the step's trigger and collision messages are delivered in a fixed order.
/// Get it with <c>scene.GetSystem&lt;PhysicsWorld&gt;()</c> or <c>scene.Physics()</c>.
/// </summary>
public sealed partial class PhysicsWorld : SceneSystem, IBroadPhaseFilter
{
    private readonly World _world;
    private readonly List<RigidBody> _bodies = [];
    private readonly List<Collider> _statics = [];
    private readonly List<Collider> _pendingColliders = [];
    private readonly List<Joint> _pendingJoints = [];
    private readonly Dictionary<ulong, Collider> _byShapeId = [];
    private readonly uint[] _ignored = new uint[Layers.Max];
    private readonly List<Collider> _scratchColliders = [];
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private int _nextColliderId = 1;
    private bool _configured;
    private bool _disposed;
    private bool _resort;
    private int _rayMask;
    private bool _rayTriggers;

    public PhysicsWorld()
    {
        _world = new World
        {
            SolveMode = SolveMode.Deterministic,
            AllowDeactivation = false,
            Gravity = new JVector(0f, -9.81f, 0f),
        };
        _world.BroadPhaseFilter = this;
        _rayPre = RayPreFilter;
        _rayPost = RayPostFilter;
    }

    public Vector3 Gravity
    {
        get => _world.Gravity.ToNumerics();
        set => _world.Gravity = value.ToJitter();
    }

    /// <summary>Bodies in the world now.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>The bodies in the world now (changes as bodies come and go: copy it before changing the scene).</summary>
    public IReadOnlyList<RigidBody> Bodies => _bodies;

    /// <summary>Static colliders in the world now.</summary>
    public int StaticColliderCount => _statics.Count;

    /// <summary>Applies content settings: gravity, solver work and the layer pairs that ignore each other.</summary>
    public void Configure(PhysicsSettings settings)
    {
        _configured = true;
        Gravity = settings.Gravity;
        _world.SolverIterations = (settings.SolverIterations, settings.RelaxationIterations);
        _world.SubstepCount = settings.Substeps;
        Array.Clear(_ignored);
        foreach (var (a, b) in settings.Ignore)
        {
            IgnoreLayerCollision(a, b);
        }
    }

    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        if (ignore)
        {
            _ignored[layerA] |= 1u << layerB;
            _ignored[layerB] |= 1u << layerA;
        }
        else
        {
            _ignored[layerA] &= ~(1u << layerB);
            _ignored[layerB] &= ~(1u << layerA);
        }
    }

    public void IgnoreLayerCollision(string layerA, string layerB, bool ignore = true) =>
        IgnoreLayerCollision(LayerIndex(layerA), LayerIndex(layerB), ignore);

    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        return (_ignored[layerA] & (1u << layerB)) != 0;
    }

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

    protected internal override void OnFixedStep(float fixedDeltaTime)
    {
        if (_disposed)
        {
            return;
        }
        EnsureConfigured();
        Step(fixedDeltaTime);
    }

    protected internal override void OnQuit()
    {
        // Everything is destroyed right after this: let go of every simulation object, then free the world's memory.
        _disposed = true;
        foreach (var rb in _bodies)
        {
            foreach (var c in rb.Colliders)
            {
                Forget(c);
            }
            rb.Colliders.Clear();
            rb.Detach();
            rb.Registered = false;
        }
        foreach (var c in _statics)
        {
            Forget(c);
        }
        foreach (var c in _pendingColliders)
        {
            c.Pending = false;
        }
        _bodies.Clear();
        _statics.Clear();
        _pendingColliders.Clear();
        _world.Dispose();
    }

    private static void Forget(Collider c)
    {
        c.Registered = false;
        c.Shape = null;
        c.StaticBody = null;
        c.AttachedBody = null;
    }

    /// <summary>One physics step: sync nodes in, simulate, write nodes back, deliver messages.</summary>
    internal void Step(float dt)
    {
        ResolvePending();
        _step++;
        SyncFromNodes(dt);
        _world.Step(dt, false);
        SyncToNodes();
        CollectTriggerEvents();
        CollectContactEvents();
        DeliverEvents();
    }

    private void EnsureConfigured()
    {
        if (_configured)
        {
            return;
        }
        _configured = true;
        if (Scene?.Resources is { } resources && resources.TryLoad<PhysicsSettings>(PhysicsSettings.ResourcePath) is { } settings)
        {
            Configure(settings);
        }
    }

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

    private static int LayerIndex(string name)
    {
        var layer = Layers.NameToLayer(name);
        return layer >= 0 ? layer : throw new ArgumentException($"unknown layer '{name}'", nameof(name));
    }

    private static void CheckLayer(int layer)
    {
        if ((uint)layer >= Layers.Max)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), $"layer {layer} is outside 0..{Layers.Max - 1}");
        }
    }

    private bool LayersInteract(Collider a, Collider b) => (_ignored[a.Owner!.Layer & 31] & (1u << (b.Owner!.Layer & 31))) == 0;

    // ---------------------------------------------------------------- registration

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
        var b = _world.CreateRigidBody();
        b.Tag = rb;
        rb.Body = b;
        rb.Configure(b);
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
            if ((c.Registered || c.Pending) && FindOwnerBody(c) == rb)
            {
                DetachShape(c);
                rb.Colliders.Add(c);
                c.AttachedBody = rb;
                c.Registered = true;
            }
        }
        _scratchColliders.Clear();
        BuildShapes(rb);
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
        foreach (var j in rb.Joints.ToArray())
        {
            Disconnect(j);
            if (j.IsAlive && j.IsActiveAndEnabled)
            {
                j.Pending = true;
                _pendingJoints.Add(j);
            }
        }
        var colliders = rb.Colliders.ToArray();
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
            BuildShapes(rb);
            PlaceBody(rb);
        }
    }

    private void ResolvePending()
    {
        if (_pendingColliders.Count > 0)
        {
            var pending = _pendingColliders.ToArray();
            _pendingColliders.Clear();
            foreach (var c in pending)
            {
                c.Pending = false;
                if (c.IsAlive && c.IsActiveAndEnabled)
                {
                    AddCollider(c);
                }
            }
        }
        if (_pendingJoints.Count > 0)
        {
            foreach (var j in _pendingJoints.ToArray())
            {
                TryConnect(j);
            }
        }
    }

    /// <summary>The nearest enabled body on the collider's object or an ancestor.</summary>
    private static RigidBody? FindOwnerBody(Collider c)
    {
        for (var o = c.Owner; o is not null; o = o.Parent)
        {
            foreach (var comp in o.ComponentList)
            {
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
            if (!c.IsTrigger)
            {
                volume += primitive.Volume;
                weighted += primitive.Volume * offset;
            }
        }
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
            inertia *= rb.Mass / volume;
        }
        else
        {
            // No solid shape: inertia of a solid ball of half a unit radius.
            var i = 0.1f * rb.Mass;
            inertia = new JSymmetricMatrix(i, 0f, 0f, i, 0f, i);
        }
        b.SetMassInertia(inertia, rb.Mass);
        b.Position = (bodyPosition + Vector3.Transform(com, bodyRotation)).ToJitter();
    }

    // ---------------------------------------------------------------- joints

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
        foreach (var j in _pendingJoints.ToArray())
        {
            if (j.OwnerUnchecked == rb.Owner || j.ConnectedBody == rb)
            {
                TryConnect(j);
            }
        }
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
        j.Create(_world, other?.Body ?? _world.NullBody, own.Body!, anchor.ToJitter(), axis.ToJitter());
        j.Built = true;
        j.Body = own;
        j.Partner = other;
        own.Joints.Add(j);
        if (other is not null)
        {
            other.Joints.Add(j);
            own.JointPartners.Add(other);
            other.JointPartners.Add(own);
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
                own.JointPartners.Remove(other);
                other.JointPartners.Remove(own);
            }
        }
        j.Body = null;
        j.Partner = null;
    }
}
