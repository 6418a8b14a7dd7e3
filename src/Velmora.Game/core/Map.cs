namespace Velmora;

/// <summary>The root component of a level template; the game keeps the built copy in <see cref="Game.map"/>.</summary>
public class Map : VLBehaviour
{
    /// <summary>The level is played in water: runners swim.</summary>
    public bool waterMap;
}
