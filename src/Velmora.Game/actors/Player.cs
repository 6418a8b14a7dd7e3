using System.Numerics;
using Velmora.Engine;

namespace Velmora;

/// <summary>The controller of the player's runner: its skin, its camera follow settings and its reset per level.</summary>
public sealed class Player : VLBehaviour
{
    public const float MAX_ANGLE = 30f;
    public const float SPEED_ROTATION = 2f;
    public const float ROTATION_SENSITIVITY = 0.25f;
    public const float SPEED = 12f;
    public const float COOLDOWN = 1.5f;

    public float speed = SPEED;

    public Cam.Follow cameraFollow;

    public Skin? skin;

    private RigidBody? _rigidbody;
    private bool _offsetMeasured;

    // The player replaces the creation step: the game root's components have resolved the singletons.
    protected override void Awake()
    {
        SetSkin();
        _rigidbody = GetComponent<RigidBody>();
    }

    protected override void Start()
    {
        MeasureCameraOffset();
        speed = SPEED;
        CAM.TweenFoV(Cam.FOV_SLOW, 0.25f);
        SetKinematic();
    }

    /// <summary>Dresses the runner in the selected skin; the skin's second child is what the camera follows.</summary>
    public void SetSkin()
    {
        if (skin.Exists())
        {
            DestroyImmediate(skin!.Object);
        }
        var selected = RESOURCESMANAGER.GetSkin();
        var source = selected.source ?? throw new InvalidOperationException($"skin '{selected.label}' is not a catalogue entry");
        skin = Scene.Instantiate(source, Object).GetComponent<Skin>();
        cameraFollow.target = skin!.Node.GetChild(1);
        if (!_offsetMeasured)
        {
            // The game may reset the level (and the camera with it) before this component's first frame:
            // take the scene's camera distance now so no follow ever starts from a zero offset.
            MeasureCameraOffset();
        }
        CAM.ChangeCamFollow(cameraFollow, 0f);
    }

    /// <summary>The camera keeps the distance from the follow target at which the scene places it.</summary>
    private void MeasureCameraOffset()
    {
        cameraFollow.offset = CAM.vlCamera.Node.Position - cameraFollow.target!.Position;
        _offsetMeasured = true;
    }

    /// <summary>Camera back on the running player at once.</summary>
    public void ResetCameraFollow() => CAM.ChangeCamFollow(cameraFollow, 0f);

    /// <summary>Back to the start of a new level: standing at the origin under the game, at base speed, not simulated.</summary>
    public void Reset()
    {
        Node.KillTweens();
        ResetCameraFollow();
        speed = SPEED;
        Node.SetParent(GAME.Node, keepWorld: true);
        Node.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        SetKinematic();
    }

    private void SetKinematic()
    {
        if (_rigidbody.Exists())
        {
            _rigidbody!.IsKinematic = true;
        }
    }
}
