/*
 * Checks that the tween shortcuts on Camera, Image, Text and CanvasGroup reach their end values,
 * and that a running one stops once its component is destroyed.
 */
using Velmora.Engine;

namespace Velmora.Engine.Tests.Tweening;

public class ComponentTweenTests
{
    [Fact]
    public void Camera_and_ui_shortcuts_reach_their_end_and_die_with_their_component()
    {
        var scene = new Scene();
        var camera = scene.CreateObject<Camera>("Cam");
        camera.FieldOfView = 60f;
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var image = scene.CreateObject("Fill", canvas).AddComponent<Image>();
        var text = scene.CreateObject("Label", canvas).AddComponent<Text>();
        var group = canvas.AddComponent<CanvasGroup>();

        camera.DoFieldOfView(90f, 0.5f);
        image.DoFillAmount(0.4f, 0.5f);
        text.DoColor(Color.Red, 0.5f);
        group.DoFade(0f, 0.5f);
        // Runs beside DoFillAmount on the same image; neither may stop the other, as they change
        // different properties.
        var fade = image.DoFade(0.25f, 0.5f);
        // 40 frames are about 0.67 s, past the 0.5 s the tweens last.
        for (var i = 0; i < 40; i++)
        {
            scene.Tick(1f / 60f);
        }
        Assert.Equal(90f, camera.FieldOfView, 4);
        Assert.Equal(0.4f, image.FillAmount, 4);
        Assert.Equal(Color.Red, text.Color);
        Assert.Equal(0f, group.Alpha, 4);
        Assert.Equal(0.25f, image.Alpha, 4);
        Assert.False(fade.IsActive);

        var late = camera.DoFieldOfView(30f, 1f);
        // One frame starts the 1 s tween, so the camera is destroyed while it is still running.
        scene.Tick(1f / 60f);
        scene.DestroyImmediate(camera.Object);
        scene.Tick(1f / 60f);
        Assert.False(late.IsActive);
    }
}
