using System.Numerics;
using Velmora.Engine;

namespace Velmora;

/// <summary>The camera rig: follows a target node at a fixed offset with smoothing and sets the field of view.</summary>
public sealed class Cam : VLBehaviour
{
    public const float FOV_SLOW = 60f;
    public const float FOV_RUN = 70f;
    public const float FOV_FAST_RUN = 90f;
    public const float FOV_CAR = 120f;

    /// <summary>What the camera follows: a node, and the camera's position relative to it in world axes.</summary>
    public struct Follow
    {
        public SceneNode? target;
        public Vector3 offset;
    }

    public Camera vlCamera = null!;

    /// <summary>Horizontal follow rate, per second.</summary>
    public float smoothing = 5f;

    /// <summary>Extra vertical follow rate, per physics step time.</summary>
    public float smoothingY = 5f;

    /// <summary>Back to the slow field of view at once (a running field-of-view tween carries on).</summary>
    public void Reset() => vlCamera.FieldOfView = FOV_SLOW;
}
