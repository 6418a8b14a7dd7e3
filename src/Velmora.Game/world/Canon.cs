using Velmora.Engine;

namespace Velmora;

/// <summary>A canon on the course that fires the runner climbing into it toward its aim point.</summary>
public sealed class Canon : VLBehaviour
{
    /// <summary>Where a runner climbing in ends up before the shot.</summary>
    public SceneNode? entry;

    /// <summary>A runner is inside.</summary>
    public bool inUse;

    public SceneNode? target { get; private set; }

    /// <summary>Aims the canon at <paramref name="aim"/>.</summary>
    public void SetTarget(SceneNode aim) => target = aim;
}
