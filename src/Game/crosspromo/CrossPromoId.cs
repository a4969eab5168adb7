namespace Vornhaus.VornAds;

/// <summary>One promoted project of the project answer's first line.</summary>
[Serializable]
public class CrossPromoId
{
    public int Project;
}
