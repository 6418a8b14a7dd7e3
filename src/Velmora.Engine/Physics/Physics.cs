/*
 * Forwards static ray casts to the physics world of the current scene and gives any scene a
 * shorthand for fetching its own world. The world is looked up again on each cast, so casts follow
 * a change of current scene.
 */
using System.Numerics;

namespace Velmora.Engine;

/// <summary>Ray casts against the physics of <see cref="Scene.Current"/>, for code that holds no scene.</summary>
public static class Physics
{
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        World.Raycast(origin, direction, out hit, maxDistance);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, LayerMask mask, QueryTriggers triggers = QueryTriggers.Ignore) =>
        World.Raycast(origin, direction, out hit, maxDistance, mask, triggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, LayerMask mask, QueryTriggers triggers = QueryTriggers.Ignore) =>
        World.Raycast(origin, direction, maxDistance, mask, triggers);

    /// <summary>
    /// With no current scene this throws InvalidOperationException, so a caller cannot mistake that
    /// case for a ray that hit nothing.
    /// </summary>
    private static PhysicsWorld World =>
        (Scene.Current ?? throw new InvalidOperationException("no scene on this thread: create or tick one first")).GetSystem<PhysicsWorld>();
}

public static class PhysicsSceneExtensions
{
    /// <summary>The scene's physics world (created on first use).</summary>
    public static PhysicsWorld Physics(this Scene scene) => scene.GetSystem<PhysicsWorld>();
}
