namespace Vornhaus.Tidewell;

/// <summary>One key for one network on one platform, as a row of the keys answer.</summary>
[Serializable]
public class AdIdData
{
    public string Platform = string.Empty;
    public string Network = string.Empty;
    public string AdKey = string.Empty;
}
