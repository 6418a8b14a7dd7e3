using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// The anchor arithmetic, done in canvas pixels with y down. Each element has a local rectangle in its
/// parent's unscaled space and a scale-and-offset map to the canvas that collects the node scales above it.
/// </summary>
internal static class UILayout
{
    internal readonly record struct Map(Vector2 Scale, Vector2 Offset)
    {
        public static readonly Map Identity = new(Vector2.One, Vector2.Zero);

        public Vector2 Apply(Vector2 p) => Scale * p + Offset;

        public UIRect Apply(UIRect r)
        {
            var a = Apply(r.Position);
            var b = Apply(new Vector2(r.XMax, r.YMax));
            return UIRect.FromMinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        }

        /// <summary>This map after scaling by <paramref name="s"/> around <paramref name="pivot"/>.</summary>
        public Map ScaledAbout(Vector2 pivot, Vector2 s) => s == Vector2.One ? this : new Map(Scale * s, Scale * pivot * (Vector2.One - s) + Offset);
    }

    internal readonly record struct Frame(UIRect Local, Map ToCanvas)
    {
        public UIRect Screen => ToCanvas.Apply(Local);
    }

    /// <summary>The frame of a canvas root: the reference screen, or its own size around its pivot for a world canvas.</summary>
    public static Frame CanvasFrame(SceneObject canvasObject, Canvas? canvas)
    {
        if (canvas is { RenderMode: CanvasRenderMode.World })
        {
            var rn = canvasObject.GetComponent<RectNode>();
            var size = rn?.SizeDelta ?? new Vector2(100f, 100f);
            var pivot = rn?.Pivot ?? new Vector2(0.5f, 0.5f);
            return new Frame(new UIRect(-size.X * pivot.X, -size.Y * (1f - pivot.Y), size.X, size.Y), Map.Identity);
        }
        return new Frame(new UIRect(0f, 0f, Canvas.ReferenceWidth, Canvas.ReferenceHeight), Map.Identity);
    }

    /// <summary>The frame of <paramref name="child"/> inside <paramref name="parent"/>; a grid cell overrides its anchors.</summary>
    public static Frame Child(in Frame parent, SceneObject child, GridLayout? grid, int cellIndex, int cellCount)
    {
        var rn = child.GetComponent<RectNode>();
        UIRect local;
        Vector2 pivotPoint;
        if (grid is not null)
        {
            local = grid.Cell(parent.Local, cellIndex, cellCount);
            var pv = rn?.Pivot ?? new Vector2(0.5f, 0.5f);
            pivotPoint = new Vector2(local.X + local.Width * pv.X, local.YMax - local.Height * pv.Y);
        }
        else if (rn is not null)
        {
            var p = parent.Local;
            var aMinX = p.X + rn.AnchorMin.X * p.Width;
            var aMaxX = p.X + rn.AnchorMax.X * p.Width;
            var aBottom = p.YMax - rn.AnchorMin.Y * p.Height;
            var spanX = aMaxX - aMinX;
            var spanY = (rn.AnchorMax.Y - rn.AnchorMin.Y) * p.Height;
            var w = spanX + rn.SizeDelta.X;
            var h = spanY + rn.SizeDelta.Y;
            var refX = aMinX + spanX * rn.Pivot.X + rn.AnchoredPosition.X;
            var refY = aBottom - spanY * rn.Pivot.Y - rn.AnchoredPosition.Y;
            local = new UIRect(refX - w * rn.Pivot.X, refY + h * rn.Pivot.Y - h, w, h);
            pivotPoint = new Vector2(refX, refY);
        }
        else
        {
            local = parent.Local;
            pivotPoint = local.Center;
        }
        var s = child.Node.LocalScale;
        return new Frame(local, parent.ToCanvas.ScaledAbout(pivotPoint, new Vector2(s.X, s.Y)));
    }

    /// <summary>Lays out the chain from the nearest canvas down to <paramref name="obj"/> (for reads outside the frame's pass).</summary>
    public static Frame Resolve(SceneObject obj)
    {
        var canvas = obj.GetComponent<Canvas>();
        if (canvas is not null || obj.Parent is not { } parent)
        {
            return CanvasFrame(obj, canvas);
        }
        var grid = parent.GetComponent<GridLayout>();
        var (index, count) = grid is null ? (0, 0) : CellOf(parent, obj);
        return Child(Resolve(parent), obj, grid, index, count);
    }

    private static (int Index, int Count) CellOf(SceneObject parent, SceneObject child)
    {
        int index = 0, count = 0;
        var node = parent.Node;
        for (var i = 0; i < node.ChildCount; i++)
        {
            var c = node.GetChild(i).Object;
            if (c == child)
            {
                index = count;
            }
            if (c.ActiveSelf)
            {
                count++;
            }
        }
        return (index, count);
    }

    /// <summary>Active children of <paramref name="obj"/> (the cells a grid places).</summary>
    public static int ActiveChildCount(SceneObject obj)
    {
        var n = 0;
        var node = obj.Node;
        for (var i = 0; i < node.ChildCount; i++)
        {
            if (node.GetChild(i).Object.ActiveSelf)
            {
                n++;
            }
        }
        return n;
    }
}
