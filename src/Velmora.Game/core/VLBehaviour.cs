using System.Collections;
using Velmora.Engine;
using Velmora.GameUtils;

namespace Velmora;

/// <summary>
/// Base of every game component: the scene singletons (found by <see cref="GameSingletons"/> in the creation
/// step, before the subclass's own <see cref="OnAwake"/>), plus a few shared helpers.
/// </summary>
public abstract class VLBehaviour : Behaviour
{
    public const float REFERENCE_WIDTH = 1248f;
    public const float REFERENCE_HEIGHT = 2688f;

    public bool isQuitting;

    protected KeyboardRequest? _keyboard;
    protected Action<string>? _keyboardAction;

    public static Game GAME => GameSingletons.Game ?? throw Missing(nameof(Game));

    public static DataManager DATAMANAGER => GameSingletons.DataManager ?? throw Missing(nameof(DataManager));

    public static ResourcesManager RESOURCESMANAGER => GameSingletons.ResourcesManager ?? throw Missing(nameof(ResourcesManager));

    public static VLManager VLMANAGER => GameSingletons.Hub ?? throw Missing(nameof(VLManager));

    public static Player PLAYER => GameSingletons.Player ?? throw Missing(nameof(Player));

    public static Cam CAM => GameSingletons.Cam ?? throw Missing(nameof(Cam));

    public Game game { get => GAME; set { } }

    public DataManager dataManager { get => DATAMANAGER; set { } }

    public ResourcesManager resourcesManager { get => RESOURCESMANAGER; set { } }

    public VLManager vlManager { get => VLMANAGER; set { } }

    public Player player { get => PLAYER; set { } }

    public Cam cam { get => CAM; set { } }

    internal static InvalidOperationException Missing(string type) =>
        new($"the scene has no {type}: the game root must hold one (or it was destroyed)");

    /// <summary>True when the game singleton of this component's scene is known.</summary>
    public bool IsInit() => GameSingletons.IsResolved(Scene);

    /// <summary>The creation step: the singletons of this scene are resolved, then the subclass's own step runs.</summary>
    protected sealed override void Awake()
    {
        GameSingletons.Resolve(Scene);
        OnAwake();
    }

    /// <summary>
    /// The subclass's part of the creation step, after the singletons are resolved: the engine's
    /// <c>Awake</c> for game components (every field set by content is there, siblings included).
    /// </summary>
    protected virtual void OnAwake()
    {
    }

    protected override void OnApplicationQuit() => isQuitting = true;

    protected override void OnDestroy()
    {
        if (!isQuitting)
        {
            OnDestroyNotQuitting();
        }
    }

    /// <summary>Called on destruction unless the program is closing.</summary>
    protected virtual void OnDestroyNotQuitting()
    {
    }

    /// <summary>
    /// Calls <paramref name="lambda"/> once after <paramref name="delay"/> seconds (real seconds when
    /// <paramref name="unscaleTIme"/>), never in this frame. The call belongs to this component: stopping its
    /// routines, deactivating or destroying it drops the call.
    /// </summary>
    public RoutineHandle InvokeCallback(float delay, Action lambda, bool unscaleTIme = false) => DelayCall(delay, lambda, unscaleTIme);

    public float ScreenScaleW() => Scene.Platform.Screen.Width / REFERENCE_WIDTH;

    public float ScreenScaleH() => Scene.Platform.Screen.Height / REFERENCE_HEIGHT;

    /// <summary>Asks the platform's keyboard for text; <paramref name="action"/> receives it if the player confirms.</summary>
    public void OpenKeyboard(Action<string> action, string text, KeyboardType keyboardType = KeyboardType.Default,
        bool autocorrection = true, bool multiline = false, bool secure = false, bool alert = false,
        string textPlaceholder = "", int characterLimit = 0)
    {
        _keyboardAction = action;
        _keyboard = new KeyboardRequest(keyboardType, autocorrection, multiline, secure, alert, textPlaceholder, characterLimit);
        var request = _keyboard;
        Scene.Platform.Keyboard.Request(text, request.Finish);
        StartRoutine(WaitKeyboardDone(request));
    }

    private IEnumerator WaitKeyboardDone(KeyboardRequest request)
    {
        do
        {
            yield return null;
        }
        while (request.Active);
        if (request.Status == KeyboardStatus.Done && _keyboard == request)
        {
            _keyboardAction?.Invoke(request.Text);
        }
    }
}

public enum KeyboardType
{
    Default,
    Numeric,
    Email,
    Url,
}

public enum KeyboardStatus
{
    Visible,
    Done,
    Canceled,
}

/// <summary>One on-screen keyboard request: its settings, and its answer once the platform gives one.</summary>
public sealed class KeyboardRequest(KeyboardType type, bool autocorrection, bool multiline, bool secure, bool alert, string placeholder, int characterLimit)
{
    public KeyboardType Type { get; } = type;
    public bool Autocorrection { get; } = autocorrection;
    public bool Multiline { get; } = multiline;
    public bool Secure { get; } = secure;
    public bool Alert { get; } = alert;
    public string Placeholder { get; } = placeholder;
    public int CharacterLimit { get; } = characterLimit;

    public KeyboardStatus Status { get; private set; } = KeyboardStatus.Visible;

    public bool Active => Status == KeyboardStatus.Visible;

    public string Text { get; private set; } = "";

    internal void Finish(string? text)
    {
        if (!Active)
        {
            return;
        }
        if (text is null)
        {
            Status = KeyboardStatus.Canceled;
            return;
        }
        Text = CharacterLimit > 0 && text.Length > CharacterLimit ? text[..CharacterLimit] : text;
        Status = KeyboardStatus.Done;
    }
}
