namespace Velmora.Engine;

public abstract partial class Behaviour
{
    /// <summary>
    /// Which physics messages this behaviour's type overrides, so that delivering to an object whose behaviours
    /// ignore physics costs a flag test.
    /// </summary>
    internal PhysicsMessages HandledPhysicsMessages => TypeInfo.PhysicsMessages;

    /// <summary>
    /// A trigger collider and <paramref name="other"/> started to overlap during the last physics step. Like
    /// every physics message it is delivered after that step (within the fixed step, after every
    /// <c>FixedUpdate</c>), to the behaviours on the collider's object and on its rigid body's object.
    /// </summary>
    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    /// <summary>The overlap with <paramref name="other"/> went on through another physics step.</summary>
    protected internal virtual void OnTriggerStay(Collider other)
    {
    }

    /// <summary>The overlap ended, or <paramref name="other"/> left the world without being destroyed.</summary>
    protected internal virtual void OnTriggerExit(Collider other)
    {
    }

    /// <summary>Two solid colliders started touching. The <see cref="Collision"/> is reused after the call: copy what you keep.</summary>
    protected internal virtual void OnCollisionEnter(Collision collision)
    {
    }

    /// <summary>The contact went on through another physics step. The <see cref="Collision"/> is reused after the call.</summary>
    protected internal virtual void OnCollisionStay(Collision collision)
    {
    }

    /// <summary>The contact ended. The <see cref="Collision"/> carries no contact points and is reused after the call.</summary>
    protected internal virtual void OnCollisionExit(Collision collision)
    {
    }
}

[Flags]
internal enum PhysicsMessages : byte
{
    None = 0,
    TriggerEnter = 1,
    TriggerStay = 2,
    TriggerExit = 4,
    CollisionEnter = 8,
    CollisionStay = 16,
    CollisionExit = 32,
}
