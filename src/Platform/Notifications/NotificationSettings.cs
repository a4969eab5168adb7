namespace Vornhaus.Platform.Notifications;

/// <summary>The notification settings of the game, as the platform reports them.</summary>
public sealed record NotificationSettings(AuthorizationStatus AuthorizationStatus);
