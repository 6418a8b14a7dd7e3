/*
 * Sets up a scene with one canvas and turns pointer actions into queued input followed by a frame.
 * Tests place elements with Add or AddButton, then call Down, Move, Up or Tap in canvas pixels
 * with y down. Each of those calls ticks the scene, so its effect can be checked as soon as it
 * returns.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Engine.Tests.UI;

/// <summary>A scene with one screen canvas and helpers to add elements and tap them like a finger.</summary>
internal sealed class UIFixture
{
    public UIFixture()
    {
        Scene = new Scene();
        Canvas = Scene.CreateObject<Canvas>("Canvas");
    }

    public Scene Scene { get; }

    public Canvas Canvas { get; }

    public UISystem UI => Scene.GetSystem<UISystem>();

    /// <summary>An element with a rect node placed by its centre (canvas pixels, y down) and size.</summary>
    public T Add<T>(string name, float cx, float cy, float w, float h, SceneObject? parent = null) where T : Component, new()
    {
        var obj = Scene.CreateObject(name, parent ?? Canvas.Object);
        var rn = obj.AddComponent<RectNode>();
        // Anchoring to the parent's top left lets one offset place the element; the default centre
        // pivot makes that offset point at its centre.
        rn.Anchor = new Vector2(0f, 1f);
        rn.SizeDelta = new Vector2(w, h);
        // A missing parent, or one without a RectNode, falls back to the whole canvas.
        var parentRect = parent?.GetComponent<RectNode>()?.GetCanvasRect() ?? new UIRect(0, 0, Canvas.ReferenceWidth, Canvas.ReferenceHeight);
        // Anchored positions have y up, hence the minus. For a centre at (300, 250) in a parent at
        // (200, 100) this gives (100, -150).
        rn.AnchoredPosition = new Vector2(cx - parentRect.X, -(cy - parentRect.Y));
        return obj.AddComponent<T>();
    }

    public Button AddButton(string name, float cx, float cy, float w = 200, float h = 100, List<string>? clicks = null)
    {
        var image = Add<Image>(name, cx, cy, w, h);
        var button = image.Object.AddComponent<Button>();
        if (clicks is not null)
        {
            button.OnClick.AddListener(() => clicks.Add(name));
        }
        return button;
    }

    public void Frame(int n = 1)
    {
        for (var i = 0; i < n; i++)
        {
            Scene.Tick(1f / 60f);
        }
    }

    public void Down(float x, float y)
    {
        Scene.Input.QueuePointer(PointerPhase.Down, x, y);
        Frame();
    }

    public void Move(float x, float y)
    {
        Scene.Input.QueuePointer(PointerPhase.Move, x, y);
        Frame();
    }

    public void Up(float x, float y)
    {
        Scene.Input.QueuePointer(PointerPhase.Up, x, y);
        Frame();
    }

    public void Tap(float x, float y)
    {
        // Press and release fall in separate frames.
        Down(x, y);
        Up(x, y);
    }
}
