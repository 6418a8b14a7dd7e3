namespace Velmora.Engine;

public enum CanvasRenderMode
{
    /// <summary>Covers the screen: the 1248×2688 reference canvas scaled to the window.</summary>
    Screen,

    /// <summary>Placed in the 3D world at its node (e.g. a gauge over a vehicle), facing the camera.</summary>
    World,
}

/// <summary>
/// The root of a UI tree. Everything under it with a <see cref="RectNode"/> is laid out in canvas pixels of a
/// 1248×2688 portrait reference screen; graphics draw in tree order (later siblings on top), canvases by
/// <see cref="SortOrder"/>. A world canvas takes its size from its own rect node and is drawn at its node's
/// world position, <see cref="WorldScale"/> world units per canvas pixel; it receives no pointer input.
/// </summary>
public sealed class Canvas : Behaviour
{
    public const float ReferenceWidth = 1248f;
    public const float ReferenceHeight = 2688f;

    public int SortOrder { get; set; }

    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.Screen;

    /// <summary>World units per canvas pixel of a world canvas.</summary>
    public float WorldScale { get; set; } = 0.005f;

    protected internal override void OnEnable() => Scene.GetSystem<UISystem>().Register(this);

    protected internal override void OnDisable() => Scene.GetSystem<UISystem>().Unregister(this);
}

/// <summary>
/// Multiplies the alpha of every graphic below it, and can switch off input for its subtree: with
/// <see cref="Interactable"/> off its buttons cannot be pressed, with <see cref="BlocksRaycasts"/> off its
/// graphics are invisible to pointer hits.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0f : VMath.Clamp01(value);
    }

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>Clips the drawing and the pointer hits of everything below it to its own rectangle.</summary>
public sealed class RectMask : Component
{
}
