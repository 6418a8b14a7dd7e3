using Velmora.Engine;

namespace Velmora.GameUtils;

/// <summary>
/// The consent screen: asks whether ads may be personalised and stores the answer. Only shown where the ad
/// network reports that consent rules apply.
/// </summary>
public sealed class GdprManager : BaseManager
{
    /// <summary>The screen's root object, shown while the question is open.</summary>
    public SceneObject? content;

    /// <summary>Yes: ads may be personalised.</summary>
    public Button? bAccept;

    /// <summary>No: only ads that use no personal data.</summary>
    public Button? bDecline;

    /// <summary>Opens the publisher's privacy-policy page (the configured address, nothing else).</summary>
    public Button? bPolicy;

    private Action? _onDone;

    public bool IsShowing { get; private set; }

    protected override void OnAwake()
    {
        content?.SetActive(false);
        bAccept?.OnClick.AddListener(() => Answer(true));
        bDecline?.OnClick.AddListener(() => Answer(false));
        bPolicy?.OnClick.AddListener(() => Scene.Platform.Browser.Open(AdsManager.DATA_PRIVACY_URL));
    }

    /// <summary>Opens the screen; <paramref name="onDone"/> runs once, after the player answers.</summary>
    public void Show(Action onDone)
    {
        // A second opening replaces nothing: both callers learn the one answer.
        _onDone += onDone;
        IsShowing = true;
        content?.SetActive(true);
    }

    /// <summary>The player's answer; stored, then the screen closes and the waiting callers continue.</summary>
    public void Answer(bool consent)
    {
        if (!IsShowing)
        {
            return;
        }
        VLMANAGER.dataManager.SetGdprAds(consent);
        IsShowing = false;
        content?.SetActive(false);
        var done = _onDone;
        _onDone = null;
        done?.Invoke();
    }
}
