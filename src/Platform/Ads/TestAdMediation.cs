/*
 * Takes the game's ad calls, keeps the state of each format and decides what every load brings. A
 * load gets a number, reports its request and leaves its answer with AfterLoad; RunFrame runs that
 * answer when it is due, LoadFault settles whether it filled, and the flags change before the
 * matching event is raised. Init must complete first: banner and interstitial loads made earlier
 * fail, while rewarded videos start loading by themselves afterwards. Report tells recorders about
 * each step through Activity, apart from the game's own events.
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
    private readonly List<string> calls = [];
    private readonly Dictionary<string, string> metaData = [];
    /// <summary>
    /// True from an accepted Init until its delay has passed, so a second Init cannot schedule a
    /// second start.
    /// </summary>
    private bool starting;
    /// <summary>
    /// Load numbers, raised by one for each load actually begun. Answers compare theirs with the
    /// current one to notice that they are out of date, and recorders get it as AdActivity.Request.
    /// </summary>
    private int bannerLoad;
    private int interstitialLoad;
    private int rewardedLoad;
    private bool bannerLoaded;
    /// <summary>
    /// Ready and loading are never both true: a load begins only when neither is set, and its
    /// answer clears loading before it sets ready. The rewarded pair below follows the same rule.
    /// </summary>
    private bool interstitialReady;
    private bool interstitialLoading;
    private bool rewardedAvailable;
    private bool rewardedLoading;

    public TestAdMediation(GameRuntime runtime, TestAdSettings? settings = null)
    {
        this.runtime = runtime;
        Settings = settings ?? new TestAdSettings();
        // Has the runtime call RunFrame, without which no scheduled answer would run and no
        // countdown would move.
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

    public event Action<AdError>? InterstitialAdShowFailed;

    public event Action<AdError>? RewardedVideoAdShowFailed;

    public event Action<AdActivity>? Activity;

    public string NetworkName => "Test ads";

    public TestAdSettings Settings { get; }

    public bool IsStarted { get; private set; }

    public bool IsShowingFullScreenAd => SceneObject.IsAlive(interstitialView) || SceneObject.IsAlive(rewardedView);

    /// <summary>What the game asked of the SDK, in order (keys masked), for tests.</summary>
    public IReadOnlyList<string> Calls => calls;

    /// <summary>The consent flag the SDK was given last.</summary>
    public bool? Consent { get; private set; }

    public IReadOnlyDictionary<string, string> MetaData => metaData;

    public bool IsBannerShowing => bannerView is { ActiveSelf: true };

    public BannerSize? BannerSizeShown { get; private set; }

    public BannerPosition? BannerPositionShown { get; private set; }

    /// <summary>Masks a key for a log line: its first four characters and its length.</summary>
    public static string MaskKey(string? key) =>
        string.IsNullOrEmpty(key) ? "(empty)" : (key.Length <= 4 ? new string('*', key.Length) : key[..4] + new string('*', Math.Min(8, key.Length - 4))) + " (" + (key?.Length ?? 0) + " characters)";

    public void SetConsent(bool consent)
    {
        calls.Add("SetConsent(" + consent + ")");
        // Only recorded; the loading and showing code does not consult it.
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
        calls.Add("Init(" + MaskKey(appKey) + ")");
        if (IsStarted || starting)
        {
            return;
        }

        // A refused key raises no event and leaves starting false, so a later Init with an
        // accepted key can still start.
        if (!IsKnownKey(appKey))
        {
            runtime.Log.Warning("Test ads: start refused: unknown application key " + MaskKey(appKey) + ".");
            return;
        }

        starting = true;
        After(Delay(Settings.InitSecondsMin, Settings.InitSecondsMax), () =>
        {
            // The state is set before the event so that its handler can load ads straight away.
            starting = false;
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
            // No number is taken before the start, so the request and its failure both carry 0.
            Report(Banner, "request", bannerLoad);
            RaiseLater(() => Answer(Banner, bannerLoad, new AdError(508, "Init not completed"), BannerAdLoadFailed));
            return;
        }

        // The current banner goes as soon as a new one is requested, even if the new load then
        // brings nothing.
        RemoveBannerView();
        bannerLoaded = false;
        var load = ++bannerLoad;
        Report(Banner, "request", load);
        // Looked up once, at the request, and used for both the delay and the answer. ShowFail is
        // looked up separately, when DisplayBanner is called.
        var fault = Settings.FaultFor(AdFaultFormat.Banner);
        AfterLoad(fault, Delay(Settings.BannerLoadSecondsMin, Settings.BannerLoadSecondsMax), () =>
        {
            // A newer LoadBanner has overtaken this one, which ends with no event, no report and
            // no fill draw.
            if (load != bannerLoad)
            {
                return;
            }

            // Null means the load filled. Fills() is an argument, so its number is drawn even when
            // a fault decides the answer.
            if (LoadFault(fault, Fills(), 606) is { } error)
            {
                Answer(Banner, load, error, BannerAdLoadFailed);
                return;
            }

            BuildBannerView(size, position);
            // Has to follow BuildBannerView, which clears the flag on its way.
            bannerLoaded = true;
            Report(Banner, "fill", load);
            BannerAdLoaded?.Invoke();
        });
    }

    public void DisplayBanner()
    {
        calls.Add("DisplayBanner()");
        // A call before the banner has loaded is not remembered, so the game must call again after
        // BannerAdLoaded. A call while the banner is visible does nothing.
        if (bannerLoaded && bannerView is not null && !bannerView.ActiveSelf)
        {
            // Only recorders hear of this failure. The banner stays loaded and hidden, so a later
            // call can try again.
            if (Settings.FaultFor(AdFaultFormat.Banner)?.Kind == AdFaultKind.ShowFail)
            {
                Report(Banner, "showfail", bannerLoad, "Show failed (fault switched on)");
                return;
            }

            bannerView.SetActive(true);
            Report(Banner, "show", bannerLoad);
        }
    }

    public void HideBanner()
    {
        calls.Add("HideBanner()");
        // The banner stays loaded, and DisplayBanner can bring it back without another load.
        bannerView?.SetActive(false);
    }

    public void LoadInterstitial()
    {
        calls.Add("LoadInterstitial()");
        if (!IsStarted)
        {
            Report(Interstitial, "request", interstitialLoad);
            RaiseLater(() => Answer(Interstitial, interstitialLoad, new AdError(510, "Init not completed"), InterstitialAdLoadFailed));
            return;
        }

        // One interstitial is held at a time. With one loading, the pending answer serves this
        // request too; with one ready, the ready event is raised again.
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
        Report(Interstitial, "request", load);
        var fault = Settings.FaultFor(AdFaultFormat.Interstitial);
        AfterLoad(fault, Delay(Settings.InterstitialLoadSecondsMin, Settings.InterstitialLoadSecondsMax), () =>
        {
            if (load != interstitialLoad)
            {
                return;
            }

            // Cleared before either outcome is announced, so a failure handler can call
            // LoadInterstitial at once and not be turned away.
            interstitialLoading = false;
            if (LoadFault(fault, Fills(), 509) is { } error)
            {
                Answer(Interstitial, load, error, InterstitialAdLoadFailed);
                return;
            }

            // Set before the event, so the handler can call ShowInterstitial directly.
            interstitialReady = true;
            Report(Interstitial, "fill", load);
            InterstitialAdReady?.Invoke();
        });
    }

    public void ShowInterstitial()
    {
        calls.Add("ShowInterstitial()");
        // The game gets only a log line here, no event, so code that waits for an opening or a
        // failure would wait on.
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

        // The loaded ad is used up from here on, even if showing it fails; the game has to request
        // the next one itself.
        interstitialReady = false;
        if (Settings.FaultFor(AdFaultFormat.Interstitial)?.Kind == AdFaultKind.ShowFail)
        {
            var error = new AdError(520, "Show failed (fault switched on)");
            Report(Interstitial, "showfail", interstitialLoad, error.Description);
            RaiseLater(() => InterstitialAdShowFailed?.Invoke(error));
            return;
        }

        // The view is up when this call returns, while the opened event follows later;
        // IsShowingFullScreenAd is therefore already true when that handler runs.
        BuildInterstitialView();
        Report(Interstitial, "show", interstitialLoad);
        RaiseLater(() => InterstitialAdOpened?.Invoke());
    }

    /// <summary>
    /// A loaded video counts as unavailable while a full-screen ad is up, and no availability event
    /// marks that change.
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
        if (Settings.FaultFor(AdFaultFormat.Rewarded)?.Kind == AdFaultKind.ShowFail)
        {
            var error = new AdError(521, "Show failed (fault switched on)");
            Report(Rewarded, "showfail", rewardedLoad, error.Description);
            RaiseLater(() =>
            {
                // The game hears of the failure before the next load begins. Availability was
                // already withdrawn above, so LoadRewardedVideo does not turn the call away.
                RewardedVideoAdShowFailed?.Invoke(error);
                LoadRewardedVideo();
            });
            return;
        }

        BuildRewardedView();
        Report(Rewarded, "show", rewardedLoad);
        RaiseLater(() => RewardedVideoAdOpened?.Invoke());
    }

    /// <summary>
    /// Keeps one video in stock without being asked: it runs after the start, after a showing ends
    /// or fails, and again after each load that brought nothing.
    /// </summary>
    private void LoadRewardedVideo()
    {
        if (rewardedLoading || rewardedAvailable)
        {
            return;
        }

        rewardedLoading = true;
        var load = ++rewardedLoad;
        Report(Rewarded, "request", load);
        var fault = Settings.FaultFor(AdFaultFormat.Rewarded);
        AfterLoad(fault, Delay(Settings.RewardedLoadSecondsMin, Settings.RewardedLoadSecondsMax), () =>
        {
            if (load != rewardedLoad)
            {
                return;
            }

            rewardedLoading = false;
            if (LoadFault(fault, Fills(), 612) is { } error)
            {
                // A miss has no error event of its own. The game hears only that no video is
                // available, once per failed try, while tries repeat every RewardedRetrySeconds
                // after an answer until one fills.
                Report(Rewarded, KindOf(error), load, error.Description);
                RewardedVideoAvailabilityChanged?.Invoke(false);
                After(Settings.RewardedRetrySeconds, LoadRewardedVideo);
            }
            else
            {
                Report(Rewarded, "fill", load);
                SetRewardedAvailable(true);
            }
        });
    }

    /// <summary>
    /// Raises the event directly in the caller's stack, after the flag has changed, so
    /// ShowRewardedVideo runs the handlers before its view is built.
    /// </summary>
    private void SetRewardedAvailable(bool available)
    {
        rewardedAvailable = available;
        RewardedVideoAvailabilityChanged?.Invoke(available);
    }

    private void FinishInterstitial()
    {
        // The view goes first, so a handler of the closed event can already show another ad.
        RemoveInterstitialView();
        Report(Interstitial, "close", interstitialLoad);
        InterstitialAdClosed?.Invoke();
    }

    /// <summary>
    /// Skipped and watched videos both raise the closed event; what tells them apart for the game
    /// is whether RewardedVideoAdRewarded came before it.
    /// </summary>
    private void FinishRewarded(bool watched)
    {
        RemoveRewardedView();
        Report(Rewarded, "close", rewardedLoad);
        RewardedVideoAdClosed?.Invoke();
        if (!watched)
        {
            runtime.Log.Info("Test ads: rewarded video skipped; no reward.");
        }

        // Comes last because a new load raises rewardedLoad, and the close report needs the number
        // of the video just shown.
        LoadRewardedVideo();
    }

    private bool IsKnownKey(string? key)
    {
        // A key needs 6 to 40 ASCII letters or digits, whatever the settings list.
        if (string.IsNullOrEmpty(key) || key.Length < 6 || key.Length > 40 || !key.All(char.IsAsciiLetterOrDigit))
        {
            return false;
        }

        // An empty list accepts any key of the right form; otherwise the key must be listed.
        return Settings.KnownApplicationKeys.Count == 0 || Settings.KnownApplicationKeys.Contains(key);
    }

    /// <summary>
    /// At a rate of 0.8, a draw of 0.79 fills and one of 0.8 does not; a rate of 0 never fills.
    /// </summary>
    private bool Fills() => runtime.Random.NextDouble() < Settings.FillRate;

    private const string Banner = "banner";
    private const string Interstitial = "interstitial";
    private const string Rewarded = "rewarded";

    // Faults draw the same numbers as a healthy load (delay, then fill), so switching one on changes that
    // format's answers and nothing else of a seeded run.
    private void AfterLoad(AdFault? fault, float delay, Action answer)
    {
        // With a drawn delay of 2 seconds, a timeout setting of 30 answers at 30, and slow:3
        // answers at 6. NoFill and ShowFail keep the usual delay, as does a null fault. The Max
        // keeps a timeout from answering sooner than the load would have.
        switch (fault?.Kind)
        {
            case AdFaultKind.Timeout:
                After(Math.Max(delay, Settings.LoadTimeoutSeconds), answer);
                break;
            case AdFaultKind.Slow:
                After(delay * fault.Factor, answer);
                break;
            default:
                After(delay, answer);
                break;
        }
    }

    /// <summary>
    /// Slow and ShowFail fall through to the ordinary fill draw, since they change when a load
    /// answers or whether its ad shows, not whether it fills.
    /// </summary>
    private static AdError? LoadFault(AdFault? fault, bool fills, int noFillCode) => fault?.Kind switch
    {
        AdFaultKind.NoFill => new AdError(noFillCode, "No fill (fault switched on)"),
        AdFaultKind.Timeout => new AdError(1040, "Load timed out (fault switched on)"),
        _ => fills ? null : new AdError(noFillCode, "No fill"),
    };

    /// <summary>
    /// Goes by the opening words of the description, so rewording the texts in LoadFault would
    /// change the kind that recorders see. "Init not completed" matches neither and becomes
    /// "error".
    /// </summary>
    private static string KindOf(AdError error) => error.Description.StartsWith("No fill", StringComparison.Ordinal) ? "nofill"
        : error.Description.StartsWith("Load timed out", StringComparison.Ordinal) ? "timeout" : "error";

    private void Answer(string format, int load, AdError error, Action<AdError>? failed)
    {
        // Recorders are told before the game, so anything the handler starts is recorded after
        // this answer.
        Report(format, KindOf(error), load, error.Description);
        failed?.Invoke(error);
    }

    private void Report(string format, string kind, int load, string detail = "")
    {
        if (Activity is null)
        {
            return;
        }

        try
        {
            Activity(new AdActivity(runtime.Clock.RealTime, format, kind, load, detail));
        }
        catch (Exception e)
        {
            // A recorder's fault never becomes the game's.
            runtime.Log.Exception(e, "An ad activity recorder failed");
        }
    }

    /// <summary>The player pressed the shown ad: recorded, nothing opens (a test ad leads nowhere).</summary>
    private void Clicked(string format, int load)
    {
        runtime.Log.Info("Test ads: the " + format + " was pressed; a test ad opens nothing.");
        Report(format, "click", load);
    }
}
