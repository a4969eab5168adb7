namespace Vornhaus.Platform.Analytics;

/// <summary>
/// The analytics SDK as the game uses it: start, then progression events (one or two texts), ad events,
/// impressions and purchases, within sessions it opens and closes. Events are kept from the first one;
/// they are signed with the keys in force when they leave.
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

    /// <summary>A purchase whose receipt the game verified: the receipt's product and transaction, the store's price.</summary>
    void NewPurchaseEvent(string productId, decimal price, string currency, string transactionId);

    /// <summary>One ad on screen: its format, the game's placement, and the network that served it ("house" for the publisher's own).</summary>
    void NewImpressionEvent(string format, string placement, string network);

    /// <summary>
    /// The player's analytics consent, as the consent dialog left it. Without it (refused, or not told yet)
    /// no install id leaves the machine; refused, none is kept on disk either.
    /// </summary>
    void SetConsent(bool consent);

    /// <summary>The game ends cleanly: the session's end is recorded (a crash leaves it open).</summary>
    void EndSession();

    /// <summary>Listens to the ad SDK's impression-level revenue data.</summary>
    void SubscribeToImpressionData();
}
