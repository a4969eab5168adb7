/*
 * Turns each reporting call into one line of text in Sent, in call order, so a test can compare
 * strings instead of arguments. Initialize only sets a flag, and events are recorded whether or
 * not it has been called.
 */
using System.Globalization;
using Vornhaus.Platform.Analytics;

namespace Vornhaus.Game.Tests;

/// <summary>An analytics SDK that writes down what the game sends it, one line a call.</summary>
internal sealed class RecordingAnalytics : IAnalyticsSdk
{
    public List<string> Sent { get; } = [];

    public bool IsInitialized { get; private set; }

    /// <summary>
    /// The empty accessors satisfy the interface but drop the handler, so a subscriber is never
    /// called.
    /// </summary>
    public event Action? KeysRefused
    {
        add { }
        remove { }
    }

    public void Initialize() => IsInitialized = true;

    public void NewProgressionEvent(ProgressionStatus status, string progression01) => Sent.Add(status + "(" + progression01 + ")");

    public void NewProgressionEvent(ProgressionStatus status, string progression01, string progression02) => Sent.Add(status + "(" + progression01 + "," + progression02 + ")");

    public void NewAdEvent(AdAction action, AdType adType, string adSdkName, string adPlacement) => Sent.Add(action + " " + adType + " " + adSdkName + " @" + adPlacement);

    /// <summary>
    /// The invariant culture keeps a price of 2.99 as "2.99" on a machine that writes decimals with
    /// a comma.
    /// </summary>
    public void NewPurchaseEvent(string productId, decimal price, string currency, string transactionId) =>
        Sent.Add("Purchase " + productId + " " + price.ToString(CultureInfo.InvariantCulture) + " " + currency + " " + transactionId);

    public void NewImpressionEvent(string format, string placement, string network) => Sent.Add("Impression " + format + " @" + placement + " by " + network);

    public void SetConsent(bool consent) => Sent.Add("Consent " + consent);

    public void EndSession() => Sent.Add("End");

    public void SubscribeToImpressionData()
    {
    }

    /// <summary>
    /// Returns a new list in sending order; the match is case-sensitive.
    /// </summary>
    public List<string> Starting(string prefix) => Sent.Where(s => s.StartsWith(prefix, StringComparison.Ordinal)).ToList();
}
