/*
 * Checks when routines, delayed calls and fixed steps run as a scene is ticked by hand.
 * RoutineTests gets a scene and a Host from Make, starts routines that write to a log, ticks with
 * chosen frame times and compares the log, whose order shows the order of resumption.
 * FixedStepTests counts FixedUpdate calls and reads captured warnings. Time moves only through
 * Scene.Tick, so results depend on the number of ticks and their lengths and not on the speed of
 * the machine.
 */
using System.Collections;
using Velmora.Engine;

namespace Velmora.Engine.Tests.Routines;

public class RoutineTests
{
    private sealed class Host : Behaviour
    {
        public int Calls;
        public void Ping() => Calls++;
    }

    /// <summary>
    /// The zero-length tick gives the host one frame before a test begins, without moving game
    /// time.
    /// </summary>
    private static (Scene, Host) Make()
    {
        var scene = new Scene();
        var host = scene.CreateObject<Host>("Host");
        scene.Tick(0f);
        return (scene, host);
    }

    /// <summary>
    /// Logs "step i" before handing out wait i, so an entry shows that the previous wait has ended;
    /// "done" needs the last wait to end as well. A single null wait must be passed as
    /// (object?)null, since a bare null would become the array itself.
    /// </summary>
    private static IEnumerator Steps(List<string> log, params object?[] waits)
    {
        for (var i = 0; i < waits.Length; i++)
        {
            log.Add($"step {i}");
            yield return waits[i];
        }
        log.Add("done");
    }

    [Fact]
    public void Routine_runs_to_its_first_yield_at_once_and_a_zero_wait_resumes_on_a_later_frame()
    {
        var (scene, host) = Make();
        var log = new List<string>();
        var handle = host.StartRoutine(Steps(log, null, new WaitForSeconds(0f)));
        // StartRoutine has already run the body up to its first yield; no tick has happened since.
        Assert.Equal(["step 0"], log);
        scene.Tick(0.016f);
        Assert.Equal(["step 0", "step 1"], log);
        scene.Tick(0.016f);
        Assert.Equal(["step 0", "step 1", "done"], log);
        Assert.False(handle.IsRunning);
    }

    [Fact]
    public void Game_time_waits_freeze_at_time_scale_zero_while_real_time_waits_go_on()
    {
        var (scene, host) = Make();
        var game = new List<string>();
        var real = new List<string>();
        host.StartRoutine(Steps(game, new WaitForSeconds(0.5f)));
        host.StartRoutine(Steps(real, new WaitForSecondsRealtime(0.5f)));
        scene.Time.TimeScale = 0f;
        // Sixty frames make one real second, enough for the 0.5 s real-time wait, while game time
        // stands still.
        for (var i = 0; i < 60; i++)
        {
            scene.Tick(1f / 60f);
        }
        Assert.Equal(["step 0"], game);
        Assert.Equal(["step 0", "done"], real);
        scene.Time.TimeScale = 1f;
        // 29 / 60 = 0.483 s is still short of 0.5 s, which also shows that the paused second was
        // not counted. The two ticks that follow pass the limit with room for rounding.
        for (var i = 0; i < 29; i++)
        {
            scene.Tick(1f / 60f);
        }
        Assert.Equal(["step 0"], game);
        scene.Tick(1f / 60f);
        scene.Tick(1f / 60f);
        Assert.Equal(["step 0", "done"], game);
    }

    [Fact]
    public void Wait_until_nested_routines_and_waiting_on_another_handle()
    {
        var (scene, host) = Make();
        var log = new List<string>();
        var flag = false;
        IEnumerator Outer()
        {
            yield return new WaitUntil(() => flag);
            log.Add("flag");
            // The nested routine starts in the same frame that resumes the outer one, so "flag"
            // and "step 0" appear after one tick.
            yield return Steps(log, (object?)null);
            var other = host.StartRoutine(Steps(log, new WaitForSeconds(0.1f)));
            yield return other;
            log.Add("outer done");
        }
        host.StartRoutine(Outer());
        scene.Tick(0.016f);
        Assert.Empty(log);
        flag = true;
        scene.Tick(0.016f);
        Assert.Equal(["flag", "step 0"], log);
        // One tick ends the nested routine, and the 0.1 s wait takes about seven more of 0.016 s;
        // twelve leave a margin.
        for (var i = 0; i < 12; i++)
        {
            scene.Tick(0.016f);
        }
        Assert.Equal(["flag", "step 0", "done", "step 0", "done", "outer done"], log);
    }

