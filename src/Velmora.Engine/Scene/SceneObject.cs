/*
 * Joins one node of the scene tree to a list of components and reports changes of activity, parent
 * and components to the scene's Lifecycle. Scene.CreateObject makes the objects and assigns their
 * ids. Component lookups scan the lists in order and skip components that are not alive, going
 * down through the node's children or up through Parent. Once MarkDead has run, ThrowIfDestroyed
 * makes Node, the lookups and the changes to activity or components throw, while the name, id and
 * ToString still work for messages.
 */
namespace Velmora.Engine;

/// <summary>A named object of the scene: an active flag, a layer, a node in the tree and a list of components.</summary>
public sealed class SceneObject
{
    /// <summary>
    /// Kept in the order of adding, which decides the component a single lookup returns when
    /// several match.
    /// </summary>
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    /// <summary>
    /// Goes to false once, in MarkDead, and is not set back.
    /// </summary>
    private bool _alive = true;
    private string _name;

    internal SceneObject(Scene scene, string name, int instanceId)
    {
        Scene = scene;
        _name = name;
        InstanceId = instanceId;
        NodeUnchecked = new SceneNode(this);
    }

    public Scene Scene { get; }

    /// <summary>Unique within the scene, stable for the object's life, never reused.</summary>
    public int InstanceId { get; }

    /// <summary>The transform; throws once the object is destroyed so stale references fail loudly.</summary>
    public SceneNode Node
    {
        get
        {
            ThrowIfDestroyed();
            return NodeUnchecked;
        }
    }

    /// <summary>
    /// For code that must also work on a destroyed object: Parent and Path use it, so neither
    /// throws. After the node's links are released, Path is just the object's own name.
    /// </summary>
    internal SceneNode NodeUnchecked { get; }

