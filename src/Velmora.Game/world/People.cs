using System.Globalization;
using System.Numerics;
using Velmora.Engine;

namespace Velmora;

/// <summary>
/// A pedestrian: walks a straight line at a fixed speed, turns back at limit zones, and dies when a runner
/// or a car touches it: the walking figure gives way to a ragdoll flung from the contact. Once the player is
/// well past it, it switches off for good.
/// </summary>
public sealed class People : VLBehaviour
{
    /// <summary>Walking speed, units per second.</summary>
    public const float SPEED = 4f;

    public const float BUMP = 2f;

    /// <summary>How far (in z) the player gets past a pedestrian before it switches off.</summary>
    public const float SWITCH_OFF_BEHIND = 15f;

    /// <summary>Impulse per unit of offset from a runner that touches the pedestrian.</summary>
    public const float CHARACTER_PUSH = 100f;

    /// <summary>Walking direction (used as it is: a unit vector walks at <see cref="SPEED"/>).</summary>
    public Vector3 direction = new(1f, 0f, 0f);

    /// <summary>The animated figure shown while alive.</summary>
    public SceneObject model = null!;

    /// <summary>Shown after death; its first rigid body takes the push.</summary>
    public SceneObject ragdoll = null!;

    private RigidBody _rigidbody = null!;
    private AnimationController? _animator;

    public bool isDead;

    protected override void OnAwake()
    {
        _rigidbody = GetComponent<RigidBody>()
            ?? throw new InvalidOperationException($"pedestrian '{Object.Path}' needs a RigidBody on its own object");
        _animator = GetComponentInChildren<AnimationController>(includeInactive: true);
    }

    protected override void FixedUpdate()
    {
        if (isDead)
        {
            return;
        }
        _rigidbody.MovePosition(Node.Position + direction * SPEED * Time.FixedDeltaTime);
    }

    protected override void Update()
    {
        if (PLAYER.Node.Position.Z > Node.Position.Z + SWITCH_OFF_BEHIND)
        {
            Object.SetActive(false);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (isDead)
        {
            return;
        }
        var otherObject = other.Object;
        if (otherObject.GetComponent<PedestrianLimitZone>() is not null)
        {
            direction = -direction;
            Node.Rotation = VMath.LookRotation(direction, Vector3.UnitY);
            return;
        }
        if (otherObject.GetComponentInParent<Car>() is { } car)
        {
            Die();
            Push((Node.Position - other.Node.Position) * (car.maxSpeed / 20f * 40f));
            car.RollOverSomeone();
            PlayHit();
            VLMANAGER.soundManager.PlayEffect("CrowdFear", 1f, 1f, Node, 15f, false, KeyOf(car), 2f);
            return;
        }
        if (otherObject.GetComponentInParent<Character>() is not null)
        {
            Die();
            Push((Node.Position - other.Node.Position) * CHARACTER_PUSH);
            PlayHit();
        }
    }

    private void Die()
    {
        isDead = true;
        _animator?.SetBool("Falling", true);
        _rigidbody.IsKinematic = true;
        model.SetActive(false);
        ragdoll.SetActive(true);
        // A second later the body stops touching anything, so the fallen do not slow anybody down.
        InvokeCallback(1f, () => GetComponent<Collider>()!.Enabled = false);
    }

    private void Push(Vector3 impulse)
    {
        var body = ragdoll.GetComponentInChildren<RigidBody>(includeInactive: true)
            ?? throw new InvalidOperationException($"pedestrian '{Object.Path}' has no rigid body in its ragdoll");
        body.AddForce(impulse, ForceMode.Impulse);
    }

    private void PlayHit() =>
        VLMANAGER.soundManager.PlayEffect("PeopleHit", 0.5f, 1f, Node, 5f, false, KeyOf(this), 0.03f);

    private static string KeyOf(Component component) => component.Object.InstanceId.ToString(CultureInfo.InvariantCulture);
}

/// <summary>Put on an object with a collider: a pedestrian that touches it turns back.</summary>
public sealed class PedestrianLimitZone : VLBehaviour;

/// <summary>Marks a place where pedestrians cross the course.</summary>
public sealed class PedestrianPassage : VLBehaviour;
