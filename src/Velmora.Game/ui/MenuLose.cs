using Velmora.Engine;

namespace Velmora;

/// <summary>The lose screen: retry leads home (the same level is built again), through an interstitial.</summary>
public sealed class MenuLose : AMenu
{
    public Button bRetry = null!;

    protected override void Start() =>
        bRetry.OnClick.AddListener(() => VLMANAGER.adsManager.ShowInterstitial(() => GAME.state = Game.States.Home, -1f, false));
}
