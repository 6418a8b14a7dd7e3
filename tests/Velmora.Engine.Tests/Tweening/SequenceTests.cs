/*
 * Checks how a Sequence places its parts in time, loops, nests, pauses, dies and refuses wrong
 * use. A typical test builds a sequence before the first frame, steps the scene through Run or
 * Tick, and compares either node and Box values or the event list of a Timeline. Because a
 * sequence built then already advances in the first frame, a point at 0.50 s is reached after 30
 * frames. Once a sequence has played a frame it can no longer be extended.
 */
using System.Numerics;
using static Velmora.Engine.Tests.Tweening.TweenFixture;

namespace Velmora.Engine.Tests.Tweening;

public sealed class SequenceTests
{
    /// <summary>Records, per named part, the game time at which it started and completed.</summary>
    private sealed class Timeline(Scene scene)
    {
        public readonly List<string> Events = [];

        /// <summary>
        /// Returns the tween it was given, so a tracked part can go straight into Append, Join or
        /// Insert.
        /// </summary>
        public Tween Track(string name, Tween tween) =>
            tween.OnStart(() => Add($"{name} start")).OnComplete(() => Add($"{name} end"));

        public Action Mark(string name) => () => Add(name);

        /// <summary>
        /// The time is read when the event happens and rounded to two places: the first frame, at
        /// 1/60 s, shows as 0.02.
        /// </summary>
        private void Add(string what) => Events.Add($"{what} @{scene.Time.Time:0.00}");
    }

    [Fact]
    public void Appends_run_in_order_joins_together_and_inserts_at_their_time()
    {
        var scene = NewScene();
        var box = new Box();
        var t = new Timeline(scene);
        Tween Part(string name, float seconds) => t.Track(name, Tween.To(() => box.Value, x => box.Value = x, 1f, seconds));
        // a runs 0-0.5 with joined beside it, b 0.5-0.75, the gap lasts to 1, and c waits its
        // delay to 1.25 and ends at 1.75. Insert puts its part at 0.25-0.75 without moving the
        // others.
        var seq = Sequence.Create()
            .Append(Part("a", 0.5f))
            .Join(Part("joined", 0.25f))
            .Append(Part("b", 0.25f))
            .AppendInterval(0.25f)
            .Append(Part("c", 0.5f).SetDelay(0.25f))
            .Insert(0.25f, Part("inserted", 0.5f))
            .OnComplete(t.Mark("sequence end"));

        Assert.Equal(1.75f, seq.Duration);
        scene.Run(3f);

        // A tween's clock starts in the frame it is created: built before the first frame, it starts in that frame.
        Assert.Equal(
        [
            "a start @0.02", "joined start @0.02", "joined end @0.25", "inserted start @0.25", "a end @0.50",
            "b start @0.50", "inserted end @0.75", "b end @0.75", "c start @1.25", "c end @1.75", "sequence end @1.75",
        ], t.Events);
    }

    [Fact]
    public void Each_part_reads_its_start_when_reached_so_consecutive_moves_chain()
    {
        var scene = NewScene();
        var root = scene.Node("chest", new Vector3(0f, 1f, 0f));
        // The parent stands at y 1, so local y 2.45 is world y 3.45 in the checks below.
        var paper = scene.CreateObject("paper", root.Object).Node;
        var unlocked = new List<float>();
        var target = new Vector3(0f, 5.45f, -2.15f);
        Sequence.Create()
            .Append(paper.DoLocalMoveY(2.45f, 0.75f).SetEase(Ease.Linear))
            .Append(paper.DoMove(target, 1f).SetEase(Ease.Linear))
            .AppendCallback(() => unlocked.Add(paper.Position.Y))
            .Append(paper.DoLocalMoveY(15f, 0.5f).SetDelay(1f));

        scene.Run(0.75f);
        Near(new Vector3(0f, 3.45f, 0f), paper.Position);
        // 1.25 s in all: half of the 1 s move, measured from where the first part left the paper
        // and not from where it stood when the sequence was built.
        scene.Run(0.5f);
        Near((new Vector3(0f, 3.45f, 0f) + target) / 2f, paper.Position);
        // At 2.5 s the callback at 1.75 has run and the last part is still in its 1 s delay, so
        // the paper rests at the target.
        scene.Run(1.25f);
        Near(5.45f, Assert.Single(unlocked));
        Near(target, paper.Position);
        scene.Run(1f);
        Near(15f, paper.LocalPosition.Y);
    }

    [Fact]
    public void Callbacks_fire_once_at_their_position_even_when_a_frame_passes_several()
    {
        var scene = NewScene();
        var t = new Timeline(scene);
        var box = new Box();
        // PrependInterval shifts what is already there by 0.25: the marks land at 0.25, 0.75, 0.80
        // and 1.25. Frames of 0.3 s reach them at 0.3, 0.9, 0.9 and 1.5.
        var seq = Sequence.Create()
            .AppendCallback(t.Mark("first"))
            .Append(Tween.To(() => box.Value, x => box.Value = x, 1f, 1f))
            .InsertCallback(0.5f, t.Mark("middle"))
            .InsertCallback(0.55f, t.Mark("just after"))
            .AppendCallback(t.Mark("last"))
            .PrependInterval(0.25f);

        Assert.Equal(1.25f, seq.Duration);
        for (var i = 0; i < 7; i++)
        {
            scene.Tick(0.3f);
        }

        Assert.Equal(["first @0.30", "middle @0.90", "just after @0.90", "last @1.50"], t.Events);
    }

