namespace Vornhaus.Platform.Analytics;

/// <summary>The platforms an analytics project can report for.</summary>
public enum AnalyticsPlatform
{
    Android,
    IOS,
}
