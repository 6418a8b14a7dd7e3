namespace Velmora.GameUtils;

/// <summary>Light haptic taps, gated by the build flag and the player's setting, throttled per key.</summary>
public sealed class VibrationManager : BaseManager
{
    private readonly Dictionary<string, double> _nextTap = new(StringComparer.Ordinal);

    /// <summary>A light tap, unless vibration is off or the same key tapped less than <paramref name="delta"/> real seconds ago.</summary>
    public void LightImpact(float delta, string key)
    {
        if (Allowed("LightImpact-" + key, delta))
        {
            Scene.Platform.Haptics.LightImpact();
        }
    }

    /// <summary>
    /// A rumble for a big moment of the player's race (knocked down, a crash, the finish), under the same
    /// switches and throttle (on the desktop a gamepad's motors shake).
    /// </summary>
    public void Rumble(float strength, float seconds, string key)
    {
        if (Allowed("Rumble-" + key, seconds))
        {
            Scene.Platform.Haptics.Rumble(strength, seconds);
        }
    }

    private bool Allowed(string k, float delta)
    {
        var hub = VLMANAGER;
        if (!hub.vlConfig.Vibration || !hub.dataManager.GetVibration())
        {
            return false;
        }
        var now = Time.UnscaledTime;
        if (_nextTap.TryGetValue(k, out var next) && now < next)
        {
            return false;
        }
        _nextTap[k] = now + delta;
        return true;
    }
}
