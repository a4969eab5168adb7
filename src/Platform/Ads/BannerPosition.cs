namespace Vornhaus.Platform.Ads;

/// <summary>Where the banner sits. Other values are passed on as they are and drawn at the bottom.</summary>
public enum BannerPosition
{
    TOP = 1,
    BOTTOM = 2,
}
