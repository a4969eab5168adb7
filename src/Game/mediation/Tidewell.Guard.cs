using Vornhaus.Orxframe.Settings;
using Vornhaus.Shared;

namespace Vornhaus.Tidewell;

/// <summary>
/// Keeps an ad from leaving the game stuck. A full-screen ad holds the game still (time scale 0) and gives
/// back the time scale the game last asked for when it ends: by its close event, when the SDK no longer
/// shows it (a lost close, found after focus returns or by the watchdog), or after the longest an ad may
/// hold the game. While the consent dialog waits, its crawl is put back if a scene change or a panel switch
/// reset the time scale under it.
/// </summary>
public partial class Tidewell
{
    /// <summary>How long the SDK may show nothing while the game still waits for a close event.</summary>
    internal const float LostCloseSeconds = 2f;

    /// <summary>The longest a full-screen ad holds the game, in real seconds.</summary>
    internal const float MaxFullScreenSeconds = 120f;

    private bool adHeld;
    private bool heldForInterstitial;
    private float resumeTimeScale = 1;
    private double heldSince;
    private float shownNothingFor;

    /// <summary>True while a full-screen ad holds the game still.</summary>
    public bool IsFullScreenAdHolding => adHeld;

    /// <summary>True while a full-screen ad, the network's or a house one, covers the game's screens.</summary>
    public bool IsFullScreenAdOnScreen => adHeld || (agent?.IsShowingFullScreenAd ?? false) || (_VornAds?.IsInterstitialOnScreen ?? false);

    protected override void LateUpdate()
    {
        KeepBannerOutOfFullScreenAds();
        if (adHeld)
        {
            // Something set the time scale under the ad (a scene load, a panel switch): that is what to give back.
            if (Time.TimeScale != 0)
            {
                resumeTimeScale = Time.TimeScale;
                Time.TimeScale = 0;
            }

            var showing = agent?.IsShowingFullScreenAd ?? false;
            shownNothingFor = showing ? 0 : shownNothingFor + Time.UnscaledDeltaTime;
            if (shownNothingFor >= LostCloseSeconds)
            {
                SharedUtils.ShowWarning_TW("Full-screen ad ended without its close event; the game goes on.");
                EndLostAd();
            }
            else if (Time.RealTime - heldSince >= MaxFullScreenSeconds)
            {
                SharedUtils.ShowWarning_TW("Full-screen ad held the game too long; the game goes on.");
                ReleaseAdHold();
            }

            return;
        }

        if (_Privacy is { IsConsentShowing: true } && Time.TimeScale != TW_PrivacyConsent.ConsentTimeScale)
        {
            Time.TimeScale = TW_PrivacyConsent.ConsentTimeScale;
        }
    }

    private void HoldForInterstitial()
    {
        HoldForFullScreenAd();
        heldForInterstitial = true;
    }

    private void HoldForFullScreenAd()
    {
        if (adHeld)
        {
            return;
        }

        heldForInterstitial = false;
        adHeld = true;
        heldSince = Time.RealTime;
        shownNothingFor = 0;
        resumeTimeScale = Time.TimeScale > 0 ? Time.TimeScale : OrxSettings.GetDefaultTimeScale();
        Time.TimeScale = 0;
    }

    private void ReleaseAdHold()
    {
        if (!adHeld)
        {
            return;
        }

        adHeld = false;
        Time.TimeScale = resumeTimeScale;
    }

    // Back from another window: an ad that was closed meanwhile lets the game go at once.
    private void CheckHoldAfterFocus()
    {
        if (adHeld && !(agent?.IsShowingFullScreenAd ?? false))
        {
            EndLostAd();
        }
    }

    // An interstitial that went without its close event counts as closed, so the next one is loaded and paced.
    private void EndLostAd()
    {
        var interstitial = heldForInterstitial;
        ReleaseAdHold();
        if (interstitial)
        {
            InterstitialAdClosedEvent();
        }
    }

    private void SetupHoldDelegates()
    {
        agent!.InterstitialAdOpened += HoldForInterstitial;
        agent.RewardedVideoAdOpened += HoldForFullScreenAd;
        agent.InterstitialAdClosed += ReleaseAdHold;
        agent.RewardedVideoAdClosed += ReleaseAdHold;
    }
}
