using System.Numerics;
using Velmora.Engine;

namespace Velmora;

/// <summary>A posed body (a vehicle's occupant) that can go limp: its ragdoll's bodies and colliders come alive.</summary>
public sealed class RagdollActivation : Behaviour
{
    /// <summary>The object holding the ragdoll's rigid bodies and colliders.</summary>
    public SceneObject ragdoll = null!;

    /// <summary>Shows the ragdoll; with <paramref name="enable"/> its bodies fall under gravity and collide, otherwise they hold still.</summary>
    public void EnableRagdoll(bool enable)
    {
        ragdoll.SetActive(true);
        foreach (var body in ragdoll.GetComponentsInChildren<RigidBody>(includeInactive: true))
        {
            body.Velocity = Vector3.Zero;
            body.IsKinematic = !enable;
            body.UseGravity = enable;
        }
        foreach (var collider in ragdoll.GetComponentsInChildren<Collider>(includeInactive: true))
        {
            collider.Enabled = enable;
        }
    }
}
