using System.Numerics;
using Velmora.Engine;

namespace Velmora;

/// <summary>
/// The win screen: every win fills the picture of the next locked skin by a fifth, a watched rewarded video
/// by two fifths more (once per win); a full picture unlocks that skin and makes it the worn one.
/// </summary>
public sealed class MenuWin : AMenu
{
    /// <summary>Progress one win adds; a rewarded video adds twice as much.</summary>
    public const float ADD = 0.2f;

    /// <summary>Seconds the picture takes to fill up to the new progress.</summary>
    public const float FILL_DURATION = 3f;

    /// <summary>
    /// A runner whose colours, weighted by how much of the picture each part covers, are brighter than this
    /// (relative luminance, 0 black to 1 white) fills on <see cref="BACKING_DARK"/>; a darker one on
    /// <see cref="BACKING_LIGHT"/>.
    /// </summary>
    public const float LIGHT_RUNNER = 0.5f;

    /// <summary>A pale sky blue (#A9DBFF).</summary>
    public static readonly Color BACKING_LIGHT = new(0.663f, 0.859f, 1f);

    /// <summary>A deep indigo (#3B3F8F).</summary>
    public static readonly Color BACKING_DARK = new(0.231f, 0.247f, 0.561f);

    /// <summary>More progress for a rewarded video.</summary>
    public Button bReward = null!;

    /// <summary>Leaves the screen; its label reads "No thanks" or "Continue" ("不用了" or "继续" in Chinese).</summary>
    public Button bNoThanks = null!;

    /// <summary>The progress widget: the picture behind, the filling picture and the percentage.</summary>
    public SceneObject skin = null!;

    public Image iFillBack = null!;

    public Image iFill = null!;

    /// <summary>
    /// A plain panel behind <see cref="iFill"/> that fills with it, in a colour set against the runner's
    /// brightness, so the filled part stands out from the darkened picture for dark and light skins alike
    /// (optional).
    /// </summary>
    public Image? iFillBacking;

    /// <summary>Shown instead of the widget once every skin is unlocked.</summary>
    public Image skinAllUnlock = null!;

    public Text tFill = null!;

    private bool _alreadyRewarded;
    private Text? _noThanksLabel;
    private int _shownPercent = -1;

    /// <summary>The no-thanks button's label: a text on the button's object (or the first one below it).</summary>
    public Text noThanksLabel => _noThanksLabel ??= bNoThanks.Object.GetComponentInChildren<Text>(includeInactive: true)
        ?? throw new InvalidOperationException($"the win screen's no-thanks button '{bNoThanks.Object.Path}' has no label");

    public bool alreadyRewarded => _alreadyRewarded;

    protected override void Start()
    {
        bReward.OnClick.AddListener(() => VLMANAGER.adsManager.ShowRewarded(rewarded =>
        {
            if (rewarded)
            {
                _alreadyRewarded = true;
                UnlockSkin(ADD * 2f);
            }
        }));
        bNoThanks.OnClick.AddListener(ReturnHome);
    }

    protected override void Update()
    {
        // Truncated, so 0.999 reads 99 %; the image never holds more than 1, so never above 100 %.
        var percent = (int)(iFill.FillAmount * 100f);
        if (percent != _shownPercent)
        {
            _shownPercent = percent;
            tFill.Value = percent + "%";
        }
    }

    public override void Display()
    {
        base.Display();
        if (DATAMANAGER.GetSkinUnlock() >= 1f)
        {
            DATAMANAGER.ResetSkinUnlock();
        }
        UnlockSkin(ADD);
    }

    /// <summary>Adds <paramref name="value"/> to the stored progress and fills the picture up to it.</summary>
    public void UnlockSkin(float value)
    {
        var c = RESOURCESMANAGER.GetSkinFirstLock();
        var rewardRect = bReward.GetComponent<RectNode>()
            ?? throw new InvalidOperationException($"the win screen's reward button '{bReward.Object.Path}' has no RectNode");
        rewardRect.AnchoredPosition = new Vector2(0f, rewardRect.AnchoredPosition.Y);
        if (c is null || !GAME.ABSkins())
        {
            skin.SetActive(false);
            bReward.Object.SetActive(false);
            noThanksLabel.Key = StringKeys.WIN_CONTINUE;
            bNoThanks.Object.SetActive(true);
            skinAllUnlock.Object.SetActive(true);
            return;
        }
        skin.SetActive(true);
        bReward.Object.SetActive(false);
        bNoThanks.Object.SetActive(false);
        iFillBack.Sprite = c.sprite;
        iFill.Sprite = c.sprite;
        iFill.FillAmount = DATAMANAGER.GetSkinUnlock();
        DATAMANAGER.AddSkinUnlock(value);
        if (iFillBacking is { } backing)
        {
            backing.Color = RunnerBrightness(c) > LIGHT_RUNNER ? BACKING_DARK : BACKING_LIGHT;
            backing.FillAmount = iFill.FillAmount;
            backing.DoFillAmount(DATAMANAGER.GetSkinUnlock(), FILL_DURATION);
        }
        iFill.DoFillAmount(DATAMANAGER.GetSkinUnlock(), FILL_DURATION).OnComplete(() => FillDone(c));
    }

    /// <summary>
    /// The mean relative luminance of the skin's model, each part weighted by its front area (width × height);
    /// 0 for a skin without a model.
    /// </summary>
    public static float RunnerBrightness(Skin skin)
    {
        if (skin.GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true)?.Model is not { } model)
        {
            return 0f;
        }
        float sum = 0f, area = 0f;
        foreach (var part in model.Parts)
        {
            var width = new Vector3(part.Local.M11, part.Local.M12, part.Local.M13).Length();
            var height = new Vector3(part.Local.M21, part.Local.M22, part.Local.M23).Length();
            var c = part.Color;
            sum += (0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B)) * width * height;
            area += width * height;
        }
        return area > 0f ? sum / area : 0f;
    }

    private static float Linear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    private void FillDone(Skin c)
    {
        if (iFill.FillAmount == 1f)
        {
            DATAMANAGER.UnlockSkin(c.label);
            DATAMANAGER.SetSkin(c.label);
            // Worn from the next race on, not only after a restart.
            PLAYER.SetSkin();
        }
        if (_alreadyRewarded)
        {
            noThanksLabel.Key = StringKeys.WIN_CONTINUE;
        }
        else if (DATAMANAGER.GetSkinUnlock() < 1f)
        {
            bReward.Object.SetActive(true);
        }
        else
        {
            noThanksLabel.Key = StringKeys.WIN_CONTINUE;
        }
        bNoThanks.Object.SetActive(true);
    }

    /// <summary>Back to the no-thanks label, then home through an interstitial.</summary>
    public void ReturnHome()
    {
        _alreadyRewarded = false;
        noThanksLabel.Key = StringKeys.WIN_NO_THANKS;
        VLMANAGER.adsManager.ShowInterstitial(() => GAME.state = Game.States.Home, -1f, false);
    }
}
