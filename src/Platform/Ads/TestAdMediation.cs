/*
 * Plays the part of an ad network: it records each request, waits a drawn delay, decides whether
 * an ad fills and raises the matching event. Init must complete before banners or interstitials
 * load; rewarded videos load by themselves from then on. Requests queue callbacks with After, and
 * RunFrame runs them when due. A successful banner load builds its hidden view at once, while
 * full-screen views are built by the show methods. Closing an ad comes back through
 * FinishInterstitial or FinishRewarded.
 */
using Vornhaus.Engine.Core;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.Platform.Ads;

/// <summary>
/// The desktop ad-mediation SDK: it serves labelled test ads drawn in the game window (a banner strip, a
/// full-screen interstitial, a rewarded video). Loads take a while and sometimes bring nothing, both drawn
/// from the runtime's seeded random numbers and timed on its real-time clock, so a seeded run repeats.
/// Every event is raised on the game thread, during a frame, never from inside the call that caused it.
/// </summary>
public sealed partial class TestAdMediation : IAdMediationSdk, IFrameSystem
{
    private readonly GameRuntime runtime;
    /// <summary>
    /// Each request is added before its checks, so refused and ignored calls are listed too.
    /// </summary>
    private readonly List<string> calls = [];
    private readonly Dictionary<string, string> metaData = [];
    private bool starting;
    /// <summary>
    /// Number of the newest load of each kind. A callback keeps the number it was queued with and
    /// gives up if a newer load has begun.
    /// </summary>
    private int bannerLoad;
    private int interstitialLoad;
    private int rewardedLoad;
    private bool bannerLoaded;
    private bool interstitialReady;
    private bool interstitialLoading;
    private bool rewardedAvailable;
    private bool rewardedLoading;

    public TestAdMediation(GameRuntime runtime, TestAdSettings? settings = null)
    {
        this.runtime = runtime;
        Settings = settings ?? new TestAdSettings();
        // Without this registration RunFrame would not be called, and no queued answer or
        // countdown would advance.
        runtime.AddSystem(FramePhase.Tweens, this);
    }

    public event Action? InitializationCompleted;

    public event Action? BannerAdLoaded;

    public event Action<AdError>? BannerAdLoadFailed;

    public event Action? InterstitialAdReady;

    public event Action<AdError>? InterstitialAdLoadFailed;

    public event Action? InterstitialAdOpened;

    public event Action? InterstitialAdClosed;

    public event Action<bool>? RewardedVideoAvailabilityChanged;

    public event Action? RewardedVideoAdOpened;

    public event Action<string>? RewardedVideoAdRewarded;

    public event Action? RewardedVideoAdClosed;

    public TestAdSettings Settings { get; }

    public bool IsStarted { get; private set; }

    public bool IsShowingFullScreenAd => SceneObject.IsAlive(interstitialView) || SceneObject.IsAlive(rewardedView);

    /// <summary>What the game asked of the SDK, in order (keys masked), for tests.</summary>
    public IReadOnlyList<string> Calls => calls;

    /// <summary>The consent flag the SDK was given last.</summary>
    public bool? Consent { get; private set; }

    public IReadOnlyDictionary<string, string> MetaData => metaData;

    public bool IsBannerShowing => bannerView is { ActiveSelf: true };

    /// <summary>
    /// Set when the banner is built, while it is still hidden, and kept after the banner is
    /// removed; IsBannerShowing tells whether one is visible.
    /// </summary>
    public BannerSize? BannerSizeShown { get; private set; }

    public BannerPosition? BannerPositionShown { get; private set; }

    /// <summary>Masks a key for a log line: its first four characters and its length.</summary>
    public static string MaskKey(string? key) =>
        string.IsNullOrEmpty(key) ? "(empty)" : (key.Length <= 4 ? new string('*', key.Length) : key[..4] + new string('*', Math.Min(8, key.Length - 4))) + " (" + (key?.Length ?? 0) + " characters)";

    public void SetConsent(bool consent)
    {
        calls.Add("SetConsent(" + consent + ")");
        Consent = consent;
    }