    [Fact]
    public void Sequences_nest_and_the_outer_waits_for_the_inner()
    {
        var scene = NewScene();
        var t = new Timeline(scene);
        var node = scene.Node("n");
        // One cycle takes 0.75 s, two take 1.5 s, and the outer sequence adds 0.25 to reach 1.75.
        var inner = Sequence.Create()
            .Append(t.Track("move", node.DoMoveX(1f, 0.5f)))
            .AppendCallback(t.Mark("inner callback"))
            .Append(t.Track("scale", node.DoScale(2f, 0.25f)))
            .SetLoops(2, LoopType.Restart);
        var outer = Sequence.Create()
            .Append(t.Track("inner", inner))
            .Append(t.Track("last", node.DoMoveZ(3f, 0.25f)));

        Assert.Equal(1.75f, outer.Duration);
        scene.Run(2f);

        // Inside the looping sequence a part reports its start in the first cycle alone but its
        // end in both.
        Assert.Equal(
        [
            "inner start @0.02", "move start @0.02", "move end @0.50", "inner callback @0.50", "scale start @0.50",
            "scale end @0.75", "move end @1.25", "inner callback @1.25", "scale end @1.50", "inner end @1.50",
            "last start @1.50", "last end @1.75",
        ], t.Events);
        Assert.Equal(new Vector3(1f, 0f, 3f), node.Position);
        Assert.Equal(new Vector3(2f), node.LocalScale);
    }

    [Fact]
    public void Paused_endless_yoyo_blink_restarts_from_its_beginning()
    {
        var scene = NewScene();
        var images = new[] { new Box(), new Box(), new Box() };
        var blink = Sequence.Create();
        blink.Append(Tween.ToAlpha(() => images[0].Color, c => images[0].Color = c, 0.1f, 0.2f));
        for (var i = 1; i < images.Length; i++)
        {
            // A copy per pass: the lambdas run later, when i itself would already be 3 and out of
            // range.
            var image = images[i];
            blink.Join(Tween.ToAlpha(() => image.Color, c => image.Color = c, 0.1f, 0.2f));
        }
        // The linear ease belongs to the sequence; the parts keep their own default, which the
        // last alpha check shows to be OutQuad.
        blink.SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).Pause();
        scene.Run(1f);
        Assert.All(images, b => Assert.Equal(1f, b.Color.A));

        // Changed while paused before the first start; the fade must take up this red and change
        // its alpha only.
        images[0].Color = Color.Red;
        blink.Restart();
        scene.Run(0.2f);
        Assert.All(images, b => Near(0.1f, b.Color.A));
        Assert.Equal(Color.Red.WithAlpha(0.1f), images[0].Color with { A = 0.1f });
        scene.Run(0.2f);
        Assert.All(images, b => Near(1f, b.Color.A));
        scene.Run(0.1f);
        blink.Pause();
        var held = images[1].Color.A;
        scene.Run(0.5f);
        Assert.Equal(held, images[1].Color.A);

