using Velmora.Engine;

namespace Velmora;

/// <summary>
/// The home screen's pre-race offer: two race bonuses drawn from the offer buttons under <see cref="bParent"/>,
/// each taken by watching a rewarded video, and a No button that shows a little later and starts the race
/// without one. A taken bonus holds for the race it was taken for and the one after; the home screen
/// (<see cref="MenuHome"/>) decides at each Home entry whether the panel opens.
/// </summary>
public sealed class Bonuses : VLBehaviour
{
    /// <summary>Seconds of game time before the No button fades in, unless a bonus is taken first.</summary>
    public const float NO_DELAY = 1.5f;

    /// <summary>Seconds a button takes to fade in.</summary>
    public const float FADE_DURATION = 1.5f;

    /// <summary>
    /// The alpha No's label starts its fade from: on its dark pill it reads from the first frame it shows, so a
    /// player who waits for it is not kept waiting twice.
    /// </summary>
    public const float NO_START_ALPHA = 0.7f;

    /// <summary>The No button: starts the race without a bonus.</summary>
    public Button bNo = null!;

    /// <summary>The home screen's Play button, shown once a bonus is taken.</summary>
    public Button bPlay = null!;

    /// <summary>Parent of the offer buttons.</summary>
    public SceneNode bParent = null!;

    /// <summary>The button index offered in slot 0 and in slot 1 (−1: the slot is empty this time).</summary>
    public readonly int[] bonusIndexes = new int[2];

    private static readonly Color Transparent = new(1f, 1f, 1f, 0f);
    private static readonly Color Green = new(0f, 1f, 0f, 1f);

    private BonusActivation[] _bonusInfos = [];
    private Button[] _bValidate = [];
    private bool _bonusActive;
    private int _currentTimeBonusActive;

    /// <summary>The offer buttons, in hierarchy order.</summary>
    public IReadOnlyList<Button> offerButtons => _bValidate;

    protected override void OnAwake()
    {
        _bValidate = bParent.Object.GetComponentsInChildren<Button>().ToArray();
        foreach (var button in _bValidate)
        {
            if (button.GetComponent<BonusActivation>() is null)
            {
                throw new InvalidOperationException($"the offer button '{button.Object.Path}' has no BonusActivation");
            }
        }
    }

    /// <summary>Counts the offer as taken, as taking a bonus does: the next Home entry keeps the bonuses on.</summary>
    public void SetActive() => _bonusActive = true;

    /// <summary>
    /// At every Home entry, first: the Home entry after a taken bonus keeps it (and its green face); any
    /// other entry switches every bonus off and hides the offer buttons.
    /// </summary>
    public void Reset()
    {
        var c = _currentTimeBonusActive;
        if (_bonusActive)
        {
            c++;
            _currentTimeBonusActive = c;
        }
        if (c % 2 == 0)
        {
            _bonusActive = false;
        }
        else if (_bonusActive)
        {
            return;
        }
        GAME.bonusManager.ResetBonuses();
        _bonusInfos = new BonusActivation[_bValidate.Length];
        for (var i = 0; i < _bValidate.Length; i++)
        {
            _bonusInfos[i] = _bValidate[i].GetComponent<BonusActivation>()!;
            _bonusInfos[i].Reset();
        }
        foreach (var button in _bValidate)
        {
            button.Object.SetActive(false);
        }
    }

    /// <summary>Switches a kept bonus back on; <see cref="BonusManager.Bonus.None"/> (0) is ignored.</summary>
    public void ActivateLastBonus(int prevBonus)
    {
        if (prevBonus != (int)BonusManager.Bonus.None)
        {
            GAME.bonusManager.SetBonus((BonusManager.Bonus)prevBonus);
        }
    }

    /// <summary>Opens the offer: two buttons drawn and wired, No and Play hidden, No due in <see cref="NO_DELAY"/>.</summary>
    public void Activate()
    {
        if (!SelectTwoBonuses())
        {
            return;
        }
        bNo.Object.SetActive(false);
        bPlay.Object.SetActive(false);
        for (var slot = 0; slot < bonusIndexes.Length; slot++)
        {
            if (bonusIndexes[slot] < 0)
            {
                continue;
            }
            var button = _bValidate[bonusIndexes[slot]];
            button.OnClick.RemoveAllListeners();
            var taken = slot;
            button.OnClick.AddListener(() => Take(taken));
        }
        bNo.OnClick.RemoveAllListeners();
        bNo.OnClick.AddListener(Decline);
        CancelInvoke(nameof(ActivateNo));
        Invoke(nameof(ActivateNo), NO_DELAY);
    }

    /// <summary>Shows the No button, readable at once, its label firming up to white.</summary>
    private void ActivateNo() => Activate(bNo, NO_START_ALPHA);

