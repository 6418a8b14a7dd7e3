using System.Numerics;
using Velmora.Engine;

namespace Velmora;

/// <summary>
/// A gift chest for result screens: <see cref="Unlock"/> springs the lock open, lifts the note out, holds it
/// up and sends it away; <see cref="Reset"/> stops that and closes the chest again.
/// </summary>
public sealed class UIChest : VLBehaviour
{
    public static readonly Vector3 LOCK_OPEN = new(135f, 0f, 0f);
    public const float PAPER_LIFT_Y = 2.45f;
    public static readonly Vector3 PAPER_SHOW_POSITION = new(0f, 5.45f, -2.15f);
    public const float PAPER_AWAY_Y = 15f;

    /// <summary>Set in the scene; the screen that owns the chest wires it.</summary>
    public Button? bUnlock;

    public Image? iGift;

    /// <summary>The note that flies out of the chest.</summary>
    public SceneNode _paper = null!;

    /// <summary>The chest's lock.</summary>
    public SceneNode _lock = null!;

    private Vector3 _basePos;
    private Vector3 _paperBasePos;

    public bool isUnlock { get; private set; }

    protected override void OnAwake()
    {
        _basePos = Node.LocalPosition;
        _paperBasePos = _paper.LocalPosition;
    }

    /// <summary>Plays the opening: <paramref name="onUnlock"/> once the note is out, <paramref name="onEnd"/> when it has flown away.</summary>
    public void Unlock(Action? onUnlock, Action? onEnd)
    {
        ClearTweens();
        Sequence.Create()
            .Append(_lock.DoLocalRotate(LOCK_OPEN, 0.75f, RotateMode.Shortest).SetEase(Ease.OutBounce))
            .Append(_paper.DoLocalMoveY(PAPER_LIFT_Y, 0.75f).SetEase(Ease.Linear))
            .Append(_paper.DoMove(PAPER_SHOW_POSITION, 1f).SetEase(Ease.Linear))
            .AppendCallback(() =>
            {
                isUnlock = true;
                onUnlock?.Invoke();
            })
            .AppendInterval(1f)
            .Append(_paper.DoLocalMoveY(PAPER_AWAY_Y, 0.5f))
            // The whole opening belongs to the chest, so clearing its tweens stops the callbacks too.
            .SetTarget(Object)
            .OnComplete(onEnd);
    }

    /// <summary>Stops the opening where it is and puts the closed chest back.</summary>
    public void Reset()
    {
        ClearTweens();
        isUnlock = false;
        Node.LocalPosition = _basePos;
        _paper.LocalPosition = _paperBasePos;
        _lock.LocalRotation = Quaternion.Identity;
    }

    private void ClearTweens()
    {
        Node.KillTweens();
        if (_lock.Object.Exists())
        {
            _lock.KillTweens();
        }
        if (_paper.Object.Exists())
        {
            _paper.KillTweens();
        }
    }

    protected override void OnDestroy()
    {
        ClearTweens();
        base.OnDestroy();
    }
}
