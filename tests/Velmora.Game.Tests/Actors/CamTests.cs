/*
 * Checks how the camera follows a target, glides between targets, changes its field of view and
 * shakes, along with the markers that depend on the camera or the player. Rig builds a bare camera
 * under a shake node for exact arithmetic, while the tests that need real wiring boot the game
 * through TestGame. Time moves only when a test ticks or runs the scene, so expected positions
 * follow from the frame length.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.GameUtils;

namespace Velmora.GameTests.Actors;

public class CamTests
{
    /// <summary>Moves its node along +x in Update, as a runner does before the camera follows.</summary>
    private sealed class Mover : Behaviour
    {
        public float Speed;

        protected override void Update() => Node.Position += new Vector3(Speed * Time.DeltaTime, 0f, 0f);
    }

    /// <summary>A bare rig: a camera under a shake node, and a target the camera follows at (0, 5, −10).</summary>
    private static (Scene Scene, Cam Cam, SceneNode Camera, SceneNode Target) Rig()
    {
        var scene = new Scene();
        var rig = scene.CreateObject("Rig");
        var shake = scene.CreateObject("Shake", rig);
        var camera = scene.CreateObject("Camera", shake).AddComponent<Camera>();
        var cam = rig.AddComponent<Cam>();
        cam.vlCamera = camera;
        var target = scene.CreateObject("Target").Node;
        // A duration of 0 puts the camera in place without a glide, so after one tick the tests
        // start from exactly (0, 5, -10).
        cam.ChangeCamFollow(new Cam.Follow { target = target, offset = new Vector3(0, 5, -10) }, 0f);
        scene.Tick(1f / 60f);
        return (scene, cam, camera.Node, target);
    }

    /// <summary>
    /// The share is 5 times the frame time: 5/60 = 1/12 and 5/30 = 1/6. With the target at (12, 0,
    /// 24), one frame at 60 fps takes X from 0 to 1 and Z from -10 to -8.
    /// </summary>
    [Theory]
    [InlineData(60, 1f / 12f)]
    [InlineData(30, 1f / 6f)]
    public void The_camera_closes_smoothing_times_frame_time_of_the_horizontal_gap_each_frame(int fps, float share)
    {
        var (scene, _, camera, target) = Rig();
        Assert.Equal(new Vector3(0, 5, -10), camera.Position);
        target.Position = new Vector3(12f, 0f, 24f);
        scene.Tick(1f / fps);
        Assert.Equal(12f * share, camera.Position.X, 0.001f);
        Assert.Equal(-10f + 24f * share, camera.Position.Z, 0.001f);
    }

    [Fact]
    public void The_camera_follows_after_the_frame_s_updates_have_moved_the_target()
    {
        var (scene, _, camera, target) = Rig();
        target.Object.AddComponent<Mover>().Speed = 60f;
        scene.Tick(1f / 60f);
        // The target moves 60/60 = 1 unit in this frame and the camera closes 1/12 of it at once.
        // Had it followed before the updates ran, X would still be 0.
        Assert.Equal(1f / 12f, camera.Position.X, 0.001f);
    }

    [Fact]
    public void A_second_glide_replaces_the_first_from_where_the_camera_is()
    {
        var (scene, cam, camera, target) = Rig();
        var other = scene.CreateObject("Other").Node;
        other.Position = new Vector3(20, 0, 0);
        cam.ChangeCamFollow(new Cam.Follow { target = other, offset = Vector3.Zero }, 0.5f);
        scene.Run(0.25f);
        var midway = camera.Position;
        Assert.InRange(midway.X, 1f, 19f);

        cam.ChangeCamFollow(new Cam.Follow { target = target, offset = new Vector3(0, 0, -4) }, 0.5f);
        // By now 0.55 s have passed since the first glide began, so its 0.5 s would be over. That
        // inTransition is still true shows that the first glide did not live on to clear the flag.
        scene.Run(0.3f);
        Assert.True(cam.inTransition);
        Assert.InRange(camera.Position.X, 0.01f, midway.X - 0.01f);
        scene.Run(0.3f);
        Assert.False(cam.inTransition);
        // The end is exact rather than smoothed: the target's position at the origin plus the new
        // offset.
        Assert.Equal(new Vector3(0, 0, -4), camera.Position);
    }

    [Fact]
    public void The_latest_field_of_view_tween_wins_and_a_reset_does_not_stop_it()
    {
        var (scene, cam, camera, _) = Rig();
        var fov = camera.Object.GetComponent<Camera>()!;
        cam.TweenFoV(90f, 0.25f);
        scene.Run(0.1f);
        cam.TweenFoV(70f, 0.25f);
        // Read after the second tween has started, to show that it takes over from the current
        // value and does not jump to either end.
        var from = fov.FieldOfView;
        Assert.InRange(from, 61f, 89f);
        scene.Run(0.1f);
        cam.Reset();
        Assert.Equal(Cam.FOV_SLOW, fov.FieldOfView);
        // Reset only writes the value once; the running tween overwrites it in the next frame.
        scene.Tick(1f / 60f);
        Assert.NotEqual(Cam.FOV_SLOW, fov.FieldOfView);
        // With the 0.1 s and the single frame before it, this passes the tween's 0.25 s, so the
        // value must be exactly 70. A surviving first tween would have pulled it towards 90.
        scene.Run(0.15f);
        Assert.Equal(70f, fov.FieldOfView);
    }

    [Fact]
    public void A_shake_moves_its_own_node_for_its_duration_then_puts_it_back()
    {
        var (scene, _, camera, _) = Rig();
        var shakeNode = camera.Parent!;
        // The resting place is set before the component is added and is not zero, so a shake that
        // put the node back at the origin would be noticed.
        shakeNode.LocalPosition = new Vector3(0, 1, 0);
        var shake = shakeNode.Object.AddComponent<CameraShake>();
        Assert.Same(shakeNode, shake.camTransform);
        shake.shakeDuration = 0.1f;
        var shaken = 0;
        for (var i = 0; i < 12; i++)
        {
            scene.Tick(1f / 60f);
            var offset = shakeNode.LocalPosition - new Vector3(0, 1, 0);
            // The offset stays within a sphere of radius shakeAmount; the small extra allows for
            // rounding.
            Assert.True(offset.Length() <= shake.shakeAmount + 1e-4f);
            shaken += offset != Vector3.Zero ? 1 : 0;
        }
        // 0.1 s is six frames of 1/60 s, and rounding can leave a sliver of time for a seventh.
        // The rest of the 12 frames must be still.
        Assert.InRange(shaken, 6, 7);
        Assert.Equal(new Vector3(0, 1, 0), shakeNode.LocalPosition);
        Assert.Equal(0f, shake.shakeDuration);
    }

    /// <summary>
    /// Cam positions the camera while the shake offsets its parent, so the two do not overwrite
    /// each other's node.
    /// </summary>
    [Fact]
    public void The_game_rig_shakes_the_parent_of_the_camera_it_positions()
    {
        TestGame.Boot();
        var cam = VLBehaviour.CAM;
        var shake = cam.GetComponent<CameraShake>()!;
        Assert.Same(cam.vlCamera.Node.Parent, shake.camTransform);
    }

    [Fact]
    public void Look_at_camera_aims_its_constraint_at_the_game_camera()
    {
        using var scene = TestGame.Boot();
        var holder = TestGame.Game.Object.AddChildObject("Marker");
        // Kept inactive while it is wired up, so that lookAt is already set when the components
        // become active.
        holder.SetActive(false);
        var constraint = holder.AddComponent<LookAtConstraint>();
        holder.AddComponent<LookAtCamera>().lookAt = constraint;
        holder.SetActive(true);
        var source = Assert.Single(constraint.Sources);
        Assert.Same(VLBehaviour.CAM.vlCamera.Node, source.Node);
        Assert.Equal(1f, source.Weight);
        scene.Tick(TestGame.Frame);
    }

    [Fact]
    public void A_marker_pops_up_once_the_player_comes_within_75_units_and_stays()
    {
        using var scene = TestGame.Boot();
        var marker = scene.CreateObject("Arrow");
        marker.Node.Position = new Vector3(0, 0, 80);
        // Inactive until its child and component exist, so the component starts with the child in
        // place at its authored scale of 2.
        marker.SetActive(false);
        var ui = scene.CreateObject("Ui", marker);
        ui.Node.LocalScale = new Vector3(2, 2, 2);
        marker.AddComponent<ArrowSettup>();
        marker.SetActive(true);
        scene.Run(0.5f);
        Assert.Equal(Vector3.Zero, ui.Node.LocalScale);

        // From z = 6 the marker at 80 is 74 units away, inside the limit; from z = 0 it is 80,
        // outside again. The short visit must be enough to trigger the pop-up.
        Race.Player.Node.Position = new Vector3(0, 0, 6);
        scene.Run(0.15f);
        Race.Player.Node.Position = Vector3.Zero;
        scene.Run(0.6f);
        Assert.Equal(new Vector3(2, 2, 2), ui.Node.LocalScale);
        // No repeating check is left once the marker has shown, which is why walking away does not
        // hide it.
        Assert.False(marker.GetComponent<ArrowSettup>()!.IsInvoking());
    }

    [Fact]
    public void Reset_sets_the_slow_field_of_view_at_once_and_leaves_a_running_tween_alone()
    {
        using var scene = TestGame.Boot();
        var cam = VLBehaviour.CAM;
        cam.TweenFoV(Cam.FOV_FAST_RUN, 0.25f);
        scene.Run(0.1f);
        cam.Reset();
        Assert.Equal(Cam.FOV_SLOW, cam.vlCamera.FieldOfView);
        // 0.4 s in all, past the tween's 0.25 s, so it has reached its own end despite the reset.
        scene.Run(0.3f);
        Assert.Equal(Cam.FOV_FAST_RUN, cam.vlCamera.FieldOfView, 3);
    }

    [Fact]
    public void On_the_home_screen_the_camera_keeps_the_distance_the_scene_places_it_at()
    {
        using var scene = TestGame.Create();
        var camera = VLBehaviour.CAM.vlCamera.Node;
        var placed = camera.Position;
        var target = VLBehaviour.PLAYER.cameraFollow.target!;
        // Taken before time runs, while the camera is still where the scene placed it. The follow
        // offset must equal this, or smoothing would pull the camera away during the next second.
        var offset = placed - target.Position;

        scene.Run(1f);

        Assert.Equal(offset, VLBehaviour.CAM.follow.offset);
        Assert.True(Vector3.Distance(placed, camera.Position) < 1e-3f);
    }
}
