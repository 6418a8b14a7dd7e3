/*
 * Builds a scene of animated runners and particle fountains from JSON it generates itself, then
 * times a whole frame, the animation and particle steps separately, and a frame with its render
 * list. BuildCrowd writes the model, graph and effect files under a root folder, loads them
 * through a catalog and returns the scene with its animators. Setup ticks that scene before
 * measuring starts, and the benchmarks carry on with the same _scene and _frame, so a call begins
 * in the state the previous one left. Cleanup disposes the scene and deletes the folder.
 */
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Velmora.Engine;

namespace Velmora.Bench;

/// <summary>
/// A crowd scene: 60 runners with 15 animated bones each (a walk/swim blend, idles and cross-fades as their
/// parameters change) and 20 looping particle effects holding about 200 particles each, in steady state.
/// Measures one frame of the engine and that frame plus the render list a host would draw from.
/// </summary>
[MemoryDiagnoser]
public class AnimationBenchmarks
{
    public const int Characters = 60;
    public const int Effects = 20;
    public const int ParticlesPerEffect = 200;

    /// <summary>
    /// Index order matters: Parents pairs with this array by position, index 0 is the root that
    /// gets the bobbing position curve, and index 4 is the bone drawn as a sphere. The names also
    /// serve as the curve keys in GraphJson.
    /// </summary>
    public static readonly string[] Bones =
        ["Hips", "Spine", "Chest", "Neck", "Head", "ShoulderL", "ArmL", "HandL", "ShoulderR", "ArmR", "HandR", "LegL", "KneeL", "LegR", "KneeR"];

    /// <summary>
    /// Parent of the bone at the same index, with an empty name for the root. Each parent is listed
    /// in Bones before its children.
    /// </summary>
    private static readonly string[] Parents =
        ["", "Hips", "Spine", "Chest", "Neck", "Chest", "ShoulderL", "ArmL", "Chest", "ShoulderR", "ArmR", "Hips", "LegL", "Hips", "LegR"];

