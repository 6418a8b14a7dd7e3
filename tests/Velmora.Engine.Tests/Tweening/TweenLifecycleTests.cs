/*
 * Pins down the life of a single tween: start, delay, pause, restart, completion, kill and the
 * reuse of its slot, plus its place in a frame. Tests step a scene by fixed frames, and many let
 * callbacks append to a list, so that both the order and the number of calls are checked. Tween
 * values are handles; once a tween has ended, calls through its old handle do nothing. A change
 * must keep two rules: a completed tween calls OnComplete before OnKill, and a tween of a
 * destroyed target calls neither.
 */
using System.Collections;
using System.Numerics;
using static Velmora.Engine.Tests.Tweening.TweenFixture;

namespace Velmora.Engine.Tests.Tweening;

/// <summary>When tweens start, complete, die and run callbacks, and where they sit in the frame.</summary>
public sealed class TweenLifecycleTests
{
    [Fact]
    public void Completion_runs_exactly_once_then_the_tween_is_gone()
    {
        var scene = NewScene();
        var box = new Box();
        var log = new List<string>();
        var tween = Tween.To(() => box.Value, x => box.Value = x, 1f, 0.5f)
            .OnStart(() => log.Add("start"))
            .OnUpdate(() => log.Add("update"))
            .OnComplete(() => log.Add($"complete {box.Value}"))
            .OnKill(() => log.Add("kill"));

        // Runs 1.5 s past the end so that a second completion would show up in the log.
        scene.Run(2f);

        Assert.Equal("start", log[0]);
        // In its last frame the tween writes the end value, then reports the update, the
        // completion and the kill.
        Assert.Equal(["update", "complete 1", "kill"], log[^3..]);
        Assert.Single(log, l => l.StartsWith("complete", StringComparison.Ordinal));
        Assert.False(tween.IsActive);
        Assert.Equal(0, scene.Tweens().ActiveCount);
    }

    [Fact]
    public void Kill_without_completing_never_completes_and_leaves_the_value()
    {
        var scene = NewScene();
        var node = scene.Node("n");
        var log = new List<string>();
        var tween = node.DoMove(new Vector3(10f, 0f, 0f), 1f).SetEase(Ease.Linear)
            .OnComplete(() => log.Add("complete")).OnKill(() => log.Add("kill"));
        scene.Run(0.5f);
        tween.Kill();
        // The second call must do nothing, or the log would hold two kills.
        tween.Kill();
        scene.Run(1f);

        Assert.Equal(["kill"], log);
        Near(new Vector3(5f, 0f, 0f), node.Position);
    }

