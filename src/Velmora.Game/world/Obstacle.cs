namespace Velmora;

/// <summary>Marks an obstacle of the course: a runner that sees one ahead jumps over it, or dives under it on water.</summary>
public sealed class Obstacle : VLBehaviour;
