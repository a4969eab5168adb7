namespace Vornhaus.Platform.Notifications;

/// <summary>Fires a notification after a number of seconds, and again every as many when it repeats.</summary>
public sealed record TimeIntervalTrigger(double TimeInterval, bool Repeats);
