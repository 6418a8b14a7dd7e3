using System.Numerics;

namespace Velmora.Engine;

/// <summary>One graphic to draw this frame, with its rectangle on its canvas and what the tree above it says.</summary>
public readonly struct UIElement(Graphic graphic, UIRect rect, UIRect clip, bool clipped, float alpha, Vector2 scale, bool raycastable, bool interactable)
{
    public Graphic Graphic { get; } = graphic;

    /// <summary>Canvas pixels, y down, node scales included.</summary>
    public UIRect Rect { get; } = rect;

    /// <summary>The masks above the element, intersected (only when <see cref="Clipped"/>).</summary>
    public UIRect Clip { get; } = clip;

    public bool Clipped { get; } = clipped;

    /// <summary>The product of the canvas group alphas above (colour alpha not included).</summary>
    public float GroupAlpha { get; } = alpha;

    /// <summary>The product of the node scales from the canvas down (texts scale their glyphs by it).</summary>
    public Vector2 Scale { get; } = scale;

    public bool Raycastable { get; } = raycastable;

    public bool Interactable { get; } = interactable;

    public bool Hits(Vector2 p) => Raycastable && Rect.Contains(p) && (!Clipped || Clip.Contains(p));
}

/// <summary>A canvas and its run of elements in <see cref="UISystem.Elements"/>.</summary>
public readonly record struct UIBatch(Canvas Canvas, int Start, int Count);

/// <summary>
/// Lays out every canvas at the end of the frame into a draw list (canvases by sort order, elements in tree
/// order) that the host paints, and at the input step hit-tests pointer events against the list of the frame
/// the player saw: top-most first, stopped by the first raycast target. Buttons and scroll views claim the
/// pointers that go down on them (see <see cref="InputState.IsPointerClaimed"/>), so it runs before the
/// gesture recognisers.
/// </summary>
public sealed class UISystem : SceneSystem
{
    /// <summary>Canvas pixels a pointer must travel before a press inside a scroll view becomes a drag.</summary>
    public const float DragThreshold = 24f;

    private readonly List<Canvas> _canvases = [];
    private readonly List<Button> _buttons = [];
    private readonly List<UIBatch> _batches = [];
    private readonly List<Press> _presses = [];
    private Canvas[] _sorted = new Canvas[8];
    // Room for a busy screen from the start: the race's HUD with a menu fading over it passes 512 elements in
    // some runs, and doubling then allocated ≈ 100 KB in the middle of a race.
    private UIElement[] _elements = new UIElement[1024];
    private int _count;
    private bool _built;

    private struct Press
    {
        public int PointerId;
        public Button? Button;
        public ScrollRect? Scroll;
        public Vector2 Start;
        public Vector2 Last;
        public bool Dragging;
    }

    public override int Order => -1000;

    /// <summary>This frame's graphics in draw order (valid until the next layout).</summary>
    public ReadOnlySpan<UIElement> Elements => _elements.AsSpan(0, _count);

    public IReadOnlyList<UIBatch> Batches => _batches;

    internal void Register(Canvas c) => _canvases.Add(c);

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    internal void Register(Button b) => _buttons.Add(b);

    internal void Unregister(Button b)
    {
        _buttons.Remove(b);
        for (var i = 0; i < _presses.Count; i++)
        {
            if (_presses[i].Button == b)
            {
                var p = _presses[i];
                p.Button = null;
                _presses[i] = p;
            }
        }
    }

    /// <summary>Pointer position in screen pixels → canvas pixels.</summary>
    public Vector2 ToCanvas(Vector2 screen)
    {
        var s = Scene.Platform.Screen;
        return s.Width > 0 && s.Height > 0
            ? new Vector2(screen.X * Canvas.ReferenceWidth / s.Width, screen.Y * Canvas.ReferenceHeight / s.Height)
            : screen;
    }

    /// <summary>The top-most raycast target of the screen canvases under a canvas point, or null.</summary>
    public Graphic? Raycast(Vector2 canvasPoint)
    {
        var i = RaycastIndex(canvasPoint);
        return i < 0 ? null : _elements[i].Graphic;
    }

