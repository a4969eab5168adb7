namespace Vornhaus.Platform.Analytics;

/// <summary>How much of the settings the tooling shows; no effect on delivery.</summary>
public enum AnalyticsSettingsView
{
    Basic,
    Advanced,
}
