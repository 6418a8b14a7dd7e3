using Velmora.Engine;

namespace Velmora;

/// <summary>A marker that stays hidden until the player comes within <see cref="MINIMUM_DISTANCE"/>, then pops up for good.</summary>
public sealed class ArrowSettup : VLBehaviour
{
    public const float MINIMUM_DISTANCE = 75f;

    /// <summary>Seconds between two distance checks.</summary>
    public const float CHECK_INTERVAL = 0.1f;

    private SceneNode _ui = null!;
    private System.Numerics.Vector3 _initialScale;

    protected override void OnAwake()
    {
        _ui = Node.GetChild(0);
        _initialScale = _ui.LocalScale;
        if (!CheckDistanceToCamera())
        {
            _ui.LocalScale = System.Numerics.Vector3.Zero;
            InvokeRepeating(nameof(CheckDistanceToCamera), CHECK_INTERVAL, CHECK_INTERVAL);
        }
    }

    /// <summary>True once the marker has popped up (the player is close enough).</summary>
    public bool CheckDistanceToCamera()
    {
        if (System.Numerics.Vector3.Distance(_ui.Position, PLAYER.Node.Position) >= MINIMUM_DISTANCE)
        {
            return false;
        }
        CancelInvoke();
        _ui.DoScale(_initialScale, 0.5f).SetEase(Ease.Linear);
        return true;
    }
}