    public void SetMetaData(string key, string value)
    {
        calls.Add("SetMetaData(" + key + "," + value + ")");
        metaData[key] = value;
    }

    public void ValidateIntegration()
    {
        calls.Add("ValidateIntegration()");
        runtime.Log.Info("Test ads: integration checked: banner, interstitial and rewarded video adapters are present.");
    }

    public void Init(string appKey)
    {
        // Only the masked key is recorded: a key of 10 characters such as "abcdef1234" becomes
        // "abcd****** (10 characters)".
        calls.Add("Init(" + MaskKey(appKey) + ")");
        // A repeated call during or after a start is ignored, so InitializationCompleted is raised
        // once.
        if (IsStarted || starting)
        {
            return;
        }

        // A refused key produces a log line but no event, and leaves starting false, so a later
        // call with a known key can still start.
        if (!IsKnownKey(appKey))
        {
            runtime.Log.Warning("Test ads: start refused: unknown application key " + MaskKey(appKey) + ".");
            return;
        }

        starting = true;
        After(Delay(Settings.InitSecondsMin, Settings.InitSecondsMax), () =>
        {
            starting = false;
            // Set before the event, so a handler can request a banner or interstitial straight
            // away.
            IsStarted = true;
            InitializationCompleted?.Invoke();
            LoadRewardedVideo();
        });
    }

    public void LoadBanner(BannerSize size, BannerPosition position)
    {
        calls.Add("LoadBanner(" + size + "," + (int)position + ")");
        if (!IsStarted)
        {
            // Queued rather than raised here, so the caller gets control back before its failure
            // handler runs.
            RaiseLater(() => BannerAdLoadFailed?.Invoke(new AdError(508, "Init not completed")));
            return;
        }

        // The old banner goes at once, before it is known whether the new load fills; a failed
        // load therefore leaves no banner.
        RemoveBannerView();
        bannerLoaded = false;
        var load = ++bannerLoad;
        After(Delay(Settings.BannerLoadSecondsMin, Settings.BannerLoadSecondsMax), () =>
        {
            // If a second request arrives while the first waits, bannerLoad is 2 when callback 1
            // runs, so it ends silently and only the second reports a result.
            if (load != bannerLoad)
            {
                return;
            }

            if (!Fills())
            {
                BannerAdLoadFailed?.Invoke(new AdError(606, "No fill"));
                return;
            }

            BuildBannerView(size, position);
            // Must follow BuildBannerView, which clears the flag through RemoveBannerView, and
            // precede the event, so a handler can call DisplayBanner directly.
            bannerLoaded = true;
            BannerAdLoaded?.Invoke();
        });
    }

    public void DisplayBanner()
    {
        calls.Add("DisplayBanner()");
        // A call made before the load completes is not remembered; the game has to call again
        // after BannerAdLoaded.
        if (bannerLoaded && bannerView is not null)
        {
            bannerView.SetActive(true);
        }
    }

    public void HideBanner()
    {
        calls.Add("HideBanner()");
        // Only hides the view. The banner stays loaded, so DisplayBanner can bring it back without
        // a new load.
        bannerView?.SetActive(false);
    }

    public void LoadInterstitial()
    {
        calls.Add("LoadInterstitial()");
        if (!IsStarted)
        {
            RaiseLater(() => InterstitialAdLoadFailed?.Invoke(new AdError(510, "Init not completed")));
            return;
        }

        // At most one interstitial is held or loading. A ready one is announced again, while a
        // request during a load adds nothing because that load will answer.
        if (interstitialReady || interstitialLoading)
        {
            if (interstitialReady)
            {
                RaiseLater(() => InterstitialAdReady?.Invoke());
            }

            return;
        }

        interstitialLoading = true;
        var load = ++interstitialLoad;
        After(Delay(Settings.InterstitialLoadSecondsMin, Settings.InterstitialLoadSecondsMax), () =>
        {
            if (load != interstitialLoad)
            {
                return;
            }

            // Cleared for both outcomes, so the game can ask again after "No fill"; interstitials
            // are not retried automatically.
            interstitialLoading = false;
            if (!Fills())
            {
                InterstitialAdLoadFailed?.Invoke(new AdError(509, "No fill"));
                return;
            }

            interstitialReady = true;
            InterstitialAdReady?.Invoke();
        });
    }

