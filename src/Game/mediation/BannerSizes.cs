namespace Vornhaus.Tidewell;

/// <summary>Banner sizes as the keys answer numbers them; mapped onto the mediation SDK's own sizes.</summary>
public enum BannerSizes
{
    LARGE = 1,
    RECTANGLE = 2,
    BANNER = 3,
    SMART = 4,
}
