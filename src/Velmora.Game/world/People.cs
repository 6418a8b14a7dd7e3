namespace Velmora;

/// <summary>Marks a pedestrian: a runner in contact with one shoves it aside and slows down.</summary>
public sealed class People : VLBehaviour;
