/*
 * Removes objects and components in two stages. Destroy announces the removal through
 * OnDestroyRequested and queues it; ProcessDestroys later passes the queue to DestroyImmediate,
 * which can also be called directly. For an object, the teardown makes separate passes over the
 * whole subtree: OnDisable, then OnDestroy, then marking everything dead, and last the unlinking
 * of nodes. Keep that order, so that callbacks still find the subtree linked together.
 */
namespace Velmora.Engine;

// The destroy pipeline: a request marks the subtree at once (physics bodies leave the world), the work runs at
// step 9 of the frame, or inside the call for DestroyImmediate.
public sealed partial class Scene
{
    private readonly List<SceneObject> _pendingDestroy = [];
    private readonly List<Component> _pendingComponentDestroy = [];
    private readonly List<(SceneObject Obj, double Due)> _timedDestroy = [];

    /// <summary>Destroys <paramref name="obj"/> and its subtree at the end of the frame; its bodies leave physics at once.</summary>
    public void Destroy(SceneObject obj, float delay = 0f)
    {
        if (!obj.IsAlive || obj.IsDestroying)
        {
            return;
        }
        if (delay > 0f)
        {
            // The object is not marked yet, so it lives on as normal until due, and a call without
            // delay can still remove it sooner. A delay of 2 at time 10 gives a due time of 12.
            _timedDestroy.Add((obj, Time.Time + delay));
            return;
        }
        MarkDestroying(obj);
        _pendingDestroy.Add(obj);
    }

    /// <summary>Removes one component at the end of the frame.</summary>
    public void Destroy(Component component)
    {
        if (!component.IsAlive || _pendingComponentDestroy.Contains(component))
        {
            return;
        }
        RequestDestroy(component);
        _pendingComponentDestroy.Add(component);
    }

    /// <summary>Destroys <paramref name="obj"/> and its subtree inside this call.</summary>
    public void DestroyImmediate(SceneObject obj)
    {
        if (!obj.IsAlive)
        {
            return;
        }
        // After a queued Destroy this reaches only objects attached to the subtree since then; the
        // others are already marked.
        MarkDestroying(obj);
        var all = new List<SceneObject>();
        CollectSubtree(obj, all);
        foreach (var o in all)
        {
            if (o.ActiveInHierarchy)
            {
                // Walks a copy, because OnDisable may add or remove components on the object.
                foreach (var c in o.ComponentList.ToArray())
                {
                    if (c is Behaviour b)
                    {
                        Lifecycle.Disable(b);
                    }
                }
            }
        }
        foreach (var o in all)
        {
            foreach (var c in o.ComponentList.ToArray())
            {
                if (c is Behaviour b)
                {
                    Routines.Forget(b);
                    // OnDestroy pairs with Awake: a behaviour that never woke, for instance under
                    // an object that was never active, is removed without it.
                    if (b.Awakened)
                    {
                        Lifecycle.Call(b, Callback.OnDestroy);
                    }
                }
            }
        }
        foreach (var o in all)
        {
            foreach (var c in o.ComponentList)
            {
                c.MarkDestroyed();
            }
            o.ActiveInHierarchy = false;
            o.MarkDead();
        }
        // Only the top object is cut from the surviving hierarchy, either from the root list or
        // from its parent; its descendants leave with it.
        if (obj.NodeUnchecked.Parent is null)
        {
            _roots.Remove(obj);
        }
        else
        {
            obj.NodeUnchecked.DetachForDestroy();
        }
        foreach (var o in all)
        {
            o.NodeUnchecked.ReleaseForDestroy();
        }
    }

    public void DestroyImmediate(Component component)
    {
        if (!component.IsAlive)
        {
            return;
        }
        // A component queued by Destroy has already had this call, so an OnDestroyRequested
        // override has to tolerate a second one.
        RequestDestroy(component);
        if (component is Behaviour b)
        {
            Lifecycle.Disable(b);
            Routines.Forget(b);
            if (b.Awakened)
            {
                Lifecycle.Call(b, Callback.OnDestroy);
            }
        }
        component.MarkDestroyed();
        component.OwnerUnchecked?.RemoveComponent(component);
    }

    private static void RequestDestroy(Component c)
    {
        // A throwing override is logged here, so the remaining components of the subtree still get
        // their request.
        try
        {
            c.OnDestroyRequested();
        }
        catch (Exception e)
        {
            Lifecycle.ReportException(c, "destroy", e);
        }
    }

    private static void MarkDestroying(SceneObject obj)
    {
        var all = new List<SceneObject>();
        CollectSubtree(obj, all);
        foreach (var o in all)
        {
            if (o.IsDestroying)
            {
                // Skips only this object, not its children, so an unmarked child below a marked
                // parent is still handled.
                continue;
            }
            o.IsDestroying = true;
            foreach (var c in o.ComponentList)
            {
                RequestDestroy(c);
            }
        }
    }

    private static void CollectSubtree(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        foreach (var child in o.NodeUnchecked.Children)
        {
            CollectSubtree(child.Object, into);
        }
    }

    private void ProcessDestroys()
    {
        // Runs backwards so that RemoveAt shifts only entries already visited.
        for (var i = _timedDestroy.Count - 1; i >= 0; i--)
        {
            var (obj, due) = _timedDestroy[i];
            if (!obj.IsAlive)
            {
                _timedDestroy.RemoveAt(i);
            }
            else if (Time.Time >= due - 1e-9)
            {
                _timedDestroy.RemoveAt(i);
                // Without a delay this only marks and queues; the loop below does the teardown in
                // the same pass. The 1e-9 slack above absorbs rounding in the clock sum.
                Destroy(obj);
            }
        }
        // OnDestroy may destroy more; keep going until nothing is pending.
        while (_pendingDestroy.Count > 0 || _pendingComponentDestroy.Count > 0)
        {
            // Copied and cleared first, so requests made by OnDestroy collect for the next round.
            // Objects go before components, and a component that died with its object is then
            // passed over by the IsAlive check.
            var objs = _pendingDestroy.ToArray();
            _pendingDestroy.Clear();
            foreach (var o in objs)
            {
                DestroyImmediate(o);
            }
            var comps = _pendingComponentDestroy.ToArray();
            _pendingComponentDestroy.Clear();
            foreach (var c in comps)
            {
                DestroyImmediate(c);
            }
        }
    }
}
