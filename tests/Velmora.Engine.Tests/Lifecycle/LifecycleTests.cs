/*
 * Pins down the order in which a scene calls its components' lifecycle callbacks. Recorder writes
 * a line for each callback into a list, and its hooks let a test create, destroy or throw from
 * inside Awake, Start or Update. The tests attach recorders that share one list, drive the scene
 * with Tick, Destroy, SetActive or Quit, and compare the whole list, so an extra or missing call
 * fails as well as a wrong order. Most ticks are only 0.001 s long, which keeps FixedUpdate out of
 * the expected lists.
 */
using Velmora.Engine;

namespace Velmora.Engine.Tests.Lifecycle;

/// <summary>Records lifecycle calls as "Callback Name" strings into a shared log.</summary>
public class Recorder : Behaviour
{
    public List<string> Events = [];
    public string Label = "";
    /// <summary>
    /// The hooks run after the callback has been logged, so what they cause appears below that
    /// callback's own line.
    /// </summary>
    public Action<Recorder>? OnAwake;
    public Action<Recorder>? OnUpdate;
    public Action<Recorder>? OnStart;
    public bool ThrowInUpdate;

    private void Add(string what) => Events.Add($"{what} {Label}");

    protected internal override void Awake()
    {
        Add("Awake");
        OnAwake?.Invoke(this);
    }

    protected internal override void OnEnable() => Add("OnEnable");

    protected internal override void Start()
    {
        Add("Start");
        OnStart?.Invoke(this);
    }

    protected internal override void FixedUpdate() => Add("FixedUpdate");

    protected internal override void Update()
    {
        // Logged before the throw, so a failing update still leaves its line.
        Add("Update");
        if (ThrowInUpdate)
        {
            throw new InvalidOperationException("boom");
        }
        OnUpdate?.Invoke(this);
    }

    protected internal override void LateUpdate() => Add("LateUpdate");

    protected internal override void OnDisable() => Add("OnDisable");

    protected internal override void OnDestroy() => Add("OnDestroy");

    protected internal override void OnApplicationQuit() => Add("OnApplicationQuit");
}

