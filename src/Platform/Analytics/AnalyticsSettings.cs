using Vornhaus.Engine.Core;

namespace Vornhaus.Platform.Analytics;

/// <summary>
/// The analytics SDK's own settings: one entry per platform it reports for, each with the game key and
/// secret key of the analytics project. One instance per process, written by the game's mediation settings.
/// </summary>
public sealed class AnalyticsSettings
{
    private readonly List<AnalyticsPlatform> platforms = [];
    private readonly List<string> gameKeys = [];
    private readonly List<string> secretKeys = [];

    static AnalyticsSettings() => ProcessState.OnReset(Reset);

    public static AnalyticsSettings Instance { get; private set; } = new();

    public AnalyticsSettingsView View { get; set; } = AnalyticsSettingsView.Advanced;

    /// <summary>Take the build text from the application's version rather than a value of its own.</summary>
    public bool UseApplicationBuild { get; set; }

    public string Build { get; set; } = string.Empty;

    public IReadOnlyList<AnalyticsPlatform> Platforms => platforms;

    public static void Reset() => Instance = new AnalyticsSettings();

    public void AddPlatform(AnalyticsPlatform platform)
    {
        platforms.Add(platform);
        gameKeys.Add(string.Empty);
        secretKeys.Add(string.Empty);
    }

    public void RemovePlatformAt(int index)
    {
        platforms.RemoveAt(index);
        gameKeys.RemoveAt(index);
        secretKeys.RemoveAt(index);
    }

    public void ClearPlatforms()
    {
        while (platforms.Count > 0)
        {
            RemovePlatformAt(platforms.Count - 1);
        }
    }

    public void UpdateGameKey(int index, string key) => gameKeys[index] = key ?? string.Empty;

    public void UpdateSecretKey(int index, string key) => secretKeys[index] = key ?? string.Empty;

    public string GetGameKey(int index) => index >= 0 && index < gameKeys.Count ? gameKeys[index] : string.Empty;

    public string GetSecretKey(int index) => index >= 0 && index < secretKeys.Count ? secretKeys[index] : string.Empty;

    /// <summary>The entry for a platform, or -1.</summary>
    public int IndexOf(AnalyticsPlatform platform) => platforms.IndexOf(platform);
}
