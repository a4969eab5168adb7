using Vornhaus.Shared;

namespace Vornhaus.Tidewell;

/// <summary>
/// The house-ad pass-throughs. The house-ad controller is added by the house-ad layer, which hooks its
/// creation into <see cref="StartCrosspromo"/> and its show and hide calls in here. Until it is part of the
/// build there is no house-ad controller: nothing is shown and every show answers false.
/// </summary>
public partial class Tidewell
{
    public bool IsCrossPromoInitialized() => false;

    public void ShowCrosspromoIcon()
    {
    }

    public void HideCrosspromoIcon()
    {
    }

    public void ShowCrosspromoBanner()
    {
    }

    public void HideCrosspromoBanner()
    {
    }

    public bool ShowCrosspromoInterstitial() => false;

    public bool ShowCrosspromoInterstitialVideo() => false;

    public void ShowCrosspromoVideo()
    {
    }

    public void ShowCrosspromoVideoWithPosition(float PosX, float PosY)
    {
    }

    public void HideCrosspromoVideo()
    {
    }

    public bool ShowCrosspromoNativeAd() => false;

    public bool ShowCrosspromoNativeAdWithPosition(float PosX, float PosY) => false;

    public bool ShowCrosspromoNativeVideoAd() => false;

    public bool ShowCrosspromoNativeVideoAdWithPosition(float PosX, float PosY) => false;

    public void HideCrosspromoNativeAd()
    {
    }

    public void HideCrosspromoNativeVideoAd()
    {
    }

    public void DestroyCrossPromo(AdTypes adtype)
    {
    }

    // The house-ad layer adds its controller here; the mediation start calls this after the analytics.
    private void StartCrosspromo()
    {
    }
}
