namespace Vornhaus.Platform.Notifications;

/// <summary>The player's answer to the notification permission prompt.</summary>
public enum AuthorizationStatus
{
    NotDetermined = 0,
    Denied = 1,
    Authorized = 2,
    Provisional = 3,
}
