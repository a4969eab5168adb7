using System.Collections;
using Vornhaus.Engine.Routines;
using Vornhaus.Engine.Scenes;
using Vornhaus.Engine.UI;
using Vornhaus.Platform.Ads;

namespace Vornhaus.Autoplay;

// Playing through the ads as a player does: answer the consent dialog, close an interstitial (the network's or a
// house one) once its close button shows, sometimes watch a rewarded video to revive, and close the video when it
// has paid out.
public sealed partial class AutoplayPilot
{
    private const double AcceptChance = 0.8;

    private Random adChoices = null!;

    /// <summary>How often a revive offer is taken (half the time, as players do; tests take every one).</summary>
    internal double ReviveChance { get; set; } = 0.5;
    private bool reviveDecided;
    private bool revivedThisLevel;

    /// <summary>A full-screen ad or the consent dialog covers the game.</summary>
    private bool AdsInTheWay => Agent is { IsShowingFullScreenAd: true } || Tidewell.Tidewell.Instance?.Privacy is { IsConsentShowing: true } || HouseInterstitial is not null;

    /// <summary>The house interstitial (still or video) on screen, if any.</summary>
    private Component? HouseInterstitial =>
        Tidewell.Tidewell.Instance?._VornAds is { } ads
            ? Component.IsAlive(ads.interstitialVideoAdView) ? ads.interstitialVideoAdView : Component.IsAlive(ads.interstitialAdView) ? ads.interstitialAdView : null
            : null;

    /// <summary>The house interstitial's close button once a player could press it.</summary>
    private Button? HouseCloseButton => HouseInterstitial switch
    {
        VornAdsInterstitialVideo v => v.Components.CloseBtn,
        VornAdsInterstitial i => i.Components.CloseBtn,
        _ => null,
    } is { Interactable: true } b && b.SceneObject.ActiveInHierarchy ? b : null;

    private TestAdMediation? Agent => AdMediation.For(Runtime) as TestAdMediation;

    private IEnumerator PlayThroughAds()
    {
        // Its own sequence, seeded from the game's, so the choices repeat in a seeded run.
        adChoices = new Random(Runtime.Random.Next());
        while (true)
        {
            yield return null;
            if (Tidewell.Tidewell.Instance?.Privacy is { IsConsentShowing: true, ConsentDialogue: { } dialog })
            {
                // A system prompt over the dialog is answered first, as a player would.
                if (dialog.Transform.FindDeep("Accept")?.SceneObject.GetComponent<Button>() is not { } accept || !gestures.IsUncovered(accept))
                {
                    yield return AnswerDialogs();
                    continue;
                }

                yield return Think();
                var choice = adChoices.NextDouble() < AcceptChance ? "Accept" : "Close";
                if (dialog.Transform.FindDeep(choice)?.SceneObject.GetComponent<Button>() is { } answer && gestures.IsUncovered(answer))
                {
                    Log.Info("Autoplay: consent " + (choice == "Accept" ? "accepted" : "closed"));
                    yield return gestures.Click(answer);
                }

                continue;
            }

            if (Agent?.VisibleCloseButton is { } close)
            {
                yield return Think();
                if (Component.IsAlive(close) && close.SceneObject.ActiveInHierarchy)
                {
                    yield return gestures.Click(close);
                }

                continue;
            }

            if (HouseCloseButton is { } houseClose)
            {
                yield return Think();
                if (Component.IsAlive(houseClose) && houseClose.SceneObject.ActiveInHierarchy && houseClose.Interactable)
                {
                    yield return gestures.Click(houseClose);
                }

                continue;
            }

            var revive = Named("Revive");
            if (revive is null || !revive.ActiveInHierarchy)
            {
                reviveDecided = false;
                continue;
            }

            if (!reviveDecided)
            {
                reviveDecided = true;
                if (adChoices.NextDouble() < ReviveChance && revive.GetComponent<Button>() is { } button)
                {
                    yield return Think();
                    Log.Info("Autoplay: watching a rewarded video to revive");
                    revivedThisLevel = true;
                    yield return gestures.Click(button);
                }
            }
        }
    }

    /// <summary>Waits while an ad or the consent dialog is up, as a player waits before pressing anything else.</summary>
    private IEnumerator WaitForAdsToClear()
    {
        var waited = 0f;
        while (AdsInTheWay && waited < 60)
        {
            waited += Time.UnscaledDeltaTime;
            yield return null;
        }
    }

    // A moment to read the screen before pressing.
    private WaitForRealSeconds Think() => new(0.4f + (float)(adChoices.NextDouble() * 0.8));
}
