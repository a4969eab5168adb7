namespace Vornhaus.Platform.Analytics;

/// <summary>Where and how the desktop analytics SDK delivers its events. Times are seconds of the game's real-time clock.</summary>
public sealed class AnalyticsOptions
{
    /// <summary>The largest batch body the collector accepts, and the most events in one batch.</summary>
    public const int MaxBodyBytes = 1024 * 1024;
    public const int MaxBatchEvents = 1000;

    /// <summary>The collector's address ("…/analytics/collect"); empty keeps events on disk, unsent.</summary>
    public string CollectorUrl { get; set; } = string.Empty;

    /// <summary>The queue's SQLite file.</summary>
    public string QueuePath { get; set; } = string.Empty;

    /// <summary>The install file (id and session count); empty: "analytics/install.json" in the data folder.</summary>
    public string InstallPath { get; set; } = string.Empty;

    /// <summary>The build's own platform as batches name it ("linux-x64"); empty: the runtime's.</summary>
    public string Os { get; set; } = string.Empty;

    /// <summary>A session ends after this long in the background; the return starts the next one.</summary>
    public float SessionTimeoutSeconds { get; set; } = 30 * 60;

    /// <summary>The settings entry whose keys this build reports with (the game sets its build's).</summary>
    public AnalyticsPlatform Platform { get; set; } = AnalyticsPlatform.Android;

    /// <summary>The store platform the batches name ("Google", "Apple", "Amazon", "UDP"), the build's own.</summary>
    public string PlatformName { get; set; } = "Google";

    /// <summary>The shipped settings asset whose keys are in force until the game writes its own; empty: none.</summary>
    public string ShippedSettingsPath { get; set; } = AnalyticsSettingsAsset.ResourcePath;

    /// <summary>A batch leaves at the latest this long after its first event.</summary>
    public float BatchSeconds { get; set; } = 5;

    /// <summary>A batch leaves at once when this many events wait.</summary>
    public int BatchEvents { get; set; } = 200;

    /// <summary>The queue's bounds while the collector stays away.</summary>
    public int MaxQueuedEvents { get; set; } = 20_000;

    public TimeSpan MaxEventAge { get; set; } = TimeSpan.FromDays(7);

    /// <summary>
    /// The first retry delay after a failure, doubled per failure up to the longest. A batch refused for its
    /// keys waits the same way, so a key that stays wrong costs one request per delay.
    /// </summary>
    public float RetrySecondsMin { get; set; } = 2;

    public float RetrySecondsMax { get; set; } = 300;

    public TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(15);
}