public class LifecycleTests
{
    private static Recorder Add(SceneObject o, string label, List<string> log)
    {
        // Label and list are set before the component is attached, because on an active object
        // outside a batch Awake and OnEnable run inside AddComponent and already write to them.
        var r = new Recorder { Label = label, Events = log };
        o.AddComponent(r);
        return r;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_stale_reference_to_one_destroyed_part_keeps_only_that_part(bool immediate)
    {
        // A level with its parts; something outlives it holding one deep part (a cache, a library's scratch list).
        var scene = new Scene();
        // The level comes back only as a weak reference while the part is held strongly, so the
        // part is the one thing here that could keep the level in memory.
        var (level, part) = Level(scene);
        Drop(scene, level, immediate);
        // Carries out the deferred destruction; in the immediate case the level is already gone.
        scene.Tick(1f / 60f);

        // The second collection picks up objects that only became free once the finalizers had
        // run.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(level.IsAlive);
        // The part is destroyed as far as the engine is concerned, although this reference still
        // keeps the managed object.
        Assert.False(part.IsAlive);
        // The path was Level/Car1/Body/Wheel. Only the last name is left, which shows that the
        // link to the parent was cut; through that link the part would hold the whole level.
        Assert.Equal("Wheel", part.OwnerUnchecked!.Path);
    }

    /// <summary>
    /// Kept out of line so that the strong reference in root ends with this call and cannot linger
    /// in the test's stack frame during the collection.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void Drop(Scene scene, WeakReference level, bool immediate)
    {
        var root = (SceneObject)level.Target!;
        if (immediate)
        {
            scene.DestroyImmediate(root);
        }
        else
        {
            scene.Destroy(root);
        }
    }

    /// <summary>
    /// Kept out of line for the same reason: the locals for the level and its objects must be gone
    /// before the test collects.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static (WeakReference Level, Recorder Part) Level(Scene scene)
    {
        var level = scene.CreateObject("Level");
        for (var i = 0; i < 3; i++)
        {
            scene.CreateObject("Car" + i, level);
        }
        var body = scene.CreateObject("Body", level.Node.GetChild(1).Object);
        var wheel = scene.CreateObject("Wheel", body);
        return (new WeakReference(level), wheel.AddComponent<Recorder>());
    }

    [Fact]
    public void Batch_runs_every_awake_before_any_enable_and_start_before_first_update()
    {
        var scene = new Scene();
        var log = new List<string>();
        // The batch holds the callbacks back until it is disposed. Without it, A would be awake
        // and enabled before B existed.
        using (scene.Batch())
        {
            var a = scene.CreateObject("A");
            Add(a, "A", log);
            var b = scene.CreateObject("B", a);
            Add(b, "B", log);
        }
        Assert.Equal(["Awake A", "Awake B", "OnEnable A", "OnEnable B"], log);
        log.Clear();
        scene.Tick(0.01f);
        Assert.Equal(["Start A", "Start B", "Update A", "Update B", "LateUpdate A", "LateUpdate B"], log);
        log.Clear();
        scene.Tick(0.01f);
        // The first 0.01 s was too short for a fixed step; with the second the accumulated 0.02 s
        // is enough for one, and it runs before Update.
        Assert.Equal(["FixedUpdate A", "FixedUpdate B", "Update A", "Update B", "LateUpdate A", "LateUpdate B"], log);
    }

    [Fact]
    public void Child_under_inactive_parent_awakes_on_first_activation_only()
    {
        var scene = new Scene();
        var log = new List<string>();
        var parent = scene.CreateObject("P");
        parent.SetActive(false);
        var child = scene.CreateObject("C", parent);
        Add(child, "C", log);
        // Under an inactive parent even Awake waits, so attaching the component logs nothing.
        Assert.Empty(log);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        Assert.Equal(["Awake C", "OnEnable C"], log);
        parent.SetActive(false);
        parent.SetActive(true);
        // The second activation enables again but does not repeat Awake.
        Assert.Equal(["Awake C", "OnEnable C", "OnDisable C", "OnEnable C"], log);

        log.Clear();
        // Now the child itself is off, so toggling the parent does not change its effective state
        // and adds no lines.
        child.SetActive(false);
        parent.SetActive(false);
        parent.SetActive(true);
        Assert.Equal(["OnDisable C"], log);
    }

    [Fact]
    public void Disabled_component_gets_no_updates_and_start_waits_for_enable()
    {
        var scene = new Scene();
        var log = new List<string>();
        var o = scene.CreateObject("O");
        var r = Add(o, "R", log);
        // Awake and OnEnable already ran on attaching; disabling before the first tick holds back
        // Start, which then comes in the first tick after enabling.
        r.Enabled = false;
        scene.Tick(0.001f);
        Assert.Equal(["Awake R", "OnEnable R", "OnDisable R"], log);
        log.Clear();
        r.Enabled = true;
        scene.Tick(0.001f);
        Assert.Equal(["OnEnable R", "Start R", "Update R", "LateUpdate R"], log);
    }

    [Fact]
    public void Deferred_destroy_happens_at_frame_end_and_immediate_inside_the_call()
    {
        var scene = new Scene();
        var log = new List<string>();
        var a = scene.CreateObject("A");
        var ra = Add(a, "A", log);
        var b = scene.CreateObject("B");
        Add(b, "B", log);
        scene.Tick(0.001f);
        log.Clear();

        ra.OnUpdate = self =>
        {
            // Only marks B for the end of the frame: it stays alive and still gets its Update and
            // LateUpdate before OnDisable and OnDestroy.
            self.Destroy(b);
            Assert.True(b.IsAlive);
        };
        scene.Tick(0.001f);
        Assert.Equal(["Update A", "Update B", "LateUpdate A", "LateUpdate B", "OnDisable B", "OnDestroy B"], log);
        Assert.False(b.IsAlive);
        Assert.Throws<ObjectDestroyedException>(() => b.Node);

        log.Clear();
        ra.OnUpdate = null;
        scene.DestroyImmediate(a);
        Assert.Equal(["OnDisable A", "OnDestroy A"], log);
        Assert.Empty(scene.RootObjects);
        // A further tick must not tear A down a second time.
        scene.Tick(0.001f);
        Assert.Equal(["OnDisable A", "OnDestroy A"], log);
    }

    [Fact]
    public void Component_destroyed_earlier_in_the_frame_gets_no_further_call()
    {
        var scene = new Scene();
        var log = new List<string>();
        var a = Add(scene.CreateObject("A"), "A", log);
        var b = Add(scene.CreateObject("B"), "B", log);
        scene.Tick(0.001f);
        log.Clear();
        // A updates first, so B is gone before its own turn and gets neither Update nor LateUpdate
        // in this frame.
        a.OnUpdate = _ => scene.DestroyImmediate(b.Object);
        scene.Tick(0.001f);
        Assert.Equal(["Update A", "OnDisable B", "OnDestroy B", "LateUpdate A"], log);
    }

    [Fact]
    public void Object_created_during_update_starts_before_its_first_update()
    {
        var scene = new Scene();
        var log = new List<string>();
        var spawner = Add(scene.CreateObject("S"), "S", log);
        scene.Tick(0.001f);
        spawner.OnUpdate = _ =>
        {
            Add(scene.CreateObject("N"), "N", log);
            // Unhooks itself so that only one N is created and the next tick's list stays fixed.
            spawner.OnUpdate = null;
        };
        log.Clear();
        scene.Tick(0.001f);
        // N wakes and is enabled inside the call, but joins the frame loop only with the next
        // tick, where its Start comes ahead of the updates.
        Assert.Equal(["Update S", "Awake N", "OnEnable N", "LateUpdate S"], log);
        log.Clear();
        scene.Tick(0.001f);
        Assert.Equal(["Start N", "Update S", "Update N", "LateUpdate S", "LateUpdate N"], log);
    }

    [Fact]
    public void Exception_is_logged_with_object_path_and_the_rest_keep_running()
    {
        var scene = new Scene();
        var log = new List<string>();
        var parent = scene.CreateObject("Root");
        var bad = Add(scene.CreateObject("Bad", parent), "Bad", log);
        Add(scene.CreateObject("Good"), "Good", log);
        bad.ThrowInUpdate = true;
        using var cap = Log.Capture();
        scene.Tick(0.001f);
        scene.Tick(0.001f);
        Assert.Equal(2, log.Count(e => e == "Update Good"));
        var errors = cap.At(LogLevel.Error).ToList();
        // One error per tick: a throwing Update does not disable the component, whereas a throwing
        // Awake does.
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.Contains("Recorder.Update threw on 'Root/Bad'", e));
    }

