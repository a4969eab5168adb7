namespace Vornhaus.VornAds;

/// <summary>One creative file of a promoted project, with the store link the ad opens.</summary>
[Serializable]
public class CrossPromoURL
{
    public string Name = string.Empty;
    public int Project;
    public int AdType;
    public string FileLink = string.Empty;
    public string DownloadLink = string.Empty;
}