    private string _root = "";
    private Scene _scene = null!;
    private AnimationController[] _animators = [];
    private readonly RenderList _renderList = new();
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("velmora-bench-").FullName;
        (_scene, _animators) = BuildCrowd(_root);
        // Reach steady state: every effect full, every pool and list grown.
        for (var i = 0; i < 180; i++)
        {
            Frame();
        }
        // Frame does not touch the render list, so it is built once here to grow before
        // FrameAndRenderList is measured.
        _renderList.Build(_scene, 9f / 16f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _scene.Dispose();
        // The folder still holds the generated JSON files, and deleting a folder that is not empty
        // throws unless recursive is set.
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Description = "Tick: 60 × 15-bone animators + 20 × 200 particles")]
    public void Frame()
    {
        ChangeParameters();
        _scene.Tick(1f / 60f);
    }

    [Benchmark(Description = "Animation step alone (60 × 15 bones)")]
    public void AnimateOnly()
    {
        // Nothing ticks the scene here, so the parameters are changed first, as in Frame, to keep
        // state changes happening in this measurement too.
        ChangeParameters();
        _scene.GetSystem<AnimationSystem>().OnAnimate();
    }

    [Benchmark(Description = "Particle step alone (20 × 200)")]
    public void ParticlesOnly() => _scene.GetSystem<AnimationSystem>().OnEndFrame();

    private void ChangeParameters()
    {
        // Frame, AnimateOnly and FrameAndRenderList all advance this counter, so the pattern below
        // depends on calls made, not on elapsed time.
        _frame++;
        for (var i = 0; i < _animators.Length; i++)
        {
            var a = _animators[i];
            // Every character changes its mind now and then, so transitions and cross-fades keep happening.
            if ((_frame + i * 7) % 90 == 0)
            {
                // An animator flips once in 90 calls, shifted by 7 per index: animator 0 at count
                // 90, animator 1 at 83. As 7 and 90 share no factor, the 60 animators fall on
                // different counts, so at most one flips per call.
                a.SetBool("Running", !a.GetBool("Running"));
            }
            // The playback speed holds at 1 for 120 calls and at 2 for the next 120, with each
            // animator one call ahead of the one before it.
            a.SetFloat("speed", (_frame + i) % 240 < 120 ? 1f : 2f);
        }
    }

    [Benchmark(Description = "Tick + render list")]
    public void FrameAndRenderList()
    {
        Frame();
        _renderList.Build(_scene, 9f / 16f);
        _renderList.SortByMaterial();
    }

    /// <summary>The crowd scene over content written to <paramref name="root"/>.</summary>
    public static (Scene Scene, AnimationController[] Animators) BuildCrowd(string root)
    {
        // The files have to exist before the Load calls below ask for them by the same
        // extensionless paths.
        Write(root, "Models/Runner", ModelJson());
        Write(root, "Animations/Runner", GraphJson());
        // A rate of 200 a second times a mean lifetime of 1 second keeps about 200 particles
        // alive, right at maxParticles. Changing the rate, lifetime or cap alone shifts that
        // balance.
        Write(root, "Effects/Fountain", """
            { "loop": true, "rate": 200, "maxParticles": 200, "lifetime": [0.9, 1.1], "speed": [2, 4],
              "size": [0.1, 0.3], "color": ["#FFFFFF", "#66CCFF"], "gravity": 0.5, "drag": 0.2,
              "shape": { "type": "Cone", "radius": 0.3, "angle": 20 },
              "sizeOverLifetime": [[0, 1], [1, 0]],
              "colorOverLifetime": [ { "time": 0, "color": "#FFFFFFFF" }, { "time": 1, "color": "#FFFFFF00" } ] }
            """);
        var catalog = new ResourceCatalog(root);
        var scene = new Scene(new SceneOptions { Seed = 7, Resources = catalog });
        var model = catalog.Load<Model>("Models/Runner");
        var graph = catalog.Load<AnimationGraph>("Animations/Runner");
        var fountain = catalog.Load<ParticleSettings>("Effects/Fountain");
        var camera = scene.CreateObject<Camera>("Camera");
        camera.Node.Position = new Vector3(0, 8, -20);
        camera.Node.LookAt(new Vector3(0, 0, 20));
        scene.CreateObject<Light>("Sun").Node.Rotation = VMath.Euler(50, 30, 0);
        var animators = new AnimationController[Characters];
        for (var i = 0; i < Characters; i++)
        {
            using (scene.Batch())
            {
                var runner = scene.CreateObject("Runner" + i);
                // Integer division gives rows of ten: runner 23 stands at x = 3 * 3 - 15 = -6 and
                // z = 2 * 6 = 12.
                runner.Node.Position = new Vector3(i % 10 * 3 - 15, 0, i / 10 * 6);
                var skin = runner.AddComponent<SkinnedMeshRenderer>();
                skin.Model = model;
                var animator = runner.AddComponent<AnimationController>();
                animator.Graph = graph;
                // Gives 0, 0.5 or 1 in turn. Against the blend thresholds 0 and 1 that is Run
                // alone, an even mix, and Swim alone, so a third of the runners blend two clips.
                animator.SetFloat("MoveType", i % 3 * 0.5f);
                animators[i] = animator;
            }
        }
        for (var i = 0; i < Effects; i++)
        {
            using (scene.Batch())
            {
                var fx = scene.CreateObject<ParticleEffect>("Fountain" + i);
                fx.Settings = fountain;
                fx.Node.Position = new Vector3(i % 5 * 6 - 12, 0, i / 5 * 8);
                fx.Node.Rotation = VMath.Euler(-90, 0, 0);
            }
        }
        return (scene, animators);
    }

    private static void Write(string root, string path, string json)
    {
        var file = Path.Combine(root, path + ".json");
        // The path contains a subfolder such as Models, which WriteAllText would not create. An
        // existing folder is left as it is.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
    }

    private static string ModelJson()
    {
        var sb = new StringBuilder("{ \"bones\": [");
        for (var i = 0; i < Bones.Length; i++)
        {
            // The root sits 1 above the origin and every other bone 0.3 above its parent. Doubled
            // braces come out as single ones in the JSON.
            sb.Append(i == 0 ? "" : ",").Append($"{{ \"name\": \"{Bones[i]}\", \"parent\": \"{Parents[i]}\", \"position\": [0, {(i == 0 ? 1 : 0.3)}, 0] }}");
        }
        sb.Append("], \"parts\": [");
        for (var i = 0; i < Bones.Length; i++)
        {
            sb.Append(i == 0 ? "" : ",").Append($"{{ \"name\": \"{Bones[i]}Mesh\", \"bone\": \"{Bones[i]}\", \"mesh\": \"{(i == 4 ? "Sphere" : "Box")}\", \"color\": \"#D08040\", \"scale\": [0.2, 0.3, 0.2] }}");
        }
        return sb.Append("] }").ToString();
    }

    private static string GraphJson()
    {
        // Writes one looping clip with a rotation curve per bone. Neighbouring indices swing in
        // opposite directions, and the first and last keys are equal so the loop closes without a
        // jump. For Run, bone 0 goes 35, -35, 35 at 0, 0.4 and 0.8 seconds while bone 1 starts at
        // -35.
        string Clip(float length, float swing, bool withHips)
        {
            var sb = new StringBuilder($"{{ \"loop\": true, \"length\": {length}, \"interpolation\": \"Smooth\", \"curves\": {{");
            for (var i = 0; i < Bones.Length; i++)
            {
                var a = swing * (i % 2 == 0 ? 1 : -1);
                sb.Append(i == 0 ? "" : ",").Append($"\"{Bones[i]}\": {{ \"rotation\": [[0, {a}, 0, 0], [{length / 2}, {-a}, 0, 0], [{length}, {a}, 0, 0]]");
                if (i == 0 && withHips)
                {
                    // Two bobs per loop, from height 1 to 1.1 and back. The base of 1 equals the
                    // root's height in ModelJson, so the figure stays at its level.
                    sb.Append($", \"position\": [[0, 0, 1, 0], [{length / 4}, 0, 1.1, 0], [{length / 2}, 0, 1, 0], [{length * 3 / 4}, 0, 1.1, 0], [{length}, 0, 1, 0]]");
                }
                sb.Append(" }");
            }
            return sb.Append("} }").ToString();
        }
        // With two dollar signs only double braces interpolate, which leaves single braces free
        // for the JSON. Running starts false and the entry state is Idle, so every runner idles
        // until ChangeParameters first flips it.
        return $$"""
            {
              "parameters": { "bools": { "Running": false }, "floats": { "MoveType": 0, "speed": 1 } },
              "entry": "Idle",
              "clips": { "Idle": {{Clip(2f, 3f, false)}}, "Run": {{Clip(0.8f, 35f, true)}}, "Swim": {{Clip(1.2f, 20f, true)}} },
              "states": [
                { "name": "Idle", "clip": "Idle" },
                { "name": "Move", "speedParameter": "speed",
                  "blend": { "parameter": "MoveType", "motions": [ { "clip": "Run", "threshold": 0 }, { "clip": "Swim", "threshold": 1 } ] } }
              ],
              "transitions": [
                { "from": "Idle", "to": "Move", "conditions": [ { "parameter": "Running" } ], "duration": 0.2 },
                { "from": "Move", "to": "Idle", "conditions": [ { "parameter": "Running", "mode": "IfNot" } ], "duration": 0.3 }
              ]
            }
            """;
    }
}
