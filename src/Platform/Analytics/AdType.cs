namespace Vornhaus.Platform.Analytics;

/// <summary>The ad kinds an ad event can name.</summary>
public enum AdType
{
    Video,
    Interstitial,
    OfferWall,
    Banner,
}
