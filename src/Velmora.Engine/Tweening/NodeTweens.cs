using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// Tween shortcuts on scene nodes. Each tween targets the node's object: it stops silently when the object is
/// destroyed, and <see cref="KillTweens"/> kills it. The X/Y/Z variants change one axis and leave the others
/// free for other code (or other tweens) to move.
/// </summary>
public static class NodeTweens
{
    public static Tween DoMove(this SceneNode node, Vector3 end, float duration) =>
        Vector(node, TweenChannel.Position, new Vector4(end, 0f), TweenCore.MaskAll, duration);

    public static Tween DoMoveX(this SceneNode node, float x, float duration) =>
        Vector(node, TweenChannel.Position, new Vector4(x, 0f, 0f, 0f), TweenCore.MaskX, duration);

    public static Tween DoMoveY(this SceneNode node, float y, float duration) =>
        Vector(node, TweenChannel.Position, new Vector4(0f, y, 0f, 0f), TweenCore.MaskY, duration);

    public static Tween DoMoveZ(this SceneNode node, float z, float duration) =>
        Vector(node, TweenChannel.Position, new Vector4(0f, 0f, z, 0f), TweenCore.MaskZ, duration);

    public static Tween DoLocalMove(this SceneNode node, Vector3 end, float duration) =>
        Vector(node, TweenChannel.LocalPosition, new Vector4(end, 0f), TweenCore.MaskAll, duration);

    public static Tween DoLocalMoveX(this SceneNode node, float x, float duration) =>
        Vector(node, TweenChannel.LocalPosition, new Vector4(x, 0f, 0f, 0f), TweenCore.MaskX, duration);

    public static Tween DoLocalMoveY(this SceneNode node, float y, float duration) =>
        Vector(node, TweenChannel.LocalPosition, new Vector4(0f, y, 0f, 0f), TweenCore.MaskY, duration);

    public static Tween DoLocalMoveZ(this SceneNode node, float z, float duration) =>
        Vector(node, TweenChannel.LocalPosition, new Vector4(0f, 0f, z, 0f), TweenCore.MaskZ, duration);

    public static Tween DoScale(this SceneNode node, Vector3 end, float duration) =>
        Vector(node, TweenChannel.LocalScale, new Vector4(end, 0f), TweenCore.MaskAll, duration);

    public static Tween DoScale(this SceneNode node, float uniform, float duration) =>
        DoScale(node, new Vector3(uniform), duration);

    public static Tween DoScaleX(this SceneNode node, float x, float duration) =>
        Vector(node, TweenChannel.LocalScale, new Vector4(x, 0f, 0f, 0f), TweenCore.MaskX, duration);

    public static Tween DoScaleY(this SceneNode node, float y, float duration) =>
        Vector(node, TweenChannel.LocalScale, new Vector4(0f, y, 0f, 0f), TweenCore.MaskY, duration);

    public static Tween DoScaleZ(this SceneNode node, float z, float duration) =>
        Vector(node, TweenChannel.LocalScale, new Vector4(0f, 0f, z, 0f), TweenCore.MaskZ, duration);

    /// <summary>World rotation to Euler angles (degrees); see <see cref="RotateMode"/> for how it travels.</summary>
    public static Tween DoRotate(this SceneNode node, Vector3 euler, float duration, RotateMode mode = RotateMode.Shortest) =>
        Rotation(node, TweenChannel.Rotation, euler, mode, duration);

    /// <summary>World rotation, the shortest way.</summary>
    public static Tween DoRotate(this SceneNode node, Quaternion end, float duration) =>
        Rotation(node, TweenChannel.Rotation, end, duration);

    /// <summary>Local rotation to Euler angles (degrees); see <see cref="RotateMode"/> for how it travels.</summary>
    public static Tween DoLocalRotate(this SceneNode node, Vector3 euler, float duration, RotateMode mode = RotateMode.Shortest) =>
        Rotation(node, TweenChannel.LocalRotation, euler, mode, duration);

    /// <summary>Local rotation, the shortest way.</summary>
    public static Tween DoLocalRotate(this SceneNode node, Quaternion end, float duration) =>
        Rotation(node, TweenChannel.LocalRotation, end, duration);

    /// <summary>
    /// Turns the node, the shortest way, until its forward faces <paramref name="worldPoint"/> as seen from where
    /// it stands when the tween starts (no axis is locked; <paramref name="up"/> defaults to world up).
    /// </summary>
    public static Tween DoLookAt(this SceneNode node, Vector3 worldPoint, float duration, Vector3? up = null)
    {
        var c = node.Object.Scene.Tweens().RentNode(TweenKind.Rotation, node, TweenChannel.Rotation, duration);
        c.LookAt = true;
        c.LookPoint = worldPoint;
        c.Up = up ?? Vector3.UnitY;
        return new Tween(c);
    }

    /// <summary>
    /// Moves the node's world position to <paramref name="end"/> along the straight line while it rises
    /// <paramref name="height"/> above that line and comes back down, <paramref name="jumps"/> arcs in all
    /// (a negative height dips below). The ease applies to the whole path; it ends exactly on <paramref name="end"/>.
    /// </summary>
    public static Tween DoJump(this SceneNode node, Vector3 end, float height, float duration, int jumps = 1)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(jumps, 1);
        var c = node.Object.Scene.Tweens().RentNode(TweenKind.Vector, node, TweenChannel.Position, duration);
        c.End = new Vector4(end, 0f);
        c.Path = VectorPath.Jump;
        c.Height = height;
        c.Count = jumps;
        return new Tween(c);
    }

    /// <summary>
    /// Punches the local scale toward start + <paramref name="punch"/> and lets it swing back
    /// <paramref name="vibrato"/> times with falling amplitude; swings past the start are scaled by
    /// <paramref name="elasticity"/> (0..1). It ends exactly on the start scale.
    /// </summary>
    public static Tween DoPunchScale(this SceneNode node, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        TweenSystem.ValidatePunch(vibrato, elasticity);
        var c = node.Object.Scene.Tweens().RentNode(TweenKind.Vector, node, TweenChannel.LocalScale, duration);
        TweenSystem.ConfigurePunch(c, punch, vibrato, elasticity);
        return new Tween(c);
    }

    /// <summary>Kills every tween whose target is this node's object (nested ones included); returns how many.</summary>
    public static int KillTweens(this SceneNode node, bool complete = false) =>
        node.Object.Scene.FindSystem<TweenSystem>()?.KillAll(node.Object, complete) ?? 0;

    private static Tween Vector(SceneNode node, TweenChannel channel, Vector4 end, int mask, float duration)
    {
        var c = node.Object.Scene.Tweens().RentNode(TweenKind.Vector, node, channel, duration);
        c.End = end;
        c.Mask = mask;
        return new Tween(c);
    }

    private static Tween Rotation(SceneNode node, TweenChannel channel, Vector3 euler, RotateMode mode, float duration)
    {
        var c = node.Object.Scene.Tweens().RentNode(TweenKind.Rotation, node, channel, duration);
        c.RotateMode = mode;
        c.EndEuler = euler;
        c.EndRotation = VMath.Euler(euler);
        return new Tween(c);
    }

    private static Tween Rotation(SceneNode node, TweenChannel channel, Quaternion end, float duration)
    {
        var c = node.Object.Scene.Tweens().RentNode(TweenKind.Rotation, node, channel, duration);
        c.EndRotation = Quaternion.Normalize(end);
        c.EndEuler = VMath.EulerAngles(c.EndRotation);
        return new Tween(c);
    }
}
