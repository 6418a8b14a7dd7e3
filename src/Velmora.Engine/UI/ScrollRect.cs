using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// Lets a pointer drag <see cref="Content"/> inside <see cref="Viewport"/> (which should carry a
/// <see cref="RectMask"/>), kept within bounds, gliding on after release. A press on a button inside the
/// view becomes a drag once the pointer moves past <see cref="UISystem.DragThreshold"/>.
/// </summary>
public sealed class ScrollRect : Behaviour
{
    private bool _dragging;

    public RectNode? Content { get; set; }

    /// <summary>The visible window; this object's own rect node when not set.</summary>
    public RectNode? Viewport { get; set; }

    public bool Horizontal { get; set; }

    public bool Vertical { get; set; } = true;

    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the glide speed left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas pixels a wheel notch scrolls.</summary>
    public float WheelStep { get; set; } = 120f;

    /// <summary>Glide speed in canvas pixels per second (y down).</summary>
    public Vector2 Velocity { get; set; }

    public bool IsDragging => _dragging;

    internal void BeginDrag()
    {
        _dragging = true;
        Velocity = Vector2.Zero;
    }

    /// <summary>Moves the content by a pointer movement in canvas pixels (y down).</summary>
    internal void Drag(Vector2 delta, float unscaledDelta)
    {
        var moved = ScrollBy(delta);
        if (unscaledDelta > 0f)
        {
            Velocity = Vector2.Lerp(Velocity, moved / unscaledDelta, 0.5f);
        }
    }

    internal void EndDrag() => _dragging = false;

    /// <summary>Scrolls by <paramref name="delta"/> canvas pixels (y down), clamped; returns how far it moved.</summary>
    public Vector2 ScrollBy(Vector2 delta)
    {
        if (Content is not { } content || !content.IsAlive)
        {
            return Vector2.Zero;
        }
        var view = (Viewport.Exists() ? Viewport! : GetComponent<RectNode>())?.GetCanvasRect();
        if (view is not { } v)
        {
            return Vector2.Zero;
        }
        if (!Horizontal)
        {
            delta.X = 0f;
        }
        if (!Vertical)
        {
            delta.Y = 0f;
        }
        var before = content.GetCanvasRect();
        var r = new UIRect(before.X + delta.X, before.Y + delta.Y, before.Width, before.Height);
        var dx = Limit(r.X, r.XMax, v.X, v.XMax);
        var dy = Limit(r.Y, r.YMax, v.Y, v.YMax);
        var applied = new Vector2(delta.X + dx, delta.Y + dy);
        // Canvas pixels are y down; anchored positions are y up.
        content.AnchoredPosition += new Vector2(applied.X, -applied.Y);
        return applied;
    }

    /// <summary>The correction that keeps [min, max] covering the view, or pinned to its start when shorter.</summary>
    private static float Limit(float min, float max, float viewMin, float viewMax)
    {
        if (max - min <= viewMax - viewMin)
        {
            return viewMin - min;
        }
        if (min > viewMin)
        {
            return viewMin - min;
        }
        if (max < viewMax)
        {
            return viewMax - max;
        }
        return 0f;
    }

    protected internal override void Update()
    {
        if (_dragging || !Inertia || Velocity == Vector2.Zero)
        {
            return;
        }
        var dt = Time.UnscaledDeltaTime;
        var moved = ScrollBy(Velocity * dt);
        Velocity *= MathF.Pow(DecelerationRate, dt);
        if (Velocity.LengthSquared() < 1f || moved == Vector2.Zero)
        {
            Velocity = Vector2.Zero;
        }
    }
}

/// <summary>
/// Places the active children of its object in a grid of <see cref="CellSize"/> cells, row by row from the
/// top-left, <see cref="Columns"/> wide (or as many as fit). The children's own anchors are ignored.
/// </summary>
public sealed class GridLayout : Component
{
    public Vector2 CellSize { get; set; } = new(100f, 100f);

    public Vector2 Spacing { get; set; }

    /// <summary>Inner margins: left, right, top, bottom.</summary>
    public Vector4 Padding { get; set; }

    /// <summary>Cells per row; 0 fits as many as the width allows.</summary>
    public int Columns { get; set; }

    /// <summary>Where the block of cells sits inside the rectangle.</summary>
    public Alignment ChildAlignment { get; set; } = Alignment.UpperLeft;

    /// <summary>The number of columns used for a rectangle of <paramref name="width"/>.</summary>
    public int ColumnsFor(float width)
    {
        if (Columns > 0)
        {
            return Columns;
        }
        var inner = width - Padding.X - Padding.Y + Spacing.X;
        return Math.Max(1, (int)MathF.Floor(inner / (CellSize.X + Spacing.X)));
    }

    /// <summary>Cell <paramref name="index"/> of <paramref name="count"/> inside a y-down rectangle.</summary>
    public UIRect Cell(UIRect rect, int index, int count)
    {
        var cols = ColumnsFor(rect.Width);
        var rows = (count + cols - 1) / cols;
        var usedCols = Math.Min(cols, Math.Max(count, 1));
        var blockW = usedCols * CellSize.X + (usedCols - 1) * Spacing.X;
        var blockH = rows * CellSize.Y + Math.Max(rows - 1, 0) * Spacing.Y;
        var innerW = rect.Width - Padding.X - Padding.Y;
        var innerH = rect.Height - Padding.Z - Padding.W;
        var x0 = rect.X + Padding.X + (innerW - blockW) * ChildAlignment.Horizontal();
        var y0 = rect.Y + Padding.Z + (innerH - blockH) * ChildAlignment.Vertical();
        var col = index % cols;
        var row = index / cols;
        return new UIRect(x0 + col * (CellSize.X + Spacing.X), y0 + row * (CellSize.Y + Spacing.Y), CellSize.X, CellSize.Y);
    }
}
