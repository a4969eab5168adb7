using Vornhaus.Shared;

namespace Vornhaus.Orxframe;

// The menu's advertising: started when the panel opens, the house ads taken down when it closes (the banner stays).
public partial class Orx_MainMenu
{
    private static void StartMenuAds()
    {
        AdsManager.ShowAds(PlacementNames.MainMenu);
        AdsManager.ShowBanner(PlacementNames.MainMenu);
        AdsManager.ShowCrosspromoIcon();
        AdsManager.ShowCrosspromoVideo();
    }

    private static void StopMenuAds()
    {
        AdsManager.HideCrosspromoIcon();
        AdsManager.HideCrosspromoVideo();
    }
}
