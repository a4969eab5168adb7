/*
 * Puts one gate, IsCrossPromoInitialized, in front of the house-ad show calls: it needs both the
 * controller and the flag set by its OnAdsInitialized event. StartCrosspromo, called at the end of
 * InitializeMediation, adds the controller, subscribes and starts it. A show call made too early
 * shows nothing but asks the controller to initialise again; the hide calls skip the gate and do
 * nothing while the controller is null.
 */
using Vornhaus.Shared;

namespace Vornhaus.Tidewell;

/// <summary>The house-ad pass-throughs to the house-ad controller this object carries.</summary>
public partial class Tidewell
{
    public global::VornAds? _VornAds;

    /// <summary>True once the house-ad controller has its catalogue; otherwise it is asked to start again.</summary>
    public bool IsCrossPromoInitialized()
    {
        if (_VornAds is not null && IsCrosspromoInitialized)
        {
            return true;
        }

        // Runs on each call that finds the catalogue not ready, so polling this method also
        // repeats the start request. Before StartCrosspromo the field is null and the answer is
        // just false.
        _VornAds?.Initialize();
        return false;
    }

    public void ShowCrosspromoIcon()
    {
        if (IsCrossPromoInitialized())
        {
            // The gate returned true, which proves the field is not null.
            _VornAds!.ShowIconAd();
        }
    }

    public void HideCrosspromoIcon() => _VornAds?.DestroyAd(AdTypes.ICON);

    public void ShowCrosspromoBanner()
    {
        if (IsCrossPromoInitialized())
        {
            _VornAds!.ShowBannerAd();
        }
    }

    public void HideCrosspromoBanner() => _VornAds?.DestroyAd(AdTypes.BANNER);

    public bool ShowCrosspromoInterstitial()
    {
        if (!IsCrossPromoInitialized())
        {
            return false;
        }

        // The same flag holds back the network's interstitials in ShowInterstitial, so closing one
        // of those delays house interstitials too. The wait is the length in adTimer.
        if (!canShowAd)
        {
            SharedUtils.ShowMessage_TW("Cannot show crosspromo interstitial before 30 seconds !");
            return false;
        }

        if (!_VornAds!.isInterstitialAdReady)
        {
            return false;
        }

        _VornAds.ShowInterstitialAd();
        return true;
    }

    public bool ShowCrosspromoInterstitialVideo()
    {
        if (!IsCrossPromoInitialized())
        {
            return false;
        }

        if (!canShowAd)
        {
            SharedUtils.ShowMessage_TW("Cannot show crosspromo interstitial before 30 seconds !");
            return false;
        }

        if (!_VornAds!.isInterstitialVideoAdReady)
        {
            return false;
        }

        _VornAds.ShowInterstitialVideoAd();
        return true;
    }

    public void ShowCrosspromoVideo()
    {
        if (IsCrossPromoInitialized())
        {
            _VornAds!.ShowVideoAd();
        }
    }

    public void ShowCrosspromoVideoWithPosition(float PosX, float PosY)
    {
        if (IsCrossPromoInitialized())
        {
            _VornAds!.ShowVideoWithPosition(PosX, PosY);
        }
    }

    public void HideCrosspromoVideo() => _VornAds?.DestroyAd(AdTypes.VIDEO);

    public bool ShowCrosspromoNativeAd()
    {
        // The order matters: the readiness flag is read only after the gate has passed, when the
        // controller cannot be null.
        if (!IsCrossPromoInitialized() || !_VornAds!.isNativeAdReady)
        {
            return false;
        }

        _VornAds.ShowNativeAd();
        return true;
    }

    public bool ShowCrosspromoNativeAdWithPosition(float PosX, float PosY)
    {
        if (!IsCrossPromoInitialized() || !_VornAds!.isNativeAdReady)
        {
            return false;
        }

        _VornAds.ShowNativeAdWithPosition(PosX, PosY);
        return true;
    }

    public bool ShowCrosspromoNativeVideoAd()
    {
        if (!IsCrossPromoInitialized() || !_VornAds!.isNativeVideoAdReady)
        {
            return false;
        }

        _VornAds.ShowNativeVideoAd();
        return true;
    }

    /// <summary>The house-ad controller has one positioned native show; the native-video flag lets it through.</summary>
    public bool ShowCrosspromoNativeVideoAdWithPosition(float PosX, float PosY)
    {
        if (!IsCrossPromoInitialized() || !_VornAds!.isNativeVideoAdReady)
        {
            return false;
        }

        _VornAds.ShowNativeAdWithPosition(PosX, PosY);
        return true;
    }

    public void HideCrosspromoNativeAd() => _VornAds?.DestroyAd(AdTypes.NATIVE);

    public void HideCrosspromoNativeVideoAd() => _VornAds?.DestroyAd(AdTypes.NATIVEVIDEO);

    public void DestroyCrossPromo(AdTypes adtype) => _VornAds?.DestroyAd(adtype);

    private void StartCrosspromo()
    {
        // A repeated mediation start ends here, which keeps a second handler off the static event.
        if (SceneObject.GetComponent<global::VornAds>() is not null)
        {
            return;
        }

        SharedUtils.ShowMessage_TW("Initializing Crosspromo!");
        _VornAds = SceneObject.AddComponent<global::VornAds>();
        // Subscribed before Initialize, so a completion raised inside that call is not missed.
        global::VornAds.OnAdsInitialized += OnCrosspromoInitialized;
        _VornAds.Initialize();
    }

    private void OnCrosspromoInitialized()
    {
        // One report is enough. The event is static, so a handler left on it would also keep this
        // object reachable.
        global::VornAds.OnAdsInitialized -= OnCrosspromoInitialized;
        IsCrosspromoInitialized = true;
    }
}
