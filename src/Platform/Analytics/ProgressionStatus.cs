namespace Vornhaus.Platform.Analytics;

/// <summary>Where a progression event stands: the attempt started, was completed, or failed.</summary>
public enum ProgressionStatus
{
    Start,
    Complete,
    Fail,
}
