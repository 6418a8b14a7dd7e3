using Velmora.Engine;

namespace Velmora;

/// <summary>Keeps an object turned toward the game camera through its look-at constraint.</summary>
public sealed class LookAtCamera : VLBehaviour
{
    public LookAtConstraint lookAt = null!;

    protected override void OnAwake() => lookAt.AddSource(new ConstraintSource(CAM.vlCamera.Node, 1f));
}
