namespace Vornhaus.Tidewell;

/// <summary>One platform's banner row of the keys answer: size, position (1 top, 2 bottom) and ad timer.</summary>
[Serializable]
public class BannerData
{
    public string Platform = string.Empty;
    public int BannerSize;
    public int BannerPosition;
    public float AdTimer;
}
