/*
 * Takes behaviours through Awake, OnEnable, Start, the frame phases and OnDisable. ComponentAdded
 * and RefreshActivation bring them in, directly or through a batch; Enable then files each one in
 * its phase lists and queues its Start. RunStarts drains that queue, and Run skips behaviours that
 * are not both Live and Started, so a new behaviour joins a phase only after RunStarts. Disabling
 * leaves holes in the phase lists for Compact to close. Callbacks go through Call, so one that
 * throws does not stop the others.
 */
namespace Velmora.Engine;

internal enum Callback
{
    Awake,
    OnEnable,
    Start,
    FixedUpdate,
    Update,
    LateUpdate,
    OnDisable,
    OnDestroy,
    OnApplicationQuit,
}

/// <summary>Runs the lifecycle calls of one scene's behaviours in the documented order.</summary>
internal sealed class Lifecycle(Scene scene)
{
    private readonly List<Behaviour> _batch = [];
    private readonly List<Behaviour> _pendingStart = [];
    private readonly List<SceneObject> _changed = [];
    private int _batchDepth;

    // Snapshots walked while callbacks run, which may batch, activate or deactivate again (re-entering): lists
    // reused from here instead of arrays copied for every activation.
    private readonly Stack<List<Behaviour>> _behaviourLists = new();
    private readonly Stack<List<SceneObject>> _objectLists = new();
    private readonly Stack<List<Component>> _componentLists = new();

    /// <summary>
    /// A rented list belongs to its caller until Return, so a nested activation gets a different
    /// list and cannot disturb the one being walked.
    /// </summary>
    private static List<T> Rent<T>(Stack<List<T>> pool) => pool.TryPop(out var list) ? list : [];

    private static void Return<T>(Stack<List<T>> pool, List<T> list)
    {
        // Clearing first gives the next renter an empty list and keeps the pool from holding on to
        // old behaviours.
        list.Clear();
        pool.Push(list);
    }

    public BehaviourList Updates { get; } = new(BehaviourList.Slot.Update);
    public BehaviourList Fixed { get; } = new(BehaviourList.Slot.Fixed);
    public BehaviourList Late { get; } = new(BehaviourList.Slot.Late);

    /// <summary>While a batch is open, new components wait; closing it runs every Awake, then every OnEnable.</summary>
    public void BeginBatch() => _batchDepth++;

    public void EndBatch()
    {
        // Batches nest: closing an inner one takes the depth from 2 to 1 and returns, and the
        // outermost close does the work.
        if (--_batchDepth > 0)
        {
            return;
        }
        var batch = Rent(_behaviourLists);
        // The entries move to a private list because an Awake or OnEnable below may open and close
        // a batch of its own, which reuses _batch.
        batch.AddRange(_batch);
        _batch.Clear();
        foreach (var b in batch)
        {
            // Checked at the moment of the call, since an earlier Awake may have destroyed or
            // deactivated this one. The Awakened test also covers behaviours listed twice or awake
            // from an earlier activation.
            if (b.IsAlive && !b.Awakened && b.OwnerUnchecked!.ActiveInHierarchy)
            {
                AwakeOne(b);
            }
        }
        foreach (var b in batch)
        {
            if (b.IsAlive && b.Awakened && b.Enabled && b.OwnerUnchecked!.ActiveInHierarchy)
            {
                Enable(b);
            }
        }
        Return(_behaviourLists, batch);
    }

    public void ComponentAdded(Component c)
    {
        // A behaviour added under an inactive object gets no callback now; RefreshActivation picks
        // it up when the object becomes active.
        if (c is not Behaviour b || !c.OwnerUnchecked!.ActiveInHierarchy)
        {
            return;
        }
        if (_batchDepth > 0)
        {
            _batch.Add(b);
            return;
        }
        AwakeOne(b);
        if (b.IsAlive && b.Enabled && b.OwnerUnchecked!.ActiveInHierarchy)
        {
            Enable(b);
        }
    }

    private void AwakeOne(Behaviour b)
    {
        // Set before the call, so an activation triggered from inside Awake does not run Awake
        // again. It stays set if Awake throws, and such a behaviour still gets OnDestroy.
        b.Awakened = true;
        if (!Call(b, Callback.Awake))
        {
            // A behaviour that failed to come up must not run half-built.
            b.Enabled = false;
        }
    }

    public void Enable(Behaviour b)
    {
        if (b.Live || !b.IsAlive)
        {
            return;
        }
        // Live and the list entries are in place before OnEnable runs, so a behaviour that
        // disables itself there is taken off the lists again by Disable.
        b.Live = true;
        var info = b.TypeInfo;
        if (info.HasUpdate)
        {
            Updates.Add(b);
        }
        if (info.HasFixedUpdate)
        {
            Fixed.Add(b);
        }
        if (info.HasLateUpdate)
        {
            Late.Add(b);
        }
        // Started keeps a re-enabled behaviour from starting twice; PendingStart keeps one that is
        // switched off and on before RunStarts from being queued twice.
        if (!b.Started && !b.PendingStart)
        {
            b.PendingStart = true;
            _pendingStart.Add(b);
        }
        Call(b, Callback.OnEnable);
    }

