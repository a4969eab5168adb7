using Vornhaus.Platform.Ads;
using Vornhaus.Shared;

namespace Vornhaus.Tidewell;

/// <summary>
/// One analytics impression per ad on screen: the network's, as its SDK reports showing it, and each house
/// ad as its view reports its display, with the placement the game last named for it.
/// </summary>
public partial class Tidewell
{
    /// <summary>The network an impression of the publisher's own house ads names.</summary>
    public const string HouseNetwork = "house";

    /// <summary>The placement of an ad shown without one named (a demo button).</summary>
    public const string DefaultPlacement = "Default";

    private readonly Dictionary<string, string> placements = [];
    private string currentPlacement = DefaultPlacement;

    // A banner shown again after a full-screen ad is the same ad: one impression per banner load.
    private int bannerImpressionLoad = -1;

    /// <summary>
    /// The placement the game is showing ads for; with a format ("interstitial", "rewarded", "banner"), the
    /// one that format's next ad belongs to.
    /// </summary>
    public void NamePlacement(string placement, string? format = null)
    {
        if (string.IsNullOrEmpty(placement))
        {
            return;
        }

        currentPlacement = placement;
        if (format is not null)
        {
            placements[format] = placement;
        }
    }

    /// <summary>The impression format of a house-ad format.</summary>
    internal static string HouseFormat(AdTypes adType) => adType switch
    {
        AdTypes.ICON => "Icon",
        AdTypes.BANNER => "Banner",
        AdTypes.INTERSTITIAL or AdTypes.INTERSTITIALVIDEO => "Interstitial",
        AdTypes.NATIVE or AdTypes.NATIVEVIDEO => "Native",
        AdTypes.VIDEO => "Video",
        AdTypes.REWARDED => "Rewarded",
        _ => adType.ToString(),
    };

    /// <summary>The impression format of the network SDK's format name.</summary>
    internal static string NetworkFormat(string format) => format switch
    {
        "banner" => "Banner",
        "interstitial" => "Interstitial",
        "rewarded" => "Rewarded",
        _ => format,
    };

    private void SetupImpressionDelegates()
    {
        agent!.Activity -= AdActivityEvent;
        agent.Activity += AdActivityEvent;
    }

    private void AdActivityEvent(AdActivity activity)
    {
        if (activity.Kind != "show")
        {
            return;
        }

        if (activity.Format == "banner")
        {
            if (activity.Request == bannerImpressionLoad)
            {
                return;
            }

            bannerImpressionLoad = activity.Request;
        }

        var placement = placements.TryGetValue(activity.Format, out var named) ? named : currentPlacement;
        GameAnalytics()?.ImpressionEvent(NetworkFormat(activity.Format), placement, agent?.NetworkName ?? string.Empty);
    }

    private void HouseImpression(AdTypes adType) => GameAnalytics()?.ImpressionEvent(HouseFormat(adType), currentPlacement, HouseNetwork);
}
