namespace Velmora.Engine;

/// <summary>Something attached to a scene object. See <see cref="Behaviour"/> for the lifecycle.</summary>
public abstract class Component
{
    private SceneObject? _object;

    /// <summary>The scene object this component is attached to; throws once the component is destroyed.</summary>
    public SceneObject Object
    {
        get
        {
            if (_object is null || !IsAlive)
            {
                throw new ObjectDestroyedException($"{GetType().Name} has been destroyed or was never attached");
            }
            return _object;
        }
    }

    /// <summary>The owner without the liveness check, for diagnostics and engine bookkeeping.</summary>
    internal SceneObject? OwnerUnchecked => _object;

    public SceneNode Node => Object.Node;

    public Scene Scene => Object.Scene;

    public GameTime Time => Object.Scene.Time;

    public bool IsAlive { get; private set; }

    public string Name => _object?.Name ?? "(detached)";

    internal void Attach(SceneObject owner)
    {
        _object = owner;
        IsAlive = true;
    }

    internal void MarkDestroyed() => IsAlive = false;

    /// <summary>Called by the engine when destruction is requested, before any callback: engine parts leave their worlds here.</summary>
    internal virtual void OnDestroyRequested()
    {
    }

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();

    public bool TryGetComponent<T>(out T component) where T : class => Object.TryGetComponent(out component);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => Object.GetComponentInParent<T>(includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentsInChildren<T>(includeInactive);

    public override string ToString() => $"{GetType().Name} on {_object?.Path ?? "(detached)"}";
}

/// <summary>Thrown when a destroyed scene object or component is used.</summary>
public sealed class ObjectDestroyedException(string message) : InvalidOperationException(message);

public static class AliveExtensions
{
    /// <summary>True when <paramref name="obj"/> is not null and not destroyed.</summary>
    public static bool Exists(this SceneObject? obj) => obj is not null && obj.IsAlive;

    /// <summary>True when <paramref name="component"/> is not null and not destroyed.</summary>
    public static bool Exists(this Component? component) => component is not null && component.IsAlive;
}
