namespace Vornhaus.Platform.Ads;

/// <summary>
/// The ad-mediation SDK as the game uses it: one shared agent for consent, metadata, start, banner,
/// interstitial and rewarded video. Every event is raised on the game thread.
/// </summary>
public interface IAdMediationSdk
{
    event Action? InitializationCompleted;

    event Action? BannerAdLoaded;

    event Action<AdError>? BannerAdLoadFailed;

    event Action? InterstitialAdReady;

    event Action<AdError>? InterstitialAdLoadFailed;

    event Action? InterstitialAdOpened;

    event Action? InterstitialAdClosed;

    event Action<bool>? RewardedVideoAvailabilityChanged;

    event Action? RewardedVideoAdOpened;

    event Action<string>? RewardedVideoAdRewarded;

    event Action? RewardedVideoAdClosed;

    /// <summary>A loaded interstitial could not be shown; it is gone and another must be loaded.</summary>
    event Action<AdError>? InterstitialAdShowFailed;

    /// <summary>A rewarded video could not be shown; no reward comes, and the SDK loads the next by itself.</summary>
    event Action<AdError>? RewardedVideoAdShowFailed;

    /// <summary>Every request, answer and shown ad's event, for recorders; raised as it happens.</summary>
    event Action<AdActivity>? Activity;

    /// <summary>The network's name as a recorder shows it.</summary>
    string NetworkName { get; }

    /// <summary>True once a start with a valid application key has completed.</summary>
    bool IsStarted { get; }

    /// <summary>True while a full-screen ad covers the game.</summary>
    bool IsShowingFullScreenAd { get; }

    void SetConsent(bool consent);

    void SetMetaData(string key, string value);

    void ValidateIntegration();

    void Init(string appKey);

    void LoadBanner(BannerSize size, BannerPosition position);

    void DisplayBanner();

    void HideBanner();

    void LoadInterstitial();

    void ShowInterstitial();

    bool IsRewardedVideoAvailable();

    void ShowRewardedVideo();

    void OnApplicationPause(bool paused);
}
