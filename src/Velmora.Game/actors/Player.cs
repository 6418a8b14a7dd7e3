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

    // The player replaces the creation step: the game root's components have resolved the singletons.
    protected override void Awake() => SetSkin();

    protected override void Start()
    {
        if (cameraFollow.target is { } target)
        {
            cameraFollow.offset = CAM.vlCamera.Node.Position - target.Position;
        }
        speed = SPEED;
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
        var skinNode = skin!.Node;
        cameraFollow.target = skinNode.GetChild(1);
    }

    /// <summary>Back to the start of a new level: standing at the origin under the game, at base speed.</summary>
    public void Reset()
    {
        speed = SPEED;
        Node.SetParent(GAME.Node, keepWorld: true);
        Node.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
    }
}
