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

    // Shown while a full-screen ad covered the tile: counted once the tile can be seen.
    private bool displayOwed;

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
        displayOwed = true;
        ReportWhenSeen();
    }

    public void OpenURL() => HouseAdView.Open(this, appURL, AdTypes.ICON, appName);

    protected override void Update() => ReportWhenSeen();

    private void ReportWhenSeen()
    {
        if (displayOwed && !HouseAdView.IsScreenCovered())
        {
            displayOwed = false;
            HouseAdView.ReportDisplay(AdTypes.ICON, appName);
        }
    }

    // Game time counts only while the tile can be seen, so a full-screen ad holds the rotation.
    private IEnumerator IconTimer()
    {
        var waited = 0f;
        while (waited < IconTime)
        {
            yield return null;
            if (!HouseAdView.IsScreenCovered())
            {
                waited += Time.DeltaTime;
            }
        }

        _vornAds?.ShowIconAd();
    }
}
