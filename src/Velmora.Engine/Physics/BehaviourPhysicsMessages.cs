using System.Collections.Concurrent;
using System.Reflection;

namespace Velmora.Engine;

public abstract partial class Behaviour
{
    private PhysicsMessages _physicsMessages = PhysicsMessages.Unknown;

    /// <summary>
    /// Which physics messages this behaviour's type overrides, looked up once per instance so that delivering
    /// to an object whose behaviours ignore physics costs a flag test.
    /// </summary>
    internal PhysicsMessages HandledPhysicsMessages =>
        _physicsMessages != PhysicsMessages.Unknown ? _physicsMessages : _physicsMessages = PhysicsMessageTable.For(GetType());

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
    Unknown = 128,
}

internal static class PhysicsMessageTable
{
    private static readonly ConcurrentDictionary<Type, PhysicsMessages> Cache = new();

    public static PhysicsMessages For(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var m = PhysicsMessages.None;
        m |= Overrides(t, nameof(Behaviour.OnTriggerEnter), typeof(Collider)) ? PhysicsMessages.TriggerEnter : 0;
        m |= Overrides(t, nameof(Behaviour.OnTriggerStay), typeof(Collider)) ? PhysicsMessages.TriggerStay : 0;
        m |= Overrides(t, nameof(Behaviour.OnTriggerExit), typeof(Collider)) ? PhysicsMessages.TriggerExit : 0;
        m |= Overrides(t, nameof(Behaviour.OnCollisionEnter), typeof(Collision)) ? PhysicsMessages.CollisionEnter : 0;
        m |= Overrides(t, nameof(Behaviour.OnCollisionStay), typeof(Collision)) ? PhysicsMessages.CollisionStay : 0;
        m |= Overrides(t, nameof(Behaviour.OnCollisionExit), typeof(Collision)) ? PhysicsMessages.CollisionExit : 0;
        return m;
    });

    private static bool Overrides(Type type, string name, Type parameter)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [parameter]);
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }
}