    public void Disable(Behaviour b)
    {
        if (!b.Live)
        {
            return;
        }
        b.Live = false;
        // Removing from a list the behaviour never joined does nothing, so the type flags need no
        // check here.
        Updates.Remove(b);
        Fixed.Remove(b);
        Late.Remove(b);
        Call(b, Callback.OnDisable);
    }

    /// <summary>Recomputes active-in-hierarchy under <paramref name="root"/> and sends Awake/OnEnable/OnDisable.</summary>
    public void RefreshActivation(SceneObject root)
    {
        _changed.Clear();
        var parentActive = root.Parent?.ActiveInHierarchy ?? true;
        Collect(root, parentActive, _changed);
        if (_changed.Count == 0)
        {
            return;
        }
        // Copied because the callbacks below may call RefreshActivation again, which clears the
        // shared _changed list.
        var changed = Rent(_objectLists);
        changed.AddRange(_changed);
        _changed.Clear();
        // The first entry speaks for all: a child is active only under an active parent, so one
        // refresh turns its objects either all on or all off.
        if (changed[0].ActiveInHierarchy)
        {
            // If a batch is already open, this only adds to it, and the callbacks wait for the
            // outermost EndBatch.
            BeginBatch();
            foreach (var o in changed)
            {
                foreach (var c in o.ComponentList)
                {
                    if (c is Behaviour b)
                    {
                        _batch.Add(b);
                    }
                }
            }
            EndBatch();
        }
        else
        {
            var components = Rent(_componentLists);
            foreach (var o in changed)
            {
                components.Clear();
                // OnDisable may add or remove components, so the loop walks a copy. The activation
                // branch needs none, as it only queues.
                components.AddRange(o.ComponentList);
                foreach (var c in components)
                {
                    if (c is Behaviour b)
                    {
                        Disable(b);
                        scene.Routines.StopAll(b);
                    }
                }
            }
            Return(_componentLists, components);
        }
        Return(_objectLists, changed);
    }

    private static void Collect(SceneObject o, bool parentActive, List<SceneObject> changed)
    {
        var now = parentActive && o.ActiveSelf && o.IsAlive;
        // An unchanged object ends the descent, because its children's inputs have not changed
        // either. Switching off a parent thus skips a child that was already off, with everything
        // below it.
        if (now == o.ActiveInHierarchy)
        {
            return;
        }
        o.ActiveInHierarchy = now;
        changed.Add(o);
        foreach (var child in o.NodeUnchecked.Children)
        {
            Collect(child.Object, now, changed);
        }
    }

    /// <summary>Runs Start for every behaviour enabled since the last pass that is still live.</summary>
    public void RunStarts()
    {
        // Starts may enable further behaviours; those start in this same pass.
        for (var i = 0; i < _pendingStart.Count; i++)
        {
            var b = _pendingStart[i];
            // A behaviour disabled before its Start drops out here with Started still false, so
            // the next Enable queues it again.
            b.PendingStart = false;
            if (b.Live && !b.Started)
            {
                // Set before the call, so a Start that throws is not retried and the behaviour
                // still takes part in the frame phases.
                b.Started = true;
                Call(b, Callback.Start);
            }
        }
        _pendingStart.Clear();
    }

    public void Run(BehaviourList list, Callback callback)
    {
        // The count is fixed up front: with 3 entries, a behaviour added by a callback lands at
        // index 3 and waits for the next run.
        var n = list.Count;
        for (var i = 0; i < n; i++)
        {
            var b = list[i];
            if (b is not null && b.Live && b.Started)
            {
                Call(b, callback);
            }
        }
    }

    public void Compact()
    {
        // Compacting moves entries to lower indices, so it must not happen while Run is walking a
        // list, or behaviours would be skipped.
        Updates.Compact();
        Fixed.Compact();
        Late.Compact();
    }

    /// <summary>Calls one lifecycle method; an exception is logged with the object path and does not escape.</summary>
    public static bool Call(Behaviour b, Callback callback)
    {
        try
        {
            switch (callback)
            {
                case Callback.Awake: b.Awake(); break;
                case Callback.OnEnable: b.OnEnable(); break;
                case Callback.Start: b.Start(); break;
                case Callback.FixedUpdate: b.FixedUpdate(); break;
                case Callback.Update: b.Update(); break;
                case Callback.LateUpdate: b.LateUpdate(); break;
                case Callback.OnDisable: b.OnDisable(); break;
                case Callback.OnDestroy: b.OnDestroy(); break;
                case Callback.OnApplicationQuit: b.OnApplicationQuit(); break;
            }
            return true;
        }
        catch (Exception e)
        {
            ReportException(b, callback.ToString(), e);
            return false;
        }
    }

    public static void ReportException(Component c, string callback, Exception e) =>
        Log.Error($"{c.GetType().Name}.{callback} threw on '{c.OwnerUnchecked?.Path ?? "(detached)"}': {e}");
}
