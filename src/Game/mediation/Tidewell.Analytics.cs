using System.Collections;
using System.Globalization;
using Vornhaus.Engine.Net;
using Vornhaus.Shared;

namespace Vornhaus.Tidewell;

/// <summary>The analytics companions: started with the mediation, and the events passed on to them.</summary>
public partial class Tidewell
{
    private TW_GameAnalytics? _GameAnalytics;
    private TW_IronSourceAnalytics? _IronSourceAnalytics;
    private TW_EngineAnalytics? _EngineAnalytics;
#pragma warning disable CS0649 // Never filled: the attribution partner is dormant in this build.
    private TW_TenjinAttribution? _Tenjin;
#pragma warning restore CS0649
    private TW_Firebase? _Firebase;

    internal TW_GameAnalytics? GameAnalyticsAdapter => _GameAnalytics;

    internal TW_TenjinAttribution? TenjinAdapter => _Tenjin;

    public void SceneLoadEvent(string LevelName) => GameAnalytics()?.SceneLoadEvent(LevelName);

    public void SceneLoadEvent(string LevelName, int LevelIndex) => GameAnalytics()?.SceneLoadEvent(LevelName, LevelIndex);

    public void LevelStartEvent(int LevelIndex) => GameAnalytics()?.LevelStartEvent(Text(LevelIndex));

    public void LevelWinEvent(int LevelIndex) => GameAnalytics()?.LevelWinEvent(Text(LevelIndex));

    public void LevelFailedEvent(int LevelIndex) => GameAnalytics()?.LevelFailedEvent(Text(LevelIndex));

    /// <summary>Called by the house-ad views when they build or create an ad.</summary>
    public void CrossPromoAdDisplayed(AdTypes adType, string ApplicationName)
    {
        GameAnalytics()?.CrossPromoAdDisplayed(adType, ApplicationName);
        HouseImpression(adType);
    }

    /// <summary>A purchase whose receipt verified, for analytics.</summary>
    public void PurchaseEvent(string productId, decimal price, string currency, string transactionId) => GameAnalytics()?.PurchaseEvent(productId, price, currency, transactionId);

    /// <summary>Called by the house-ad views when the player opens the promoted game's page.</summary>
    public void CrossPromoAdClicked(AdTypes adType, string ApplicationName) => GameAnalytics()?.CrossPromoAdClicked(adType, ApplicationName);

    /// <summary>
    /// The GameAnalytics adapter, started by the first event if the mediation start has not come yet (an
    /// offline start may never reach it), so no event of the session is lost; its SDK queues them.
    /// </summary>
    private TW_GameAnalytics? GameAnalytics()
    {
        if (_GameAnalytics is null && !IsDestroyed && SceneObject.GetComponent<TW_GameAnalytics>() is null)
        {
            StartGameAnalytics();
        }

        return _GameAnalytics;
    }

    private void StartGameAnalytics()
    {
        _GameAnalytics = SceneObject.AddComponent<TW_GameAnalytics>();
        _GameAnalytics.InitializeAnalytics();
    }

    /// <summary>
    /// Asks the backend for the project's keys again and hands the analytics ones to the analytics SDK: the
    /// collector refused those in force (a rotated secret). One request at a time; the SDK spaces out its
    /// asking. The ad SDK, banner and timer of the session stay as they are.
    /// </summary>
    internal void RefreshAnalyticsKeys()
    {
        if (refreshingKeys || IsDestroyed)
        {
            return;
        }

        refreshingKeys = true;
        StartRoutine(FetchAnalyticsKeys());
    }

    private bool refreshingKeys;

    private IEnumerator FetchAnalyticsKeys()
    {
        var request = WebRequest.Post(Runtime, BackendSettings.Url("tw/fetchServerAdIds.php"), KeysForm());
        request.Timeout = BackendSettings.RequestTimeout;
        request.MaxResponseBytes = MaxKeysAnswerBytes;
        yield return request.Send();
        try
        {
            var answer = ReadKeysAnswer(request.Result, request.Error, request.Text);
            if (answer.Keys is null)
            {
                SharedUtils.ShowError_TW("Analytics keys not fetched again: " + answer.Line);
            }
            else
            {
                TWSettings.SetAnalyticsKeysFromServer(answer.Keys);
                SharedUtils.ShowMessage_TW("Analytics keys fetched from server again !");
            }
        }
        finally
        {
            request.Dispose();
            refreshingKeys = false;
        }
    }

    private void StartAnalytics()
    {
        SharedUtils.ShowMessage_TW("Initializing Analytics !");
        if (SceneObject.GetComponent<TW_GameAnalytics>() is null)
        {
            StartGameAnalytics();
        }

        if (SceneObject.GetComponent<TW_IronSourceAnalytics>() is null)
        {
            _IronSourceAnalytics = SceneObject.AddComponent<TW_IronSourceAnalytics>();
            _IronSourceAnalytics.InitializeAnalytics();
        }

        if (SceneObject.GetComponent<TW_EngineAnalytics>() is null)
        {
            _EngineAnalytics = SceneObject.AddComponent<TW_EngineAnalytics>();
        }

        if (SceneObject.GetComponent<TW_Firebase>() is null)
        {
            _Firebase = SceneObject.AddComponent<TW_Firebase>();
        }

    }

    /// <summary>
    /// Invariant culture keeps the text the same on every device: 12 gives "12" and -1 gives "-1",
    /// whatever the local minus sign.
    /// </summary>
    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
