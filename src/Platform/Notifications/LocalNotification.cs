namespace Vornhaus.Platform.Notifications;

/// <summary>A reminder: its identifier (a second one with the same identifier replaces the first), texts and trigger.</summary>
public sealed record LocalNotification(string Identifier, string Title, string Body, TimeIntervalTrigger Trigger);
