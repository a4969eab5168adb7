using System.Collections;
using System.Text.Json;
using Vornhaus.Engine.Net;
using Vornhaus.Platform.Ads;
using Vornhaus.Shared;

namespace Vornhaus.Tidewell;

/// <summary>The start of the mediation: keys request, SDK start with the consent flags, then the companions.</summary>
public partial class Tidewell
{
    // Refusal words of the keys answer; the test is case-sensitive.
    private static readonly string[] KeysRefusals = ["Failed", "Invalid"];

    /// <summary>Keys answers are two short lines; anything longer is refused.</summary>
    internal const long MaxKeysAnswerBytes = 256 * 1024;

    /// <summary>Starts the keys request; the SDK start follows whatever it brings.</summary>
    public void StartMediation()
    {
        SharedUtils.ShowMessage_TW("Initializing Mediation!");
        StartRoutine(FetchMediationData());
    }

    /// <summary>The project's mediation keys from the backend, then the SDK start.</summary>
    public IEnumerator FetchMediationData()
    {
        SharedUtils.ShowMessage_TW("Fetching mediation data from server !");
        var request = WebRequest.Post(Runtime, BackendSettings.Url("tw/fetchServerAdIds.php"), KeysForm());
        request.Timeout = BackendSettings.RequestTimeout;
        request.MaxResponseBytes = MaxKeysAnswerBytes;
        yield return request.Send();
        try
        {
            ApplyKeysAnswer(request);
        }
        finally
        {
            request.Dispose();
        }

        InitializeMediation();
    }

    private static WebForm KeysForm() => new WebForm()
        .AddField("Signature", TWSettings.Instance.UserSignature)
        .AddField("ProjectId", SharedUtils.ProjectID)
        .AddField("Platform", TWSettings.Instance.Platform.ToString());

    /// <summary>Judges the keys answer, first match wins, and stores it when it is a success.</summary>
    internal void ApplyKeysAnswer(WebRequest request)
    {
        var answer = ReadKeysAnswer(request.Result, request.Error, request.Text);
        MediationTrace.Raise(Runtime, "start", "keys", () => (answer.Keys is null ? "refused: " : "used: ") + answer.Line);
        if (answer.Banners is null || answer.Keys is null)
        {
            SharedUtils.ShowError_TW(answer.Line);
            return;
        }

        TWSettings.SetMediationDataFromServer(answer.Banners, answer.Keys);
        adTimer = TWSettings.Instance.TimerValue;
        SharedUtils.ShowMessage_TW(answer.Line);
    }

    /// <summary>
    /// What the keys answer brings: the banner and key rows to store, or none with the error line to log.
    /// First match wins: transport failure, a refusal word or "No Data" in an answer that is not JSON, then
    /// the two rows. Never throws.
    /// </summary>
    internal static KeysAnswer ReadKeysAnswer(WebRequestResult result, string error, string body)
    {
        if (result != WebRequestResult.Success)
        {
            return new KeysAnswer(null, null, error);
        }

        body ??= string.Empty;

        // Refusals are plain-text sentences: key rows (JSON) that merely contain one of the words are keys.
        var rows = SharedUtils.IsJsonAnswer(body);
        if (!rows && Array.Exists(KeysRefusals, w => body.Contains(w, StringComparison.Ordinal)))
        {
            // A refusal sentence is logged as it is; broken key rows are not, keys stay out of the log.
            return new KeysAnswer(null, null, body.TrimStart().StartsWith('{')
                ? "Mediation data from server not used: the answer contains \"Failed\" or \"Invalid\"."
                : (body.Length > 300 ? body[..300] : body));
        }

        if (!rows && body.Contains("No Data", StringComparison.Ordinal))
        {
            return new KeysAnswer(null, null, "Mediation data is not available on the server for this project!");
        }

        var lines = body.Split(["\r\n", "\n"], StringSplitOptions.None);
        if (lines.Length < 2)
        {
            return new KeysAnswer(null, null, "Mediation data from server could not be read: the answer has no key rows.");
        }

        try
        {
            return new KeysAnswer(JsonHelper.FromJson<BannerData>(lines[0]), JsonHelper.FromJson<AdIdData>(lines[1]), "Mediation data fetched from server !");
        }
        catch (JsonException e)
        {
            return new KeysAnswer(null, null, "Mediation data from server could not be read: " + e.Message);
        }
    }