    /// <summary>
    /// Draws the two offers. The redraw in <see cref="EnableBonus"/> needs two buttons the level allows and the
    /// draw can reach, or it would never end: with one, it is offered alone; with none, the panel gives way
    /// to the plain Play button. Returns whether the offer opens.
    /// </summary>
    private bool SelectTwoBonuses()
    {
        var offerable = new List<int>();
        for (var i = 0; i < _bValidate.Length; i++)
        {
            if (CanDraw(i) && !IsExcluded(i))
            {
                offerable.Add(i);
            }
        }
        if (offerable.Count == 0)
        {
            Log.Warning($"[Bonuses] level '{LevelName()}' leaves no bonus to offer: showing the Play button");
            bonusIndexes[0] = bonusIndexes[1] = -1;
            Object.SetActive(false);
            bPlay.Object.SetActive(true);
            return false;
        }
        if (offerable.Count == 1)
        {
            Log.Warning($"[Bonuses] level '{LevelName()}' leaves only {_bonusInfos[offerable[0]].bonus} to offer: offering it alone");
            bonusIndexes[0] = offerable[0];
            bonusIndexes[1] = -1;
            _bValidate[offerable[0]].Object.SetActive(true);
            return true;
        }
        var i0 = SelectIndex();
        var i1 = SelectIndex();
        EnableBonus(0, i0);
        EnableBonus(1, i1);
        return true;
    }

    private string LevelName() => GAME.map?.Object.Name ?? "?";

    /// <summary>The weighted draw over the offer buttons.</summary>
    private int SelectIndex()
    {
        var total = TotalChance();
        var r = Scene.Random.Range(0, total);
        return IndexFor(_bonusInfos.Select(b => b.chance).ToArray(), r);
    }

    private int TotalChance() => _bonusInfos.Sum(b => b.chance);

    /// <summary>
    /// The button drawn for <paramref name="r"/> (0 to the total of <paramref name="chances"/> − 1): the first
    /// whose running sum of chances reaches <paramref name="r"/>; 0 when none does.
    /// </summary>
    public static int IndexFor(IReadOnlyList<int> chances, int r)
    {
        var sum = 0;
        for (var i = 0; i < chances.Count; i++)
        {
            sum += chances[i];
            if (sum >= r)
            {
                return i;
            }
        }
        return 0;
    }

    /// <summary>Whether some draw returns button <paramref name="index"/> (a zero weight past the first never wins).</summary>
    private bool CanDraw(int index)
    {
        var total = TotalChance();
        if (total == 0)
        {
            return index == 0;
        }
        var before = 0;
        for (var i = 0; i < index; i++)
        {
            before += _bonusInfos[i].chance;
        }
        var low = index == 0 ? 0 : before + 1;
        var high = Math.Min(before + _bonusInfos[index].chance, total - 1);
        return low <= high;
    }

    private bool IsExcluded(int index) =>
        GAME.map is { } map && map.excludedBonus.Count > 0 && map.excludedBonus.Contains(_bonusInfos[index].bonus);

    /// <summary>Places button <paramref name="bonusIndex"/> in slot <paramref name="activatedBonus"/>, redrawing while it is excluded or already in slot 0.</summary>
    private void EnableBonus(int activatedBonus, int bonusIndex)
    {
        var idx = bonusIndex % _bValidate.Length;
        while ((activatedBonus == 1 && idx == bonusIndexes[0]) || IsExcluded(idx))
        {
            idx = SelectIndex() % _bValidate.Length;
        }
        bonusIndexes[activatedBonus] = idx;
        _bValidate[idx].Object.SetActive(true);
    }

    /// <summary>A click on the button in <paramref name="slot"/>: a rewarded video, and the bonus once it was watched.</summary>
    private void Take(int slot)
    {
        var index = bonusIndexes[slot];
        VLMANAGER.adsManager.ShowRewarded(rewarded =>
        {
            if (!rewarded)
            {
                return;
            }
            CancelInvoke(nameof(ActivateNo));
            var info = _bonusInfos[index];
            GAME.bonusManager.SetBonus(info.bonus);
            info.Activated();
            // Taken: another video would grant nothing.
            _bValidate[index].OnClick.RemoveAllListeners();
            bNo.Object.SetActive(false);
            Activate(bPlay);
            _bonusActive = true;
        });
    }

    /// <summary>The No button: an interstitial if one is due, then the race.</summary>
    private void Decline() =>
        VLMANAGER.adsManager.ShowInterstitial(() =>
        {
            GAME.state = Game.States.Playing;
            VLMANAGER.soundManager.PlayEffect("Pop", 0.6f, "", 0.03f);
        }, -1f, false);

    /// <summary>
    /// Shows <paramref name="button"/>, its label fading in to white and its own face to green, both from
    /// <paramref name="fromAlpha"/>.
    /// </summary>
    private void Activate(Button button, float fromAlpha = 0f)
    {
        if (button.GetComponentInChildren<Text>(includeInactive: true) is { } label)
        {
            FadeIn(label, Color.White, fromAlpha);
        }
        if (button.GetComponent<Image>() is { } image)
        {
            FadeIn(image, Green, fromAlpha);
        }
        button.Object.SetActive(true);
    }

    private static void FadeIn(Graphic graphic, Color to, float fromAlpha)
    {
        // A fade still running from an earlier offer would fight this one.
        Tween.KillAll(graphic);
        graphic.Color = Transparent with { A = fromAlpha };
        graphic.DoColor(to, FADE_DURATION);
    }
}
