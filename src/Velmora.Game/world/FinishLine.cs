namespace Velmora;

/// <summary>The level's finish line; the level map keeps its node so opponents can steer to it.</summary>
public sealed class FinishLine : VLBehaviour;