    /// <summary>
    /// An endless tween has no last cycle, yet completing it also goes to the end value 10.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public void Kill_with_completing_jumps_to_the_end_before_completing(int loops)
    {
        var scene = NewScene();
        var node = scene.Node("n");
        var log = new List<string>();
        var tween = node.DoMove(new Vector3(10f, 0f, 0f), 1f).SetLoops(loops)
            .OnComplete(() => log.Add($"complete at {node.Position.X}")).OnKill(() => log.Add("kill"));
        scene.Run(0.25f);
        tween.Kill(complete: true);
        scene.Run(1f);

        Assert.Equal(["complete at 10", "kill"], log);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Tweens_made_in_update_start_at_that_frames_tween_step_with_their_clock_at_zero()
    {
        var scene = NewScene();
        var probe = scene.CreateObject<FrameProbe>("probe");
        // The frame count is 3 in the third Tick. A tween made in that Update stays at its start
        // for the frame, then moves x by 1 in each of the next two; the zero-length one finishes
        // in the same frame, before LateUpdate.
        probe.OnUpdate = () =>
        {
            if (probe.Time.FrameCount == 3)
            {
                probe.Node.DoLocalMoveZ(9f, 0f).OnComplete(() => probe.Log.Add("zero-length complete"));
                probe.Node.DoLocalMoveX(2f, 2f * Frame).SetEase(Ease.Linear);
            }
        };
        probe.OnLate = () => probe.Log.Add($"z={probe.Node.LocalPosition.Z} x={probe.Node.LocalPosition.X}");

        for (var i = 0; i < 5; i++)
        {
            scene.Tick(Frame);
        }

        Assert.Equal(["z=0 x=0", "z=0 x=0", "zero-length complete", "z=9 x=0", "z=9 x=1", "z=9 x=2"], probe.Log);
    }

    [Fact]
    public void Tweens_update_after_routines_and_before_late_update()
    {
        var scene = NewScene();
        var probe = scene.CreateObject<FrameProbe>("probe");
        var box = new Box();
        probe.OnUpdate = () => probe.Log.Add($"update {box.Value:0.##}");
        probe.OnLate = () => probe.Log.Add($"late {box.Value:0.##}");
        probe.StartRoutine(Every(() => probe.Log.Add($"routine {box.Value:0.##}")));
        // Made before the first frame, so unlike a tween made in Update it advances in that frame
        // and stands at 1 before the second.
        Tween.To(() => box.Value, x => box.Value = x, 2f, 2f * Frame).SetEase(Ease.Linear)
            .OnUpdate(() => probe.Log.Add($"tween {box.Value:0.##}"));
        scene.Tick(Frame);
        probe.Log.Clear();

        scene.Tick(Frame);

        Assert.Equal(["update 1", "routine 1", "tween 2", "late 2"], probe.Log);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Tween_of_a_destroyed_target_stops_silently(bool immediate)
    {
        var scene = NewScene();
        var holder = scene.CreateObject<FrameProbe>("holder");
        var node = scene.Node("mover");
        var log = new List<string>();
        // The setter touches the component, which throws once it is destroyed: the tween must not call it.
        Tween.To(() => holder.Node.LocalPosition.X, x => holder.Node.LocalPosition = new Vector3(x, 0f, 0f), 5f, 1f)
            .SetTarget(holder).OnComplete(() => log.Add("complete")).OnKill(() => log.Add("kill"));
        // DoMove ties itself to its node, whereas the delegate tween above knows its object
        // through SetTarget alone.
        var move = node.DoMove(Vector3.One, 1f).OnComplete(() => log.Add("complete"));
        using var capture = Log.Capture();
        scene.Run(0.25f);

        // With true the holder loses its component alone and the mover its object; with false both
        // objects go. The tweens must end in either case.
        if (immediate)
        {
            scene.DestroyImmediate(holder);
            scene.DestroyImmediate(node.Object);
        }
        else
        {
            scene.Destroy(holder.Object);
            scene.Destroy(node.Object);
        }
        scene.Run(1f);

        // Destruction is not a normal kill: not even OnKill may run.
        Assert.Empty(log);
        Assert.Empty(capture.Lines);
        Assert.False(move.IsActive);
        Assert.Equal(0, scene.Tweens().ActiveCount);
    }

    [Fact]
    public void Time_scale_zero_freezes_game_time_tweens_but_not_unscaled_ones()
    {
        var scene = NewScene();
        var game = new Box();
        var real = new Box();
        Tween.To(() => game.Value, x => game.Value = x, 1f, 1f).SetEase(Ease.Linear);
        Tween.To(() => real.Value, x => real.Value = x, 1f, 1f).SetEase(Ease.Linear).SetUnscaledTime();
        scene.Run(0.25f);
        // From 0.25 each, the freeze leaves game at 0.25 while real goes on to 0.75. At double
        // speed 0.25 s then adds 0.5 to game and 0.25 to real.
        scene.Time.TimeScale = 0f;
        scene.Run(0.5f);

        Near(0.25f, game.Value);
        Near(0.75f, real.Value);

        scene.Time.TimeScale = 2f;
        scene.Run(0.25f);
        Near(0.75f, game.Value);
        Near(1f, real.Value);
    }

    [Fact]
    public void Delay_waits_and_the_start_value_is_read_when_the_tween_starts()
    {
        var scene = NewScene();
        var node = scene.Node("n");
        var started = -1.0;
        node.DoMoveX(4f, 1f).SetEase(Ease.Linear).SetDelay(0.5f).OnStart(() => started = scene.Time.Time);
        scene.Run(0.25f);
        Assert.Equal(-1.0, started);
        // Moved during the delay. Starting from 2, half of the way to 4 is 3; a start value read
        // at creation would give 2.
        node.Position = new Vector3(2f, 0f, 0f);
        scene.Run(0.75f);

        Near(0.5f, (float)started, Frame);
        Near(3f, node.Position.X);
    }

    [Fact]
    public void Pause_holds_the_play_head_and_play_resumes_it()
    {
        var scene = NewScene();
        var box = new Box();
        var tween = Tween.To(() => box.Value, x => box.Value = x, 1f, 1f).SetEase(Ease.Linear);
        scene.Run(0.25f);
        tween.Pause();
        // The paused second must not count: 0.25 s before it and 0.5 s after it make 0.75.
        scene.Run(1f);
        Near(0.25f, box.Value);
        Assert.False(tween.IsPlaying);

        tween.Play();
        scene.Run(0.5f);
        Near(0.75f, box.Value);
        Assert.True(tween.IsPlaying);
    }

    [Fact]
    public void Restart_puts_the_start_back_and_plays_the_whole_tween_again()
    {
        var scene = NewScene();
        var box = new Box();
        var completions = 0;
        // Without SetAutoKill(false) the tween would be gone after completing and there would be
        // nothing to restart.
        var tween = Tween.To(() => box.Value, x => box.Value = x, 1f, 1f).SetEase(Ease.Linear).SetDelay(0.25f)
            .SetAutoKill(false).OnComplete(() => completions++);
        scene.Run(1.25f);
        Assert.True(tween.IsComplete);
        Assert.Equal(1, completions);

        tween.Restart();
        // Checked before any frame runs: Restart itself writes the start value back.
        Assert.Equal(0f, box.Value);
        // The delay is played again: 0.25 s of waiting and 0.5 s of motion give 0.5.
        scene.Run(0.75f);
        Near(0.5f, box.Value);
        scene.Run(0.5f);
        Assert.Equal(2, completions);
        Assert.True(tween.IsActive);
    }

    [Fact]
    public void A_stale_handle_never_controls_the_tween_that_reused_its_slot()
    {
        var scene = NewScene();
        var box = new Box();
        var old = Tween.To(() => box.Value, x => box.Value = x, 1f, 0f);
        scene.Tick(Frame);
        Assert.False(old.IsActive);
        var pooled = scene.Tweens().PooledCount;

        var other = new Box();
        var fresh = Tween.To(() => other.Value, x => other.Value = x, 1f, 1f).SetEase(Ease.Linear);
        // One fewer in the pool shows that fresh took over a used slot, the situation in which a
        // stale handle could do harm.
        Assert.Equal(pooled - 1, scene.Tweens().PooledCount);
        old.Pause();
        // Had these calls reached fresh, its value or its lifetime would differ and the checks at
        // the end would fail.
        old.SetLoops(3).SetEase(Ease.InBack).OnComplete(() => other.Value = -1f);
        old.Kill(complete: true);
        scene.Run(1f);

        Assert.Equal(1f, other.Value);
        Assert.False(old.IsActive);
        Assert.False(default(Tween).IsActive);
        default(Tween).Kill();
        Assert.False(fresh.IsActive);
    }

    [Fact]
    public void Kill_all_by_target_kills_only_that_targets_tweens()
    {
        var scene = NewScene();
        var a = scene.Node("a");
        var b = scene.Node("b");
        var camera = scene.CreateObject<FrameProbe>("camera");
        var fov = new Box { Value = 60f };
        a.DoMove(Vector3.One, 1f);
        a.DoScale(2f, 1f);
        b.DoMove(Vector3.One, 1f).SetEase(Ease.Linear);
        Tween.To(() => fov.Value, x => fov.Value = x, 90f, 1f).SetTarget(camera);

        // No frame has run yet, so a has not moved from zero, and the result counts its move and
        // its scale.
        Assert.Equal(2, a.KillTweens());
        Assert.Equal(1, Tween.KillAll(camera, complete: true));
        Assert.Equal(90f, fov.Value);
        scene.Run(0.5f);

        Assert.Equal(Vector3.Zero, a.Position);
        Near(new Vector3(0.5f), b.Position);
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_only_its_tween_dies()
    {
        var scene = NewScene();
        var box = new Box();
        // Throws at its first update; the tween dies there, so one second of frames logs one line,
        // not sixty.
        var bad = Tween.To(() => box.Value, x => box.Value = x, 1f, 1f).OnUpdate(() => throw new InvalidOperationException("boom"));
        var good = new Box();
        Tween.To(() => good.Value, x => good.Value = x, 1f, 0.5f);
        using var capture = Log.Capture();
        scene.Run(1f);

        Assert.False(bad.IsActive);
        Assert.Equal(1f, good.Value);
        Assert.Single(capture.Lines, l => l.Message.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void Bad_settings_are_refused()
    {
        var scene = NewScene();
        var node = scene.Node("n");
        Assert.Throws<ArgumentOutOfRangeException>(() => node.DoMove(Vector3.One, -1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => node.DoMove(Vector3.One, 1f).SetLoops(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => node.DoMove(Vector3.One, 1f).SetDelay(float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => node.DoJump(Vector3.One, 1f, 1f, jumps: 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => node.DoPunchScale(Vector3.One, 1f, elasticity: 2f));
        // The delay is fixed once the tween has started, and the Tick below starts it.
        var started = node.DoMove(Vector3.One, 1f);
        scene.Tick(Frame);
        Assert.Throws<InvalidOperationException>(() => started.SetDelay(1f));
        scene.DestroyImmediate(node.Object);
        Assert.Throws<ObjectDestroyedException>(() => node.DoMove(Vector3.One, 1f));
    }

    /// <summary>
    /// Runs the action once per frame: the yield hands control back to the scene, and without it
    /// the loop would never return.
    /// </summary>
    private static IEnumerator Every(Action action)
    {
        while (true)
        {
            action();
            yield return null;
        }
    }

    /// <summary>
    /// Lets a test put code into Update and LateUpdate without a class of its own; a hook left null
    /// does nothing.
    /// </summary>
    private sealed class FrameProbe : Behaviour
    {
        public readonly List<string> Log = [];
        public Action? OnUpdate;
        public Action? OnLate;

        protected internal override void Update() => OnUpdate?.Invoke();

        protected internal override void LateUpdate() => OnLate?.Invoke();
    }
}
