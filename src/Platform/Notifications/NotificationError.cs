namespace Vornhaus.Platform.Notifications;

/// <summary>Why a notification request failed.</summary>
public sealed record NotificationError(string Description)
{
    public override string ToString() => Description;
}
