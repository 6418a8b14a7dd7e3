using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.LinearMath;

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
    // Sized past a crowded level's shapes and its knocked-over walkers' limbs: growing it mid-race copies it all.
    private readonly Dictionary<ulong, Collider> _byShapeId = new(1024);
    private readonly uint[] _ignored = new uint[Layers.Max];
    private readonly List<Collider> _scratchColliders = [];

    // Copies walked while the registry changes what they were copied from (a body leaving re-adds its colliders,
    // a joint connecting adds bodies): lists reused from here rather than arrays made for every ragdoll limb.
    private readonly Stack<List<Collider>> _colliderLists = new();
    private readonly Stack<List<Joint>> _jointLists = new();

    private static List<T> Rent<T>(Stack<List<T>> pool, List<T> copyOf)
    {
        var list = pool.TryPop(out var spare) ? spare : [];
        list.AddRange(copyOf);
        return list;
    }

    private static void Return<T>(Stack<List<T>> pool, List<T> list)
    {
        list.Clear();
        pool.Push(list);
    }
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
        // The first step runs on the thread that runs the scene: its Jitter2 scratch is made here, not in a race.
        PhysicsWarmUp.PrimeThread();
        if (Scene?.Resources is { } resources && resources.TryLoad<PhysicsSettings>(PhysicsSettings.ResourcePath) is { } settings)
        {
            Configure(settings);
        }
    }
}
