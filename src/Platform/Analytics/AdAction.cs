namespace Vornhaus.Platform.Analytics;

public enum AdAction
{
    Show,
    Clicked,
}
