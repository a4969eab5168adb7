using System.Globalization;
using Vornhaus.Engine.Scenes;
using Vornhaus.Platform.Analytics;
using Vornhaus.Shared;

namespace Vornhaus.Tidewell;

/// <summary>The one analytics adapter that records: level progress and house-ad displays and clicks.</summary>
public class TW_GameAnalytics : Component
{
    public const string TemplatePath = "GameAnalytics/GameAnalytics";

    private ObjectTemplate? GameAnalyticsTemplate;
    /// <summary>
    /// Null before InitializeAnalytics, hence the null-conditional call at each use.
    /// </summary>
    private IAnalyticsSdk? sdk;

    /// <summary>Starts the analytics SDK: its scene object under this one, then the SDK itself.</summary>
    public void InitializeAnalytics()
    {
        SharedUtils.ShowMessage_TW("Setting up GameAnalytics !");
        GameAnalyticsTemplate = Runtime.Resources.Load<ObjectTemplate>(TemplatePath);
        if (GameAnalyticsTemplate is not null)
        {
            Instantiate(GameAnalyticsTemplate, Transform);
        }

        sdk = AnalyticsSdk.For(Runtime);
        if (sdk is not null)
        {
            sdk.KeysRefused += OnKeysRefused;
            sdk.Initialize();

            // A consent answered before the adapter started reaches the SDK now; later answers come through SetConsent.
            if (Tidewell.Instance is { ConsentKnown: true } tw)
            {
                sdk.SetConsent(tw.ConsentGiven);
            }
        }
    }

    /// <summary>The consent dialog's answer, for the analytics SDK's install id.</summary>
    public void SetConsent(bool given) => sdk?.SetConsent(given);

    /// <summary>The collector refused the analytics keys: the mediation controller fetches the project's keys again.</summary>
    private void OnKeysRefused()
    {
        if (IsAlive(Tidewell.Instance))
        {
            Tidewell.Instance!.RefreshAnalyticsKeys();
        }
    }

    protected override void OnDestroy()
    {
        if (sdk is not null)
        {
            sdk.KeysRefused -= OnKeysRefused;
        }
    }

    public void SceneLoadEvent(string LevelName)
    {
        sdk?.NewProgressionEvent(ProgressionStatus.Start, LevelName);
        SharedUtils.ShowMessage_TW("GameAnalytics: Scene Started -> Scene Name : " + LevelName);
    }

    public void SceneLoadEvent(string LevelName, int LevelIndex)
    {
        // The invariant culture keeps the index text the same on every device: level 7 is sent as
        // "7".
        var index = LevelIndex.ToString(CultureInfo.InvariantCulture);
        sdk?.NewProgressionEvent(ProgressionStatus.Start, LevelName, index);
        SharedUtils.ShowMessage_TW("GameAnalytics: Scene Started -> Scene Name : " + LevelName + " | Level : " + index);
    }

    public void LevelStartEvent(string LevelIndex)
    {
        // The level takes the slot that SceneLoadEvent fills with the scene name, so the same text
        // passed to both yields the same Start event.
        sdk?.NewProgressionEvent(ProgressionStatus.Start, LevelIndex);
        SharedUtils.ShowMessage_TW("GameAnalytics: Level Start -> Level : " + LevelIndex);
    }

    public void LevelWinEvent(string LevelIndex)
    {
        // Pass the same text as to LevelStartEvent, so that start and outcome carry one name.
        sdk?.NewProgressionEvent(ProgressionStatus.Complete, LevelIndex);
        SharedUtils.ShowMessage_TW("GameAnalytics: Level Win -> Level : " + LevelIndex);
    }

    public void LevelFailedEvent(string LevelIndex)
    {
        sdk?.NewProgressionEvent(ProgressionStatus.Fail, LevelIndex);
        SharedUtils.ShowMessage_TW("GameAnalytics: Level Fail -> Level : " + LevelIndex);
    }

    public void CrossPromoAdDisplayed(AdTypes adType, string ApplicationName)
    {
        SendAdEvent(AdAction.Show, adType, ApplicationName);
        // Logged even when SendAdEvent drops the format.
        SharedUtils.ShowMessage_TW("GameAnalytics: VornAds [" + adType + "] : Displayed -> Application Name : " + ApplicationName + " Platform: " + SharedUtils.Platform);
    }

    public void CrossPromoAdClicked(AdTypes adType, string ApplicationName)
    {
        SendAdEvent(AdAction.Clicked, adType, ApplicationName);
        SharedUtils.ShowMessage_TW("GameAnalytics: VornAds [" + adType + "] : Clicked -> Application Name : " + ApplicationName + " Platform: " + SharedUtils.Platform);
    }

    /// <summary>A purchase whose receipt verified: the receipt's product and transaction, the store's price.</summary>
    public void PurchaseEvent(string productId, decimal price, string currency, string transactionId)
    {
        sdk?.NewPurchaseEvent(productId, price, currency, transactionId);
        SharedUtils.ShowMessage_TW("GameAnalytics: Purchase -> Product : " + productId + " | " + price.ToString(CultureInfo.InvariantCulture) + " " + currency + " | Transaction : " + transactionId);
    }

    /// <summary>An ad on screen, the network's or a house ad.</summary>
    public void ImpressionEvent(string format, string placement, string network) => sdk?.NewImpressionEvent(format, placement, network);

    /// <summary>The analytics ad type of a house-ad format; none for rewarded and unknown formats.</summary>
    internal static AdType? AnalyticsAdType(AdTypes adType) => adType switch
    {
        AdTypes.ICON or AdTypes.BANNER => AdType.Banner,
        AdTypes.INTERSTITIAL or AdTypes.INTERSTITIALVIDEO => AdType.Interstitial,
        AdTypes.NATIVE or AdTypes.NATIVEVIDEO => AdType.OfferWall,
        AdTypes.VIDEO => AdType.Video,
        _ => null,
    };

    private void SendAdEvent(AdAction action, AdTypes adType, string applicationName)
    {
        if (AnalyticsAdType(adType) is { } type)
        {
            // The lower-cased format name tells apart formats that share an ad type:
            // INTERSTITIALVIDEO goes out as Interstitial with "vornadinterstitialvideo". The
            // invariant lowering matters because a Turkish culture would turn "I" into a dotless
            // letter.
            sdk?.NewAdEvent(action, type, "vornad" + adType.ToString().ToLowerInvariant(), applicationName);
        }
    }

    // Nothing calls this in this build; it would feed the ad SDK's revenue data to analytics.
    private void StartILRD() => sdk?.SubscribeToImpressionData();
}
