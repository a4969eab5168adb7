namespace Vornhaus.Tidewell;

public enum BannerSizes
{
    LARGE = 1,
    RECTANGLE = 2,
    BANNER = 3,
    SMART = 4,
}
