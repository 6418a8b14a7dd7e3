/*
 * Times a scene tick in which many small behaviours move nodes and some then read a world position
 * that has just gone stale. Setup builds parent and child pairs plus the movers, then ticks ten
 * frames before Frame is measured. In a tick, Mover.Update shifts its own node and its watched
 * node's parent, and LateUpdate adds the watched node's world Z to Sum.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velmora.Engine;

namespace Velmora.Bench;

/// <summary>One frame of 2,000 behaviours (Update + LateUpdate) that read 500 moving nodes' world positions.</summary>
[MemoryDiagnoser]
public class CoreFrameBenchmark
{
    private sealed class Mover : Behaviour
    {
        public SceneNode? Watched;
        public float Sum;

        protected internal override void Update()
        {
            Node.LocalPosition += new Vector3(0f, 0f, Time.DeltaTime);
            // Moving the watched node's parent dirties its cached world matrix, so the read recomputes.
            if (Watched?.Parent is { } parent)
            {
                parent.LocalPosition += new Vector3(Time.DeltaTime, 0f, 0f);
            }
        }

        protected internal override void LateUpdate()
        {
            if (Watched is not null)
            {
                Sum += Watched.Position.Z;
            }
        }
    }

    private Scene _scene = null!;

    [GlobalSetup]
    public void Setup()
    {
        _scene = new Scene();
        var watched = new SceneNode[500];
        for (var i = 0; i < 500; i++)
        {
            var parent = _scene.CreateObject("P" + i);
            watched[i] = _scene.CreateObject("C" + i, parent).Node;
            watched[i].LocalPosition = new Vector3(i, 0, 1);
        }
        for (var i = 0; i < 2000; i++)
        {
            var m = _scene.CreateObject<Mover>("M" + i);
            // The first 500 movers get one child each; the other 1,500 skip both Watched branches
            // and only move themselves.
            m.Watched = i < 500 ? watched[i] : null;
        }
        for (var i = 0; i < 10; i++)
        {
            _scene.Tick(1f / 60f);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();

    [Benchmark]
    public void Frame() => _scene.Tick(1f / 60f);
}