        foreach (var b in images)
        {
            b.Color = Color.White;
        }
        blink.Restart();
        // 0.1 s of 0.2 s is t = 0.5, where OutQuad gives 0.75, so alpha is 1 - 0.675 = 0.325.
        scene.Run(0.1f);
        // Restarted from its start: a tenth of a second into the fade, not three tenths.
        Near(1f - 0.9f * OutQuadAt(0.5f), images[2].Color.A);
        Assert.True(blink.IsPlaying);
    }

    [Fact]
    public void Restart_loops_replay_callbacks_and_rewind_values_each_cycle()
    {
        var scene = NewScene();
        var t = new Timeline(scene);
        var node = scene.Node("n");
        var seq = Sequence.Create()
            .AppendCallback(t.Mark("begin"))
            .Append(node.DoMoveX(2f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(t.Mark("end"))
            .SetLoops(3);
        scene.Run(0.75f);
        Near(1f, node.Position.X);
        scene.Run(1f);

        Assert.Equal(["begin @0.02", "end @0.50", "begin @0.50", "end @1.00", "begin @1.00", "end @1.50"], t.Events);
        Assert.False(seq.IsActive);
        Assert.Equal(2f, node.Position.X);
    }

    [Fact]
    public void Yoyo_sequence_plays_its_parts_backward()
    {
        var scene = NewScene();
        var node = scene.Node("n");
        var seq = Sequence.Create()
            .Append(node.DoMoveX(1f, 0.5f).SetEase(Ease.Linear))
            .Append(node.DoMoveY(1f, 0.5f).SetEase(Ease.Linear))
            .SetLoops(2, LoopType.Yoyo);
        // 0.25 s into the way back the last part runs first: y has fallen to 0.5 while x still
        // waits at 1.
        scene.Run(1.25f);
        Near(new Vector3(1f, 0.5f, 0f), node.Position);
        scene.Run(0.5f);
        Near(new Vector3(0.5f, 0f, 0f), node.Position);
        scene.Run(0.25f);
        Assert.Equal(Vector3.Zero, node.Position);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Yoyo_sequence_runs_a_looping_nested_sequence_backward_cycle_by_cycle()
    {
        var scene = NewScene();
        var node = scene.Node("n");
        var passes = new List<string>();
        var inner = Sequence.Create()
            .AppendCallback(() => passes.Add($"x={node.Position.X:0.##}"))
            .Append(node.DoMoveX(1f, 0.5f).SetEase(Ease.Linear))
            .SetLoops(2);
        Sequence.Create().Append(inner).SetLoops(2, LoopType.Yoyo);

        var samples = new List<float>();
        // Starting at 0.2 s keeps the samples off the cycle borders. At 1.2 s the outer play head
        // is back at 0.8 s, 0.3 s into the inner second cycle, hence x 0.6.
        scene.Run(0.2f);
        for (var i = 0; i < 8; i++)
        {
            samples.Add(MathF.Round(node.Position.X, 3));
            scene.Run(0.25f);
        }

        Assert.Equal([0.4f, 0.9f, 0.4f, 0.9f, 0.6f, 0.1f, 0.6f, 0.1f], samples);
        Assert.Equal(0f, node.Position.X);
        // Forward: at the start of each inner cycle; backward: on reaching each cycle's start again.
        Assert.Equal(["x=0", "x=0", "x=0", "x=0"], passes);
    }

    [Fact]
    public void A_part_whose_target_dies_is_skipped_while_the_sequence_plays_on()
    {
        var scene = NewScene();
        var doomed = scene.Node("doomed");
        var spared = scene.Node("spared");
        var other = scene.Node("other");
        var log = new List<string>();
        var seq = Sequence.Create()
            .Append(doomed.DoMoveX(1f, 1f).OnComplete(() => log.Add("doomed end")))
            .Join(spared.DoMoveX(1f, 1f).OnComplete(() => log.Add("spared end")))
            .Append(other.DoMoveX(1f, 0.5f).OnComplete(() => log.Add("other end")))
            .OnComplete(() => log.Add("sequence end"));
        scene.Run(0.5f);
        scene.Destroy(doomed.Object);
        // Completes a part whose turn has not come: its callback runs at once, which is why "other
        // end" leads the log.
        Assert.Equal(1, other.KillTweens(complete: true));
        scene.Run(1.5f);

        Assert.Equal(["other end", "spared end", "sequence end"], log);
        Assert.Equal(1f, other.Position.X);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Killing_a_sequence_kills_its_parts_and_their_handles()
    {
        var scene = NewScene();
        var node = scene.Node("n");
        var part = node.DoMoveX(1f, 1f);
        var seq = Sequence.Create().Append(part).OnKill(() => node.Object.Name = "killed");
        scene.Run(0.25f);
        var x = node.Position.X;
        seq.Kill();
        scene.Run(1f);

        Assert.False(part.IsActive);
        Assert.Equal(x, node.Position.X);
        Assert.Equal("killed", node.Object.Name);
    }

    [Fact]
    public void Building_mistakes_are_refused()
    {
        var scene = NewScene();
        var node = scene.Node("n");
        var playing = node.DoMoveX(1f, 1f);
        var nested = node.DoMoveY(1f, 1f);
        var seq = Sequence.Create().Append(nested);
        // The refusals of Append(playing) and seq.Append below depend on this frame, which starts
        // both.
        scene.Tick(Frame);

        Assert.Throws<ArgumentException>(() => Sequence.Create().Append(playing));
        Assert.Throws<ArgumentException>(() => Sequence.Create().Append(nested));
        // An endless part would leave the sequence without a finite end.
        Assert.Throws<ArgumentException>(() => Sequence.Create().Append(node.DoMoveZ(1f, 1f).SetLoops(-1)));
        Assert.Throws<InvalidOperationException>(() => seq.Append(node.DoMoveZ(1f, 1f)));
        Assert.Throws<InvalidOperationException>(() => nested.Pause());
        Assert.Throws<ArgumentException>(() => Sequence.Create().SetLoops(2, LoopType.Incremental));
        var inner = Sequence.Create();
        Sequence.Create().Append(inner);
        Assert.Throws<InvalidOperationException>(() => inner.AppendInterval(1f));
        // A sequence created once a second scene exists does not accept a tween from the first,
        // nor may a tween have a target in another scene.
        var other = NewScene();
        Assert.Throws<ArgumentException>(() => Sequence.Create().Append(node.DoMoveZ(1f, 1f)));
        Assert.Throws<ArgumentException>(() => node.DoMoveZ(1f, 1f).SetTarget(other.CreateObject("elsewhere")));
    }

    /// <summary>
    /// Worked out here, not through Easing, so the check does not lean on the code under test.
    /// </summary>
    private static float OutQuadAt(float t) => 1f - (1f - t) * (1f - t);
}