    private int RaycastIndex(Vector2 p)
    {
        if (!_built)
        {
            Rebuild();
        }
        for (var b = _batches.Count - 1; b >= 0; b--)
        {
            var batch = _batches[b];
            if (batch.Canvas.RenderMode != CanvasRenderMode.Screen)
            {
                continue;
            }
            for (var i = batch.Start + batch.Count - 1; i >= batch.Start; i--)
            {
                ref readonly var e = ref _elements[i];
                if (e.Hits(p) && e.Graphic.IsAlive && e.Graphic.IsActiveAndEnabled)
                {
                    return i;
                }
            }
        }
        return -1;
    }

    protected internal override void OnInput()
    {
        var input = Scene.Input;
        var events = input.PointerEvents;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            var p = ToCanvas(e.Position);
            switch (e.Phase)
            {
                case PointerPhase.Down:
                    PointerDown(input, e.PointerId, p);
                    break;
                case PointerPhase.Move:
                    PointerMove(e.PointerId, p);
                    break;
                case PointerPhase.Up:
                    PointerUp(e.PointerId, p);
                    break;
            }
        }
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space))
        {
            ClickDefault();
        }
        if (input.GetKeyDown(Key.Escape))
        {
            ClickCancel();
        }
    }

    private int FindPress(int pointerId)
    {
        for (var i = 0; i < _presses.Count; i++)
        {
            if (_presses[i].PointerId == pointerId)
            {
                return i;
            }
        }
        return -1;
    }

    private void PointerDown(InputState input, int pointerId, Vector2 p)
    {
        if (FindPress(pointerId) >= 0)
        {
            return;
        }
        var hit = RaycastIndex(p);
        if (hit < 0)
        {
            return;
        }
        var obj = _elements[hit].Graphic.Object;
        var button = obj.GetComponentInParent<Button>();
        var scroll = obj.GetComponentInParent<ScrollRect>();
        if (button is null && scroll is null)
        {
            return;
        }
        input.ClaimPointer(pointerId);
        if (button is not null && !(button.IsInteractable && _elements[hit].Interactable))
        {
            button = null;
        }
        if (button is not null)
        {
            button.IsPressed = true;
        }
        _presses.Add(new Press { PointerId = pointerId, Button = button, Scroll = scroll, Start = p, Last = p });
    }

    private void PointerMove(int pointerId, Vector2 p)
    {
        var i = FindPress(pointerId);
        if (i < 0)
        {
            return;
        }
        var press = _presses[i];
        if (!press.Dragging && press.Scroll.Exists() && Vector2.Distance(p, press.Start) > DragThreshold)
        {
            press.Dragging = true;
            if (press.Button is { } b)
            {
                b.IsPressed = false;
                press.Button = null;
            }
            press.Scroll!.BeginDrag();
            press.Last = press.Start;
        }
        if (press.Dragging && press.Scroll.Exists())
        {
            press.Scroll!.Drag(p - press.Last, Scene.Time.UnscaledDeltaTime);
        }
        else if (press.Button is { } b && b.IsAlive)
        {
            b.IsPressed = IsOver(b, p);
        }
        press.Last = p;
        _presses[i] = press;
    }

    private void PointerUp(int pointerId, Vector2 p)
    {
        var i = FindPress(pointerId);
        if (i < 0)
        {
            return;
        }
        var press = _presses[i];
        _presses.RemoveAt(i);
        if (press.Dragging)
        {
            if (press.Scroll.Exists())
            {
                press.Scroll!.EndDrag();
            }
            return;
        }
        if (press.Button is not { } b || !b.IsAlive)
        {
            return;
        }
        b.IsPressed = false;
        if (IsOver(b, p))
        {
            b.Click();
        }
    }

    /// <summary>Whether the top-most target under <paramref name="p"/> belongs to <paramref name="button"/>.</summary>
    private bool IsOver(Button button, Vector2 p)
    {
        var hit = RaycastIndex(p);
        return hit >= 0 && _elements[hit].Graphic.Object.GetComponentInParent<Button>() == button;
    }

    /// <summary>Clicks the top-most visible, interactable default button (Space/Enter).</summary>
    public bool ClickDefault() => ClickTopMost(cancel: false);

    /// <summary>Clicks the top-most visible, interactable cancel button (Esc).</summary>
    public bool ClickCancel() => ClickTopMost(cancel: true);

    // Visible means not covered: a button under an overlay (an ad, a panel) is not over its own centre.
    private bool ClickTopMost(bool cancel)
    {
        if (!_built)
        {
            Rebuild();
        }
        Button? best = null;
        var bestIndex = -1;
        foreach (var b in _buttons)
        {
            if ((cancel ? !b.Cancel : !b.Default) || !b.IsInteractable || b.ResolvedTarget is not { } g)
            {
                continue;
            }
            for (var i = 0; i < _count; i++)
            {
                ref readonly var e = ref _elements[i];
                if (e.Graphic == g && i > bestIndex && e.Interactable && IsOver(b, e.Rect.Center))
                {
                    best = b;
                    bestIndex = i;
                }
            }
        }
        return best?.Click() ?? false;
    }

    /// <summary>Scrolls the scroll view under a screen point by wheel notches (positive = towards the top).</summary>
    public bool Wheel(Vector2 screenPoint, float notches)
    {
        Scene.Input.Tap?.Wheel(screenPoint, notches);
        var hit = RaycastIndex(ToCanvas(screenPoint));
        if (hit < 0 || _elements[hit].Graphic.Object.GetComponentInParent<ScrollRect>() is not { } scroll)
        {
            return false;
        }
        scroll.ScrollBy(new Vector2(0f, notches * scroll.WheelStep));
        return true;
    }

    protected internal override void OnEndFrame()
    {
        var dt = Scene.Time.UnscaledDeltaTime;
        foreach (var b in _buttons)
        {
            b.UpdateTint(dt);
        }
        Rebuild();
    }

    /// <summary>Lays out every canvas now (the end of each frame does this).</summary>
    public void Rebuild()
    {
        _built = true;
        _count = 0;
        _batches.Clear();
        var n = SortCanvases();
        for (var c = 0; c < n; c++)
        {
            var canvas = _sorted[c];
            var start = _count;
            var obj = canvas.Object;
            Walk(obj, UILayout.CanvasFrame(obj, canvas), 1f, true, true, default, false);
            _batches.Add(new UIBatch(canvas, start, _count - start));
        }
        Array.Clear(_sorted, 0, n);
    }

    /// <summary>Top-level live canvases, stably sorted by sort order (nested canvases draw with their parent).</summary>
    private int SortCanvases()
    {
        if (_sorted.Length < _canvases.Count)
        {
            _sorted = new Canvas[_canvases.Count * 2];
        }
        var n = 0;
        foreach (var canvas in _canvases)
        {
            if (!canvas.IsActiveAndEnabled || HasCanvasAbove(canvas))
            {
                continue;
            }
            var j = n++;
            while (j > 0 && _sorted[j - 1].SortOrder > canvas.SortOrder)
            {
                _sorted[j] = _sorted[j - 1];
                j--;
            }
            _sorted[j] = canvas;
        }
        return n;
    }

    private static bool HasCanvasAbove(Canvas canvas)
    {
        for (var n = canvas.Node.Parent; n is not null; n = n.Parent)
        {
            if (n.Object.GetComponent<Canvas>() is { IsActiveAndEnabled: true })
            {
                return true;
            }
        }
        return false;
    }

    private void Walk(SceneObject obj, in UILayout.Frame frame, float alpha, bool interactable, bool blocks, UIRect clip, bool clipped)
    {
        if (obj.GetComponent<CanvasGroup>() is { } group)
        {
            alpha *= group.Alpha;
            interactable &= group.Interactable;
            blocks &= group.BlocksRaycasts;
        }
        var screen = frame.Screen;
        if (obj.GetComponent<RectMask>() is not null)
        {
            clip = clipped ? clip.Intersect(screen) : screen;
            clipped = true;
        }
        if (obj.GetComponent<Graphic>() is { IsActiveAndEnabled: true } g)
        {
            if (_count == _elements.Length)
            {
                Array.Resize(ref _elements, _count * 2);
            }
            _elements[_count++] = new UIElement(g, screen, clip, clipped, alpha, frame.ToCanvas.Scale, g.RaycastTarget && blocks, interactable);
        }
        var grid = obj.GetComponent<GridLayout>();
        var cells = grid is null ? 0 : UILayout.ActiveChildCount(obj);
        var cell = 0;
        var node = obj.Node;
        for (var i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i).Object;
            if (!child.ActiveSelf)
            {
                continue;
            }
            var childFrame = UILayout.Child(frame, child, grid, cell++, cells);
            Walk(child, childFrame, alpha, interactable, blocks, clip, clipped);
        }
    }
}
