/*
 * Drives one AnimationController through a small state graph and reads the result from node
 * transforms. The constructor builds a fresh scene and loads the graph for each test; a test then
 * sets parameters or calls Play, CrossFade or Rebind, and ticks the scene in fixed steps.
 * Parameters take effect at the next tick. A state entered by a transition shows its time 0 in
 * that tick and moves on from the following one, which the frame counts below rely on.
 */
using System.Numerics;

namespace Velmora.Engine.Tests.Animation;

public class AnimationControllerTests : IDisposable
{
    /// <summary>
    /// An eighth of a second is exact in binary, so times add up without drift and eight frames are
    /// exactly one second.
    /// </summary>
    private const float Dt = 0.125f;

    /// <summary>
    /// The clips move Bone along different axes (Walk +x, Swim +z, Jump +y, Fall to y = −1), so its
    /// position shows which clips play and how strongly. The blend lists its motions out of
    /// threshold order, so they cannot be used as listed. Jump leads on to Spin by the same trigger
    /// that entered it, which exposes a trigger that is not used up. Steal drives only CarBody, a
    /// node that the constructor does not create.
    /// </summary>
    private const string Graph = """
        {
          "parameters": {
            "bools": { "Running": false, "Falling": false },
            "floats": { "MoveType": 0, "speed": 1 },
            "ints": { "CarType": 0 },
            "triggers": [ "Jump" ]
          },
          "entry": "Idle",
          "clips": {
            "Idle": { "curves": { "Bone": { "position": [[0, 0, 0, 0]] } } },
            "Walk": { "loop": true, "length": 1, "curves": { "Bone": { "position": [[0, 0, 0, 0], [1, 1, 0, 0]] } } },
            "Swim": { "loop": true, "length": 2, "curves": { "Bone": { "position": [[0, 0, 0, 0], [2, 0, 0, 2]] } } },
            "Jump": { "length": 1, "curves": { "Bone": { "position": [[0, 0, 0, 0], [1, 0, 1, 0]] } } },
            "Fall": { "curves": { "Bone": { "position": [[0, 0, -1, 0]] }, "Other": { "rotation": [[0, 0, 90, 0]] } } },
            "Steal": { "curves": { "CarBody": { "position": [[0, 5, 0, 0]] } } }
          },
          "states": [
            { "name": "Idle", "clip": "Idle" },
            { "name": "Move", "speedParameter": "speed",
              "blend": { "parameter": "MoveType", "motions": [ { "clip": "Swim", "threshold": 1 }, { "clip": "Walk", "threshold": 0 } ] } },
            { "name": "Jump", "clip": "Jump" },
            { "name": "Fall", "clip": "Fall" },
            { "name": "Spin", "clip": "Idle" },
            { "name": "Steal", "clip": "Steal" }
          ],
          "transitions": [
            { "from": "Any", "to": "Fall", "conditions": [ { "parameter": "Falling" } ], "duration": 0 },
            { "from": "Idle", "to": "Move", "conditions": [ { "parameter": "Running" } ], "duration": 0 },
            { "from": "Move", "to": "Idle", "conditions": [ { "parameter": "Running", "mode": "IfNot" } ], "duration": 0.5 },
            { "from": "Move", "to": "Jump", "conditions": [ { "parameter": "Jump" } ], "duration": 0 },
            { "from": "Jump", "to": "Spin", "conditions": [ { "parameter": "Jump" } ], "duration": 0 },
            { "from": "Jump", "to": "Move", "exitTime": 1, "duration": 0 },
            { "from": "Idle", "to": "Steal", "conditions": [ { "parameter": "CarType", "mode": "Equals", "value": 3 } ], "duration": 0 }
          ]
        }
        """;

    private readonly TempContent _content = new(("Animations/Runner", Graph));
    private readonly Scene _scene = new();
    private readonly AnimationController _animator;
    private readonly SceneNode _bone;
    private readonly SceneNode _other;

    public AnimationControllerTests()
    {
        var model = _scene.CreateObject("Model");
        // Bone sits below Hips and not directly under the model, so it has to be found by name at
        // any depth.
        _bone = _scene.CreateObject("Bone", _scene.CreateObject("Hips", model)).Node;
        // Set before the graph, so that this position is what the controller records as the
        // default pose. Since no clip places Bone here, a restored pose is easy to tell from an
        // animated one.
        _bone.LocalPosition = new Vector3(7, 7, 7);
        _other = _scene.CreateObject("Other", model).Node;
        _animator = model.AddComponent<AnimationController>();
        _animator.Graph = _content.Catalog.Load<AnimationGraph>("Animations/Runner");
    }

