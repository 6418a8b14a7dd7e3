/*
 * Checks animation data from single curves up to files loaded through the content catalog. The
 * curve tests share one set of keys and compare values and slopes, measured by small finite
 * differences, across the interpolation modes. The clip tests cover how time wraps or holds, and
 * the last tests load JSON graphs, both broken ones and one whose clip drives a node in a ticking
 * scene.
 */
using System.Numerics;

namespace Velmora.Engine.Tests.Animation;

public class AnimationClipTests
{
    private static readonly float[] Times = [0f, 0.3f, 0.7f, 1f];
    /// <summary>
    /// The first and last keys are equal, so the same data can serve as a closed loop.
    /// </summary>
    private static readonly Vector3[] Values = [new(0, 0, 0), new(1, 2, 0), new(-1, 0.5f, 3), new(0, 0, 0)];
    private static readonly Quaternion[] Turns = [VMath.Euler(0, 0, 0), VMath.Euler(0, 170, 0), VMath.Euler(40, -170, 10), VMath.Euler(0, 0, 0)];

    [Theory]
    [InlineData(Interpolation.Linear)]
    [InlineData(Interpolation.Smooth)]
    [InlineData(Interpolation.Step)]
    public void Sampling_at_a_key_returns_it_exactly(Interpolation mode)
    {
        var position = new Vector3Curve(Times, Values, mode, loopLength: 1f);
        var rotation = new RotationCurve(Times, Turns, mode, loopLength: 1f);
        for (var i = 0; i < Times.Length; i++)
        {
            Assert.Equal(Values[i], position.Evaluate(Times[i]));
            var q = rotation.Evaluate(Times[i]);
            // A quaternion and its negation are the same rotation, and a curve may flip a key's
            // sign to turn the short way, so either is accepted.
            Assert.True(q == Turns[i] || q == Quaternion.Negate(Turns[i]), $"key {i}: {q}");
        }
        Assert.Equal(Values[0], position.Evaluate(-1f));
        Assert.Equal(Values[^1], position.Evaluate(5f));
    }

    [Fact]
    public void Between_keys_each_mode_has_its_own_shape()
    {
        var linear = new Vector3Curve(Times, Values, Interpolation.Linear);
        var smooth = new Vector3Curve(Times, Values, Interpolation.Smooth);
        var step = new Vector3Curve(Times, Values, Interpolation.Step);
        // 0.15 is halfway between the keys at 0 and 0.3, so the result is half of (1, 2, 0).
        Assert.Equal(new Vector3(0.5f, 1f, 0f), linear.Evaluate(0.15f));
        // Step holds the key at 0.3 until the one at 0.7 is reached.
        Assert.Equal(Values[1], step.Evaluate(0.69f));
        // A smooth curve has no kink at a key; a linear one turns sharply there.
        Assert.True(Kink(smooth, 0.3f) < 0.05f);
        // The slope goes from (1, 2, 0) / 0.3 to (−2, −1.5, 3) / 0.4 here, a jump of about 15
        // units per second.
        Assert.True(Kink(linear, 0.3f) > 1f);

        // The turn of 170° at 0.3 then −170° at 0.7 is 20° the short way, not 340°.
        var rotation = new RotationCurve(Times, Turns, Interpolation.Linear);
        // Halfway the yaw should be near 180°; the long way round would pass near 0°. The 15°
        // margin is there because averaged Euler angles only approximate the blended rotation.
        Assert.True(VMath.Angle(rotation.Evaluate(0.5f), VMath.Euler(20, 180, 5)) < 15f);
    }

    /// <summary>
    /// Returns how far the slope just before t differs from the slope just after it. It samples t −
    /// h and t + h, so t must be an inner key.
    /// </summary>
    private static float Kink(Vector3Curve curve, float t)
    {
        const float h = 1e-4f;
        var left = (curve.Evaluate(t) - curve.Evaluate(t - h)) / h;
        var right = (curve.Evaluate(t + h) - curve.Evaluate(t)) / h;
        return Vector3.Distance(left, right);
    }

    [Fact]
    public void A_looping_clip_wraps_and_a_one_shot_clip_holds_its_end()
    {
        var curves = new[] { new BoneCurves("Bone", new Vector3Curve(Times, Values), null, null) };
        // A length of 0 has the clip take its length from its last key, here 1.
        var loop = new AnimationClip("Loop", 0f, loop: true, curves);
        var once = new AnimationClip("Once", 0f, loop: false, curves);
        Assert.Equal(1f, loop.Length);
        Assert.Equal(0.25f, loop.WrapTime(2.25f), 5);
        // In a loop the end time already belongs to the next round and wraps to 0, whereas a
        // one-shot clip clamps to between 0 and its length.
        Assert.Equal(0f, loop.WrapTime(1f));
        Assert.Equal(1f, once.WrapTime(2.25f));
        Assert.Equal(0f, once.WrapTime(-1f));
        var bone = loop.FindCurves("Bone")!.Position!;
        Assert.Equal(bone.Evaluate(0.5f), bone.Evaluate(loop.WrapTime(3.5f)));
        // A single key at 0 spans no time, so the length becomes 1 instead of 0.
        Assert.Equal(1f, new AnimationClip("Pose", 0f, false, [new BoneCurves("B", new Vector3Curve([0f], [Vector3.One]), null, null)]).Length);
    }

