using Vornhaus.Engine.Logging;

namespace Vornhaus.Platform.Notifications;

/// <summary>Where there is no notification service on the desktop: the reminder is written to the log.</summary>
public sealed class LogNotificationPresenter(EngineLog log) : INotificationPresenter
{
    public void Present(string appName, LocalNotification notification, Action<string?> done)
    {
        ArgumentNullException.ThrowIfNull(notification);
        ArgumentNullException.ThrowIfNull(done);
        log.Info($"Reminder (no notification service, logged): {notification.Title}: {notification.Body}");
        done(null);
    }
}
