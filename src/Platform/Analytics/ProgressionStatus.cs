namespace Vornhaus.Platform.Analytics;

public enum ProgressionStatus
{
    Start,
    Complete,
    Fail,
}
