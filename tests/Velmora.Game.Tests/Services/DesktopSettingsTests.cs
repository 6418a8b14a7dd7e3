/*
 * Checks the desktop settings from the panel's controls down to what they change: the preference
 * file, the mixer and the camera. The first test sets values by pointer, quits and boots again
 * from the same file, which shows that they were stored and not just held in memory. The others
 * set values directly, through an in-memory store or on a running race.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.GameTests.Actors;
using Velmora.GameTests.UI;
using Velmora.GameUtils;

namespace Velmora.GameTests.Services;

/// <summary>The settings panel's desktop rows: volumes, fullscreen, pause in background, reduced motion.</summary>
public sealed class DesktopSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets a directory of its own, which Dispose
    /// removes with its contents.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("velmora-desktop-settings-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static DesktopSettingsPanel Panel => TestGame.Hub.settingManager.GetComponentInChildren<DesktopSettingsPanel>()!;

    /// <summary>
    /// Presses the track at a fraction of its width, 0 at the left and 1 at the right. The
    /// rectangle is in canvas units and the pointer in screen pixels, hence the scaling by screen
    /// size over reference size.
    /// </summary>
    private static void Press(Scene scene, SettingSlider slider, float at)
    {
        var rect = slider.track.GetCanvasRect();
        var screen = scene.Platform.Screen;
        var x = (rect.X + rect.Width * at) * screen.Width / Canvas.ReferenceWidth;
        var y = rect.Center.Y * screen.Height / Canvas.ReferenceHeight;
        scene.Input.QueuePointer(PointerPhase.Down, x, y);
        scene.Tick(TestGame.Frame);
        scene.Input.QueuePointer(PointerPhase.Up, x, y);
        scene.Run(0.1f);
    }

    [Fact]
    public void Volumes_and_switches_set_on_the_panel_hold_across_a_restart_and_reach_the_mixer()
    {
        var file = Path.Combine(_dir, "prefs.json");
        using var scene = TestGame.Boot(PreferenceStore.Open(file));
        var settings = TestGame.Hub.desktopSettings;
        // The defaults: both volumes full, fullscreen off, pause on focus loss on, reduced motion
        // off. Each switch tapped below therefore flips its value.
        Assert.Equal((1f, 1f, false, true, false), (settings.EffectVolume, settings.MusicVolume, settings.Fullscreen, settings.PauseOnFocusLoss, settings.ReduceMotion));

        scene.Tap(((MenuHome)TestGame.Game.menuHome).bSetting);
        Press(scene, Panel.effects, 0.25f);
        Press(scene, Panel.music, 0.6f);
        scene.Tap(Panel.bFullscreen);
        scene.Tap(Panel.bPauseOnFocusLoss);
        scene.Tap(Panel.bReduceMotion);
        Assert.Equal("25%", Panel.effects.value!.Value);
        Assert.Equal("ON", Panel.bFullscreen.Object.GetComponentInChildren<Text>()!.Value);
        scene.Quit();

        var again = TestGame.Boot(PreferenceStore.Open(file));
        settings = TestGame.Hub.desktopSettings;
        Assert.Equal((0.25f, 0.6f, true, false, true), (settings.EffectVolume, settings.MusicVolume, settings.Fullscreen, settings.PauseOnFocusLoss, settings.ReduceMotion));
        var mixer = again.GetSystem<AudioMixer>();
        Assert.Equal((0.25f, 0.6f), (mixer.Effects.Volume, mixer.Music.Volume));
        // The sound toggles still mute on their own, whatever the volume.
        Assert.False(mixer.Effects.Muted);
    }

    [Fact]
    public void The_window_placement_reads_back_and_a_damaged_one_is_none()
    {
        var prefs = PreferenceStore.InMemory();
        TestGame.Boot(prefs);
        var settings = TestGame.Hub.desktopSettings;
        Assert.Null(settings.Window);
        // A negative position is valid and must be kept.
        settings.Window = (-40, 30, 540, 1160);
        Assert.Equal((-40, 30, 540, 1160), settings.Window);
        // A width of zero makes the whole placement null, as does text that is no list of numbers.
        prefs.SetString(DesktopSettings.WINDOW, "10,20,0,5");
        Assert.Null(settings.Window);
        prefs.SetString(DesktopSettings.WINDOW, "ten");
        Assert.Null(settings.Window);
    }

    [Fact]
    public void Reduced_motion_keeps_the_camera_from_shaking_and_cuts_to_a_new_field_of_view()
    {
        using var scene = Race.Racing(1);
        var cam = VLBehaviour.CAM;
        var shake = cam.GetComponent<CameraShake>()!;
        TestGame.Hub.desktopSettings.ReduceMotion = true;
        cam.TweenFoV(Cam.FOV_SLOW, 0.25f);
        // Checked without a tick: with reduced motion the 0.25 second tween is skipped and the
        // value is set at once.
        Assert.Equal(Cam.FOV_SLOW, cam.vlCamera.FieldOfView);
        shake.shakeDuration = 0.5f;
        // The resting position, taken after the shake is requested and compared on every frame.
        var rest = shake.camTransform!.LocalPosition;
        for (var i = 0; i < 20; i++)
        {
            scene.Tick(TestGame.Frame);
            Assert.Equal(rest, shake.camTransform.LocalPosition);
            // The game changes its field of view as it likes; never through a zoom.
            Assert.Contains(cam.vlCamera.FieldOfView, new[] { Cam.FOV_SLOW, Cam.FOV_RUN, Cam.FOV_FAST_RUN, Cam.FOV_CAR });
        }

        TestGame.Hub.desktopSettings.ReduceMotion = false;
        cam.TweenFoV(Cam.FOV_FAST_RUN, 0.25f);
        shake.shakeDuration = 0.5f;
        // 0.1 seconds into a 0.25 second tween the field of view lies strictly between the two
        // values; after 0.3 more it has arrived.
        scene.Run(0.1f);
        Assert.NotEqual(rest, shake.camTransform.LocalPosition);
        Assert.InRange(cam.vlCamera.FieldOfView, Cam.FOV_RUN + 1f, Cam.FOV_FAST_RUN - 1f);
        scene.Run(0.3f);
        Assert.Equal(Cam.FOV_FAST_RUN, cam.vlCamera.FieldOfView, 0.01f);
    }
}
