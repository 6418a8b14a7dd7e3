using System.Numerics;
using Velmora.Engine;

namespace Velmora;

/// <summary>
/// A pick-up on the course: it spins and bobs, and a runner who goes through it takes its speed boost. Its
/// spinning node holds one look per effect, in value order.
/// </summary>
public sealed class Bonus : VLBehaviour
{
    // The pick-up's look is known across the game by this lower-case name.
#pragma warning disable CS8981
    public enum effect
    {
        Fuel = 0,
        Speed = 1,
    }
#pragma warning restore CS8981

    /// <summary>Seconds per half turn of the spin.</summary>
    public const float ROTATION_SPEED = 1.5f;

    /// <summary>Seconds per half cycle of the bob.</summary>
    public const float POSITION_SPEED = 0.75f;

    /// <summary>Height of the bob, in world units.</summary>
    public const float POSITION_Y_MAX = 0.5f;

    /// <summary>Upper bound of the random start delay, so neighbouring pick-ups do not move in step.</summary>
    public const float DELAY_MAX = 0.5f;

    /// <summary>The current look.</summary>
    public effect bType = effect.Speed;

    /// <summary>The node that bobs up and down.</summary>
    public SceneNode? _toMove;

    /// <summary>The node that spins; child i is the look of effect i.</summary>
    public SceneNode? _toRotate;

    protected override void OnAwake()
    {
        Animate();
        UpdateBonusModel(bType);
    }

    /// <summary>After a random delay of up to 0.5 s: an endless steady spin and an endless bob.</summary>
    private void Animate()
    {
        InvokeCallback(Scene.Random.Range(0f, DELAY_MAX), () =>
        {
            _toRotate?.DoRotate(new Vector3(0f, 180f, 0f), ROTATION_SPEED, RotateMode.Add)
                .SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
            _toMove?.DoMoveY(_toMove.Position.Y + POSITION_Y_MAX, POSITION_SPEED)
                .SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        });
    }

    /// <summary>Fuel hides the pick-up (its look is kept); any other effect shows it with only that look active.</summary>
    public void UpdateBonusModel(effect value)
    {
        if (value == effect.Fuel)
        {
            Object.SetActive(false);
            return;
        }
        Object.SetActive(true);
        bType = value;
        if (_toRotate is null)
        {
            return;
        }
        for (var i = 0; i < _toRotate.ChildCount; i++)
        {
            _toRotate.GetChild(i).Object.SetActive(i == (int)value);
        }
    }

    // Collected or gone with its level, a pick-up leaves its sparkle behind; not when the whole game goes.
    protected override void OnDestroyNotQuitting()
    {
        if (IsInit() && !GAME.Object.IsDestroying)
        {
            RESOURCESMANAGER.FxPickup(Node.Position);
        }
    }
}
