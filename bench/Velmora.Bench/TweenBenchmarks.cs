/*
 * Measures three workloads on a bare scene of plain nodes: advancing 1,000 endless tweens, doing
 * 1,000 comparable writes by hand, and creating and finishing 10,000 short tweens within one tick.
 * BenchmarkDotNet runs the setup whose Target names the benchmark, and each setup goes through
 * CreateScene, which fills the scene, node and callback fields the benchmarks rely on. A new
 * benchmark therefore needs a setup of its own. Count checks throw when a tween workload is not
 * the size it claims to be.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velmora.Engine;

namespace Velmora.Bench;

/// <summary>
/// Tween update cost and pooling. <see cref="Frame1000RunningTweens"/>: one scene frame with 1,000 running
/// tweens of mixed kinds, 200 of them inside 50 sequences (expect 0 B). <see cref="CreateAndFinish10000ShortTweens"/>:
/// 10,000 short tweens (a tenth of them in sequences) created and played to completion in one frame (expect
/// 0 B after warm-up, because cores and timelines come from pools).
/// </summary>
[MemoryDiagnoser]
public class TweenBenchmarks
{
    private const float Frame = 1f / 60f;

    private Scene _scene = null!;
    private SceneNode[] _nodes = [];
    /// <summary>
    /// One delegate shared by the tweens and sequences that report back, so passing it allocates
    /// nothing per tween.
    /// </summary>
    private Action _onComplete = null!;
    private int _completed;
    private float[] _values = [];
    /// <summary>
    /// Seconds accumulated across invocations of the hand-written benchmark; wrapped to one second
    /// only where it is read.
    /// </summary>
    private float _t;

    [GlobalSetup(Target = nameof(Frame1000RunningTweens))]
    public void SetupRunning()
    {
        CreateScene(200);
        var values = new float[100];
        var colors = new Color[50];
        var running = 0;
        for (var i = 0; i < 300; i++, running++)
        {
            // The modulo spreads the durations from 0.5 to 1.1 s, so the loops do not all turn in
            // the same frame. With 300 moves on 200 nodes, nodes 0 to 99 carry two each.
            _nodes[i % 200].DoMove(new Vector3(i, 1f, 2f), 0.5f + i % 7 * 0.1f).SetLoops(-1, LoopType.Yoyo);
        }
        for (var i = 0; i < 150; i++, running++)
        {
            _nodes[i].DoRotate(new Vector3(0f, 180f, 0f), 1.5f, RotateMode.Add).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
        }
        for (var i = 0; i < 100; i++, running++)
        {
            _nodes[100 + i].DoScale(1.5f, 0.75f).SetEase(Ease.OutBounce).SetLoops(-1, LoopType.Yoyo);
        }
        for (var i = 0; i < 100; i++, running++)
        {
            _nodes[i].DoJump(new Vector3(0f, 0f, 8.5f), 1.5f, 0.8f).SetEase(Ease.Linear).SetLoops(-1);
        }
        for (var i = 0; i < 100; i++, running++)
        {
            // A lambda captures the variable, not its value: with i itself, each getter would read
            // index 100 once the loop ended, past the end of the array.
            var k = i;
            Tween.To(() => values[k], v => values[k] = v, 90f, 0.25f + i * 0.01f).SetLoops(-1, LoopType.Yoyo);
        }
        for (var i = 0; i < 50; i++, running++)
        {
            var k = i;
            colors[k] = Color.White;
            Tween.ToAlpha(() => colors[k], c => colors[k] = c, 0.1f, 0.2f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        }
        // Each sequence counts as its four tweens (move, punch, rotate, look-at) and not its
        // callback: 50 x 4 = 200, on top of the 800 made above.
        for (var i = 0; i < 50; i++, running += 4)
        {
            var n = _nodes[150 + i];
            Sequence.Create()
                .Append(n.DoLocalMoveY(2.45f, 0.75f))
                .Join(n.DoPunchScale(new Vector3(0.25f, 0.25f, 0f), 0.5f, 5))
                .AppendCallback(_onComplete)
                .Append(n.DoLocalRotate(new Vector3(135f, 0f, 0f), 0.5f, RotateMode.Euler).SetEase(Ease.OutBounce))
                .Append(n.DoLookAt(Vector3.Zero, 0.25f))
                .SetLoops(-1, i % 2 == 0 ? LoopType.Restart : LoopType.Yoyo);
        }
        if (running != 1000)
        {
            throw new InvalidOperationException($"expected 1000 running tweens, made {running}");
        }
        // 120 frames are two seconds, longer than one 1.5 s pass of a sequence (0.75 + 0.5 +
        // 0.25), so first loops and first callbacks fall outside the measurement.
        for (var i = 0; i < 120; i++)
        {
            _scene.Tick(Frame);
        }
    }

    [GlobalSetup(Target = nameof(CreateAndFinish10000ShortTweens))]
    public void SetupShort() => CreateScene(100);

    [GlobalSetup(Target = nameof(Frame1000HandWrittenWrites))]
    public void SetupHandWritten()
    {
        CreateScene(200);
        _values = new float[100];
    }

    [Benchmark]
    public void Frame1000RunningTweens() => _scene.Tick(Frame);

    /// <summary>
    /// The floor to compare against: a scene frame plus 1,000 eased writes of the same kinds done by hand
    /// (positions, rotations, scales, plain floats), with no tween bookkeeping at all.
    /// </summary>
    [Benchmark]
    public void Frame1000HandWrittenWrites()
    {
        _scene.Tick(Frame);
        _t += Frame;
        var e = Easing.Evaluate(Ease.OutQuad, _t % 1f);
        // The four loops add up to the tween benchmark's total: 550 + 150 + 200 + 100 = 1,000
        // writes.
        for (var i = 0; i < 550; i++)
        {
            _nodes[i % 200].Position = Vector3.Lerp(Vector3.Zero, new Vector3(i, 1f, 2f), e);
        }
        for (var i = 0; i < 150; i++)
        {
            _nodes[i].Rotation = VMath.Euler(0f, 180f * e, 0f) * Quaternion.Identity;
        }
        for (var i = 0; i < 200; i++)
        {
            _nodes[i].LocalScale = Vector3.Lerp(Vector3.One, new Vector3(1.5f), e);
        }
        for (var i = 0; i < 100; i++)
        {
            _values[i] = 90f * e;
        }
    }

    [Benchmark]
    public int CreateAndFinish10000ShortTweens()
    {
        var tweens = _scene.Tweens();
        // 9,000 single tweens here plus 500 sequences of two make the 10,000.
        for (var i = 0; i < 9000; i++)
        {
            _nodes[i % 100].DoMoveX(i, 0.01f).OnComplete(_onComplete);
        }
        for (var i = 0; i < 500; i++)
        {
            var n = _nodes[i % 100];
            tweens.CreateSequence()
                .Append(n.DoScale(2f, 0.005f))
                .Append(n.DoLocalMoveZ(1f, 0.005f))
                .AppendCallback(_onComplete);
        }
        // One tick is about 0.0167 s, while a single tween lasts 0.01 s and a sequence 0.005 +
        // 0.005 s, so this call finishes them all. Longer durations would trip the check below.
        _scene.Tick(Frame);
        if (tweens.ActiveCount != 0)
        {
            throw new InvalidOperationException("short tweens outlived their frame");
        }
        return _completed;
    }

    private void CreateScene(int nodes)
    {
        _scene = new Scene(new SceneOptions { Seed = 1 });
        _onComplete = () => _completed++;
        _nodes = new SceneNode[nodes];
        for (var i = 0; i < nodes; i++)
        {
            _nodes[i] = _scene.CreateObject($"n{i}").Node;
        }
    }
}
