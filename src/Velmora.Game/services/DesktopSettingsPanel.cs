using System.Globalization;
using Velmora.Engine;

namespace Velmora.GameUtils;

/// <summary>
/// The desktop rows of the settings panel, under the panel's own toggles: effect and music volume sliders,
/// and on/off switches for fullscreen, pausing when the window loses the focus and reduced camera motion.
/// Each change is stored at once (<see cref="DesktopSettings"/>).
/// </summary>
public sealed class DesktopSettingsPanel : BaseManager
{
    public SettingSlider effects = null!;
    public SettingSlider music = null!;
    public Button bFullscreen = null!;
    public Button bPauseOnFocusLoss = null!;
    public Button bReduceMotion = null!;

    protected override void Start()
    {
        var settings = VLMANAGER.desktopSettings;
        effects.Changed += v => settings.EffectVolume = v;
        music.Changed += v => settings.MusicVolume = v;
        bFullscreen.OnClick.AddListener(() => settings.Fullscreen = !settings.Fullscreen);
        bPauseOnFocusLoss.OnClick.AddListener(() => settings.PauseOnFocusLoss = !settings.PauseOnFocusLoss);
        bReduceMotion.OnClick.AddListener(() => settings.ReduceMotion = !settings.ReduceMotion);
    }

    // The window's F11 changes fullscreen too, so the rows read the settings every frame the panel shows.
    protected override void Update()
    {
        var settings = VLMANAGER.desktopSettings;
        effects.Show(settings.EffectVolume);
        music.Show(settings.MusicVolume);
        Switch(bFullscreen, settings.Fullscreen);
        Switch(bPauseOnFocusLoss, settings.PauseOnFocusLoss);
        Switch(bReduceMotion, settings.ReduceMotion);
    }

    private static void Switch(Button button, bool on)
    {
        if (button.TargetGraphic is Image pill)
        {
            pill.Color = on ? SettingToggle.LABEL_ON : SettingToggle.LABEL_OFF;
        }
        if (button.Object.GetComponentInChildren<Text>() is { } label)
        {
            label.Key = on ? StringKeys.SETTINGS_ON : StringKeys.SETTINGS_OFF;
        }
    }
}

/// <summary>
/// A horizontal slider: press or drag on the track to set a value from 0 (left) to 1 (right); the fill and
/// the percentage show it. The track carries a button so the press is the UI's, not a steering drag.
/// </summary>
public sealed class SettingSlider : Behaviour
{
    public RectNode track = null!;
    public Image fill = null!;
    public Text? value;

    private bool _dragging;

    public event Action<float>? Changed;

    public void Show(float v)
    {
        fill.FillAmount = v;
        value?.Value = string.Create(CultureInfo.InvariantCulture, $"{MathF.Round(v * 100f):0}%");
    }

    protected override void Update()
    {
        var rect = track.GetCanvasRect();
        var ui = Scene.GetSystem<UISystem>();
        foreach (var e in Scene.Input.PointerEvents)
        {
            var p = ui.ToCanvas(e.Position);
            if (e.Phase == PointerPhase.Down && rect.Contains(p))
            {
                _dragging = true;
            }
            if (_dragging)
            {
                // Whole percents, so a stored volume reads back as it showed.
                var v = MathF.Round(Math.Clamp((p.X - rect.X) / rect.Width, 0f, 1f) * 100f) / 100f;
                Changed?.Invoke(v);
                Show(v);
            }
            if (e.Phase == PointerPhase.Up)
            {
                _dragging = false;
            }
        }
    }

    protected override void OnDisable() => _dragging = false;
}
