using Vornhaus.Shared;

namespace Vornhaus.Orxframe;

// The panel's advertisement, shown on the first opening of every cycle of its counter.
public partial class Orx_PlayerSelection
{
    private static void ShowPanelAd() => AdsManager.ShowAds(PlacementNames.PlayerSelection);
}
