using Velmora.Engine;
using Velmora.GameUtils;

namespace Velmora;

/// <summary>
/// The pause overlay of a race (a desktop addition): Esc while the race runs opens it and holds game time
/// still; Resume (also Esc) goes on with the same race, Settings opens the settings panel over it, and Leave
/// race presses the HUD's back button, so leaving goes the back button's way (its interstitial, then home).
/// Not offered once the race is decided (the HUD's buttons are gone then) or while an ad or a panel is up.
/// </summary>
public sealed class RacePause : VLBehaviour
{
    /// <summary>The overlay: backdrop and card.</summary>
    public SceneObject panel = null!;

    public Button bResume = null!;
    public Button bSettings = null!;
    public Button bLeave = null!;

    private float _scaleBefore = 1f;
    private long _closedFrame = -1;
    private long _adFrame = -10;

    public bool IsPaused => panel.ActiveSelf;

    protected override void Start()
    {
        panel.SetActive(false);
        bResume.OnClick.AddListener(Resume);
        bSettings.OnClick.AddListener(() => VLMANAGER.settingManager.Show());
        bLeave.OnClick.AddListener(Leave);
    }

    protected override void Update()
    {
        if (Scene.GetSystem<DemoAdNetwork>().Showing is not null)
        {
            _adFrame = Time.FrameCount;
        }
        if (IsPaused)
        {
            // Whatever ended the race behind the overlay (nothing should) must not leave time stopped.
            if (GAME.state != Game.States.Playing)
            {
                Resume();
            }
            return;
        }
        // The Esc that closed an ad, the panel or this overlay this frame or the last is spent.
        if (Scene.Input.GetKeyDown(Key.Escape) && Time.FrameCount != _closedFrame && Time.FrameCount - _adFrame > 1 && CanPause())
        {
            Pause();
        }
    }

    private bool CanPause() =>
        GAME.state == Game.States.Playing
        && GAME.menuGame is MenuGame hud && hud.bBack.Object.ActiveInHierarchy
        && !VLMANAGER.settingManager.IsShown
        && !VLMANAGER.gdprManager.IsShowing;

    public void Pause()
    {
        if (IsPaused)
        {
            return;
        }
        _scaleBefore = Time.TimeScale;
        Time.TimeScale = 0f;
        VLMANAGER.soundManager.PauseMusic();
        panel.SetActive(true);
    }

    public void Resume()
    {
        if (!IsPaused)
        {
            return;
        }
        panel.SetActive(false);
        VLMANAGER.settingManager.Close();
        Time.TimeScale = _scaleBefore;
        VLMANAGER.soundManager.UnPauseMusic();
        _closedFrame = Time.FrameCount;
    }

    private void Leave()
    {
        // Time runs again first: the interstitial the back button asks for keeps the scale it finds.
        Resume();
        if (GAME.menuGame is MenuGame hud)
        {
            hud.bBack.Click();
        }
    }
}
