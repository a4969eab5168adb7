namespace Vornhaus.VornAds;

/// <summary>One promo sentence of a promoted project (the project answer's second line).</summary>
[Serializable]
public class PromoText
{
    public int Project;
    public string PromoMessage = string.Empty;
}