    [Theory]
    [InlineData("stopAll")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void Stopping_deactivating_or_destroying_the_owner_drops_pending_steps(string how)
    {
        var (scene, host) = Make();
        var log = new List<string>();
        host.StartRoutine(Steps(log, null, null));
        switch (how)
        {
            case "stopAll": host.StopAllRoutines(); break;
            case "deactivate": host.Object.SetActive(false); break;
            default: scene.DestroyImmediate(host.Object); break;
        }
        if (how == "deactivate")
        {
            // Reactivating must not revive the old routine, so the ticks below may add nothing to
            // the log.
            host.Object.SetActive(true);
        }
        for (var i = 0; i < 5; i++)
        {
            scene.Tick(0.016f);
        }
        Assert.Equal(["step 0"], log);
    }

    [Fact]
    public void Exception_inside_a_routine_ends_it_and_is_logged()
    {
        var (scene, host) = Make();
        IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("broken");
        }
        // Capture starts before the routine so that the error is caught. The exception does not
        // come out of Tick; it goes to the log with the owner's name.
        using var cap = Log.Capture();
        var h = host.StartRoutine(Bad());
        scene.Tick(0.016f);
        Assert.False(h.IsRunning);
        Assert.Contains(cap.At(LogLevel.Error), e => e.Contains("broken") && e.Contains("Host"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_delayed_call_fires_once_in_order_with_the_routine_it_stands_for(bool realtime)
    {
        var (scene, host) = Make();
        var log = new List<string>();
        IEnumerator WaitThenLog(string what)
        {
            yield return realtime ? new WaitForSecondsRealtime(0.05f) : new WaitForSeconds(0.05f);
            log.Add(what);
        }
        host.StartRoutine(WaitThenLog("routine before"));
        var call = host.DelayCall(0.05f, () => log.Add("call"), realtime);
        host.StartRoutine(WaitThenLog("routine after"));
        // Started last but due first: the zero delay overtakes the 0.05 s waits, though not before
        // a tick.
        var now = host.DelayCall(0f, () => log.Add("zero"), realtime);
        Assert.Empty(log);
        Assert.True(call.IsRunning);
        scene.Time.TimeScale = 0f;
        scene.Tick(1f / 60f);
        // A zero delay waits for a later frame; at time scale 0 only real-time waits go on.
        Assert.Equal(["zero"], log);
        Assert.False(now.IsRunning);
        scene.Time.TimeScale = 1f;
        for (var i = 0; i < 6; i++)
        {
            scene.Tick(1f / 60f);
        }
        // The three waits have equal length, so they end in the order they were started, with the
        // delayed call in its place between the two routines.
        Assert.Equal(["zero", "routine before", "call", "routine after"], log);
        Assert.False(call.IsRunning);
    }

    [Fact]
    public void A_delayed_call_is_dropped_with_its_owner_and_an_exception_from_it_is_logged()
    {
        var (scene, host) = Make();
        var calls = 0;
        var stopped = host.DelayCall(0f, () => calls++);
        // The handle of a delayed call is accepted by StopRoutine like that of a routine.
        host.StopRoutine(stopped);
        host.DelayCall(0f, () => calls++);
        // Going inactive drops the second call for good; the throwing call is added only after
        // reactivation, so it alone is left to run.
        host.Object.SetActive(false);
        host.Object.SetActive(true);
        using var cap = Log.Capture();
        var bad = host.DelayCall(0f, () => throw new InvalidOperationException("broken call"));
        scene.Tick(0.016f);
        scene.Tick(0.016f);
        Assert.Equal(0, calls);
        Assert.False(bad.IsRunning);
        Assert.Contains(cap.At(LogLevel.Error), e => e.Contains("broken call") && e.Contains("Host"));
        host.Object.SetActive(false);
        // An inactive owner refuses a new call at once, rather than accepting one that would not
        // fire.
        Assert.Throws<InvalidOperationException>(() => host.DelayCall(0f, () => calls++));
    }

    [Fact]
    public void Routines_that_ended_are_reused_so_a_delayed_call_allocates_only_its_handle()
    {
        var (scene, host) = Make();
        var calls = 0;
        // Kept in one delegate, because a capturing lambda written inside the loop would allocate
        // on each pass and spoil the measurement.
        Action count = () => calls++;
        // Fill the spare states, then measure a steady stream of calls.
        for (var i = 0; i < 10; i++)
        {
            host.DelayCall(0f, count);
            host.DelayCall(0f, count);
            scene.Tick(0.016f);
        }
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++)
        {
            host.DelayCall(0f, count);
            host.DelayCall(0f, count);
            scene.Tick(0.016f);
        }
        // Ten frames with two calls each make the 20 measured calls; the other 20 of the 40
        // counted next are from the warm-up.
        var perCall = (GC.GetAllocatedBytesForCurrentThread() - before) / 20.0;
        Assert.Equal(40, calls);
        // The handle (the caller may keep it) and nothing else: an object header, its owner and its flag.
        Assert.InRange(perCall, 1, 32);
    }

    [Fact]
    public void Delayed_calls_by_name_fire_cancel_and_report()
    {
        var (scene, host) = Make();
        host.Invoke(nameof(Host.Ping), 0.1f);
        Assert.True(host.IsInvoking(nameof(Host.Ping)));
        for (var i = 0; i < 5; i++)
        {
            scene.Tick(0.02f);
        }
        Assert.Equal(0, host.Calls);
        // Five ticks of 0.02 s reach 0.1 s only nominally; the call is expected on the sixth.
        scene.Tick(0.02f);
        Assert.Equal(1, host.Calls);
        Assert.False(host.IsInvoking());

        // Due at +0, +0.065, +0.13, +0.195: four calls within ten 0.02 s frames.
        host.InvokeRepeating(nameof(Host.Ping), 0f, 0.065f);
        // Due times are spaced from one another and not from the frame that fired. The later calls
        // land on ticks 4 (0.08 s), 7 (0.14 s) and 10 (0.2 s); counting from the firing frame
        // would fit only three calls in.
        for (var i = 0; i < 10; i++)
        {
            scene.Tick(0.02f);
        }
        Assert.Equal(1 + 4, host.Calls);
        host.CancelInvoke(nameof(Host.Ping));
        // A long frame covers several intervals, so a repeat that had survived the cancel would
        // show.
        scene.Tick(1f / 3f);
        Assert.Equal(5, host.Calls);

        host.Invoke(nameof(Host.Ping), 0f);
        scene.DestroyImmediate(host.Object);
        scene.Tick(0.1f);
        Assert.Equal(5, host.Calls);
    }

    [Fact]
    public void Invoking_a_missing_method_fails_at_the_call()
    {
        var (_, host) = Make();
        // No tick is needed: the name is checked when Invoke is called, not when the delay ends.
        var e = Assert.Throws<ArgumentException>(() => host.Invoke("NoSuchMethod", 1f));
        Assert.Contains("NoSuchMethod", e.Message);
    }
}

public class FixedStepTests
{
    /// <summary>
    /// Records the delta time seen inside FixedUpdate, which must be the fixed step and not the
    /// frame's length.
    /// </summary>
    private sealed class Counter : Behaviour
    {
        public int Steps;
        public List<float> Deltas = [];

        protected internal override void FixedUpdate()
        {
            Steps++;
            Deltas.Add(Time.DeltaTime);
        }
    }

    /// <summary>
    /// The step is 0.02 s. One second gives 50 steps; frames of 0.01 s step only every other frame,
    /// and frames of 0.05 s leave half a step to carry over. A frame of 1/3 s holds 16 whole steps
    /// but is cut to 8.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 60, 50)]
    [InlineData(0.01f, 10, 5)]
    [InlineData(0.05f, 4, 10)]
    [InlineData(1f / 3f, 1, 8)]
    public void Steps_follow_game_time_with_the_accumulator_carried_and_at_most_eight_per_frame(float dt, int frames, int expected)
    {
        var scene = new Scene();
        var c = scene.CreateObject<Counter>("C");
        for (var i = 0; i < frames; i++)
        {
            scene.Tick(dt);
        }
        Assert.Equal(expected, c.Steps);
        Assert.All(c.Deltas, d => Assert.Equal(0.02f, d));
    }

    [Fact]
    public void No_steps_while_time_scale_is_zero_and_half_as_many_at_half_speed()
    {
        var scene = new Scene();
        var c = scene.CreateObject<Counter>("C");
        scene.Time.TimeScale = 0f;
        for (var i = 0; i < 30; i++)
        {
            scene.Tick(1f / 60f);
        }
        Assert.Equal(0, c.Steps);
        scene.Time.TimeScale = 0.5f;
        for (var i = 0; i < 60; i++)
        {
            scene.Tick(1f / 60f);
        }
        // One real second at half speed is 0.5 s of game time, and 0.5 / 0.02 = 25; time stored up
        // during the pause would push the count higher.
        Assert.Equal(25, c.Steps);
    }

    [Fact]
    public void A_dropped_backlog_is_reported_at_once_then_at_most_every_ten_seconds_with_all_dropped_since()
    {
        using var log = Log.Capture();
        var scene = new Scene();

        scene.Tick(1f / 3f);
        var first = Assert.Single(log.At(LogLevel.Warning));
        // Eight steps use 0.16 s of the 0.3333 s frame, and the remaining 0.1733 s is dropped.
        Assert.Contains("0.173 s of game time dropped over 1 frame(s)", first);

        scene.Tick(1f / 3f);
        scene.Tick(1f / 3f);
        // Ten seconds of short frames drop nothing, and the two drops still unreported do not
        // cause a warning by themselves.
        for (var i = 0; i < 600; i++)
        {
            scene.Tick(1f / 60f);
        }
        Assert.Single(log.At(LogLevel.Warning));

        scene.Tick(1f / 3f);
        Assert.Equal(2, log.At(LogLevel.Warning).Count());
        // The next drop brings the report, which covers itself and the two silent ones: 3 × 0.1733
        // = 0.52 s.
        Assert.Contains("0.52 s of game time dropped over 3 frame(s)", log.At(LogLevel.Warning).Last());
    }

    [Fact]
    public void Frame_delta_is_clamped_to_a_third_of_a_second()
    {
        var scene = new Scene();
        scene.Tick(5f);
        Assert.Equal(1f / 3f, scene.Time.UnscaledDeltaTime, 5);
        // The clamp applies to the running total as well, so a long stall does not make game time
        // jump by 5 s.
        Assert.Equal(1f / 3f, (float)scene.Time.Time, 5);
    }
}
