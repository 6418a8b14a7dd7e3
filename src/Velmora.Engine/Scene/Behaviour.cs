using System.Collections;

namespace Velmora.Engine;

/// <summary>
/// A component with lifecycle calls: <c>Awake</c> at creation, <c>OnEnable</c>/<c>OnDisable</c> as it goes live
/// or not, <c>Start</c> once before its first update, <c>FixedUpdate</c> per physics step, <c>Update</c> and
/// <c>LateUpdate</c> per frame, <c>OnDestroy</c>, <c>OnApplicationQuit</c>. Overrides are detected per type, so
/// a behaviour without an <c>Update</c> costs nothing per frame.
/// </summary>
public abstract partial class Behaviour : Component
{
    private bool _enabled = true;

    internal bool Awakened;
    internal bool Started;
    internal bool Live;
    internal bool PendingStart;
    internal int UpdateIndex = -1;
    internal int FixedIndex = -1;
    internal int LateIndex = -1;

    /// <summary>
    /// Which callbacks and physics messages this behaviour's type overrides, found when the behaviour is
    /// built (a level's build, a template's copy), so a first enable or first contact in a race reflects on nothing.
    /// </summary>
    internal readonly BehaviourTypeInfo TypeInfo;

    protected Behaviour() => TypeInfo = BehaviourTypeInfo.Get(GetType());

    /// <summary>Whether this behaviour wants to run; it actually runs only while its object is active in the hierarchy.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            if (OwnerUnchecked is { } owner && IsAlive && Awakened && owner.ActiveInHierarchy)
            {
                if (value)
                {
                    owner.Scene.Lifecycle.Enable(this);
                }
                else
                {
                    owner.Scene.Lifecycle.Disable(this);
                }
            }
        }
    }

    public bool IsActiveAndEnabled => Live;

    /// <summary>
    /// The creation step, once per behaviour: inside the call that adds it (or, for an instantiated template or
    /// a <see cref="Scene.Batch"/>, once the whole tree exists, in tree order), or when its object first becomes
    /// active in the hierarchy. Every field, reference and sibling is set by then. A behaviour whose
    /// <c>Awake</c> throws is disabled.
    /// </summary>
    protected internal virtual void Awake()
    {
    }

    /// <summary>
    /// Each time the behaviour goes live: enabled with its object active in the hierarchy. The first time
    /// follows <c>Awake</c> directly (after every <c>Awake</c> of the same batch).
    /// </summary>
    protected internal virtual void OnEnable()
    {
    }

    /// <summary>
    /// Once, after the first <c>OnEnable</c>: at the next Start pass of the frame loop (before the fixed steps,
    /// or before <c>Update</c> for behaviours enabled during them), so it always precedes the first
    /// <c>FixedUpdate</c> and <c>Update</c>. Skipped while the behaviour is not live, and retried when it is again.
    /// </summary>
    protected internal virtual void Start()
    {
    }

    /// <summary>
    /// Every fixed step (0.02 s of game time; none, one or several per frame), before the physics step and its
    /// trigger and collision messages. <see cref="GameTime.DeltaTime"/> is the fixed step here. Only types that
    /// override it are called.
    /// </summary>
    protected internal virtual void FixedUpdate()
    {
    }

    /// <summary>
    /// Once per frame while live, after the fixed steps and before routines, tweens and animation. Only types
    /// that override it are called.
    /// </summary>
    protected internal virtual void Update()
    {
    }

    /// <summary>
    /// Once per frame while live, after animation has posed the skeletons and before look-at and parent
    /// constraints: the place to follow a final pose (cameras). Only types that override it are called.
    /// </summary>
    protected internal virtual void LateUpdate()
    {
    }

    /// <summary>
    /// Each time the behaviour stops being live: disabled, its object deactivated, or before <c>OnDestroy</c>
    /// when it is destroyed while live. Deactivation also stops its routines and delayed calls.
    /// </summary>
    protected internal virtual void OnDisable()
    {
    }

    /// <summary>
    /// Once, when the behaviour or its object is destroyed (at the end of the frame for <c>Destroy</c>, inside
    /// the call for <c>DestroyImmediate</c>), after <c>OnDisable</c> and after its physics bodies left the
    /// world; only for behaviours that had their <c>Awake</c>. Its routines are already gone.
    /// </summary>
    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>
    /// Once, when the program closes (<see cref="Scene.Quit"/>), to every awakened behaviour before anything is
    /// destroyed; the <c>OnDestroy</c> calls of the quit follow.
    /// </summary>
    protected internal virtual void OnApplicationQuit()
    {
    }

    /// <summary>Starts a routine owned by this behaviour; it runs to its first yield before this call returns.</summary>
    public RoutineHandle StartRoutine(IEnumerator routine) => Scene.Routines.Start(this, routine);

    /// <summary>Calls <paramref name="call"/> once after <paramref name="seconds"/> (real seconds with <paramref name="realtime"/>), never in this frame; a routine of this behaviour.</summary>
    public RoutineHandle DelayCall(float seconds, Action call, bool realtime = false) => Scene.Routines.Delay(this, seconds, call, realtime);

    public void StopRoutine(RoutineHandle handle) => Scene.Routines.Stop(handle);

    public void StopAllRoutines() => OwnerUnchecked?.Scene.Routines.StopAll(this);

    /// <summary>Calls the parameterless method <paramref name="methodName"/> on this behaviour after <paramref name="delay"/> game seconds.</summary>
    public void Invoke(string methodName, float delay) => Scene.Routines.Invoke(this, methodName, delay, -1f);

    /// <summary>Calls <paramref name="methodName"/> after <paramref name="delay"/>, then every <paramref name="rate"/> game seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float rate)
    {
        if (rate <= 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(rate), "repeat rate must be positive");
        }
        Scene.Routines.Invoke(this, methodName, delay, rate);
    }

    public void CancelInvoke() => OwnerUnchecked?.Scene.Routines.CancelInvoke(this, null);

    public void CancelInvoke(string methodName) => OwnerUnchecked?.Scene.Routines.CancelInvoke(this, methodName);

    public bool IsInvoking() => OwnerUnchecked is { } o && o.Scene.Routines.IsInvoking(this, null);

    public bool IsInvoking(string methodName) => OwnerUnchecked is { } o && o.Scene.Routines.IsInvoking(this, methodName);

    /// <summary>Destroys <paramref name="obj"/> at the end of this frame (or after <paramref name="delay"/> game seconds).</summary>
    public void Destroy(SceneObject obj, float delay = 0f) => obj.Scene.Destroy(obj, delay);

    public void Destroy(Component component) => component.Scene.Destroy(component);

    public void DestroyImmediate(SceneObject obj) => obj.Scene.DestroyImmediate(obj);
}
