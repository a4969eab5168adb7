namespace Vornhaus.Platform.Ads;

/// <summary>
/// How the desktop ad SDK behaves: how long loads take, how often they fill, how long a full-screen ad
/// holds the player, and which application keys it knows. Delays are seconds of the game's real-time clock.
/// </summary>
[Serializable]
public class TestAdSettings
{
    /// <summary>Shortest and longest time a start takes to complete.</summary>
    public float InitSecondsMin = 0.3f;
    public float InitSecondsMax = 1.2f;

    public float BannerLoadSecondsMin = 0.4f;
    public float BannerLoadSecondsMax = 2.0f;

    public float InterstitialLoadSecondsMin = 0.8f;
    public float InterstitialLoadSecondsMax = 3.0f;

    public float RewardedLoadSecondsMin = 1.0f;
    public float RewardedLoadSecondsMax = 4.0f;

    /// <summary>The share of loads that bring an ad (0 to 1); the others fail with "No fill".</summary>
    public float FillRate = 0.85f;

    /// <summary>How long after the rewarded video failed to load the SDK tries again by itself.</summary>
    public float RewardedRetrySeconds = 8f;

    /// <summary>How long an interstitial shows before its close button appears.</summary>
    public float InterstitialCloseDelaySeconds = 3f;

    /// <summary>Length of the rewarded video; the reward comes only when it has run to the end.</summary>
    public float RewardedVideoSeconds = 6f;

    /// <summary>
    /// Application keys the ad network knows. Empty: any well-formed key (6 to 40 letters and digits) is
    /// known. A key outside the list, or malformed, makes the start fail.
    /// </summary>
    public List<string> KnownApplicationKeys = [];

    /// <summary>How long a load may go unanswered before it fails as timed out (the timeout fault waits this long).</summary>
    public float LoadTimeoutSeconds = 10f;

    /// <summary>
    /// Faults played on purpose, for testing an integration: a format's fault is the last one naming it,
    /// else the last one naming all formats. Drawn from the same seeded numbers and clock as every load,
    /// so a run with faults repeats too.
    /// </summary>
    public List<AdFault> Faults = [];

    /// <summary>The fault that applies to <paramref name="format"/>, or none.</summary>
    public AdFault? FaultFor(AdFaultFormat format) =>
        Faults.LastOrDefault(f => f.Format == format && f.Kind != AdFaultKind.None)
        ?? Faults.LastOrDefault(f => f.Format == AdFaultFormat.All && f.Kind != AdFaultKind.None);

    /// <summary>Sets the one fault of <paramref name="format"/> (None removes it), in place of what named it before.</summary>
    public void SetFault(AdFaultFormat format, AdFaultKind kind, float factor = 1)
    {
        Faults.RemoveAll(f => f.Format == format);
        if (kind != AdFaultKind.None)
        {
            Faults.Add(new AdFault(format, kind, factor));
        }
    }

    /// <summary>Settings for tests: instant loads, every load fills, short full-screen ads.</summary>
    public static TestAdSettings Instant() => new()
    {
        InitSecondsMin = 0,
        InitSecondsMax = 0,
        BannerLoadSecondsMin = 0,
        BannerLoadSecondsMax = 0,
        InterstitialLoadSecondsMin = 0,
        InterstitialLoadSecondsMax = 0,
        RewardedLoadSecondsMin = 0,
        RewardedLoadSecondsMax = 0,
        FillRate = 1,
        InterstitialCloseDelaySeconds = 1,
        RewardedVideoSeconds = 2,
    };
}
