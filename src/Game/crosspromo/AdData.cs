namespace Vornhaus.VornAds;

/// <summary>The catalogue entry of one promoted project, with its per-project file counters.</summary>
[Serializable]
public class AdData
{
    public int project;
    public string[]? promoMessage;
    public string? name;
    public string? iconFileLink;
    public int interstitialFileCounter = -1;
    public string[]? interstitialFileLink;
    public int videoFileCounter = -1;
    public string[]? videoFileLink;
    public int interstitialVideoCounter = -1;
    public string[]? interstitialVideoLink;
    public string? downloadLink;
}
