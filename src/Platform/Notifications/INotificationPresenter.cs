namespace Vornhaus.Platform.Notifications;

/// <summary>Shows a reminder that came due on the desktop.</summary>
public interface INotificationPresenter
{
    /// <summary>Shows it; <paramref name="done"/> is called on the game thread with the outcome (null: shown).</summary>
    void Present(string appName, LocalNotification notification, Action<string?> done);
}
