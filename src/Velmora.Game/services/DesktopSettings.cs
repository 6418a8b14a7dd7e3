using System.Globalization;
using Velmora.Engine;

namespace Velmora.GameUtils;

/// <summary>
/// The settings a desktop player expects beside the panel's toggles: effect and music volume, fullscreen,
/// pausing when the window loses the focus, reduced camera motion, and where the window was. Kept in the
/// player's preference store under lower-case <c>desktop.</c> keys, which the game's upper-case keys can never
/// be. The window reads what it needs each frame; the volumes go straight to the mixer's buses.
/// </summary>
public sealed class DesktopSettings : BaseManager
{
    public const string EFFECT_VOLUME = "desktop.effectVolume";
    public const string MUSIC_VOLUME = "desktop.musicVolume";
    public const string FULLSCREEN = "desktop.fullscreen";
    public const string PAUSE_ON_FOCUS_LOSS = "desktop.pauseOnFocusLoss";
    public const string REDUCE_MOTION = "desktop.reduceMotion";
    public const string WINDOW = "desktop.window";

    private PreferenceStore Store => Velmora.GamePreferences.Of(Scene);

    /// <summary>Loudness of the sound effects, 0 to 1 (default 1).</summary>
    public float EffectVolume
    {
        get => Math.Clamp(Store.GetFloat(EFFECT_VOLUME, 1f), 0f, 1f);
        set
        {
            Store.SetFloat(EFFECT_VOLUME, Math.Clamp(value, 0f, 1f));
            ApplyVolumes();
        }
    }

    /// <summary>Loudness of the music, 0 to 1 (default 1).</summary>
    public float MusicVolume
    {
        get => Math.Clamp(Store.GetFloat(MUSIC_VOLUME, 1f), 0f, 1f);
        set
        {
            Store.SetFloat(MUSIC_VOLUME, Math.Clamp(value, 0f, 1f));
            ApplyVolumes();
        }
    }

    public bool Fullscreen
    {
        get => Store.GetInt(FULLSCREEN, 0) == 1;
        set => Store.SetInt(FULLSCREEN, value ? 1 : 0);
    }

    /// <summary>The game stops while the window is in the background (default on).</summary>
    public bool PauseOnFocusLoss
    {
        get => Store.GetInt(PAUSE_ON_FOCUS_LOSS, 1) == 1;
        set => Store.SetInt(PAUSE_ON_FOCUS_LOSS, value ? 1 : 0);
    }

    /// <summary>No camera shake and no field-of-view changes (default off).</summary>
    public bool ReduceMotion
    {
        get => Store.GetInt(REDUCE_MOTION, 0) == 1;
        set => Store.SetInt(REDUCE_MOTION, value ? 1 : 0);
    }

    /// <summary>The window's last position and size in screen pixels (windowed, not fullscreen); null before the first launch.</summary>
    public (int X, int Y, int Width, int Height)? Window
    {
        get
        {
            var parts = Store.GetString(WINDOW, "").Split(',');
            return parts.Length == 4
                && int.TryParse(parts[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var x)
                && int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var y)
                && int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var w) && w > 0
                && int.TryParse(parts[3], NumberStyles.None, CultureInfo.InvariantCulture, out var h) && h > 0
                ? (x, y, w, h)
                : null;
        }
        set
        {
            if (value is { } v)
            {
                Store.SetString(WINDOW, string.Create(CultureInfo.InvariantCulture, $"{v.X},{v.Y},{v.Width},{v.Height}"));
            }
            else
            {
                Store.DeleteKey(WINDOW);
            }
        }
    }

    /// <summary>
    /// Whether the scene's settings ask for reduced camera motion; false in a scene without them (a lone
    /// camera under test). <paramref name="cache"/> keeps the lookup to the first call that finds them.
    /// </summary>
    public static bool ReducesMotion(Scene scene, ref DesktopSettings? cache)
    {
        cache ??= scene.FindComponent<DesktopSettings>(includeInactive: true);
        return cache is { ReduceMotion: true };
    }

    protected override void Start() => ApplyVolumes();

    private void ApplyVolumes()
    {
        var mixer = Scene.GetSystem<AudioMixer>();
        mixer.Effects.Volume = EffectVolume;
        mixer.Music.Volume = MusicVolume;
    }
}
