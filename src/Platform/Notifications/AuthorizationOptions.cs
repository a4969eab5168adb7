namespace Vornhaus.Platform.Notifications;

/// <summary>What the game asks to be allowed to do with its reminders.</summary>
[Flags]
public enum AuthorizationOptions
{
    None = 0,
    Badge = 1,
    Sound = 2,
    Alert = 4,
    ProvidesAppNotificationSettings = 32,
}
