namespace Vornhaus.Platform.Analytics;

/// <summary>
/// The analytics settings a game ships, at <see cref="ResourcePath"/>: a game key and secret key per
/// platform. They are in force until the game writes keys of its own into <see cref="AnalyticsSettings"/>,
/// so events are queued and sent from the first one even when the game's keys never arrive.
/// </summary>
[Serializable]
public sealed class AnalyticsSettingsAsset
{
    public const string ResourcePath = "Vornhaus/Platform/AnalyticsSettings";

    public List<AnalyticsPlatformKeys> Platforms = [];

    /// <summary>The first entry of the platform with both keys set, or none.</summary>
    public AnalyticsPlatformKeys? KeysFor(AnalyticsPlatform platform) =>
        Platforms.Find(p => p is not null && p.Platform == platform && !string.IsNullOrEmpty(p.GameKey) && !string.IsNullOrEmpty(p.SecretKey));
}

/// <summary>One platform's keys in the shipped analytics settings.</summary>
[Serializable]
public sealed class AnalyticsPlatformKeys
{
    public AnalyticsPlatform Platform;
    public string GameKey = string.Empty;
    public string SecretKey = string.Empty;
}
