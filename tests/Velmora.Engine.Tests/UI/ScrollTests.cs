/*
 * Drives a ScrollRect through UIFixture to check dragging, gliding, wheel steps and mask clipping.
 * List builds the same view and list for each test and runs one frame, so the layout exists before
 * the first pointer event. The tests read the scroll position from the content's
 * AnchoredPosition.Y, which is 0 at the top and grows as later rows come into view.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Engine.Tests.UI;

public class ScrollTests
{
    /// <summary>A 600-pixel view at the top of the screen over a 1500-pixel list with a button in its first row.</summary>
    private static (UIFixture Ui, ScrollRect Scroll, RectNode Content, List<string> Clicks) List()
    {
        var ui = new UIFixture();
        var view = ui.Add<Image>("View", 624, 300, 1000, 600);
        view.Object.AddComponent<RectMask>();
        var scroll = view.Object.AddComponent<ScrollRect>();
        var content = ui.Scene.CreateObject("Content", view.Object).AddComponent<RectNode>();
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        // Under a 600-pixel view this leaves 1500 - 600 = 900 pixels of travel, the upper limit
        // the tests expect.
        content.SizeDelta = new Vector2(0, 1500);
        scroll.Content = content;
        var clicks = new List<string>();
        var cell = ui.Scene.CreateObject("Cell", content.Object);
        var rn = cell.AddComponent<RectNode>();
        rn.Anchor = new Vector2(0.5f, 1);
        rn.Pivot = new Vector2(0.5f, 1);
        rn.SizeDelta = new Vector2(400, 200);
        cell.AddComponent<Image>();
        cell.AddComponent<Button>().OnClick.AddListener(() => clicks.Add("Cell"));
        ui.Frame();
        return (ui, scroll, content, clicks);
    }

    [Fact]
    public void A_small_wobble_still_clicks_but_a_drag_scrolls_and_cancels_the_press()
    {
        var (ui, scroll, content, clicks) = List();

        // The pointer strays only 6 across and 10 down, too little to start a drag, so the cell at
        // y 0..200 still gets its click.
        ui.Down(624, 100);
        ui.Move(630, 110);
        ui.Up(630, 110);
        Assert.Equal(["Cell"], clicks);
        Assert.Equal(0f, content.AnchoredPosition.Y);

        ui.Down(624, 500);
        ui.Move(624, 400);
        ui.Move(624, 300);
        Assert.True(scroll.IsDragging);
        // Counted from the press at 500 to 300, so the distance covered before the drag was
        // recognised is included.
        Assert.Equal(200f, content.AnchoredPosition.Y, 3);
        ui.Up(624, 100);
        Assert.Single(clicks);
    }

    [Fact]
    public void The_list_stays_within_its_ends_and_glides_after_release()
    {
        var (ui, scroll, content, _) = List();

        // Pulling down at the top does nothing; pushing far up stops at the bottom of the list.
        ui.Down(624, 300);
        ui.Move(624, 500);
        Assert.Equal(0f, content.AnchoredPosition.Y, 3);
        ui.Move(624, -3000);
        Assert.Equal(900f, content.AnchoredPosition.Y, 3);
        ui.Up(624, -3000);

        // Positive Y leads back to the top here: 900 - 500 = 400. The velocity set next has the
        // same sign, so the glide must end at 0 and be zeroed there.
        scroll.ScrollBy(new Vector2(0, 500));
        Assert.Equal(400f, content.AnchoredPosition.Y, 3);
        scroll.Velocity = new Vector2(0, 1200);
        ui.Frame(30);
        Assert.InRange(content.AnchoredPosition.Y, 0f, 200f);
        ui.Frame(120);
        Assert.Equal(0f, content.AnchoredPosition.Y, 3);
        Assert.Equal(Vector2.Zero, scroll.Velocity);

        Assert.True(ui.UI.Wheel(new Vector2(624, 300), -2));
        // A wheel value of -2 gives 240, so one step is worth 120 pixels towards the end.
        Assert.Equal(240f, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void The_mask_clips_hits_to_the_view()
    {
        var (ui, _, content, clicks) = List();
        content.AnchoredPosition = new Vector2(0, -500); // the cell sits below the view now: 500..700
        ui.Frame();
        // y = 650 is inside the moved cell but below the view's edge at 600, so only the mask can
        // refuse this tap.
        ui.Tap(624, 650);
        Assert.Empty(clicks);
        var cell = ui.UI.Elements.ToArray().Single(e => e.Graphic.Name == "Cell");
        Assert.True(cell.Clipped);
        Assert.Equal(new UIRect(124, 0, 1000, 600), cell.Clip);
    }
}
