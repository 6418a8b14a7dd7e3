namespace Velmora.GameUtils;

/// <summary>Push notifications: this platform has none, so the manager is an empty shell the hub still carries.</summary>
public sealed class PushNotificationManager : BaseManager
{
    /// <summary>The notification status; always empty here.</summary>
    public string GetStatus() => "";

    /// <summary>Withdraws the notification <paramref name="key"/>; there is never one to withdraw.</summary>
    public void DeleteNotification(string key)
    {
    }
}
