using System.Numerics;
using Velmora.Engine;

namespace Velmora;

/// <summary>
/// The skins screen, opened over the home screen: every skin of the catalogue in a two-column scrolling grid.
/// A tap on an unlocked skin wears it after a rewarded video; the unlock button unlocks and wears a random
/// locked skin after one; the back button closes the screen through an interstitial.
/// </summary>
public sealed class MenuSkins : AMenu
{
    public const int COLUMNS = 2;

    /// <summary>Height of one grid row in canvas units; the grid's layout uses the same cell height.</summary>
    public const float ROW_HEIGHT = 355f;

    /// <summary>Opacity of the unlock button (with its icon and label) while there is nothing left to unlock.</summary>
    public const float DISABLED_ALPHA = 0.45f;

    /// <summary>Closes the screen.</summary>
    public Button bBack = null!;

    /// <summary>Unlocks a random locked skin for a rewarded video.</summary>
    public Button bUnlock = null!;

    /// <summary>The template cell, authored inside the grid.</summary>
    public MenuSkinsButton pfButton = null!;

    private RectNode? _tGrid;

    /// <summary>The line under the title; it says how to unlock a locked skin that was tapped (optional).</summary>
    public Text? tHint;

    /// <summary>Seconds (real time) the locked hint stays.</summary>
    public const float HINT_TIME = 2.5f;

    // The usual line, by key when content names one (so it follows a language switch).
    private string? _hintKey;
    private string _hintText = "";
    private RoutineHandle? _hintBack;

    /// <summary>The grid container (the template's parent in the authored scene); set when first shown.</summary>
    public RectNode? tGrid => _tGrid;

    protected override void Start()
    {
        _tGrid = pfButton.Node.Parent?.Object.GetComponent<RectNode>()
            ?? throw new InvalidOperationException($"the skins screen's template cell '{pfButton.Object.Path}' must sit inside a grid with a RectNode");
        // Out of the grid and switched off, so the template never shows as a cell.
        pfButton.Node.SetParent(Node, keepWorld: false);
        pfButton.Object.SetActive(false);

        _hintKey = tHint?.Key;
        _hintText = tHint?.Value ?? "";
        bBack.OnClick.AddListener(() => VLMANAGER.adsManager.ShowInterstitial(Hide, -1f, false));
        bUnlock.OnClick.AddListener(() => VLMANAGER.adsManager.ShowRewarded(rewarded =>
        {
            if (rewarded)
            {
                UnlockRandom();
            }
        }));

        var skins = RESOURCESMANAGER.skins;
        SizeGrid(_tGrid, skins.Length);
        foreach (var skin in skins)
        {
            var cell = SceneObjectCopy.Instantiate(pfButton.Object, _tGrid.Node.Position, _tGrid.Node.Rotation, _tGrid.Object);
            cell.SetActive(true);
            cell.GetComponent<MenuSkinsButton>()!.SetSkin(skin);
        }
    }

    /// <summary>Two columns of <see cref="ROW_HEIGHT"/> rows, anchored so the list starts at the top of the view.</summary>
    private static void SizeGrid(RectNode grid, int count)
    {
        var rows = (count + COLUMNS - 1) / COLUMNS;
        var h = rows * ROW_HEIGHT;
        grid.SizeDelta = new Vector2(0f, h);
        grid.AnchoredPosition = new Vector2(grid.AnchoredPosition.X, -h / 2f);
    }

    /// <summary>The reward of the unlock button: one of the skins locked at this moment, unlocked and worn.</summary>
    private void UnlockRandom()
    {
        // Another screen may have unlocked the last one while the video played: then there is nothing to give.
        if (RESOURCESMANAGER.GetSkinRandomLock() is { } s)
        {
            DATAMANAGER.UnlockSkin(s.label);
            DATAMANAGER.SetSkin(s.label);
            PLAYER.SetSkin();
        }
        UpdateBtUnlock();
    }

    public override void Display()
    {
        base.Display();
        UpdateBtUnlock();
    }

    /// <summary>Every cell under the grid (none before the screen was first shown).</summary>
    public MenuSkinsButton[] GetMenuSkinsButtons() =>
        _tGrid is null ? [] : [.. _tGrid.GetComponentsInChildren<MenuSkinsButton>(includeInactive: true)];

    /// <summary>The unlock button can be pressed exactly while some skin is still locked.</summary>
    public void UpdateBtUnlock()
    {
        var any = RESOURCESMANAGER.GetSkinFirstLock() is not null;
        bUnlock.Interactable = any;
        // The button's tint only reaches its background: fade its icon and label with it.
        if (bUnlock.GetComponent<CanvasGroup>() is { } group)
        {
            group.Alpha = any ? 1f : DISABLED_ALPHA;
        }
    }

    /// <summary>Says how to unlock a skin, for <see cref="HINT_TIME"/>, then the usual line again.</summary>
    public void ShowLockedHint()
    {
        if (tHint is null)
        {
            return;
        }
        tHint.Key = StringKeys.SKINS_LOCKED_HINT;
        if (_hintBack is not null)
        {
            StopRoutine(_hintBack);
        }
        _hintBack = InvokeCallback(HINT_TIME, () =>
        {
            if (_hintKey is { } key)
            {
                tHint.Key = key;
            }
            else
            {
                tHint.Value = _hintText;
            }
        }, true);
    }
}
