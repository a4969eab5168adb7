using Vornhaus.Shared;
using Vornhaus.Engine.Rendering;
using Vornhaus.Engine.Scenes;

/// <summary>A strip with the promoted game's icon, name, promo text, rating and download button.</summary>
public class VornAdsBanner : Component
{
    public VornAdData Components = new();
    internal string appURL = string.Empty;
    internal string appName = string.Empty;

    public void CreateAd(Texture? adIcon, string name, string promo, string url)
    {
        appURL = url;
        appName = name;
        if (Components.Icon is { } i)
        {
            i.Texture = adIcon;
        }

        HouseAdView.SetText(Components.Name, name);
        HouseAdView.SetText(Components.PromoText, promo);
        HouseAdView.Bind(Components.DownloadBtn, OpenURL);
        HouseAdView.SetAppRating(Components.RateStarsFill, Components.RateStarsValue);
        HouseAdView.ReportDisplay(AdTypes.BANNER, appName);
    }

    public void OpenURL() => HouseAdView.Open(this, appURL, AdTypes.BANNER, appName);

    /// <summary>The banner's own close control: removes this banner only.</summary>
    public void CloseInterstitial() => Destroy(SceneObject);
}
