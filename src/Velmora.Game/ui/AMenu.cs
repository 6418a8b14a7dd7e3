namespace Velmora;

/// <summary>A screen of the game: the component on the root object of that screen's UI.</summary>
public abstract class AMenu : VLBehaviour
{
    /// <summary>The theme ("Sounds/Musics" asset name) this screen plays; empty leaves the music as it is.</summary>
    public string music = "";

    public float musicVolume = 0.5f;

    /// <summary>Shows the screen by activating its object, and starts its theme.</summary>
    public virtual void Display()
    {
        Object.SetActive(true);
        if (music.Length > 0)
        {
            VLMANAGER.soundManager.PlayMusic(music, musicVolume);
        }
    }

    /// <summary>Hides the screen by deactivating its object.</summary>
    public virtual void Hide() => Object.SetActive(false);
}

/// <summary>The home screen's hook run at each Home entry, after the level is rebuilt.</summary>
public interface IHomeScreen
{
    void Init();
}
