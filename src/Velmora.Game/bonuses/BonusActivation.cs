using Velmora.Engine;

namespace Velmora;

/// <summary>
/// One offer button of the home screen's bonus panel: the race bonus it grants, its weight in the draw, and
/// its look (a green face and the <see cref="active"/> marker once taken). It can be pressed only while a
/// rewarded video is ready, since pressing it plays one.
/// </summary>
public sealed class BonusActivation : VLBehaviour
{
    /// <summary>The bonus this button grants.</summary>
    public BonusManager.Bonus bonus;

    /// <summary>Relative weight of this button in the draw.</summary>
    public int chance = 10;

    /// <summary>Marker shown while the offer is taken.</summary>
    public SceneObject active = null!;

    private Color _greenColor;
    private Image _image = null!;
    private Button _button = null!;

    protected override void OnAwake()
    {
        _image = GetComponent<Image>()
            ?? throw new InvalidOperationException($"the offer button '{Object.Path}' has no Image of its own");
        _button = GetComponent<Button>()
            ?? throw new InvalidOperationException($"the offer button '{Object.Path}' has no Button");
        if (chance < 0)
        {
            throw new InvalidOperationException($"the offer button '{Object.Path}' has a negative chance ({chance})");
        }
        _greenColor = new Color(0f, 1f, 0f, 1f);
    }

    protected override void Update() => _button.Interactable = VLMANAGER.adsManager.IsRewardBasedVideo();

    /// <summary>The taken look: a green face and the marker.</summary>
    public void Activated()
    {
        _image.Color = _greenColor;
        active.SetActive(true);
    }

    /// <summary>The offered look: the face as drawn, no marker.</summary>
    public void Reset()
    {
        _image.Color = Color.White;
        active.SetActive(false);
    }
}
