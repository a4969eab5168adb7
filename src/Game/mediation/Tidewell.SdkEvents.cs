/*
 * Turns the ad SDK's callbacks into the controller's load flags, follow-up requests and the static
 * events the game listens to. InitializeMediation hooks the start handler before it calls Init,
 * and the ad handlers go on once through SubscribeAdDelegates. Closed and failed interstitials
 * both lead to a new load request, while holding and releasing the game's time scale is left to
 * separate handlers on the same SDK events.
 */
using Vornhaus.Platform.Ads;
using Vornhaus.Shared;

namespace Vornhaus.Tidewell;

/// <summary>What the mediation SDK reports back, and the subscriptions that bring it here.</summary>
public partial class Tidewell
{
    private void SDKInitializedEvent()
    {
        IsInitialized = true;
        MediationTrace.Raise(Runtime, "start", "sdk", () => "started");
        OnMediationInitialized?.Invoke();
        RequestInterstitial();
    }

    private void BannerAdLoadedEvent()
    {
        SharedUtils.ShowMessage_TW("Banner Loaded.");
        isBannerLoaded = true;
        OnBannerAdLoaded?.Invoke();
        // If a full-screen ad covers the screen now, LateUpdate displays the banner once it is
        // gone.
        if (bannerWanted && !AdsRemoved && !IsFullScreenAdOnScreen)
        {
            DisplayBanner();
        }
    }

    private void BannerAdLoadFailedEvent(AdError error) => SharedUtils.ShowMessage_TW("Banner Failed to load: " + error);

    private void InterstitialAdReadyEvent()
    {
        SharedUtils.ShowMessage_TW("Interstitial Loaded.");
        isInterstitialLoaded = true;
    }

    /// <summary>
    /// Also called by EndLostAd when the close event never came, so counting, pacing and reloading
    /// happen there too.
    /// </summary>
    private void InterstitialAdClosedEvent()
    {
        ImpressionCount += 1;
        ResetAdTimer();
        RequestInterstitial();
        OnInterstitialAdClosed?.Invoke();
    }

    // A show that failed leaves nothing on screen: the next interstitial is loaded, the game never waits for a close.
    private void InterstitialAdShowFailedEvent(AdError error)
    {
        SharedUtils.ShowMessage_TW("Interstitial failed to show: " + error);
        isInterstitialLoaded = false;
        RequestInterstitial();
    }

    private void RewardedVideoAdShowFailedEvent(AdError error)
    {
        SharedUtils.ShowMessage_TW("RewardedVideo failed to show: " + error);
        isRewardedVideoAvailable = false;
    }

    private void RewardedVideoAvailabilityChangedEvent(bool available)
    {
        // ShowRewardedVideo asks the SDK directly and does not consult this flag.
        isRewardedVideoAvailable = available;
        SharedUtils.ShowMessage_TW("RewardedVideo Loaded.");
    }

    private void RewardedVideoAdRewardedEvent(string placement)
    {
        SharedUtils.ShowMessage_TW("RewardedVideo completed.");
        OnRewardedVideoCompleted?.Invoke();
    }

    private void SetupInitializationDelegates()
    {
        // Removing first keeps a single handler when the mediation starts twice; removing an
        // absent one does nothing.
        agent!.InitializationCompleted -= SDKInitializedEvent;
        agent.InitializationCompleted += SDKInitializedEvent;
    }

    /// <summary>
    /// Adds without removing, so it relies on the delegatesSubscribed check in
    /// SubscribeAdDelegates.
    /// </summary>
    private void SetupBannerDelegates()
    {
        agent!.BannerAdLoaded += BannerAdLoadedEvent;
        agent.BannerAdLoadFailed += BannerAdLoadFailedEvent;
    }

    private void SetupInterstitialDelegates()
    {
        agent!.InterstitialAdReady += InterstitialAdReadyEvent;
        // Subscribed twice, one closed ad would raise ImpressionCount by 2.
        agent.InterstitialAdClosed += InterstitialAdClosedEvent;
        agent.InterstitialAdShowFailed += InterstitialAdShowFailedEvent;
    }

    private void SetupRewardedVideoDelegates()
    {
        agent!.RewardedVideoAvailabilityChanged += RewardedVideoAvailabilityChangedEvent;
        agent.RewardedVideoAdRewarded += RewardedVideoAdRewardedEvent;
        agent.RewardedVideoAdShowFailed += RewardedVideoAdShowFailedEvent;
    }
}
