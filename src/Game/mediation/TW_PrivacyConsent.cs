using System.Collections;
using System.Text.Json;
using Vornhaus.Engine.Json;
using Vornhaus.Engine.Net;
using Vornhaus.Engine.Scenes;
using Vornhaus.Shared;

namespace Vornhaus.Tidewell;

/// <summary>
/// Decides whether the mediation has the user's consent: it asks the ad-service configuration page whether
/// the device is in the EEA and shows the consent dialog only to EEA users who have not answered. Hiding the
/// dialog (accept, close, or at once when no consent is needed) starts the mediation.
/// </summary>
public class TW_PrivacyConsent : Component
{
    public const string ConsentKey = "ConsentGiven";
    public const string LandscapeTemplate = "Vornhaus/Tidewell/Privacy/Prefabs/Consent-Dialogue (Landscape)";
    public const string PortraitTemplate = "Vornhaus/Tidewell/Privacy/Prefabs/Consent-Dialogue (Portrait)";

    /// <summary>The time scale while the dialog waits for an answer: the game barely moves, but does not stop.</summary>
    public const float ConsentTimeScale = 0.001f;

    private const string RegionPath = "getconfig/pubvendors";
    private const string RegionErrorPrefix = "Region Status : Validate EEA region status via Google service error: ";

    /// <summary>The answer is one small JSON object; anything larger is refused.</summary>
    private const long MaxRegionAnswerBytes = 16 * 1024;

    public SceneObject? ConsentDialogue;
    public EEARegionStatus Region = EEARegionStatus.Unknown;

    private ConsentDialogue? _consent;

    /// <summary>True while the dialog is up and waiting for an answer.</summary>
    public bool IsConsentShowing => ConsentDialogue is { ActiveSelf: true };

    internal ConsentDialogue? DialogueComponent => _consent;

    /// <summary>The address of the region page: the configured service root, or the publisher backend's.</summary>
    public static string RegionUrl => BackendSettings.RegionUrl(RegionPath);

    public void InitializePrivacy()
    {
        if (!Runtime.Preferences.HasKey(ConsentKey))
        {
            Runtime.Preferences.SetInt(ConsentKey, 2);
        }

        StartRoutine(DetectRegionViaGoogleService());
    }

    public IEnumerator DetectRegionViaGoogleService()
    {
        var request = WebRequest.Get(Runtime, RegionUrl);
        request.Timeout = BackendSettings.RequestTimeout;
        request.MaxResponseBytes = MaxRegionAnswerBytes;
        yield return request.Send();
        try
        {
            Region = ReadRegion(request);
            var source = request.Result == WebRequestResult.Success ? "answered by " + RegionUrl : "no answer from " + RegionUrl + " (" + request.Result + ")";
            MediationTrace.Raise(Runtime, "privacy", "region", () => Region + ", " + source);
        }
        finally
        {
            request.Dispose();
        }

        InitializeConsent();
    }

    public void InitializeConsent()
    {
        var path = SharedUtils.GameOrientation switch
        {
            Orientation.Landscape => LandscapeTemplate,
            Orientation.Portrait => PortraitTemplate,
            _ => null,
        };
        var template = path is null ? null : Runtime.Resources.Load<ObjectTemplate>(path);
        if (template is not null && ConsentDialogue is null)
        {
            ConsentDialogue = Instantiate(template, Transform);
            _consent = ConsentDialogue.GetComponent<ConsentDialogue>();
            _consent?.SetConsentComponent(this);
            ConsentDialogue.SetActive(false);
        }

        isConsentRequired();
        if (Runtime.Preferences.GetInt(ConsentKey, 2) == 2)
        {
            ShowConsent();
        }
        else
        {
            HideConsent();
        }
    }

    /// <summary>True only in the EEA; elsewhere, and when the region is unknown, consent is recorded as given.</summary>
    public bool isConsentRequired()
    {
        switch (Region)
        {
            case EEARegionStatus.Unknown:
            case EEARegionStatus.NotInEEA:
                Runtime.Preferences.SetInt(ConsentKey, 1);
                return false;
            case EEARegionStatus.InEEA:
                return true;
            default:
                return false;
        }
    }

    /// <summary>Shows the dialog and slows the game to a crawl until it is answered.</summary>
    public void ShowConsent()
    {
        // Without a dialog there is nothing to answer, so the game must not be slowed.
        if (ConsentDialogue is null)
        {
            return;
        }

        ConsentDialogue.SetActive(true);
        Time.TimeScale = ConsentTimeScale;
    }

    /// <summary>Hides the dialog, restores the time scale, starts the mediation if it is not running yet.</summary>
    public void HideConsent()
    {
        ConsentDialogue?.SetActive(false);
        Time.TimeScale = 1;
        var controller = SceneObject.GetComponent<Tidewell>() ?? Tidewell.Instance;
        if (controller is null)
        {
            return;
        }

        if (!controller.IsInitialized)
        {
            controller.StartMediation();
        }

        controller.SetGDPRConsent();
        MediationTrace.Raise(Runtime, "privacy", "consent", () => "stored: " + (controller.ConsentGiven ? "given" : "not given") + " (preference " + Runtime.Preferences.GetInt(ConsentKey, 2) + ")");
    }

    private static EEARegionStatus ReadRegion(WebRequest request)
    {
        var region = ReadRegionAnswer(request.Result, request.Error, request.Text, out var line);
        SharedUtils.ShowMessage_TW(line);
        return region;
    }

    /// <summary>
    /// The region an answer of the region page names, with the line to log: a failed request or an
    /// unreadable body is <see cref="EEARegionStatus.Unknown"/>, as is a body that is no object. Never throws.
    /// </summary>
    internal static EEARegionStatus ReadRegionAnswer(WebRequestResult result, string error, string body, out string line)
    {
        if (result != WebRequestResult.Success)
        {
            line = RegionErrorPrefix + error;
            return EEARegionStatus.Unknown;
        }

        EEARegionStatus region;
        try
        {
            body ??= string.Empty;
            var answer = body.TrimStart().StartsWith('{') ? JsonRecord.FromJson<GoogleServiceResponse>(body) : null;
            region = answer is null ? EEARegionStatus.Unknown : answer.IsFromEEA ? EEARegionStatus.InEEA : EEARegionStatus.NotInEEA;
        }
        catch (JsonException e)
        {
            line = RegionErrorPrefix + e.Message;
            return EEARegionStatus.Unknown;
        }

        line = "Region Status : " + region;
        return region;
    }

    /// <summary>The region page's answer.</summary>
    [Serializable]
    public class GoogleServiceResponse
    {
        public bool is_request_in_eea_or_unknown;

        public bool IsFromEEA => is_request_in_eea_or_unknown;
    }
}
