using System.Numerics;
using Velmora.Engine;
using Velmora.GameUtils;

namespace Velmora;

/// <summary>
/// The camera rig: follows a target node at a fixed offset with frame-rate-dependent smoothing, glides to a
/// new target on request, and changes the field of view by tweens.
/// </summary>
public sealed class Cam : VLBehaviour
{
    public const float FOV_SLOW = 60f;
    public const float FOV_RUN = 70f;
    public const float FOV_FAST_RUN = 90f;
    public const float FOV_CAR = 120f;

    /// <summary>
    /// The follow distance (share of the offset) in a fast vehicle. The vertical 120° of <see cref="FOV_CAR"/>
    /// from the running distance shows the rider at about a third of its on-foot height and gives the top third
    /// of a portrait screen to the sky; from this much nearer the vehicle stands about as large as a runner.
    /// </summary>
    public const float CAR_DISTANCE = 0.3f;

    /// <summary>
    /// Degrees the camera pitches further down at <see cref="CAR_DISTANCE"/> (in proportion on the way): at 120°
    /// the horizon would sit a third of the way down the screen; pitched down, the road fills it to the top.
    /// </summary>
    public const float CAR_TILT = 20f;

    /// <summary>A big moment draws the camera in to this share of its distance and back out.</summary>
    public const float MOMENT_ZOOM = 0.8f;

    public const float MOMENT_ZOOM_IN = 0.08f;
    public const float MOMENT_ZOOM_OUT = 0.4f;

    /// <summary>The camera stays this far inside the road's edges, clear of the scenery beside the road.</summary>
    public const float EDGE_ROOM = 0.5f;

    /// <summary>What the camera follows: a node, and the camera's position relative to it in world axes.</summary>
    public struct Follow
    {
        public SceneNode? target;
        public Vector3 offset;
    }

    public Camera vlCamera = null!;

    /// <summary>Horizontal follow rate, per second.</summary>
    public float smoothing = 5f;

    /// <summary>Extra vertical follow rate, per physics step time.</summary>
    public float smoothingY = 5f;

    private Follow _follow;
    private bool _inTransition;
    private Tween _fovTween;
    private Tween _transitionTween;
    private float _distance = 1f;
    private Tween _distanceTween;
    private float _moment = 1f;
    private Sequence _momentSequence;
    private Quaternion _restRotation;
    private DesktopSettings? _settings;

    public Follow follow => _follow;

    /// <summary>Share of the follow offset the camera keeps (1 on foot).</summary>
    public float distance => _distance;

    /// <summary>Share of the distance a big moment's zoom leaves (1 at rest).</summary>
    public float momentZoom => _moment;

    public bool inTransition => _inTransition;

    protected override void OnAwake()
    {
        _inTransition = false;
    }

    // The scene (or a rig built in code) has given the camera its resting pose by now.
    protected override void Start() => _restRotation = vlCamera.Node.LocalRotation;

    protected override void LateUpdate()
    {
        if (_inTransition || _follow.target is not { } target || !target.Object.IsAlive)
        {
            return;
        }
        var node = vlCamera.Node;
        var goal = OverTheRoad(target.Position + _follow.offset * (_distance * _moment));
        var current = node.Position;
        var y = VMath.Lerp(current.Y, goal.Y, Time.FixedDeltaTime * smoothingY);
        node.Position = Vector3.Lerp(current, new Vector3(goal.X, y, goal.Z), VMath.Clamp01(smoothing * Time.DeltaTime));
        var tilt = CAR_TILT * VMath.Clamp01((1f - _distance) / (1f - CAR_DISTANCE));
        node.LocalRotation = _restRotation * VMath.Euler(tilt, 0f, 0f);
    }

    /// <summary>
    /// New follow settings: the camera glides to the new goal (taken now) over <paramref name="transitionTime"/>
    /// seconds, then follows from there. A newer call replaces a glide that has not finished.
    /// </summary>
    public void ChangeCamFollow(Follow follow, float transitionTime)
    {
        _follow = follow;
        _inTransition = true;
        _transitionTween.Kill();
        var goal = OverTheRoad((follow.target?.Position ?? vlCamera.Node.Position) + follow.offset * (_distance * _moment));
        _transitionTween = vlCamera.Node.DoMove(goal, transitionTime).OnComplete(() => _inTransition = false);
    }

    /// <summary><paramref name="goal"/> with x kept over the level's road, so the camera never ends inside the houses beside it.</summary>
    private Vector3 OverTheRoad(Vector3 goal)
    {
        if (!IsInit() || GAME.map is not { } map || !map.Exists())
        {
            return goal;
        }
        var limit = MathF.Max(map.roadHalfWidth - EDGE_ROOM, 0f);
        return goal with { X = VMath.Clamp(goal.X, -limit, limit) };
    }

    /// <summary>Tweens the field of view linearly; only the latest call runs. With reduced camera motion it cuts.</summary>
    public void TweenFoV(float toFoV, float duration)
    {
        _fovTween.Kill();
        // Reduced camera motion (a desktop setting): the new field of view at once, a cut rather than a
        // zoom, so a vehicle is still framed as it should be.
        if (DesktopSettings.ReducesMotion(Scene, ref _settings))
        {
            vlCamera.FieldOfView = toFoV;
            return;
        }
        _fovTween = vlCamera.DoFieldOfView(toFoV, duration).SetEase(Ease.Linear);
    }

    /// <summary>Tweens the share of the follow offset the camera keeps, linearly; only the latest call runs.</summary>
    public void TweenDistance(float to, float duration)
    {
        _distanceTween.Kill();
        _distanceTween = Scene.Tweens().To(() => _distance, v => _distance = v, to, duration).SetEase(Ease.Linear).SetTarget(this);
    }

    /// <summary>
    /// A big moment (a knock-down, a canon shot): the camera shakes for <paramref name="shake"/> seconds and
    /// darts in and back out; with reduced camera motion it does neither (the shake itself checks too).
    /// </summary>
    public void Moment(float shake)
    {
        if (GetComponentInChildren<CameraShake>(includeInactive: true) is { } shaker)
        {
            shaker.shakeDuration = MathF.Max(shaker.shakeDuration, shake);
        }
        _momentSequence.Kill();
        if (DesktopSettings.ReducesMotion(Scene, ref _settings))
        {
            _moment = 1f;
            return;
        }
        _momentSequence = Sequence.Create()
            .Append(Scene.Tweens().To(() => _moment, v => _moment = v, MOMENT_ZOOM, MOMENT_ZOOM_IN).SetEase(Ease.OutQuad))
            .Append(Scene.Tweens().To(() => _moment, v => _moment = v, 1f, MOMENT_ZOOM_OUT).SetEase(Ease.OutQuad))
            .SetTarget(this);
    }

    /// <summary>Back to the slow field of view at once (a running field-of-view tween carries on), at the full distance.</summary>
    public void Reset()
    {
        vlCamera.FieldOfView = FOV_SLOW;
        _distanceTween.Kill();
        _momentSequence.Kill();
        _distance = 1f;
        _moment = 1f;
    }
}
