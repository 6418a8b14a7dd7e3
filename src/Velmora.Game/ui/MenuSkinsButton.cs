using Velmora.Engine;

namespace Velmora;

/// <summary>
/// One cell of the skins screen: the skin's portrait and name on a card. Its look follows the stored progress
/// every frame: a locked skin shows the lock and cannot be pressed, the worn one is tinted.
/// </summary>
public sealed class MenuSkinsButton : AMenu
{
    /// <summary>The cell's button: wears the skin after a rewarded video.</summary>
    public Button bt = null!;

    /// <summary>A price sticker with a text child; always hidden in this game.</summary>
    public Button iSticker = null!;

    /// <summary>The card, tinted with <see cref="colorActive"/> when this skin is worn.</summary>
    public Image iButton = null!;

    /// <summary>The skin's portrait.</summary>
    public Image iIcon = null!;

    /// <summary>The lock overlay.</summary>
    public Image iLock = null!;

    public Color colorActive = Color.White;

    /// <summary>The skin's name under the portrait (optional).</summary>
    public Text? tName;

    /// <summary>The lock overlay's button: a tap on a locked skin shakes the card and says how to unlock it (optional).</summary>
    public Button? bLock;

    /// <summary>Seconds of the locked card's shake.</summary>
    public const float SHAKE_TIME = 0.4f;

    private Tween _shake;
    private RectNode? _card;
    private System.Numerics.Vector2 _cardHome;

    private Skin? _skin;
    private Text? _tPrice;

    /// <summary>The skin this cell shows; none before <see cref="SetSkin"/>.</summary>
    public Skin? skin => _skin;

    /// <summary>The sticker's text (never written).</summary>
    public Text? tPrice => _tPrice;

    public void SetSkin(Skin skin)
    {
        _tPrice = iSticker.GetComponentInChildren<Text>(includeInactive: true);
        _skin = skin;
        iIcon.Sprite = skin.portrait;
        if (tName is not null)
        {
            tName.Value = skin.label;
        }
        iLock.Object.SetActive(true);
        iSticker.Object.SetActive(false);
    }

    protected override void Start()
    {
        bt.OnClick.AddListener(Select);
        bLock?.OnClick.AddListener(Locked);
        _card = iButton.GetComponent<RectNode>();
        _cardHome = _card?.AnchoredPosition ?? default;
    }

    private void Locked()
    {
        if (_card is not { } card)
        {
            return;
        }
        _shake.Kill();
        // Three damped swings sideways, back to where the card sits.
        _shake = Tween.To(() => 0f, t => card.AnchoredPosition = _cardHome + new System.Numerics.Vector2(MathF.Sin(t * 6f * MathF.PI) * 26f * (1f - t), 0f), 1f, SHAKE_TIME)
            .SetEase(Ease.Linear);
        GetComponentInParent<MenuSkins>()?.ShowLockedHint();
    }

    protected override void OnDisable()
    {
        _shake.Kill();
        if (_card is not null)
        {
            _card.AnchoredPosition = _cardHome;
        }
    }

    private void Select()
    {
        var skin = _skin;
        // The worn skin is already chosen: no video for nothing.
        if (skin is null || IsWorn(skin))
        {
            return;
        }
        VLMANAGER.adsManager.ShowRewarded(rewarded =>
        {
            if (rewarded)
            {
                DATAMANAGER.SetSkin(skin.label);
                PLAYER.SetSkin();
            }
        });
    }

    protected override void Update()
    {
        if (_skin is null)
        {
            return;
        }
        var unlocked = DATAMANAGER.IsUnlockSkin(_skin.label);
        bt.Interactable = unlocked;
        iSticker.Object.SetActive(false);
        if (!unlocked)
        {
            iLock.Object.SetActive(true);
            return;
        }
        iLock.Object.SetActive(false);
        iButton.Color = IsWorn(_skin) ? colorActive : Color.White;
    }

    /// <summary>
    /// Whether the runner wears <paramref name="skin"/>: the stored choice, or the first skin when the stored
    /// label names no skin of the catalogue (the runner falls back to it too).
    /// </summary>
    private static bool IsWorn(Skin skin) => RESOURCESMANAGER.GetSkin() == skin;
}
