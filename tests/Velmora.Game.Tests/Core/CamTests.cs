/*
 * Boots a scene and checks two camera rules: a reset leaves a running field-of-view tween going,
 * and on the home screen the follow offset equals the authored distance between camera and target.
 */
using System.Numerics;

namespace Velmora.GameTests.Core;

public class CamTests
{
    [Fact]
    public void Reset_sets_the_slow_field_of_view_at_once_and_leaves_a_running_tween_alone()
    {
        var scene = TestGame.Boot();
        var cam = VLBehaviour.CAM;
        cam.TweenFoV(Cam.FOV_FAST_RUN, 0.25f);
        scene.Run(0.1f);
        cam.Reset();
        Assert.Equal(Cam.FOV_SLOW, cam.vlCamera.FieldOfView);
        // Together 0.1 s and 0.3 s outlast the 0.25 s tween, so the fast value returns only if the
        // reset did not cancel it.
        scene.Run(0.3f);
        Assert.Equal(Cam.FOV_FAST_RUN, cam.vlCamera.FieldOfView, 3);
    }

    [Fact]
    public void On_the_home_screen_the_camera_keeps_the_distance_the_scene_places_it_at()
    {
        var scene = TestGame.Create();
        var camera = VLBehaviour.CAM.vlCamera.Node;
        var placed = camera.Position;
        var target = VLBehaviour.PLAYER.cameraFollow.target!;
        var offset = placed - target.Position;

        scene.Run(1f);

        Assert.Equal(offset, VLBehaviour.CAM.follow.offset);
        Assert.True(Vector3.Distance(placed, camera.Position) < 1e-3f);
    }
}