    public void ShowInterstitial()
    {
        calls.Add("ShowInterstitial()");
        if (!interstitialReady)
        {
            runtime.Log.Warning("Test ads: no interstitial to show.");
            return;
        }

        if (IsShowingFullScreenAd)
        {
            // The loaded ad is kept, and said to be ready again, so the game's next request can show it.
            runtime.Log.Warning("Test ads: an interstitial cannot show over another full-screen ad.");
            RaiseLater(() => InterstitialAdReady?.Invoke());
            return;
        }

        // Showing uses up the loaded ad; the next one needs a new LoadInterstitial.
        interstitialReady = false;
        BuildInterstitialView();
        RaiseLater(() => InterstitialAdOpened?.Invoke());
    }

    /// <summary>
    /// Also false while any full-screen ad is up, though the loaded video is kept for later.
    /// </summary>
    public bool IsRewardedVideoAvailable() => rewardedAvailable && !IsShowingFullScreenAd;

    public void ShowRewardedVideo()
    {
        calls.Add("ShowRewardedVideo()");
        if (!IsRewardedVideoAvailable())
        {
            runtime.Log.Warning("Test ads: no rewarded video to show.");
            return;
        }

        SetRewardedAvailable(false);
        BuildRewardedView();
        RaiseLater(() => RewardedVideoAdOpened?.Invoke());
    }

    /// <summary>
    /// Called after the start, after each video ends and by its own retry, never by the game. The
    /// guard makes an extra call harmless.
    /// </summary>
    private void LoadRewardedVideo()
    {
        if (rewardedLoading || rewardedAvailable)
        {
            return;
        }

        rewardedLoading = true;
        var load = ++rewardedLoad;
        After(Delay(Settings.RewardedLoadSecondsMin, Settings.RewardedLoadSecondsMax), () =>
        {
            if (load != rewardedLoad)
            {
                return;
            }

            rewardedLoading = false;
            if (Fills())
            {
                SetRewardedAvailable(true);
            }
            else
            {
                RewardedVideoAvailabilityChanged?.Invoke(false);
                // The retry goes through the same guard, so it does nothing if a video has been
                // loaded or is loading by then.
                After(Settings.RewardedRetrySeconds, LoadRewardedVideo);
            }
        });
    }

    private void SetRewardedAvailable(bool available)
    {
        // Stored before the event, so a handler that asks for availability sees the new state.
        rewardedAvailable = available;
        RewardedVideoAvailabilityChanged?.Invoke(available);
    }

    private void FinishInterstitial()
    {
        // The view goes before the event, so a handler may show another full-screen ad at once.
        RemoveInterstitialView();
        InterstitialAdClosed?.Invoke();
    }

    /// <summary>
    /// The flag only decides the log line. The reward itself was already raised by UpdateViews when
    /// the video ran out, so it comes before the closed event.
    /// </summary>
    private void FinishRewarded(bool watched)
    {
        RemoveRewardedView();
        RewardedVideoAdClosed?.Invoke();
        if (!watched)
        {
            runtime.Log.Info("Test ads: rewarded video skipped; no reward.");
        }

        LoadRewardedVideo();
    }

    private bool IsKnownKey(string? key)
    {
        // Lengths 6 and 40 pass, 5 and 41 do not; "abc-123" fails on its hyphen.
        if (string.IsNullOrEmpty(key) || key.Length < 6 || key.Length > 40 || !key.All(char.IsAsciiLetterOrDigit))
        {
            return false;
        }

        return Settings.KnownApplicationKeys.Count == 0 || Settings.KnownApplicationKeys.Contains(key);
    }

    /// <summary>
    /// NextDouble is at least 0 and below 1, so a rate of 1 always fills and 0 never does.
    /// </summary>
    private bool Fills() => runtime.Random.NextDouble() < Settings.FillRate;
}
