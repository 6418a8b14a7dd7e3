using System.Globalization;
using Velmora.Engine;

namespace Velmora.GameUtils;

/// <summary>
/// Game events for analytics. This build has no analytics back end: each event is a debug log line and a
/// <see cref="Reported"/> notification (the trace recorder listens to it).
/// </summary>
public sealed class AnalyticsManager : BaseManager
{
    /// <summary>Raised with the event name and its details (empty when there are none).</summary>
    public event Action<string, string>? Reported;

    public void GameStarted(int level) => Report("GameStarted", "level=" + level.ToString(CultureInfo.InvariantCulture));

    public void GameFinished(bool levelComplete, int score) =>
        Report("GameFinished", (levelComplete ? "complete" : "failed") + " score=" + score.ToString(CultureInfo.InvariantCulture));

    public void InterstitialShow() => Report("InterstitialShow", "");

    public void InterstitialClick() => Report("InterstitialClick", "");

    public void RewardedShow() => Report("RewardedShow", "");

    public void RewardedClick() => Report("RewardedClick", "");

    public void BannerShow() => Report("BannerShow", "");

    public void BannerClick() => Report("BannerClick", "");

    private void Report(string name, string details)
    {
        Log.Debug(details.Length == 0 ? "[Analytics] " + name : "[Analytics] " + name + " " + details);
        Reported?.Invoke(name, details);
    }
}
