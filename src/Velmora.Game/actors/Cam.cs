using System.Numerics;
using Velmora.Engine;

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

    public Follow follow => _follow;

    public bool inTransition => _inTransition;

    protected override void Awake()
    {
        base.Awake();
        _inTransition = false;
    }

    protected override void LateUpdate()
    {
        if (_inTransition || _follow.target is not { } target || !target.Object.IsAlive)
        {
            return;
        }
        var node = vlCamera.Node;
        var goal = OverTheRoad(target.Position + _follow.offset);
        var current = node.Position;
        var y = VMath.Lerp(current.Y, goal.Y, Time.FixedDeltaTime * smoothingY);
        node.Position = Vector3.Lerp(current, new Vector3(goal.X, y, goal.Z), VMath.Clamp01(smoothing * Time.DeltaTime));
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
        var goal = OverTheRoad((follow.target?.Position ?? vlCamera.Node.Position) + follow.offset);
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

    /// <summary>Tweens the field of view linearly; only the latest call runs.</summary>
    public void TweenFoV(float toFoV, float duration)
    {
        _fovTween.Kill();
        _fovTween = vlCamera.DoFieldOfView(toFoV, duration).SetEase(Ease.Linear);
    }

    /// <summary>Back to the slow field of view at once (a running field-of-view tween carries on).</summary>
    public void Reset() => vlCamera.FieldOfView = FOV_SLOW;
}
