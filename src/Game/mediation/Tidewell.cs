using System.Collections;
using Vornhaus.Engine.Core;
using Vornhaus.Engine.Routines;
using Vornhaus.Engine.Scenes;
using Vornhaus.Platform.Ads;
using Vornhaus.Shared;

namespace Vornhaus.Tidewell;

/// <summary>
/// The mediation controller on the persistent "Tidewell" object: it runs consent, the keys request and the
/// ad SDK, keeps interstitials apart with the ad timer, and passes analytics and house-ad calls on to its
/// companions. One copy lives for the process; a later copy removes its own object.
/// </summary>
public partial class Tidewell : Component, IApplicationPauseHandler
{
    public delegate void OnMediationInitialize();

    public delegate void OnBannerAdLoad();

    public delegate void OnInterstitialAdClose();

    public delegate void OnRewardedVideoComplete();

    public static event OnMediationInitialize? OnMediationInitialized;

    public static event OnBannerAdLoad? OnBannerAdLoaded;

    public static event OnInterstitialAdClose? OnInterstitialAdClosed;

    public static event OnRewardedVideoComplete? OnRewardedVideoCompleted;

    public bool IsInitialized;
    public bool IsCrosspromoInitialized;
    public bool ConsentGiven;
    public int ImpressionCount;

    private bool isBannerLoaded;

    // The game asked for the banner and has not hidden it since: a banner that loads meanwhile shows at once.
    private bool bannerWanted;
    private bool bannerShown;
    private bool isInterstitialLoaded;
    private bool isRewardedVideoAvailable;
    private string MED_KEY = string.Empty;
    private float adTimer;
    private bool canShowAd;

    // The wait now running: a reset stops it, so an older wait cannot open the timer early.
    private Routine? adTimerWait;

    // The SDK's shared agent, taken when the mediation starts.
    private IAdMediationSdk? agent;
    private bool delegatesSubscribed;
    private TW_PrivacyConsent? _Privacy;

    private static readonly SingleInstance<Tidewell> single = new();

    static Tidewell() => ProcessState.OnReset(() =>
    {
        OnMediationInitialized = null;
        OnBannerAdLoaded = null;
        OnInterstitialAdClosed = null;
        OnRewardedVideoCompleted = null;
    });

    public static Tidewell? Instance => single.Current;

    /// <summary>How many times the framework has asked the controller to start.</summary>
    public int InitializeRequests { get; private set; }

    /// <summary>An interstitial is loaded and waits to be shown.</summary>
    internal bool IsInterstitialLoadedForTests => isInterstitialLoaded;

    internal bool IsBannerLoadedForTests => isBannerLoaded;

    internal bool IsRewardedVideoAvailableFlag => isRewardedVideoAvailable;

    internal float CurrentAdTimer => adTimer;

    internal IAdMediationSdk? Agent => agent;

    internal TW_PrivacyConsent? Privacy => _Privacy;

    /// <summary>True when the ad timer has run out and interstitials may show.</summary>
    public static bool CanShowAd() => Instance?.canShowAd ?? false;

    protected override void OnDestroy() => single.Release(this);

    protected override void OnCreate()
    {
        if (!single.ClaimOrDestroy(this))
        {
            return;
        }

        adTimer = TWSettings.Instance.TimerValue;
        if (TWSettings.IsAdTimerEnabled())
        {
            canShowAd = false;
            adTimerWait = StartRoutine(StartAdTimer());
        }
        else
        {
            canShowAd = true;
        }

        DontDestroyOnLoad(SceneObject);
    }

    /// <summary>
    /// Asked by the remote configuration once the project record is applied, and by the advertising facade
    /// while the controller is not initialised. Starts the privacy consent once.
    /// </summary>
    public void Initialize()
    {
        InitializeRequests++;
        if (SceneObject.GetComponent<TW_PrivacyConsent>() is null)
        {
            _Privacy = SceneObject.AddComponent<TW_PrivacyConsent>();
            _Privacy.InitializePrivacy();
        }
    }

    /// <summary>Opens the consent dialog again (the main menu's privacy button); nothing before it was built.</summary>
    public void ShowConsentDialogue() => _Privacy?.ShowConsent();

    public void HideConsentDialogue() => _Privacy?.HideConsent();

