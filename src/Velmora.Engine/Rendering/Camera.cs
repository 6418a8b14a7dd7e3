using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// A perspective camera at its node: it looks along the node's forward (+z) with the node's up. The scene's
/// main camera is <see cref="RenderWorld.MainCamera"/> (<see cref="Main"/> for the current scene).
/// </summary>
public sealed class Camera : Behaviour, IRegistered
{
    public const string MainTag = "MainCamera";

    private float _fieldOfView = 60f;

    /// <summary>Vertical field of view in degrees, kept within 1..179.</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = VMath.Clamp(value, 1f, 179f);
    }

    public float NearClip { get; set; } = 0.1f;

    public float FarClip { get; set; } = 1000f;

    public Color ClearColor { get; set; } = new(0.36f, 0.62f, 0.86f);

    /// <summary>Cameras draw in increasing depth; without a "MainCamera" tag the lowest one is the main camera.</summary>
    public int Depth { get; set; }

    /// <summary>Layers this camera draws.</summary>
    public LayerMask CullingMask { get; set; } = LayerMask.Everything;

    int IRegistered.RegistryIndex { get; set; } = -1;

    /// <summary>The main camera of <see cref="Scene.Current"/>.</summary>
    public static Camera? Main => Scene.Current?.FindSystem<RenderWorld>()?.MainCamera;

    /// <summary>World to view space (left-handed: +x right, +y up, +z into the screen).</summary>
    public Matrix4x4 ViewMatrix => Matrix4x4.CreateLookToLeftHanded(Node.Position, Node.Forward, Node.Up);

    /// <summary>View to clip space for a viewport of width / height <paramref name="aspect"/> (depth 0 at the near plane, 1 at the far plane).</summary>
    public Matrix4x4 ProjectionMatrix(float aspect) =>
        Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(_fieldOfView * VMath.Deg2Rad, aspect, NearClip, FarClip);

    /// <summary>
    /// Where a world point appears: x from 0 (left edge) to 1 (right), y from 0 (bottom) to 1 (top), z the
    /// distance in front of the camera (negative behind it).
    /// </summary>
    public Vector3 WorldToViewportPoint(Vector3 world, float aspect)
    {
        var view = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix(aspect));
        var w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, view.Z);
    }

    protected internal override void OnEnable() => Scene.GetSystem<RenderWorld>().Cameras.Add(this);

    protected internal override void OnDisable() => Scene.GetSystem<RenderWorld>().Cameras.Remove(this);
}
