using System.Numerics;

namespace Velmora.Engine;

public sealed class SceneOptions
{
    public int Seed { get; init; }
    public ResourceCatalog? Resources { get; init; }
    public PlatformServices? Platform { get; init; }
}

/// <summary>
/// A scene: its objects, its clock and its subsystems. <see cref="Tick"/> runs one frame in the documented order
/// (the frame loop, <c>Scene.FrameLoop.cs</c>; destroys in <c>Lifecycle/Scene.Destroy.cs</c>).
/// Single-threaded: everything (callbacks, tweens, delayed calls) runs on the thread that ticks.
/// </summary>
public sealed partial class Scene : IDisposable
{
    [ThreadStatic]
    private static Scene? _current;

    private readonly List<SceneObject> _roots = [];
    private readonly List<SceneSystem> _systems = [];
    private readonly Dictionary<Type, SceneSystem> _systemsByType = [];
    // Replaced, never mutated, when a system is added: each step iterates the current array, so a system
    // created during a frame (say by the first tween, made in an Update) joins that frame's later steps.
    private SceneSystem[] _systemSnapshot = [];
    private int _nextInstanceId = 1;
    private bool _quitting;

    public Scene(SceneOptions? options = null)
    {
        options ??= new SceneOptions();
        Random = new SeededRandom(options.Seed);
        Resources = options.Resources;
        Platform = options.Platform ?? PlatformServices.Headless();
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        _current = this;
    }

    /// <summary>The scene most recently created or ticked on this thread (for library calls that have no target object).</summary>
    public static Scene? Current => _current;

    public GameTime Time { get; } = new();

    public SeededRandom Random { get; }

    public InputState Input { get; } = new();

    public ResourceCatalog? Resources { get; set; }

    public PlatformServices Platform { get; set; }

    public RoutineScheduler Routines { get; }

    internal Lifecycle Lifecycle { get; }

    public IReadOnlyList<SceneObject> RootObjects => _roots;

    /// <summary>Raised at the very end of each frame (after audio and particles), e.g. to save preferences.</summary>
    public event Action? FrameEnded;

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name, _nextInstanceId++);
        if (parent is null)
        {
            _roots.Add(o);
            o.ActiveInHierarchy = true;
        }
        else
        {
            parent.ThrowIfDestroyed();
            o.Node.SetParent(parent.Node, keepWorld: false);
        }
        return o;
    }

    /// <summary>Creates an object with one component, returning the component.</summary>
    public T CreateObject<T>(string name, SceneObject? parent = null) where T : Component, new() =>
        CreateObject(name, parent).AddComponent<T>();

    /// <summary>Instantiates a template: the whole tree is built, then every Awake runs, then every OnEnable.</summary>
    public SceneObject Instantiate(Template template, SceneObject? parent = null) => template.Instantiate(this, parent);

    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        var o = template.Instantiate(this, parent, position, rotation);
        return o;
    }

    /// <summary>Creates objects and components without running their callbacks until the returned scope ends.</summary>
    public BatchScope Batch()
    {
        Lifecycle.BeginBatch();
        return new BatchScope(this);
    }

    public readonly struct BatchScope(Scene scene) : IDisposable
    {
        public void Dispose() => scene.Lifecycle.EndBatch();
    }

    /// <summary>The scene's system of type <typeparamref name="T"/>, created on first use.</summary>
    public T GetSystem<T>() where T : SceneSystem, new()
    {
        if (_systemsByType.TryGetValue(typeof(T), out var s))
        {
            return (T)s;
        }
        var sys = new T { Scene = this };
        _systemsByType[typeof(T)] = sys;
        _systems.Add(sys);
        _systems.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        _systemSnapshot = [.. _systems];
        return sys;
    }

    public T? FindSystem<T>() where T : SceneSystem =>
        _systemsByType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public SceneObject? FindRoot(string name)
    {
        foreach (var r in _roots)
        {
            if (r.Name == name)
            {
                return r;
            }
        }
        return null;
    }

    /// <summary>Depth-first over every live object, roots in scene order.</summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in _roots)
        {
            if (r.GetComponentInChildren<T>(includeInactive) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);

    internal void MoveRoot(SceneObject o, int index)
    {
        _roots.Remove(o);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
    }

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    internal void AddRoot(SceneObject o) => _roots.Add(o);

    /// <summary>
    /// Frees what the scene holds, its physics world among them: a scene that has not quit quits now
    /// (<see cref="Quit"/>), and it stops being <see cref="Current"/>. Tests and benchmarks dispose the scenes they
    /// build; a disposed scene is not ticked again.
    /// </summary>
    public void Dispose()
    {
        Quit();
        if (_current == this)
        {
            _current = null;
        }
    }

    /// <summary>The program is closing: OnApplicationQuit to every behaviour, then everything is destroyed.</summary>
    public void Quit()
    {
        if (_quitting)
        {
            return;
        }
        _quitting = true;
        var all = new List<SceneObject>();
        foreach (var r in _roots.ToArray())
        {
            CollectSubtree(r, all);
        }
        foreach (var o in all)
        {
            foreach (var c in o.ComponentList.ToArray())
            {
                if (c is Behaviour { IsAlive: true, Awakened: true } b)
                {
                    Lifecycle.Call(b, Callback.OnApplicationQuit);
                }
            }
        }
        foreach (var s in _systemSnapshot)
        {
            s.OnQuit();
        }
        foreach (var r in _roots.ToArray())
        {
            DestroyImmediate(r);
        }
    }
}