    public string Name
    {
        get => _name;
        set => _name = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Physics layer index (see <see cref="Layers"/>).</summary>
    public int Layer { get; set; }

    public string Tag { get; set; } = "Untagged";

    public bool IsAlive => _alive;

    /// <summary>True while destruction of this object is pending or under way.</summary>
    public bool IsDestroying { get; internal set; }

    /// <summary>
    /// The object's own switch. The lookups below filter by ActiveInHierarchy instead.
    /// </summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// Written from outside: Scene.CreateObject sets it for a root, while a new child starts at
    /// false and gets its state through SetParent and OnParentChanged.
    /// </summary>
    public bool ActiveInHierarchy { get; internal set; }

    public SceneObject? Parent => NodeUnchecked.Parent?.Object;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>Slash-separated names from the root, for messages.</summary>
    public string Path => Parent is null ? _name : Parent.Path + "/" + _name;

    /// <summary>
    /// Tests only _alive, so an object whose destruction is pending, with IsDestroying set, still
    /// passes until MarkDead.
    /// </summary>
    internal void ThrowIfDestroyed()
    {
        if (!_alive)
        {
            throw new ObjectDestroyedException($"scene object '{_name}' (#{InstanceId}) has been destroyed");
        }
    }

    internal void MarkDead() => _alive = false;

    /// <summary>
    /// The same live list as Components. Code that runs callbacks while walking it should iterate a
    /// copy, as Scene.Quit does, because a callback may add or remove components.
    /// </summary>
    internal List<Component> ComponentList => _components;

    public void SetActive(bool value)
    {
        ThrowIfDestroyed();
        // Setting the current value again does nothing, so Lifecycle is not asked to refresh.
        if (_activeSelf == value)
        {
            return;
        }
        // Stored before the refresh, so that whatever the refresh runs sees the new value.
        _activeSelf = value;
        Scene.Lifecycle.RefreshActivation(this);
    }

    /// <summary>
    /// SceneNode.SetParent calls this after relinking, also when the object becomes a root.
    /// </summary>
    internal void OnParentChanged() => Scene.Lifecycle.RefreshActivation(this);

    public T AddComponent<T>() where T : Component, new()
    {
        // The component's constructor runs before the attach, so it cannot use its owner yet.
        var c = new T();
        AddComponent(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        // Rejects interfaces, unrelated classes and abstract components before anything is
        // created. CreateInstance in turn needs a public parameterless constructor and throws
        // without one.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        }
        var c = (Component)(Activator.CreateInstance(type)
            ?? throw new ArgumentException($"cannot create {type.FullName}", nameof(type)));
        AddComponent(c);
        return c;
    }

    /// <summary>Attaches an already constructed component (used by the template loader to bind fields first).</summary>
    public void AddComponent(Component component)
    {
        ThrowIfDestroyed();
        // A component belongs to one object. Both checks come before the first change, so a
        // refused component leaves this object as it was.
        if (component.OwnerUnchecked is not null)
        {
            throw new InvalidOperationException($"{component.GetType().Name} is already attached");
        }
        component.Attach(this);
        _components.Add(component);
        // Comes last, so that by the time Lifecycle hears of the component it has its owner and is
        // in the list.
        Scene.Lifecycle.ComponentAdded(component);
    }

    /// <summary>
    /// Only takes the component off the list; it neither clears its owner nor tells Lifecycle.
    /// </summary>
    internal void RemoveComponent(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        ThrowIfDestroyed();
        foreach (var c in _components)
        {
            // T may be an interface or a base class, so a lookup can match components of different
            // concrete types.
            if (c is T t && c.IsAlive)
            {
                return t;
            }
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        ThrowIfDestroyed();
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && c.IsAlive)
            {
                return c;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        // When nothing matches, component is null although its type does not say so; check the
        // returned value before using it.
        component = c!;
        return c is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>
    /// Appends without clearing: a list holding 2 items gets 3 matches added and ends with 5. Clear
    /// it first when reusing one list.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        ThrowIfDestroyed();
        foreach (var c in _components)
        {
            if (c is T t && c.IsAlive)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>Depth-first, this object first; inactive objects only with <paramref name="includeInactive"/>.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        ThrowIfDestroyed();
        return FindInChildren<T>(this, includeInactive);
    }

    private static T? FindInChildren<T>(SceneObject o, bool includeInactive) where T : class
    {
        // An inactive object ends the search for its whole branch, so an inactive starting object
        // gives null at once.
        if (!includeInactive && !o.ActiveInHierarchy)
        {
            return null;
        }
        foreach (var c in o._components)
        {
            if (c is T t && c.IsAlive)
            {
                return t;
            }
        }
        // Each child's subtree is finished before the next sibling, so a match in the first
        // child's child wins over one on the second child.
        foreach (var child in o.Node.Children)
        {
            if (FindInChildren<T>(child.Object, includeInactive) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>
    /// Appends to results like GetComponents, in the same depth-first order as
    /// GetComponentInChildren.
    /// </summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        ThrowIfDestroyed();
        CollectInChildren(this, results, includeInactive);
    }

    private static void CollectInChildren<T>(SceneObject o, List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !o.ActiveInHierarchy)
        {
            return;
        }
        foreach (var c in o._components)
        {
            if (c is T t && c.IsAlive)
            {
                results.Add(t);
            }
        }
        foreach (var child in o.Node.Children)
        {
            CollectInChildren(child.Object, results, includeInactive);
        }
    }

    /// <summary>This object first, then its ancestors.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        ThrowIfDestroyed();
        for (var o = this; o is not null; o = o.Parent)
        {
            if (!includeInactive && !o.ActiveInHierarchy)
            {
                // An inactive object is skipped but the climb goes on, unlike the downward search:
                // from an inactive child, a match on its active parent is still found.
                continue;
            }
            foreach (var c in o._components)
            {
                if (c is T t && c.IsAlive)
                {
                    return t;
                }
            }
        }
        return null;
    }

    /// <summary>A descendant by slash-separated child names, or null.</summary>
    public SceneObject? Find(string path) => Node.Find(path)?.Object;

    /// <summary>
    /// Reads only fields that outlive destruction, so it does not throw: a dead "Crate" with id 7
    /// prints as "Crate (#7, destroyed)".
    /// </summary>
    public override string ToString() => $"{_name} (#{InstanceId}{(_alive ? "" : ", destroyed")})";
}