    /// <summary>Restarts the ad timer: interstitials wait a full timer length again.</summary>
    public void ResetAdTimer()
    {
        canShowAd = false;
        StopRoutine(adTimerWait);
        adTimerWait = null;
        if (TWSettings.IsAdTimerEnabled())
        {
            adTimerWait = StartRoutine(StartAdTimer());
        }
    }

    private IEnumerator StartAdTimer()
    {
        var length = adTimer;
        yield return new WaitForRealSeconds(length);
        canShowAd = true;
    }

    /// <summary>Lets the keys answer change the timer length; it applies from the next timer on.</summary>
    internal void SetAdTimerLength(float seconds) => adTimer = seconds;

    public void RequestBanner()
    {
        isBannerLoaded = false;
        bannerShown = false;
        SharedUtils.ShowMessage_TW("Requesting Banner.");
        agent?.LoadBanner(TWSettings.GetBannerSize(), TWSettings.Instance.BannerPosition);
    }

    public bool IsBannerAvailable()
    {
        if (isBannerLoaded)
        {
            return true;
        }

        RequestBanner();
        return false;
    }

    public void ShowBanner(string placement = DefaultPlacement)
    {
        NamePlacement(placement, "banner");
        bannerWanted = true;
        if (isBannerLoaded)
        {
            // Under a full-screen ad it shows once the ad is gone.
            if (!IsFullScreenAdOnScreen)
            {
                DisplayBanner();
            }

            return;
        }

        RequestBanner();
        RequestBanner();
    }

    public void HideBanner()
    {
        bannerWanted = false;
        bannerShown = false;
        SharedUtils.ShowMessage_TW("Destroying Banner.");
        agent?.HideBanner();

        // With ads removed no banner is ever shown again, so none is fetched.
        if (!AdsRemoved)
        {
            RequestBanner();
        }
    }

    private void DisplayBanner()
    {
        SharedUtils.ShowMessage_TW("Showing Banner.");
        agent?.DisplayBanner();
        bannerShown = true;
    }

    // The banner the game wants steps aside while a full-screen ad covers the screen and comes back after it.
    private void KeepBannerOutOfFullScreenAds()
    {
        if (!bannerWanted || !isBannerLoaded || AdsRemoved)
        {
            return;
        }

        var covered = IsFullScreenAdOnScreen;
        if (covered && bannerShown)
        {
            agent?.HideBanner();
            bannerShown = false;
        }
        else if (!covered && !bannerShown)
        {
            DisplayBanner();
        }
    }

    private static bool AdsRemoved => Vornhaus.Orxframe.SaveData.Instance?.RemoveAds ?? false;

    public void RequestInterstitial()
    {
        SharedUtils.ShowMessage_TW("Requesting Interstitial.");
        agent?.LoadInterstitial();
    }

    public bool IsInterstitialAvailable()
    {
        if (isInterstitialLoaded)
        {
            return true;
        }

        RequestInterstitial();
        return false;
    }

    /// <summary>Shows a loaded interstitial once the ad timer allows it; answers whether one was shown.</summary>
    public bool ShowInterstitial(string placement = DefaultPlacement)
    {
        NamePlacement(placement, "interstitial");
        if (!canShowAd)
        {
            SharedUtils.ShowMessage_TW("Cannot show interstitial before 30 seconds !");
            return false;
        }

        if (isInterstitialLoaded)
        {
            SharedUtils.ShowMessage_TW("Showing Interstitial.");
            agent?.ShowInterstitial();
            isInterstitialLoaded = false;
            return true;
        }

        RequestInterstitial();
        return false;
    }

    public bool IsRewardedVideoAvailable() => agent?.IsRewardedVideoAvailable() ?? false;

    /// <summary>Shows a rewarded video when the SDK has one; not gated by the ad timer.</summary>
    public void ShowRewardedVideo(string placement = DefaultPlacement)
    {
        NamePlacement(placement, "rewarded");
        if (agent is not null && agent.IsRewardedVideoAvailable())
        {
            SharedUtils.ShowMessage_TW("Showing RewardedVideo.");
            agent.ShowRewardedVideo();
        }
    }

    public void OnApplicationPause(bool paused)
    {
        if (IsInitialized)
        {
            agent?.OnApplicationPause(paused);
        }

        if (!paused)
        {
            CheckHoldAfterFocus();
        }
    }
}
