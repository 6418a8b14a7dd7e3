using Velmora.Engine;

namespace Velmora;

/// <summary>The gun model of a skin; shown only while the gun bonus is on.</summary>
public sealed class Gun : VLBehaviour
{
    /// <summary>The muzzle: the shot effect is spawned under it.</summary>
    public SceneNode? tip;
}
