/*
 * Contract for asking permission and scheduling reminders, in which results come back through the
 * answer callbacks, with a null error for success, and not as return values.
 */
namespace Vornhaus.Platform.Notifications;

/// <summary>The platform's local notifications. Answers arrive on the game thread.</summary>
public interface INotificationService
{
    void CancelAllScheduledNotifications();

    void GetNotificationSettings(Action<NotificationSettings> answer);

    void RequestPermission(AuthorizationOptions options, bool showPrePermissionDialog, Action<AuthorizationStatus, NotificationError?> answer);

    void ScheduleNotification(LocalNotification notification, Action<NotificationError?> answer);

    IReadOnlyList<LocalNotification> Scheduled { get; }
}
