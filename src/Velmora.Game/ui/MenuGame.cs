using System.Numerics;
using Velmora.Engine;

namespace Velmora;

/// <summary>
/// The race HUD: the back button (home, through an interstitial), the skip button (next level, for a watched
/// rewarded video) and the fuel gauge that floats over a fuel-burning vehicle and blinks when fuel runs low.
/// The car drives the gauge; the player's reset hides it.
/// </summary>
public sealed class MenuGame : AMenu, IFuelGauge
{
    /// <summary>Seconds of one fade of the low-fuel blink (down, then the same back up).</summary>
    public float BLINK_TIME = 0.2f;

    /// <summary>The alpha the gauge fades down to while blinking.</summary>
    public float MIN_FADE = 0.1f;

    public Button bBack = null!;

    /// <summary>Root of the fuel gauge: a world canvas that follows a point on the vehicle.</summary>
    public SceneObject fuelBar = null!;

    /// <summary>The gauge's frame; red while blinking.</summary>
    public Image fuelBarImage = null!;

    /// <summary>The fill: the car writes remaining / initial fuel into its fill amount every frame.</summary>
    public Image fuelImage { get; set; } = null!;

    public ParentConstraint fuelBarConstraint = null!;

    public Button bSkip = null!;

    private Sequence _sequenceFuelBlink;
    private Image[] _fuelImages = [];
    private bool _blink;
    private ConstraintSource _source;

    /// <summary>True while the low-fuel blink runs.</summary>
    public bool IsBlinking => _blink;

    protected override void Start()
    {
        bBack.OnClick.AddListener(Back);
        bSkip.OnClick.AddListener(Skip);
        _blink = false;
        _fuelImages = [.. fuelBar.GetComponentsInChildren<Image>(includeInactive: true)];
        fuelBar.SetActive(false);
        BuildBlinkSequence();
        _source = new ConstraintSource(null, 1f);
    }

    public override void Display()
    {
        base.Display();
        ShowButtons(true);
    }

    // Once the race is decided nothing may undo it: between the player's crossing and the win screen, Back or
    // Skip would go Home on the same level and the win would never be stored.
    protected override void Update()
    {
        if (GAME.stop && bBack.Object.ActiveSelf)
        {
            ShowButtons(false);
        }
    }

    private void ShowButtons(bool show)
    {
        bBack.Object.SetActive(show);
        bSkip.Object.SetActive(show);
    }

    private void Back()
    {
        if (!GAME.stop)
        {
            VLMANAGER.adsManager.ShowInterstitial(() => GAME.state = Game.States.Home, -1f, false);
        }
    }

    private void Skip()
    {
        if (!GAME.stop)
        {
            VLMANAGER.adsManager.ShowRewarded(OnSkipVideo);
        }
    }

    private void OnSkipVideo(bool rewarded)
    {
        if (!rewarded)
        {
            return;
        }
        RESOURCESMANAGER.mapLast = null;
        DATAMANAGER.NextLevel();
        GAME.state = Game.States.Home;
    }

    private void BuildBlinkSequence()
    {
        var sequence = Sequence.Create();
        for (var i = 0; i < _fuelImages.Length; i++)
        {
            var fade = _fuelImages[i].DoFade(MIN_FADE, BLINK_TIME);
            if (i == 0)
            {
                sequence.Append(fade);
            }
            else
            {
                sequence.Join(fade);
            }
        }
        _sequenceFuelBlink = sequence.SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).Pause();
    }

    public void StartBlinking()
    {
        if (_blink)
        {
            return;
        }
        _blink = true;
        fuelBarImage.Color = new Color(1f, 0f, 0f);
        _sequenceFuelBlink.Restart();
    }

    public void StopBlinking()
    {
        if (!_blink)
        {
            return;
        }
        _blink = false;
        SetFuelImagesWhite();
        _sequenceFuelBlink.Pause();
    }

    /// <summary>Shows the gauge over <paramref name="spot"/>, steady, white and full; it follows only that spot.</summary>
    public void ActivateFuelBar(SceneNode spot)
    {
        fuelBar.Node.Position = spot.Position;
        _source.Node = spot;
        if (fuelBarConstraint.SourceCount > 0)
        {
            fuelBarConstraint.RemoveSource(0);
        }
        fuelBarConstraint.AddSource(_source);
        fuelBarConstraint.ConstraintActive = true;
        SetFuelImagesWhite();
        _blink = false;
        fuelImage.FillAmount = 1f;
        fuelBar.SetActive(true);
        fuelBar.Node.DoPunchScale(new Vector3(0.25f, 0.25f, 0f), 1.5f, 5, 1f);
    }

    public void DeactivateFuelBar()
    {
        fuelBarConstraint.ConstraintActive = false;
        _sequenceFuelBlink.Pause();
        fuelImage.FillAmount = 0f;
        fuelBar.SetActive(false);
    }

    private void SetFuelImagesWhite()
    {
        foreach (var image in _fuelImages)
        {
            image.Color = Color.White;
        }
    }
}
