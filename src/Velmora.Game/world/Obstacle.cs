using System.Numerics;
using Velmora.Engine;

namespace Velmora;

/// <summary>
/// An obstacle of the course: runners jump over it (or dive under it on water), an indestructible car
/// flattens it, and a floating one bobs up and down. Canons carry one so the runners' look-ahead finds them.
/// </summary>
public sealed class Obstacle : VLBehaviour
{
    /// <summary>How high a floating obstacle rises (local y) before sinking back.</summary>
    public const float FLOAT_HEIGHT = 0.25f;

    /// <summary>An indestructible car squashes it.</summary>
    public bool canBreak = true;

    /// <summary>Breaking it spawns the break effect.</summary>
    public bool hasFx = true;

    /// <summary>It bobs up and down.</summary>
    public bool floating;

    protected override void Start()
    {
        if (floating)
        {
            Node.DoLocalMoveY(FLOAT_HEIGHT, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        }
    }

    /// <summary>Squashes the obstacle flat; it keeps its colliders.</summary>
    public void Break()
    {
        if (!canBreak)
        {
            return;
        }
        Node.DoScale(new Vector3(1f, Car.FLAT_SCALE, 1f), 0.5f).SetEase(Ease.Linear);
        if (hasFx)
        {
            RESOURCESMANAGER.FxBreak(Node);
        }
    }
}
