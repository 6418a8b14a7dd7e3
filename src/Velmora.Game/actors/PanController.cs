using System.Numerics;
using Velmora.Engine;

namespace Velmora;

/// <summary>
/// Owns the game's one pan gesture and hands every update to the movables under the game root, with pixel
/// values normalised to a screen 2688 pixels high. Desktop players steer with ←/→ or A/D: the keys drive a
/// synthetic finger through the same recogniser, as a thumb would drag it.
/// </summary>
public sealed class PanController : VLBehaviour
{
    /// <summary>How fast a held steering key drags the synthetic finger, in pixels of the 2688-high screen per second.</summary>
    public const float KEY_DRAG_SPEED = 480f;

    private List<Movable> _movables = [];
    private PanRecognizer? _pan;
    private bool _keyDragging;
    private Vector2 _keyFinger;
    private float _keyStartX;

    public PanRecognizer? pan => _pan;

    public IReadOnlyList<Movable> movables => _movables;

    protected override void OnAwake()
    {
        InitPan();
    }

    protected override void Start() => _movables = FindMovables();

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Unregister();
    }

    /// <summary>
    /// Appends every active movable under the game root that is not listed yet, and drops the entries destroyed
    /// with an earlier level. Each level load calls this: appending what was listed already would list the player
    /// once more every race, and dead entries would keep the last level reachable until the next drag.
    /// </summary>
    public void CheckForNewMovables()
    {
        _movables.RemoveAll(m => !m.Exists());
        foreach (var m in FindMovables())
        {
            if (!_movables.Contains(m))
            {
                _movables.Add(m);
            }
        }
    }

    /// <summary>(Re)creates the recogniser: no dead zone, the pan begins with the first movement.</summary>
    public void InitPan()
    {
        Unregister();
        _pan = new PanRecognizer { Threshold = 0f };
        _pan.StateUpdated += OnPanStateUpdated;
        Scene.GetSystem<GestureSystem>().Add(_pan);
    }

    private void Unregister()
    {
        if (_pan is null)
        {
            return;
        }
        _pan.StateUpdated -= OnPanStateUpdated;
        Scene.FindSystem<GestureSystem>()?.Remove(_pan);
        _pan = null;
    }

    private List<Movable> FindMovables() => GAME.GetComponentsInChildren<Movable>();

    private void OnPanStateUpdated(PanRecognizer pan)
    {
        if (pan != _pan)
        {
            return;
        }
        var s = ScreenScaleH();
        var move = pan.Delta / s;
        var distance = pan.Displacement / s;
        // Entries whose objects were destroyed with an earlier level are dropped instead of served.
        _movables.RemoveAll(m => !m.Exists());
        // A handler may change the list (a level load appends to it): serve the entries listed now.
        var count = _movables.Count;
        for (var i = 0; i < count && i < _movables.Count; i++)
        {
            var m = _movables[i];
            if (!m.Exists())
            {
                continue;
            }
            switch (pan.State)
            {
                case PanState.Began:
                    m.GesturePanDown();
                    m.GesturePanDown(pan);
                    break;
                case PanState.Changed:
                    m.GesturePanDistance(distance.X, distance.Y);
                    m.GesturePanDelta(move.X, move.Y);
                    m.GesturePanDelta(move.X, move.Y, pan);
                    m.GesturePanDeltaX(move.X);
                    m.GesturePanDeltaX(move.X, pan);
                    m.GesturePanDeltaY(move.Y);
                    m.GesturePanDeltaY(move.Y, pan);
                    break;
                // An interrupted pan (a second finger, lost focus) is over as surely as a lifted one.
                case PanState.Ended or PanState.Cancelled:
                    m.GesturePanUp();
                    m.GesturePanUp(pan);
                    break;
            }
        }
    }

    /// <summary>
    /// The steering keys drive the synthetic finger like a thumb: pressed, it slides this far aside and stays
    /// there while the key is held; released, it slides back to where it started and lifts. On foot that
    /// far turns the runner by 20 degrees (0.25 degrees a pixel) and holds it there, so a tap nudges, a hold
    /// steers steadily and a release stops the turn. A finger that kept sliding while held turned the runner
    /// to the limit and left it drifting for most of a second after the release.
    /// </summary>
    public const float KEY_RUN_OFFSET = 80f;

    /// <summary>
    /// How far aside the synthetic finger slides in a vehicle, whose follow point moves sideways as fast as
    /// the drag reaches (5 units a second at a gain of 1); released, the finger lifts there at once.
    /// </summary>
    public const float KEY_CAR_OFFSET = 250f;

    protected override void Update()
    {
        var input = Scene.Input;
        var direction = (input.GetKey(Key.Right) || input.GetKey(Key.D) ? 1f : 0f)
            - (input.GetKey(Key.Left) || input.GetKey(Key.A) ? 1f : 0f);
        var gestures = Scene.GetSystem<GestureSystem>();
        var scale = ScreenScaleH();
        if (direction != 0f && !_keyDragging)
        {
            _keyDragging = true;
            var screen = Scene.Platform.Screen;
            _keyFinger = new Vector2(screen.Width * 0.5f, screen.Height * 0.5f);
            _keyStartX = _keyFinger.X;
            gestures.InjectPan(PointerPhase.Down, _keyFinger);
        }
        if (!_keyDragging)
        {
            return;
        }
        var driving = PLAYER.GetComponentInParent<Car>() is { isInUse: true };
        var goal = _keyStartX + direction * (driving ? KEY_CAR_OFFSET : KEY_RUN_OFFSET) * scale;
        var x = VMath.MoveTowards(_keyFinger.X, goal, KEY_DRAG_SPEED * scale * Time.UnscaledDeltaTime);
        // A vehicle's follow point stops when the finger lifts, so a released key lifts it at once there.
        if (x != _keyFinger.X && !(driving && direction == 0f))
        {
            _keyFinger.X = x;
            gestures.InjectPan(PointerPhase.Move, _keyFinger);
        }
        else if (direction == 0f)
        {
            _keyDragging = false;
            gestures.InjectPan(PointerPhase.Up, _keyFinger);
        }
    }
}
