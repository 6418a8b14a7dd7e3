namespace Velmora.Engine;

/// <summary>The listeners of a button's click, called in the order they were added.</summary>
public sealed class ClickEvent
{
    private readonly List<Action> _listeners = [];
    private Action[] _snapshot = [];

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _snapshot = [.. _listeners];
    }

    public void RemoveListener(Action listener)
    {
        if (_listeners.Remove(listener))
        {
            _snapshot = [.. _listeners];
        }
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _snapshot = [];
    }

    /// <summary>Calls every listener; one that throws is logged and the others still run.</summary>
    public void Invoke()
    {
        foreach (var listener in _snapshot)
        {
            try
            {
                listener();
            }
            catch (Exception e)
            {
                Log.Error($"button click handler threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
        }
    }
}

/// <summary>
/// A pressable element. A press that starts and ends on the button clicks it; while pressed its target
/// graphic is tinted with <see cref="PressedColor"/>, while not interactable with <see cref="DisabledColor"/>,
/// fading over <see cref="FadeDuration"/> real seconds. A pointer that goes down on a button belongs to the UI:
/// gesture recognisers never see it.
/// </summary>
public sealed class Button : Behaviour
{
    private Graphic? _target;

    public bool Interactable { get; set; } = true;

    /// <summary>The graphic the transition tints; the graphic on the button's own object when not set.</summary>
    public Graphic? TargetGraphic
    {
        get => _target;
        set => _target = value;
    }

    public Color NormalColor { get; set; } = Color.White;

    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);

    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public float FadeDuration { get; set; } = 0.1f;

    /// <summary>Space and Enter click the top-most visible default button (the screen's main action).</summary>
    public bool Default { get; set; }

    /// <summary>Esc clicks the top-most visible cancel button (the screen's way back).</summary>
    public bool Cancel { get; set; }

    public ClickEvent OnClick { get; } = new();

    /// <summary>True while a pointer that went down on the button is held over it.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Interactable, and no canvas group above it switches interaction off.</summary>
    public bool IsInteractable
    {
        get
        {
            if (!Interactable || !IsActiveAndEnabled)
            {
                return false;
            }
            for (var n = Node; n is not null; n = n.Parent)
            {
                if (n.Object.GetComponent<CanvasGroup>() is { Interactable: false })
                {
                    return false;
                }
            }
            return true;
        }
    }

    internal Graphic? ResolvedTarget => _target.Exists() ? _target : null;

    /// <summary>Clicks the button as a tap would, if it is interactable. Returns whether it clicked.</summary>
    public bool Click()
    {
        if (!IsInteractable)
        {
            return false;
        }
        OnClick.Invoke();
        return true;
    }

    protected internal override void OnEnable()
    {
        _target ??= GetComponent<Graphic>();
        Scene.GetSystem<UISystem>().Register(this);
    }

    protected internal override void OnDisable()
    {
        IsPressed = false;
        if (ResolvedTarget is { } g)
        {
            g.Tint = Color.White;
        }
        Scene.GetSystem<UISystem>().Unregister(this);
    }

    internal void UpdateTint(float unscaledDelta)
    {
        if (ResolvedTarget is not { } g)
        {
            return;
        }
        var goal = !IsInteractable ? DisabledColor : IsPressed ? PressedColor : NormalColor;
        if (FadeDuration <= 0f)
        {
            g.Tint = goal;
            return;
        }
        var step = unscaledDelta / FadeDuration;
        var c = g.Tint;
        g.Tint = new Color(
            VMath.MoveTowards(c.R, goal.R, step),
            VMath.MoveTowards(c.G, goal.G, step),
            VMath.MoveTowards(c.B, goal.B, step),
            VMath.MoveTowards(c.A, goal.A, step));
    }
}
