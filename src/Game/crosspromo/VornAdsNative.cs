/*
 * Fills an in-layout card from the controller's native textures, either where the layout puts it
 * or at a given position. Both entry points store the controller and then run BuildAd, which sets
 * pictures and texts, binds the button and reports the display.
 */
using Vornhaus.Shared;
using System.Numerics;
using Vornhaus.Engine.Scenes;
using Vornhaus.Engine.UI;

/// <summary>An in-layout card with the game's icon, image, name, promo text and download button.</summary>
public class VornAdsNative : Component
{
    public VornAdData Components = new();
    internal RectTransform? NativeObject;
    internal VornAds? _vornAds;
    internal string appURL = string.Empty;
    internal string appName = string.Empty;

    public void CreateAd(VornAds vornAds, string name, string promo, string url)
    {
        // Must come before BuildAd, which reads the textures through this field; without it the
        // card's pictures would be null.
        _vornAds = vornAds;
        BuildAd(name, promo, url);
    }

    public void CreateAdWithPosition(VornAds vornAds, float PosX, float PosY, string name, string promo, string url)
    {
        _vornAds = vornAds;
        BuildAd(name, promo, url);
        // Only this path sets NativeObject; CreateAd leaves the card's position alone.
        NativeObject = HouseAdLayout.Card(SceneObject);
        HouseAdLayout.MoveTo(NativeObject, new Vector2(PosX, PosY));
    }

    public void OpenURL() => HouseAdView.Open(this, appURL, AdTypes.NATIVE, appName);

    /// <summary>
    /// Reports one display per call, so filling the same card again counts again.
    /// </summary>
    private void BuildAd(string name, string promo, string url)
    {
        appURL = url;
        appName = name;
        if (Components.Icon is { } i)
        {
            i.Texture = _vornAds?.nativeIcon;
        }

        if (Components.AdImage is { } image)
        {
            image.Texture = _vornAds?.nativeAdImage;
        }

        HouseAdView.SetText(Components.Name, name);
        HouseAdView.SetText(Components.PromoText, promo);
        HouseAdView.SetAppRating(Components.RateStarsFill, Components.RateStarsValue);
        HouseAdView.Bind(Components.DownloadBtn, OpenURL);
        HouseAdView.ReportDisplay(AdTypes.NATIVE, appName);
    }
}