    [Fact]
    public void Awake_that_throws_disables_the_component()
    {
        var scene = new Scene();
        var log = new List<string>();
        // The hook has to be in place before attaching, as Awake runs inside AddComponent.
        var r = new Recorder { Label = "R", Events = log, OnAwake = _ => throw new InvalidOperationException("bad") };
        using var cap = Log.Capture();
        scene.CreateObject("O").AddComponent(r);
        scene.Tick(0.001f);
        Assert.False(r.Enabled);
        // After the failed Awake there is no OnEnable, no Start and no OnDisable either.
        Assert.Equal(["Awake R"], log);
        Assert.Contains(cap.At(LogLevel.Error), l => l.Contains("Awake"));
    }

    [Fact]
    public void Quit_sends_application_quit_before_destruction()
    {
        var scene = new Scene();
        var log = new List<string>();
        Add(scene.CreateObject("A"), "A", log);
        scene.Tick(0.001f);
        log.Clear();
        scene.Quit();
        Assert.Equal(["OnApplicationQuit A", "OnDisable A", "OnDestroy A"], log);
    }

    [Fact]
    public void Disposing_a_scene_quits_it_once_and_frees_its_physics_world()
    {
        var scene = new Scene();
        var log = new List<string>();
        var a = scene.CreateObject("A");
        Add(a, "A", log);
        a.AddComponent<RigidBody>();
        a.AddComponent<BoxCollider>();
        scene.Tick(1f / 30f);
        log.Clear();
        Assert.Equal(1, scene.Physics().BodyCount);

        scene.Dispose();
        // The second call must add nothing to the log, so disposing twice is allowed.
        scene.Dispose();

        Assert.Equal(["OnApplicationQuit A", "OnDisable A", "OnDestroy A"], log);
        Assert.Equal(0, scene.Physics().BodyCount);
        Assert.False(a.IsAlive);
        Assert.NotSame(scene, Scene.Current);
    }

    [Fact]
    public void Reparenting_under_an_inactive_parent_disables()
    {
        var scene = new Scene();
        var log = new List<string>();
        var inactive = scene.CreateObject("I");
        inactive.SetActive(false);
        var o = scene.CreateObject("O");
        Add(o, "O", log);
        // The disable happens inside SetParent; no tick is needed.
        o.Node.SetParent(inactive.Node);
        Assert.False(o.ActiveInHierarchy);
        Assert.Equal(["Awake O", "OnEnable O", "OnDisable O"], log);
        // O is already a child of I, so this would close a loop in the hierarchy and is refused.
        Assert.Throws<InvalidOperationException>(() => inactive.Node.SetParent(o.Node));
    }
}
