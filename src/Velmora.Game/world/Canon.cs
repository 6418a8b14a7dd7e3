using System.Numerics;
using Velmora.Engine;

namespace Velmora;

/// <summary>
/// A canon on the course. A runner that meets it while it is free climbs into its entry; the base swivels
/// toward the target, the canon fires with an explosion at its tip, and the runner flies to the target.
/// </summary>
public sealed class Canon : VLBehaviour
{
    /// <summary>Seconds the base takes to swivel onto the target before the shot.</summary>
    public const float CANON_ANIMATION_LENGTH = 1.4f;

    /// <summary>Seconds of camera shake when the canon fires the player.</summary>
    public const float SHOT_SHAKE = 0.3f;

    /// <summary>Where a loaded runner sits.</summary>
    public SceneNode entry = null!;

    /// <summary>The barrel.</summary>
    public SceneNode? _canon;

    /// <summary>The part that swivels to aim.</summary>
    public SceneNode _base = null!;

    /// <summary>The muzzle: the shot's explosion bursts there.</summary>
    public SceneNode _tip = null!;

    /// <summary>Where the launched runner lands.</summary>
    public SceneNode? _target;

    /// <summary>A runner is loaded; nobody else may climb in until the shot.</summary>
    public bool inUse;

    private AnimationController? _animator;
    private Vector3 _tmpTarget;

    public SceneNode? target => _target;

    protected override void OnAwake()
    {
        inUse = false;
        _animator = GetComponent<AnimationController>();
    }

    /// <summary>Aims the canon at <paramref name="t"/>.</summary>
    public void SetTarget(SceneNode t) => _target = t;

    /// <summary>Fires <paramref name="character"/>, who sits in the entry: aim for 1.4 s, shoot, launch.</summary>
    public void Enter(Character character)
    {
        var target = _target ?? throw new InvalidOperationException($"canon '{Object.Path}' has no target to fire at");
        inUse = true;
        var aim = target.Position;
        _tmpTarget = new Vector3(aim.X, _base.Position.Y, aim.Z);
        character.Node.Rotation = Quaternion.Identity;
        _animator?.Play("CanonShot");
        VLMANAGER.soundManager.PlayEffect("Canon", 0.9f, "", 0.03f);
        _base.DoLookAt(_tmpTarget, CANON_ANIMATION_LENGTH).OnComplete(() =>
        {
            RESOURCESMANAGER.FXExplosion(_tip.Position).Play();
            if (character.isPlayer)
            {
                CAM.Moment(SHOT_SHAKE);
            }
            inUse = false;
            character.ShootCanon((_target ?? target).Position);
        });
    }
}
