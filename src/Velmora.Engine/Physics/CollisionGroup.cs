namespace Velmora.Engine;

/// <summary>
/// The rigid bodies at and below this object never collide with one another: a ragdoll's limbs pass through
/// each other, which halves the contacts a tumbling body makes. Each copy is a group of its own, so two ragdolls
/// still land on each other. A body takes the nearest group above it when it joins the world.
/// </summary>
public sealed class CollisionGroup : Behaviour;
