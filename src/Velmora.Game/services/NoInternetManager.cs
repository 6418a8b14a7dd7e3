using Velmora.Engine;

namespace Velmora.GameUtils;

/// <summary>The full-screen overlay shown while the device has no network; the home screen asks it to check every frame.</summary>
public sealed class NoInternetManager : BaseManager
{
    /// <summary>The overlay.</summary>
    public SceneObject canvas = null!;

    protected override void OnAwake()
    {
        canvas.SetActive(false);
    }

    /// <summary>Shows the overlay exactly while the device reports that the network cannot be reached.</summary>
    public void CheckInternet()
    {
        var offline = !Scene.Platform.Reachability.IsOnline;
        if (canvas.ActiveSelf != offline)
        {
            canvas.SetActive(offline);
        }
    }
}
