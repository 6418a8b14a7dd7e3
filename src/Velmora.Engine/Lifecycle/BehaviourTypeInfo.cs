/*
 * Works out by reflection which frame and physics callbacks a behaviour type implements, and keeps
 * one result per type. Get is the way in; on a type's first request the private constructor fills
 * the read-only flags. Lifecycle.Enable reads the frame flags to put a behaviour only on the phase
 * lists it needs.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Velmora.Engine;

/// <summary>Which per-frame callbacks a behaviour type overrides, found once per type.</summary>
internal sealed class BehaviourTypeInfo
{
    private static readonly ConcurrentDictionary<Type, BehaviourTypeInfo> Cache = new();

    private BehaviourTypeInfo(Type type)
    {
        HasUpdate = Overrides(type, nameof(Behaviour.Update));
        HasFixedUpdate = Overrides(type, nameof(Behaviour.FixedUpdate));
        HasLateUpdate = Overrides(type, nameof(Behaviour.LateUpdate));
        var m = PhysicsMessages.None;
        // The constant 0 converts to the enum, so a message without a handler leaves the mask as
        // it was.
        m |= Handles(type, nameof(Behaviour.OnTriggerEnter), typeof(Collider)) ? PhysicsMessages.TriggerEnter : 0;
        m |= Handles(type, nameof(Behaviour.OnTriggerStay), typeof(Collider)) ? PhysicsMessages.TriggerStay : 0;
        m |= Handles(type, nameof(Behaviour.OnTriggerExit), typeof(Collider)) ? PhysicsMessages.TriggerExit : 0;
        m |= Handles(type, nameof(Behaviour.OnCollisionEnter), typeof(Collision)) ? PhysicsMessages.CollisionEnter : 0;
        m |= Handles(type, nameof(Behaviour.OnCollisionStay), typeof(Collision)) ? PhysicsMessages.CollisionStay : 0;
        m |= Handles(type, nameof(Behaviour.OnCollisionExit), typeof(Collision)) ? PhysicsMessages.CollisionExit : 0;
        PhysicsMessages = m;
    }

    public bool HasUpdate { get; }
    public bool HasFixedUpdate { get; }
    public bool HasLateUpdate { get; }
    public PhysicsMessages PhysicsMessages { get; }

    /// <summary>
    /// Threads racing on a new type may each build an instance, but GetOrAdd stores one and hands
    /// that one to them all.
    /// </summary>
    public static BehaviourTypeInfo Get(Type type) => Cache.GetOrAdd(type, t => new BehaviourTypeInfo(t));

    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // GetBaseDefinition rejects a method that hides the base one with new, because a virtual
        // call through Behaviour would not reach it.
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }

    private static bool Handles(Type type, string name, Type parameter)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [parameter]);
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }
}
