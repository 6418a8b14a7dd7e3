namespace Velmora.GameUtils;

/// <summary>Light haptic taps, gated by the build flag and the player's setting, throttled per key.</summary>
public sealed class VibrationManager : BaseManager
{
    private readonly Dictionary<string, double> _nextTap = new(StringComparer.Ordinal);

    /// <summary>A light tap, unless vibration is off or the same key tapped less than <paramref name="delta"/> real seconds ago.</summary>
    public void LightImpact(float delta, string key)
    {
        var hub = VLMANAGER;
        if (!hub.vlConfig.Vibration || !hub.dataManager.GetVibration())
        {
            return;
        }
        var k = "LightImpact-" + key;
        var now = Time.UnscaledTime;
        if (_nextTap.TryGetValue(k, out var next) && now < next)
        {
            return;
        }
        _nextTap[k] = now + delta;
        Scene.Platform.Haptics.LightImpact();
    }
}