    /// <summary>The rows of a usable keys answer (both set), or none; the line to log either way.</summary>
    internal sealed record KeysAnswer(BannerData[]? Banners, AdIdData[]? Keys, string Line);

    private void InitializeMediation()
    {
        Runtime.Clock.TimeScale = 1;
        SetMediationKey();
        agent ??= AdMediation.For(Runtime);
        if (string.IsNullOrEmpty(MED_KEY))
        {
            IsInitialized = false;
            SharedUtils.ShowError_TW("Mediation key is empty. Aborting initialization !");
            MediationTrace.Raise(Runtime, "start", "sdk", () => "not started: the mediation key is empty (the keys answer brought none and the shipped settings hold none)");
        }
        else if (agent is null)
        {
            IsInitialized = false;
            SharedUtils.ShowError_TW("No ad-mediation SDK in this build. Aborting initialization !");
            MediationTrace.Raise(Runtime, "start", "sdk", () => "not started: no ad-mediation SDK in this build");
        }
        else
        {
            SetGDPRConsent();
            SetupInitializationDelegates();
            agent.SetConsent(ConsentGiven);
            agent.SetMetaData("do_not_sell", ConsentGiven ? "false" : "true");
            agent.SetMetaData("is_deviceid_optout", "false");
            agent.SetMetaData("is_child_directed", "false");
            agent.SetMetaData("AdColony_COPPA", "false");
            agent.SetMetaData("AppLovin_AgeRestrictedUser", "false");
            agent.SetMetaData("AdMob_TFCD", "false");
            agent.SetMetaData("AdMob_TFUA", "false");
            agent.SetMetaData("EngineAds_COPPA", "false");
            if (TWSettings.GetValidation())
            {
                agent.ValidateIntegration();
            }

            agent.Init(MED_KEY);
            MediationTrace.Raise(Runtime, "start", "sdk", () => "start asked with key " + TestAdMediation.MaskKey(MED_KEY) + ", consent " + (ConsentGiven ? "given" : "not given"));
            SubscribeAdDelegates();
        }

        StartAdditionalNetworks();
        StartAnalytics();
        StartCrosspromo();
    }

    private void SetMediationKey()
    {
        switch (TWSettings.Instance.Platform)
        {
            case Platforms.Google:
            case Platforms.Amazon:
            case Platforms.UDP:
                MED_KEY = TWSettings.Instance.MEDKEY_Google;
                break;
            case Platforms.Apple:
                MED_KEY = TWSettings.Instance.MEDKEY_Apple;
                break;
        }
    }

    // A second start (the consent dialog closed again before the SDK reported) must not double the handlers.
    private void SubscribeAdDelegates()
    {
        if (delegatesSubscribed)
        {
            return;
        }

        delegatesSubscribed = true;
        SetupBannerDelegates();
        SetupInterstitialDelegates();
        SetupRewardedVideoDelegates();
        SetupHoldDelegates();
        SetupImpressionDelegates();
    }

    private static void StartAdditionalNetworks() => SharedUtils.ShowMessage_TW("Initializing Additional Networks !");

    /// <summary>The user's consent as stored: only 1 counts as given.</summary>
    public void SetGDPRConsent()
    {
        ConsentGiven = Runtime.Preferences.GetInt(TW_PrivacyConsent.ConsentKey, 2) == 1;
        ConsentKnown = true;
        _GameAnalytics?.SetConsent(ConsentGiven);
    }

    /// <summary>The stored consent has been read at least once: the dialog was answered, closed or not needed.</summary>
    public bool ConsentKnown { get; private set; }
}
