using Velmora.Engine;

namespace Velmora;

/// <summary>On a runner's model: flings a vehicle's occupant out as a ragdoll.</summary>
public sealed class AnimatorManager : VLBehaviour
{
    public const float FLING_SIDE_MIN = 5f;
    public const float FLING_SIDE_MAX = 9f;
    public const float FLING_SPREAD = 15f;

    /// <summary>
    /// Replaces the occupant <paramref name="rag"/> (or the first one below this model) with a limp copy in
    /// the level, each of its bodies flung sideways by 5–9 units per second, up or down and along by up to 15.
    /// </summary>
    public void ActivatePassengerRagdoll(RagdollActivation? rag = null)
    {
        rag ??= GetComponentInChildren<RagdollActivation>();
        if (rag is null)
        {
            return;
        }
        var anim = GetComponentInParent<AnimationController>();
        var occupant = rag.Object;
        var copy = SceneObjectCopy.Instantiate(occupant, occupant.Node.Position, occupant.Node.Rotation, occupant.Parent);
        copy.GetComponent<RagdollActivation>()!.EnableRagdoll(true);
        Destroy(occupant);
        copy.Node.SetParent(GAME.map!.Node, keepWorld: true);
        var random = Scene.Random;
        var towardSmallerX = anim is not null && anim.Node.Position.X < copy.Node.Position.X;
        foreach (var body in copy.GetComponentsInChildren<RigidBody>())
        {
            var x = random.Range(FLING_SIDE_MIN, FLING_SIDE_MAX);
            var y = random.Range(-FLING_SPREAD, FLING_SPREAD);
            var z = random.Range(-FLING_SPREAD, FLING_SPREAD);
            body.AddForce(new System.Numerics.Vector3(towardSmallerX ? -x : x, y, z), ForceMode.VelocityChange);
        }
    }
}
