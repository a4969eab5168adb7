namespace Vornhaus.Platform.Analytics;

/// <summary>
/// The analytics SDK as the game uses it: start, then progression events (one or two texts) and ad
/// events. Events are kept from the first one; they are signed with the keys in force when they leave.
/// </summary>
public interface IAnalyticsSdk
{
    bool IsInitialized { get; }

    /// <summary>
    /// Raised on the game thread when the collector refuses the keys a batch was signed with. The batch is
    /// kept; the game answers by fetching its keys again and writing them into <see cref="AnalyticsSettings"/>.
    /// </summary>
    event Action? KeysRefused;

    /// <summary>Starts delivery, with the keys of the settings' entry for this platform (or the shipped ones).</summary>
    void Initialize();

    void NewProgressionEvent(ProgressionStatus status, string progression01);

    void NewProgressionEvent(ProgressionStatus status, string progression01, string progression02);

    void NewAdEvent(AdAction action, AdType adType, string adSdkName, string adPlacement);

    /// <summary>Listens to the ad SDK's impression-level revenue data.</summary>
    void SubscribeToImpressionData();
}