    public void Dispose() => _content.Dispose();

    private void Tick(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            _scene.Tick(Dt);
        }
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Parameter_changes_take_their_transitions_in_the_same_frame()
    {
        Tick();
        Assert.Equal("Idle", _animator.CurrentState);
        Near(Vector3.Zero, _bone.LocalPosition);

        _animator.SetBool("Running", true);
        Tick();
        Assert.Equal("Move", _animator.CurrentState);

        _animator.SetBool("Falling", true);
        Tick(3);
        // Any-state transitions never re-enter the state they lead to.
        Assert.Equal("Fall", _animator.CurrentState);
        // The first of the three ticks enters Fall and two advance it, in a clip of length 1.
        // Entering again each frame would leave the time at 0.
        Assert.Equal(2 * Dt, _animator.NormalizedTime, 4);
        Near(new Vector3(0, -1, 0), _bone.LocalPosition);

        // Rebind also clears Falling; otherwise the Any transition would lead straight back to
        // Fall.
        _animator.Rebind();
        _animator.SetInteger("CarType", 2);
        Tick();
        Assert.Equal("Idle", _animator.CurrentState);
        // An int parameter accepts a float and stores it whole, so 3.2 becomes 3 and the Equals
        // condition is met.
        _animator.SetFloat("CarType", 3.2f);
        Assert.Equal(3, _animator.GetInteger("CarType"));
        Tick();
        Assert.Equal("Steal", _animator.CurrentState);
    }

    [Fact]
    public void A_trigger_is_consumed_by_the_one_transition_that_takes_it()
    {
        _animator.SetBool("Running", true);
        Tick();
        _animator.SetTrigger("Jump");
        Assert.True(_animator.GetBool("Jump"));
        Tick();
        Assert.Equal("Jump", _animator.CurrentState);
        Assert.False(_animator.GetBool("Jump"));
        // If the trigger were still set, this tick would take the transition from Jump to Spin.
        Tick();
        Assert.Equal("Jump", _animator.CurrentState);

        _animator.SetTrigger("Jump");
        // A trigger reset before the next tick must leave no trace.
        _animator.ResetTrigger("Jump");
        Tick();
        Assert.Equal("Jump", _animator.CurrentState);
    }

    [Fact]
    public void Exit_time_transitions_wait_for_the_clip_to_finish()
    {
        _animator.SetBool("Running", true);
        Tick();
        _animator.SetTrigger("Jump");
        Tick();
        Assert.Equal("Jump", _animator.CurrentState);
        // Six frames after entry Jump is at 0.75, still short of its exit time of 1.
        Tick(6);
        Assert.Equal("Jump", _animator.CurrentState);
        Near(new Vector3(0, 0.75f, 0), _bone.LocalPosition);
        // The eighth frame brings the clip to exactly 1, and the exit is taken within that same
        // frame.
        Tick(2);
        Assert.Equal("Move", _animator.CurrentState);
    }

    [Fact]
    public void A_cross_fade_blends_the_two_poses_over_its_duration()
    {
        _animator.SetBool("Running", true);
        Tick(3);
        _animator.SetBool("Running", false);
        Tick();
        // The tick that takes the transition starts the fade at weight 0; Walk goes on playing
        // underneath it.
        Assert.True(_animator.IsInTransition);
        Assert.Equal("Idle", _animator.NextState);
        Tick();
        // Walk has played 4 frames (x = 0.5); a quarter of the way into the fade toward Idle (x = 0).
        Near(new Vector3(0.5f * 0.75f, 0, 0), _bone.LocalPosition);
        // With these, four frames of 0.125 s fill the 0.5 s fade, and Idle becomes the current
        // state.
        Tick(3);
        Assert.False(_animator.IsInTransition);
        Assert.Equal("Idle", _animator.CurrentState);
        Near(Vector3.Zero, _bone.LocalPosition);
    }

    [Fact]
    public void A_blend_mixes_clips_by_the_float_and_keeps_them_in_step()
    {
        _animator.SetBool("Running", true);
        _animator.SetFloat("MoveType", 0.5f);
        Tick(2);
        // Half walk (1 s), half swim (2 s): a blended cycle of 1.5 s, both clips at the same fraction of theirs.
        var cycle = Dt / 1.5f;
        // Two ticks, but the first only enters Move, so one frame of the 1.5 s cycle has played:
        // 0.125 / 1.5 = 0.083.
        Assert.Equal(cycle, _animator.NormalizedTime, 4);
        Near(new Vector3(0.5f * cycle, 0, 0.5f * 2f * cycle), _bone.LocalPosition);

        // Changing the blend keeps the fraction already played and only changes the cycle length.
        // Swim goes on from 0.083 and adds 0.125 / 2 = 0.0625, so z = 2 × 0.1458 = 0.29.
        _animator.SetFloat("MoveType", 1f);
        _animator.SetFloat("speed", 2f);
        _animator.Speed = 0.5f;
        Tick();
        // Swim alone at 2 × 0.5 speed: one more frame of its 2 s cycle.
        Near(new Vector3(0, 0, 2f * (cycle + Dt / 2f)), _bone.LocalPosition);
    }

