/*
 * Checks where RectNode and GridLayout place rectangles, mostly on the 1248 × 2688 canvas that
 * UIFixture provides. Tests build a small tree of objects, set anchors, pivots and sizes, and read
 * the result with GetCanvasRect, which needs no frame to run first. The UI system's element list
 * is filled by a frame, so tests that read it advance the scene beforehand. Anchors and anchored
 * positions count upward, while the resulting rectangles count downward from the top left.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// In the last case the pivot sits 100 above the bottom edge, at 2688 - 100 = 2588. The element
    /// is 200 high, so its top is at 2388.
    /// </summary>
    public static TheoryData<float[], UIRect> AnchorCases => new()
    {
        // anchorMin.xy, anchorMax.xy, pivot.xy, anchoredPosition.xy, sizeDelta.xy → canvas rect (y down)
        { [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 200, 100], new UIRect(524, 1294, 200, 100) },
        // Top-left corner, pivot top-left, moved right and down (anchored y is up).
        { [0, 1, 0, 1, 0, 1, 10, -20, 300, 50], new UIRect(10, 20, 300, 50) },
        // Bottom-right corner with the pivot on the corner: the element sits inside the screen.
        { [1, 0, 1, 0, 1, 0, 0, 0, 100, 40], new UIRect(1148, 2648, 100, 40) },
        // Stretched over the whole screen with a 24-pixel inset.
        { [0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -48, -48], new UIRect(24, 24, 1200, 2640) },
        // Stretched across the top, 300 high, hanging from its top edge.
        { [0, 1, 1, 1, 0.5f, 1, 0, 0, 0, 300], new UIRect(0, 0, 1248, 300) },
        // Pivot at the bottom-centre: the anchored position places the bottom edge.
        { [0.5f, 0, 0.5f, 0, 0.5f, 0, 0, 100, 400, 200], new UIRect(424, 2388, 400, 200) },
    };

    [Theory]
    [MemberData(nameof(AnchorCases))]
    public void Anchors_pivot_position_and_size_place_the_rectangle(float[] v, UIRect expected)
    {
        var ui = new UIFixture();
        var rn = ui.Scene.CreateObject("E", ui.Canvas.Object).AddComponent<RectNode>();
        rn.AnchorMin = new Vector2(v[0], v[1]);
        rn.AnchorMax = new Vector2(v[2], v[3]);
        rn.Pivot = new Vector2(v[4], v[5]);
        rn.AnchoredPosition = new Vector2(v[6], v[7]);
        rn.SizeDelta = new Vector2(v[8], v[9]);

        Assert.Equal(expected, rn.GetCanvasRect());
    }

    [Fact]
    public void Children_lay_out_in_the_parent_rectangle_and_node_scale_acts_around_the_pivot()
    {
        var ui = new UIFixture();
        var panel = ui.Scene.CreateObject("Panel", ui.Canvas.Object).AddComponent<RectNode>();
        panel.SizeDelta = new Vector2(600, 400); // centred: 324..924 × 1144..1544
        var child = ui.Scene.CreateObject("Child", panel.Object).AddComponent<RectNode>();
        child.Anchor = new Vector2(1, 1);
        child.Pivot = new Vector2(1, 1);
        child.SizeDelta = new Vector2(100, 50);
        // The child's top-right corner meets the panel's at (924, 1144), so its left edge is 924 -
        // 100 = 824.
        Assert.Equal(new UIRect(824, 1144, 100, 50), child.GetCanvasRect());

        // Doubling the panel around its centre doubles the child's distance from that centre.
        panel.Node.LocalScale = new Vector3(2, 2, 1);
        Assert.Equal(new UIRect(24, 944, 1200, 800), panel.GetCanvasRect());
        // The shared corner was 300 right of and 200 above the centre (624, 1344). Doubled, it
        // lies at (1224, 944), and the child is now 200 wide, so it starts at 1024.
        Assert.Equal(new UIRect(1024, 944, 200, 100), child.GetCanvasRect());
        // The layout size leaves out node scale; only the canvas rectangle shows it.
        Assert.Equal(new Vector2(100, 50), child.GetSize());

        // The draw list agrees with the on-demand read and carries the scale for text.
        child.Object.AddComponent<Image>();
        // The new Image enters the element list when a frame runs, so this must come before the
        // list is read.
        ui.Frame();
        var e = Assert.Single(ui.UI.Elements.ToArray(), x => x.Graphic.Object == child.Object);
        Assert.Equal(child.GetCanvasRect(), e.Rect);
        Assert.Equal(new Vector2(2, 2), e.Scale);
    }

    [Fact]
    public void A_world_canvas_is_laid_out_around_its_pivot_and_takes_no_hits()
    {
        var scene = new Scene();
        var canvas = scene.CreateObject<Canvas>("Gauge");
        canvas.RenderMode = CanvasRenderMode.World;
        var rn = canvas.Object.AddComponent<RectNode>();
        rn.SizeDelta = new Vector2(200, 50);
        rn.Pivot = new Vector2(0.5f, 0f);
        canvas.Object.AddComponent<Image>();
        scene.Tick(1f / 60f);

        var ui = scene.GetSystem<UISystem>();
        // The pivot is the bottom centre and sits at the origin, so the rectangle spans -100 to
        // 100 across and -50 to 0 down.
        Assert.Equal(new UIRect(-100, -50, 200, 50), Assert.Single(ui.Elements.ToArray()).Rect);
        // The point lies inside the rectangle, so a null result comes from the world render mode
        // and not from a miss.
        Assert.Null(ui.Raycast(new Vector2(0, -10)));
    }

    [Fact]
    public void Grid_places_active_children_in_rows_from_the_top_left_and_ignores_their_anchors()
    {
        var ui = new UIFixture();
        var gridRect = ui.Scene.CreateObject("Grid", ui.Canvas.Object).AddComponent<RectNode>();
        gridRect.Anchor = new Vector2(0, 1);
        gridRect.Pivot = new Vector2(0, 1);
        gridRect.SizeDelta = new Vector2(800, 1500);
        var grid = gridRect.Object.AddComponent<GridLayout>();
        grid.CellSize = new Vector2(380, 355);
        grid.Spacing = new Vector2(40, 0);
        grid.Columns = 2;
        var cells = new List<RectNode>();
        for (var i = 0; i < 6; i++)
        {
            var c = ui.Scene.CreateObject($"Cell{i}", gridRect.Object).AddComponent<RectNode>();
            // A far-off position that would show up in the results if the grid used it.
            c.AnchoredPosition = new Vector2(999, 999);
            cells.Add(c);
        }
        // The inactive cell takes no slot, so cells 0, 2, 3, 4 and 5 fill slots 0 to 4. Cell 2
        // moves up to the second column at 380 + 40 = 420, and cell 5 starts the third row at 2 ×
        // 355 = 710.
        cells[1].Object.SetActive(false);

        Assert.Equal(new UIRect(0, 0, 380, 355), cells[0].GetCanvasRect());
        Assert.Equal(new UIRect(420, 0, 380, 355), cells[2].GetCanvasRect());
        Assert.Equal(new UIRect(0, 355, 380, 355), cells[3].GetCanvasRect());
        Assert.Equal(new UIRect(0, 710, 380, 355), cells[5].GetCanvasRect());
        Assert.Equal(2, grid.ColumnsFor(800));
        // Zero columns means as many as fit the width. Three need 3 × 380 + 2 × 40 = 1220 pixels,
        // since no spacing follows the last one, so 1179 still gives two.
        grid.Columns = 0;
        Assert.Equal(2, grid.ColumnsFor(800 + 379));
        Assert.Equal(3, grid.ColumnsFor(1220));
    }
}
