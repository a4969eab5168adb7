/*
 * Fills a full-screen still ad with the controller's interstitial textures and holds its close
 * button back for a fixed time. CreateAd resets the lock and starts StartTimer, which counts
 * one-second waits and then enables the button. CloseInterstitial leaves the removal to the
 * controller, which also clears the shared textures.
 */
using Vornhaus.Shared;
using System.Collections;
using Vornhaus.Engine.Routines;
using Vornhaus.Engine.Scenes;
using Vornhaus.Tidewell;

/// <summary>A full-screen image with the game's icon, texts and a close button that unlocks after five seconds.</summary>
public class VornAdsInterstitial : Component
{
    public VornAdData Components = new();
    /// <summary>
    /// Whole seconds counted since CreateAd, from 0 to 5.
    /// </summary>
    internal float Timer;
    internal string appURL = string.Empty;
    internal string appName = string.Empty;
    internal VornAds? _vornAds;
    internal bool adStarted;

    public void CreateAd(string name, string promo, string url, VornAds vornAds)
    {
        _vornAds = vornAds;
        appURL = url;
        appName = name;
        if (Components.Icon is { } i)
        {
            i.Texture = vornAds.interstitialIcon;
        }

        if (Components.AdBG is { } bg)
        {
            bg.Texture = vornAds.interstitialAdImage;
        }

        if (Components.AdImage is { } image)
        {
            image.Texture = vornAds.interstitialAdImage;
        }

        HouseAdView.SetText(Components.Name, name);
        HouseAdView.SetText(Components.PromoText, promo);
        if (Components.CloseBtn is { } close)
        {
            close.Interactable = false;
        }

        if (Components.CloseFill is { } fill)
        {
            fill.FillAmount = 0;
        }

        Timer = 0;
        // Has to be set before the routine starts: StartTimer loops only while it is true, and the
        // close button would otherwise stay locked.
        adStarted = true;
        HouseAdView.SetAppRating(Components.RateStarsFill, Components.RateStarsValue);
        HouseAdView.Bind(Components.DownloadBtn, OpenURL);
        HouseAdView.Bind(Components.CloseBtn, CloseInterstitial);
        StartRoutine(StartTimer());
        HouseAdView.ReportDisplay(AdTypes.INTERSTITIAL, appName);
    }

    public void OpenURL() => HouseAdView.Open(this, appURL, AdTypes.INTERSTITIAL, appName);

    public void CloseInterstitial()
    {
        // Runs on both ways out below; without a Tidewell instance only this step is skipped.
        Tidewell.Instance?.ResetAdTimer();
        if (_vornAds is not null)
        {
            // Removes every still interstitial, not only this one, and drops the textures the
            // controller held for it.
            _vornAds.DestroyAd(AdTypes.INTERSTITIAL);
        }
        else
        {
            Destroy(SceneObject);
        }
    }

    /// <summary>
    /// Waits in real seconds. The fill goes 0.2, 0.4, 0.6, 0.8 and reaches 1 on the fifth tick,
    /// which also enables the button and ends the loop by clearing adStarted.
    /// </summary>
    private IEnumerator StartTimer()
    {
        while (adStarted)
        {
            yield return new WaitForRealSeconds(1);
            Timer += 1;
            if (Components.CloseFill is { } fill)
            {
                fill.FillAmount = Timer / 5;
            }

            if (Timer >= 5)
            {
                if (Components.CloseFill is { } full)
                {
                    full.FillAmount = 1;
                }

                if (Components.CloseBtn is { } close)
                {
                    close.Interactable = true;
                }

                adStarted = false;
            }
        }
    }
}
