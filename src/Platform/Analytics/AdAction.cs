namespace Vornhaus.Platform.Analytics;

/// <summary>What an ad event reports happened to the ad.</summary>
public enum AdAction
{
    Show,
    Clicked,
}
