/*
 * Checks that a scene of animators, constraints, particles and a trail runs without managed
 * allocations once it has warmed up. The local function Frame advances the scene one step and
 * rebuilds a reused RenderList; 300 such frames let buffers grow and code get compiled, then 120
 * more are measured. Anything added to Frame counts against the zero budget.
 */
using System.Numerics;

namespace Velmora.Engine.Tests.Animation;

public class SteadyFrameTests
{
    [Fact]
    public void A_steady_frame_of_animation_constraints_and_effects_allocates_nothing()
    {
        using var content = new TempContent(("Animations/Bob", """
            {
              "parameters": { "bools": { "Up": false } },
              "clips": {
                "Low": { "loop": true, "curves": { "Bone": { "position": [[0, 0, 0, 0], [1, 0, 1, 0]] } } },
                "High": { "loop": true, "interpolation": "Smooth", "curves": { "Bone": { "rotation": [[0, 0, 0, 0], [0.5, 0, 90, 0], [1, 0, 0, 0]] } } }
              },
              "states": [ { "name": "Low", "clip": "Low" }, { "name": "High", "clip": "High" } ],
              "transitions": [
                { "from": "Low", "to": "High", "conditions": [ { "parameter": "Up" } ], "duration": 0.2 },
                { "from": "High", "to": "Low", "conditions": [ { "parameter": "Up", "mode": "IfNot" } ], "duration": 0.2 }
              ]
            }
            """));
        var graph = content.Catalog.Load<AnimationGraph>("Animations/Bob");
        var scene = new Scene();
        var animators = new List<AnimationController>();
        for (var i = 0; i < 10; i++)
        {
            var o = scene.CreateObject("Runner" + i);
            // The child's name has to match the "Bone" key of the clips' curves.
            scene.CreateObject("Bone", o);
            var a = o.AddComponent<AnimationController>();
            a.Graph = graph;
            animators.Add(a);
            var look = scene.CreateObject<LookAtConstraint>("Look" + i, o);
            look.AddSource(new ConstraintSource(animators[0].Node));
            var follow = scene.CreateObject<ParentConstraint>("Follow" + i);
            follow.AddSource(new ConstraintSource(o.Node));
        }
        // At 100 particles a second living 0.5 to 0.7 s, an effect holds about 60, right around
        // its cap.
        var settings = new ParticleSettings { Rate = 100f, MaxParticles = 60, Lifetime = new Vector2(0.5f, 0.7f), Gravity = 1f };
        for (var i = 0; i < 3; i++)
        {
            using (scene.Batch())
            {
                scene.CreateObject<ParticleEffect>("Fx" + i).Settings = settings;
            }
        }
        var trail = scene.CreateObject<TrailEffect>("Trail");
        var list = new RenderList();
        void Frame(int f)
        {
            if (f % 20 == 0)
            {
                // The index moves on every 20 frames: frame 40 sets animators[2] to true, frame 60
                // sets animators[3] to false.
                animators[f / 20 % animators.Count].SetBool("Up", f % 40 == 0);
            }
            trail.Node.Position = new Vector3(0, 0, f * 0.1f);
            scene.Tick(1f / 60f);
            list.Build(scene);
        }
        for (var f = 0; f < 300; f++)
        {
            Frame(f);
        }
        // The counter covers this thread only, so tests running in parallel do not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var f = 300; f < 420; f++)
        {
            Frame(f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against a hollow pass: the effects must really have been emitting. The upper
        // bound is 3 effects × 60 particles.
        Assert.InRange(list.ParticlePositions.Length, 120, 180);
    }
}
