using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// The scene's gesture recognisers. At step 2 of every frame, after the UI has claimed the pointers that
/// went down on its widgets, each registered recogniser reads the frame's unclaimed pointer events, then
/// the injected ones, and delivers its updates before any Start or Update runs.
/// </summary>
public sealed class GestureSystem : SceneSystem
{
    /// <summary>The pointer id of pans injected with <see cref="InjectPan"/>.</summary>
    public const int SyntheticPointerId = -1;

    private readonly List<PointerEvent> _injected = [];
    private readonly List<PointerEvent> _injecting = [];
    private PanRecognizer[] _recognizers = [];

    public IReadOnlyList<PanRecognizer> Recognizers => _recognizers;

    public void Add(PanRecognizer recognizer)
    {
        ArgumentNullException.ThrowIfNull(recognizer);
        if (Array.IndexOf(_recognizers, recognizer) < 0)
        {
            _recognizers = [.. _recognizers, recognizer];
        }
    }

    public bool Remove(PanRecognizer recognizer)
    {
        var i = Array.IndexOf(_recognizers, recognizer);
        if (i < 0)
        {
            return false;
        }
        _recognizers = [.. _recognizers[..i], .. _recognizers[(i + 1)..]];
        return true;
    }

    /// <summary>
    /// Queues a pointer event of a synthetic finger for the next frame, for hosts that steer without a
    /// touch (keys): down where the drag starts, a move per frame, up to finish. Recognisers treat it exactly
    /// like a real pointer (a real finger going down beside it counts as a second finger); nothing else,
    /// such as the UI, sees it.
    /// </summary>
    public void InjectPan(PointerPhase phase, Vector2 position) =>
        _injecting.Add(new PointerEvent(phase, SyntheticPointerId, position));

    protected internal override void OnInput()
    {
        _injected.Clear();
        _injected.AddRange(_injecting);
        _injecting.Clear();
        foreach (var r in _recognizers)
        {
            r.Process(Scene.Input, _injected);
        }
    }
}
