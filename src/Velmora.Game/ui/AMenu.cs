namespace Velmora;

/// <summary>A screen of the game: the component on the root object of that screen's UI.</summary>
public abstract class AMenu : VLBehaviour
{
    /// <summary>Shows the screen by activating its object.</summary>
    public virtual void Display() => Object.SetActive(true);

    /// <summary>Hides the screen by deactivating its object.</summary>
    public virtual void Hide() => Object.SetActive(false);
}

/// <summary>The home screen's hook run at each Home entry, after the level is rebuilt.</summary>
public interface IHomeScreen
{
    void Init();
}
