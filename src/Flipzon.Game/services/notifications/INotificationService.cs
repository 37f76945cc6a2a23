namespace Flipzon.Game.Services.Notifications;

/// <summary>The device's local notifications as the notification controller uses them.</summary>
public interface INotificationService
{
    void Register();
    /// <summary>Schedules a reminder <paramref name="delaySeconds"/> from now; returns its id.</summary>
    string Schedule(string kind, string title, string body, long delaySeconds, bool monthly);
    void Cancel(string id);
}
