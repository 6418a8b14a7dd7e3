/*
 * Checks how pointer and key input reaches buttons, and what is left over for the game. Tests
 * build a UIFixture, add elements by centre and size, and run a frame so that the UI is in place
 * before input is sent through Tap, Down, Move and Up. Later elements lie on top of earlier ones,
 * which several tests use to cover a button. Results are read from a list of clicked names, from
 * pointer claims or from the button's own state.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Engine.Tests.UI;

public class PointerTests
{
    /// <summary>Stands in for a gesture recogniser: notes what it sees at the input step, after the UI.</summary>
    private sealed class Recogniser : SceneSystem
    {
        public List<string> Seen { get; } = [];

        /// <summary>
        /// The claim is written down together with the event because it is dropped after release;
        /// asking at the end of the test would find nothing claimed.
        /// </summary>
        protected internal override void OnInput()
        {
            foreach (var e in Scene.Input.PointerEvents)
            {
                Seen.Add($"{e.Phase}{(Scene.Input.IsPointerClaimed(e.PointerId) ? " claimed" : "")}");
            }
        }
    }

    [Fact]
    public void A_press_clicks_only_when_it_starts_and_ends_on_the_button()
    {
        var ui = new UIFixture();
        var clicks = new List<string>();
        ui.AddButton("Play", 624, 1000, clicks: clicks);
        ui.Frame();

        // Four attempts follow this tap's click. Releasing outside and pressing outside give none,
        // and the press that leaves and returns gives the second.
        ui.Tap(624, 1000);
        ui.Down(624, 1000);
        ui.Up(624, 1400);
        ui.Down(624, 1400);
        ui.Up(624, 1000);
        // Leaving and coming back before the release still clicks.
        ui.Down(700, 1020);
        ui.Move(900, 1300);
        ui.Move(600, 990);
        ui.Up(600, 990);

        Assert.Equal(["Play", "Play"], clicks);
    }

    [Fact]
    public void The_top_most_raycast_target_takes_the_hit()
    {
        var ui = new UIFixture();
        var clicks = new List<string>();
        var button = ui.AddButton("Play", 624, 1000, clicks: clicks);
        var label = ui.Add<Text>("Label", 624, 1000, 200, 100, button.Object);
        // Added last and as large as the canvas, so it lies over both the button and its label. It
        // has no button to click, so the tap is swallowed.
        var overlay = ui.Add<Image>("Overlay", 624, 1344, 1248, 2688);
        ui.Frame();

        ui.Tap(624, 1000);
        Assert.Empty(clicks);

        overlay.RaycastTarget = false;
        ui.Frame();
        ui.Tap(624, 1000);
        Assert.Single(clicks); // the label is hit, and its button clicks

        overlay.RaycastTarget = true;
        // The group lets hits through although the image itself is a raycast target again.
        overlay.Object.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        ui.Frame();
        ui.Tap(624, 1000);
        Assert.Equal(2, clicks.Count);

        // A canvas sorted above blocks; one sorted below does not.
        var top = ui.Scene.CreateObject<Canvas>("Top");
        ui.Scene.CreateObject("Blocker", top.Object).AddComponent<Image>();
        ui.Frame();
        ui.Tap(624, 1000);
        Assert.Equal(2, clicks.Count);
        // Sorting the canvas below the fixture's is enough to free the button; the blocker stays
        // in place.
        top.SortOrder = -1;
        ui.Frame();
        ui.Tap(624, 1000);
        Assert.Equal(3, clicks.Count);
        // Raycast returns the graphic that was hit, here the label, and not the button above it in
        // the tree.
        Assert.Same(label, ui.UI.Raycast(new Vector2(624, 1000)));
    }

    [Fact]
    public void Pointers_that_go_down_on_a_button_are_claimed_until_released_and_others_reach_the_game()
    {
        var ui = new UIFixture();
        // The recogniser has to be in the scene before the first press, or its events would be
        // missing from Seen.
        var recogniser = ui.Scene.GetSystem<Recogniser>();
        var button = ui.AddButton("Play", 624, 1000);
        ui.Add<Image>("Backdrop", 624, 2400, 1248, 400);
        ui.Frame();

        ui.Down(624, 1000);
        // The claim follows the pointer and not its position, so the drag and the release stay
        // claimed.
        ui.Move(800, 1000);
        ui.Up(800, 1000);
        ui.Frame();
        Assert.False(ui.Scene.Input.IsPointerClaimed(0));

        // A plain image blocks buttons below it, but a drag on it is the game's.
        ui.Down(624, 2400);
        ui.Up(624, 2400);

        // A disabled button does not click but still claims its pointer, so a press on it does not
        // fall through to the game.
        button.Interactable = false;
        ui.Frame();
        ui.Down(624, 1000);
        ui.Up(624, 1000);

        Assert.Equal(["Down claimed", "Move claimed", "Up claimed", "Down", "Up", "Down claimed", "Up claimed"], recogniser.Seen);
    }

    [Fact]
    public void A_drag_that_starts_on_a_button_never_starts_the_game_s_pan()
    {
        var ui = new UIFixture();
        // With no threshold, any movement would start the pan, so an empty state list can only be
        // due to the button's claim.
        var pan = new PanRecognizer { Threshold = 0f };
        var states = new List<PanState>();
        pan.StateUpdated += p => states.Add(p.State);
        ui.Scene.GetSystem<GestureSystem>().Add(pan);
        ui.AddButton("Play", 624, 1000);
        ui.Frame();

        ui.Down(624, 1000);
        ui.Move(700, 1000);
        ui.Up(700, 1000);
        Assert.Empty(states);

        ui.Down(624, 2000);
        ui.Move(700, 2000);
        ui.Up(700, 2000);
        // One state per event: the press makes the pan possible, the move begins it and the
        // release ends it.
        Assert.Equal([PanState.Possible, PanState.Began, PanState.Ended], states);
    }

    [Fact]
    public void Buttons_that_are_not_interactable_do_not_click()
    {
        var ui = new UIFixture();
        var clicks = new List<string>();
        var a = ui.AddButton("A", 300, 1000, clicks: clicks);
        var b = ui.AddButton("B", 900, 1000, clicks: clicks);
        a.Interactable = false;
        // This button stays interactable itself and is switched off through its group, the second
        // way to disable one.
        b.Object.AddComponent<CanvasGroup>().Interactable = false;
        ui.Frame();

        ui.Tap(300, 1000);
        ui.Tap(900, 1000);
        // Clicking from code obeys the same rule, and the return value reports that nothing
        // happened.
        Assert.False(a.Click());
        Assert.Empty(clicks);
    }

    [Fact]
    public void The_press_tint_fades_in_while_held_and_the_disabled_tint_shows_when_not_interactable()
    {
        var ui = new UIFixture();
        var button = ui.AddButton("Play", 624, 1000);
        var image = (Image)button.TargetGraphic!;
        ui.Frame();

        ui.Down(624, 1000);
        // Read straight after the press, while the fade is under way. Ten frames later it must
        // have arrived exactly at the pressed colour.
        var partial = image.Tint.R;
        ui.Frame(10);
        Assert.InRange(partial, 0.79f, 0.99f);
        Assert.Equal(button.PressedColor, image.Tint);
        Assert.True(button.IsPressed);

        ui.Up(624, 1000);
        ui.Frame(10);
        Assert.Equal(Color.White, image.Tint);

        button.Interactable = false;
        ui.Frame(10);
        Assert.Equal(button.DisabledColor, image.Tint);
    }

    [Fact]
    public void Enter_and_space_click_the_top_most_visible_default_button()
    {
        var ui = new UIFixture();
        var clicks = new List<string>();
        var hidden = ui.AddButton("Hidden", 624, 600, clicks: clicks);
        var covered = ui.AddButton("Covered", 624, 1000, clicks: clicks);
        var main = ui.AddButton("Main", 624, 2000, clicks: clicks);
        ui.AddButton("Other", 624, 2200, clicks: clicks);
        // Added after the Covered button and centred on it, so that button is active and a default
        // but not on top at its own position.
        ui.Add<Image>("Cover", 624, 1000, 400, 300);
        hidden.Default = covered.Default = main.Default = true;
        hidden.Object.SetActive(false);
        ui.Frame();

        ui.Scene.Input.QueueKey(Key.Enter, true);
        ui.Frame();
        ui.Scene.Input.QueueKey(Key.Enter, false);
        // The release of Enter and the press of Space arrive in one frame. Two clicks in total
        // show that a release adds none.
        ui.Scene.Input.QueueKey(Key.Space, true);
        ui.Frame();

        Assert.Equal(["Main", "Main"], clicks);
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_others_still_run()
    {
        var button = new UIFixture().AddButton("B", 0, 0);
        var calls = new List<int>();
        // Kept in a variable because RemoveListener needs the same delegate; a second lambda with
        // the same body would not be equal to it.
        Action second = () => calls.Add(2);
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(second);
        // Capture starts before the first Invoke, so that both logged errors are caught.
        using var log = Log.Capture();

        button.OnClick.Invoke();
        button.OnClick.RemoveListener(second);
        button.OnClick.Invoke();
        button.OnClick.RemoveAllListeners();
        button.OnClick.Invoke();

        Assert.Equal([2], calls);
        // The throwing listener runs in the first two calls and the other one just in the first.
        // After all are removed, the third call does nothing.
        Assert.Equal(2, log.At(LogLevel.Error).Count(l => l.Contains("boom")));
    }
}
