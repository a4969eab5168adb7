using Vornhaus.Shared;
using System.Collections;
using Vornhaus.Engine.Routines;
using Vornhaus.Engine.Scenes;

/// <summary>A small tile with the promoted game's icon that moves on to the next game every 12 seconds of game time.</summary>
public class VornAdsIcon : Component
{
    public IconData Components = new();
    internal string appURL = string.Empty;
    internal string appName = string.Empty;
    public float IconTime = 12;
    internal VornAds? _vornAds;

    public void CreateAd(VornAds vornAds, string name, string url)
    {
        _vornAds = vornAds;
        appURL = url;
        appName = name;
        if (Components.Icon is { } i)
        {
            i.Texture = vornAds.icon;
        }

        HouseAdView.SetText(Components.Name, name);
        HouseAdView.SetAppRating(Components.RateStarsFill, Components.RateStarsValue);
        HouseAdView.Bind(Components.DownloadBtn, OpenURL);
        StopAllRoutines();
        StartRoutine(IconTimer());
        HouseAdView.ReportDisplay(AdTypes.ICON, appName);
    }

    public void OpenURL() => HouseAdView.Open(this, appURL, AdTypes.ICON, appName);

    private IEnumerator IconTimer()
    {
        yield return new WaitForSeconds(IconTime);
        _vornAds?.ShowIconAd();
    }
}
