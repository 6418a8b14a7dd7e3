using System.Numerics;
using Velmora.Engine;
using Velmora.GameUtils;

namespace Velmora;

/// <summary>
/// Shakes a node for as long as <see cref="shakeDuration"/> lasts. It must not be the camera node that
/// <see cref="Cam"/> positions (the rest position would pin the camera): a parent of it is the usual choice.
/// </summary>
public sealed class CameraShake : VLBehaviour
{
    /// <summary>The node that shakes; this component's own node when left empty.</summary>
    public SceneNode? camTransform;

    /// <summary>Shaking time left; set it to start a shake.</summary>
    public float shakeDuration;

    /// <summary>Radius of the random offset.</summary>
    public float shakeAmount = 0.7f;

    /// <summary>How fast the shaking time runs down, per second of frame time.</summary>
    public float decreaseFactor = 1f;

    private DesktopSettings? _settings;

    /// <summary>Rest local position of the shaken node, taken when enabled.</summary>
    public Vector3 originalPos;

    protected override void OnAwake() => camTransform ??= Node;

    protected override void OnEnable() => originalPos = camTransform!.LocalPosition;

    protected override void Update()
    {
        // Reduced camera motion (a desktop setting) lets a shake run out unseen.
        if (shakeDuration > 0f && !DesktopSettings.ReducesMotion(Scene, ref _settings))
        {
            camTransform!.LocalPosition = originalPos + InsideUnitSphere() * shakeAmount;
            shakeDuration -= Time.DeltaTime * decreaseFactor;
        }
        else
        {
            shakeDuration = 0f;
            camTransform!.LocalPosition = originalPos;
        }
    }

    private Vector3 InsideUnitSphere()
    {
        var random = Scene.Random;
        while (true)
        {
            var p = new Vector3(random.Range(-1f, 1f), random.Range(-1f, 1f), random.Range(-1f, 1f));
            if (p.LengthSquared() <= 1f)
            {
                return p;
            }
        }
    }
}
