namespace Vornhaus.Platform.Ads;

/// <summary>Banner sizes the SDK serves: 320x50, 320x90, 300x250, and the full-width adaptive strip.</summary>
public enum BannerSize
{
    BANNER,
    LARGE,
    RECTANGLE,
    SMART,
}
