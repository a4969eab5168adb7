using System.Collections;
using Vornhaus.Engine.Routines;
using Vornhaus.Engine.Scenes;
using Vornhaus.Engine.UI;
using Vornhaus.Orxframe;
using Vornhaus.Orxframe.Settings;
using Vornhaus.Shared;

namespace Vornhaus.Tidewell;

/// <summary>
/// The developers' sample scene: buttons that drive the mediation layer directly (banner, interstitial,
/// rewarded video, the consent dialog), a line that shows its state, and, when asked, a tour that shows
/// each format once in turn.
/// </summary>
public class TW_Demo : Component
{
    public Text? Status;
    public bool Tour;

    private int rewards;

    protected override void Start()
    {
        GameManager.Instance.InitializeGame();

        // The project's ids and switches, as the start-up configuration hands them over in the game.
        OrxSettings.OverrideSharedData();
        Tidewell.OnRewardedVideoCompleted += Rewarded;
        Tidewell.Instance?.Initialize();
        if (Tour)
        {
            StartRoutine(RunTour());
        }
    }

    protected override void OnDestroy() => Tidewell.OnRewardedVideoCompleted -= Rewarded;

    protected override void Update()
    {
        if (Status is null || Tidewell.Instance is not { } tw)
        {
            return;
        }

        Status.Value = (tw.IsInitialized ? "Mediation started" : "Mediation starting")
            + " | interstitials " + (Tidewell.CanShowAd() ? "allowed" : "paced")
            + " | rewarded " + (tw.IsRewardedVideoAvailable() ? "ready" : "loading")
            + " | rewards " + rewards;
    }

    public void ShowBanner() => AdsManager.ShowBanner(PlacementNames.MainMenu);

    public void HideBanner() => AdsManager.HideBanner();

    /// <summary>An interstitial now, past the ad timer: the demo is for looking at the ads.</summary>
    public void ShowInterstitial()
    {
        if (Tidewell.Instance is { } tw && !Tidewell.CanShowAd())
        {
            tw.SetAdTimerLength(0);
            tw.ResetAdTimer();
        }

        StartRoutine(WhenAllowed(() => Tidewell.Instance?.ShowInterstitial()));
    }

    public void ShowRewardedVideo() => Tidewell.Instance?.ShowRewardedVideo();

    public void ShowConsent() => Tidewell.Instance?.ShowConsentDialogue();

    private void Rewarded() => rewards++;

    private IEnumerator WhenAllowed(Action show)
    {
        var waited = 0f;
        while (!Tidewell.CanShowAd() && waited < 2)
        {
            waited += Time.UnscaledDeltaTime;
            yield return null;
        }

        show();
    }

    private IEnumerator RunTour()
    {
        yield return new WaitUntil(() => Tidewell.Instance?.IsInitialized == true);
        Tidewell.Instance!.IsBannerAvailable();
        yield return new WaitForRealSeconds(2.5f);
        ShowBanner();
        yield return new WaitForRealSeconds(4);
        HideBanner();
        while (!Tidewell.Instance.IsInterstitialAvailable())
        {
            // Not every load fills: ask again now and then, as a game's next ad opportunity would.
            yield return new WaitForRealSeconds(2);
        }

        ShowInterstitial();
        yield return new WaitUntil(() => Tidewell.Instance.IsFullScreenAdHolding);
        yield return new WaitWhile(() => Tidewell.Instance.IsFullScreenAdHolding);
        yield return new WaitUntil(() => Tidewell.Instance.IsRewardedVideoAvailable());
        ShowRewardedVideo();
    }
}