    [Fact]
    public void Rebind_restores_entry_state_default_pose_and_parameters_and_sees_new_nodes()
    {
        _animator.SetBool("Running", true);
        _animator.SetFloat("speed", 2f);
        _animator.SetBool("Falling", true);
        Tick();
        Assert.Equal("Fall", _animator.CurrentState);
        Near(new Vector3(0, 90, 0), _other.LocalEulerAngles);

        // A vehicle parented under the model after the first binding.
        var car = _scene.CreateObject("Car", _animator.Object);
        var body = _scene.CreateObject("CarBody", car).Node;
        // Looks up the nodes again, which lets Steal reach CarBody. The checks before the next
        // tick show that state, parameters and pose are restored by the call itself.
        _animator.Rebind();
        Assert.Equal("Idle", _animator.CurrentState);
        Assert.False(_animator.GetBool("Running"));
        Assert.Equal(1f, _animator.GetFloat("speed"));
        Near(Vector3.Zero, _other.LocalEulerAngles);
        Near(new Vector3(7, 7, 7), _bone.LocalPosition);

        _animator.SetInteger("CarType", 3);
        Tick();
        Assert.Equal("Steal", _animator.CurrentState);
        Near(new Vector3(5, 0, 0), body.LocalPosition);
        // The bone has no curve in Steal: it keeps what the last pose left.
        Near(new Vector3(7, 7, 7), _bone.LocalPosition);
    }

    [Fact]
    public void Unknown_names_warn_once_each_and_change_nothing()
    {
        // Capturing starts before the first bad call, so every warning is counted.
        using var log = Log.Capture();
        _animator.SetBool("Nope", true);
        _animator.SetBool("Nope", true);
        _animator.SetTrigger("Nope");
        _animator.SetFloat("AlsoNope", 1f);
        // The name exists but is a float, so the call warns about the type and leaves the value at
        // 0.
        _animator.SetBool("MoveType", true);
        _animator.Play("NoSuchState");
        Assert.False(_animator.GetBool("Nope"));
        Tick();
        Assert.Equal("Idle", _animator.CurrentState);
        Assert.Equal(0f, _animator.GetFloat("MoveType"));
        var warnings = log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToArray();
        // One each for Nope, AlsoNope, MoveType and NoSuchState. The three calls with Nope share
        // one warning, even though they use two different setters.
        Assert.Equal(4, warnings.Length);
        Assert.Contains(warnings, w => w.Contains("'Nope'") && w.Contains("Model"));
        Assert.Contains(warnings, w => w.Contains("'MoveType' is a Float"));

        // Without a graph, the calls and the tick must pass without an exception, and the state
        // name is empty.
        var bare = _scene.CreateObject<AnimationController>("Bare");
        bare.SetTrigger("Canon");
        bare.Rebind();
        _scene.Tick(Dt);
        Assert.Equal("", bare.CurrentState);
    }

    [Fact]
    public void Play_switches_at_once_and_disabled_controllers_hold_their_pose()
    {
        // The second argument is the normalized start time, so one tick moves Jump from 0.5 to
        // 0.625.
        _animator.Play("Jump", 0.5f);
        Tick();
        Near(new Vector3(0, 0.625f, 0), _bone.LocalPosition);
        Assert.True(_animator.IsInState("Jump"));

        _animator.Enabled = false;
        Tick(3);
        Near(new Vector3(0, 0.625f, 0), _bone.LocalPosition);
        _animator.Enabled = true;
        // Time stood still while disabled: playback resumes at 0.625 and does not catch up on the
        // three missed frames.
        Tick();
        Near(new Vector3(0, 0.75f, 0), _bone.LocalPosition);

        _animator.CrossFade("Fall", 0.25f);
        Tick();
        // A fade started between ticks already advances in the next one, here by 0.125 / 0.25 =
        // half. Jump has reached 0.875 and Fall holds −1, so y = 0.4375 − 0.5 = −0.0625.
        Near(new Vector3(0, 0.875f * 0.5f - 0.5f, 0), _bone.LocalPosition);
    }
}
