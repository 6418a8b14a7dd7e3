using Velmora.Engine;

namespace Velmora;

/// <summary>A pick-up on the course. Its spinning node holds one look per effect, in value order.</summary>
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

    /// <summary>The current look.</summary>
    public effect bType = effect.Speed;

    /// <summary>The node that spins; child i is the look of effect i.</summary>
    public SceneNode? _toRotate;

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
}