    [Fact]
    public void A_smooth_loop_keeps_its_slope_through_the_seam()
    {
        // The loop length lets the end keys take their slope from neighbours across the seam.
        var curve = new Vector3Curve(Times, Values, Interpolation.Smooth, loopLength: 1f);
        const float h = 1e-4f;
        var beforeSeam = (curve.Evaluate(1f) - curve.Evaluate(1f - h)) / h;
        var afterSeam = (curve.Evaluate(h) - curve.Evaluate(0f)) / h;
        Assert.True(Vector3.Distance(beforeSeam, afterSeam) < 0.05f, $"{beforeSeam} vs {afterSeam}");
        // Two flat ends would also match each other, so the slope must be clearly above zero.
        Assert.True(beforeSeam.Length() > 1f);
        // Two keys at the same time leave no span to interpolate over, so the constructor refuses
        // them.
        Assert.Throws<ArgumentException>(() => new Vector3Curve([0f, 0f], [Vector3.Zero, Vector3.One]));
    }

    /// <summary>
    /// Each row pairs a graph with the JSON path its error must name. The path goes as deep as the
    /// fault: a position key with three numbers instead of four (time, x, y, z) is named by its
    /// index, while a state with both a clip and a blend is named as a whole. "Any" is refused as a
    /// state name because transitions use it as a source.
    /// </summary>
    [Theory]
    [InlineData("""{ "states": [] }""", "$.states")]
    [InlineData("""{ "states": [ { "name": "A", "clip": "Missing" } ] }""", "$.states[0].clip")]
    [InlineData("""{ "states": [ { "name": "A" }, { "name": "A" } ] }""", "$.states[1].name")]
    [InlineData("""{ "states": [ { "name": "Any" } ] }""", "$.states[0].name")]
    [InlineData("""{ "entry": "B", "states": [ { "name": "A" } ] }""", "$.entry")]
    [InlineData("""{ "states": [ { "name": "A" } ], "transitions": [ { "from": "A", "to": "B", "exitTime": 1 } ] }""", "$.transitions[0].to")]
    [InlineData("""{ "states": [ { "name": "A" } ], "transitions": [ { "from": "A", "to": "A" } ] }""", "$.transitions[0]")]
    [InlineData("""{ "parameters": { "floats": { "F": 0 } }, "states": [ { "name": "A" } ], "transitions": [ { "from": "A", "to": "A", "conditions": [ { "parameter": "F" } ] } ] }""", "$.transitions[0].conditions[0].parameter")]
    [InlineData("""{ "states": [ { "name": "A", "speedParameter": "S" } ] }""", "$.states[0].speedParameter")]
    [InlineData("""{ "clips": { "C": { "curves": { "Bone": { "position": [[0, 1, 2]] } } } }, "states": [ { "name": "A", "clip": "C" } ] }""", "$.clips.C.curves.Bone.position[0]")]
    [InlineData("""{ "clips": { "C": { "curves": { "Bone": { "position": [[0, 1, 2, 3], [0, 1, 2, 3]] } } } }, "states": [ { "name": "A", "clip": "C" } ] }""", "$.clips.C.curves.Bone.position[1]")]
    [InlineData("""{ "clips": { "C": { "curves": { "Bone": { } } } }, "states": [ { "name": "A", "clip": "C" } ] }""", "$.clips.C.curves.Bone")]
    [InlineData("""{ "states": [ { "name": "A", "clip": "Animations/Clips/Walk", "blend": { "parameter": "F" } } ] }""", "$.states[0]")]
    [InlineData("""{ "statez": [] }""", "$.statez")]
    public void Bad_graphs_name_the_file_and_place(string json, string jsonPath)
    {
        // The Walk clip is valid and present, so the row that names it fails for its mix of clip
        // and blend and not for a missing file.
        using var content = new TempContent(("Animations/Bad", json), ("Animations/Clips/Walk", """{ "loop": true, "curves": { "Bone": { "rotation": [[0, 0, 0, 0], [1, 90, 0, 0]] } } }"""));
        var e = Assert.Throws<ContentException>(() => content.Catalog.Load<AnimationGraph>("Animations/Bad"));
        Assert.Equal("Animations/Bad.json", e.File);
        Assert.Equal(jsonPath, e.JsonPath);
    }

    [Fact]
    public void Graphs_share_clip_files_and_templates_name_graphs_by_path()
    {
        using var content = new TempContent(
            ("Animations/Clips/Walk", """{ "loop": true, "interpolation": "Smooth", "curves": { "Leg": { "rotation": [[0, 0, 0, 0], [0.5, 30, 0, 0], [1, 0, 0, 0]] } } }"""),
            ("Animations/Walker", """{ "states": [ { "name": "Walk", "clip": "Animations/Clips/Walk" } ] }"""),
            ("Walker", """{ "components": [ { "type": "AnimationController", "graph": "Animations/Walker", "speed": 2 } ], "children": [ { "name": "Leg" } ] }"""));
        var scene = new Scene(new SceneOptions { Resources = content.Catalog });
        var walker = scene.Instantiate(content.Catalog.Load<Template>("Walker"));
        var animator = walker.GetComponent<AnimationController>()!;
        // The graph and a direct load must give the same clip object, so a clip used by many
        // graphs is loaded once.
        Assert.Same(content.Catalog.Load<AnimationClip>("Animations/Clips/Walk"), animator.Graph!.States[0].Motions[0].Clip);
        scene.Tick(0.25f);
        // Speed 2 turns the 0.25 s tick into 0.5 s of clip time, exactly on the 30° key.
        Assert.Equal(30f, walker.Find("Leg")!.Node.LocalEulerAngles.X, 3);
    }
}
