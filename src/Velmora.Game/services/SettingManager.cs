using Velmora.Engine;

namespace Velmora.GameUtils;

/// <summary>
/// The settings panel, an overlay of the services hub opened from the home screen: on/off toggles for sound
/// effects, music and vibration (only those the build offers), a language button when there is more than one
/// language, the data-privacy entry and a close button. Esc presses the close button (a cancel button), unless
/// the consent screen opened from here covers it.
/// </summary>
public sealed class SettingManager : BaseManager
{
    public static readonly Color COLOR_ON = new(1f, 1f, 1f, 1f);
    public static readonly Color COLOR_OFF = new(0.7f, 0.7f, 0.7f, 1f);

    /// <summary>Seconds the card takes to pop in.</summary>
    public const float OPEN_DURATION = 0.18f;

    public Button bClose = null!;
    public Button bDataPrivacy = null!;
    public Button bSoundEffect = null!;
    public Button bSoundMusic = null!;
    public Button bVibration = null!;

    /// <summary>The group that holds the toggles and the language button.</summary>
    public SceneObject panelBts = null!;

    /// <summary>The panel's card.</summary>
    public SceneObject content = null!;

    /// <summary>Shows the current language's flag; a click switches to the next language.</summary>
    public Button bLang = null!;

    public bool IsShown => Object.ActiveSelf;

    protected override void OnAwake()
    {
        var config = VLMANAGER.vlConfig;
        bSoundEffect.Object.SetActive(config.SoundEffect);
        bSoundMusic.Object.SetActive(config.SoundMusic);
        bVibration.Object.SetActive(config.Vibration);
        bLang.Object.SetActive(false);
    }

    protected override void Start()
    {
        var hub = VLMANAGER;
        var i18n = hub.i18nManager;
        if (i18n.LanguageCount > 1)
        {
            bLang.Object.SetActive(true);
            ShowFlag();
            bLang.OnClick.AddListener(() =>
            {
                i18n.NextLanguages();
                ShowFlag();
            });
        }
        panelBts.SetActive(bSoundEffect.Object.ActiveSelf || bSoundMusic.Object.ActiveSelf || bVibration.Object.ActiveSelf || bLang.Object.ActiveSelf);

        bClose.OnClick.AddListener(Close);
        bDataPrivacy.OnClick.AddListener(() => VLMANAGER.adsManager.DisplayGDPR());
        bSoundEffect.OnClick.AddListener(() =>
        {
            VLMANAGER.dataManager.ToggleSoundEffect();
            VLMANAGER.soundManager.CheckStartStopEffects();
            UpdateIHM();
        });
        bSoundMusic.OnClick.AddListener(() =>
        {
            VLMANAGER.dataManager.ToggleSoundMusic();
            VLMANAGER.soundManager.CheckStartStopMusic();
            UpdateIHM();
        });
        bVibration.OnClick.AddListener(() =>
        {
            VLMANAGER.dataManager.ToggleVibration();
            // Felt only when vibration has just been switched on: the tap is gated by the new setting.
            VLMANAGER.vibrationManager.LightImpact(0.03f, "");
            UpdateIHM();
        });
        UpdateIHM();
    }

    protected override void OnEnable()
    {
        // Each opening pops the card in from slightly smaller.
        content.Node.KillTweens();
        content.Node.LocalScale = new System.Numerics.Vector3(0.9f, 0.9f, 1f);
        content.Node.DoScale(1f, OPEN_DURATION).SetEase(Ease.OutBack).SetUnscaledTime();
    }

    /// <summary>Opens the panel.</summary>
    public void Show() => Object.SetActive(true);

    public void Close() => Object.SetActive(false);

    /// <summary>Tints each offered toggle on or off by the player's setting.</summary>
    public void UpdateIHM()
    {
        var hub = VLMANAGER;
        var config = hub.vlConfig;
        var data = hub.dataManager;
        if (config.SoundEffect)
        {
            Recolour(bSoundEffect, data.GetSoundEffect());
        }
        if (config.SoundMusic)
        {
            Recolour(bSoundMusic, data.GetSoundMusic());
        }
        if (config.Vibration)
        {
            Recolour(bVibration, data.GetVibration());
        }
    }

    private static void Recolour(Button button, bool on)
    {
        if (Picture(button) is { } image)
        {
            image.Color = on ? COLOR_ON : COLOR_OFF;
        }
        button.GetComponent<SettingToggle>()?.Show(on);
    }

    private void ShowFlag()
    {
        if (Picture(bLang) is { } image)
        {
            image.Sprite = VLMANAGER.i18nManager.GetCurrentStrite();
        }
    }

    /// <summary>A button's image: the graphic its press tints (a toggle's disc), else the one on its own object.</summary>
    private static Image? Picture(Button button) => button.TargetGraphic as Image ?? button.GetComponent<Image>();
}

/// <summary>The rest of a settings toggle's look: a strike over the icon and an ON/OFF label.</summary>
public sealed class SettingToggle : Behaviour
{
    public static readonly Color LABEL_ON = new(0.18f, 0.70f, 0.35f, 1f);
    public static readonly Color LABEL_OFF = new(0.54f, 0.58f, 0.65f, 1f);

    /// <summary>Shown while the setting is off.</summary>
    public SceneObject? offMark;

    /// <summary>Reads ON or OFF in the language in use.</summary>
    public Text? state;

    /// <summary>The icon, dimmed while off.</summary>
    public Graphic? icon;

    public bool IsOn { get; private set; }

    public void Show(bool on)
    {
        IsOn = on;
        offMark?.SetActive(!on);
        if (state is not null)
        {
            state.Key = on ? StringKeys.SETTINGS_ON : StringKeys.SETTINGS_OFF;
            state.Color = on ? LABEL_ON : LABEL_OFF;
        }
        icon?.Alpha = on ? 1f : 0.55f;
    }
}
