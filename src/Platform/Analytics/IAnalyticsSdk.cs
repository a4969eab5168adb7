namespace Vornhaus.Platform.Analytics;

/// <summary>
/// The analytics SDK as the game uses it: start with the keys of its settings, then progression events
/// (one or two texts) and ad events. Events sent before the start are dropped.
/// </summary>
public interface IAnalyticsSdk
{
    bool IsInitialized { get; }

    /// <summary>Starts with the game key and secret key of the settings' entry for this platform.</summary>
    void Initialize();

    void NewProgressionEvent(ProgressionStatus status, string progression01);

    void NewProgressionEvent(ProgressionStatus status, string progression01, string progression02);

    void NewAdEvent(AdAction action, AdType adType, string adSdkName, string adPlacement);

    /// <summary>Listens to the ad SDK's impression-level revenue data.</summary>
    void SubscribeToImpressionData();
}
