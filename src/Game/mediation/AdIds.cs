/*
 * Holds one platform's keys as strings that start out empty. A set is built either in one go by
 * the long constructor, or from Empty and then key by key through Set, which picks the field by
 * name.
 */
namespace Vornhaus.Tidewell;

/// <summary>One platform's network keys as the server delivered them (untrimmed).</summary>
[Serializable]
public class AdIds
{
    public string ISKey = string.Empty;
    public string AdmobAppId = string.Empty;
    public string FBAppId = string.Empty;
    public string GAGameKey = string.Empty;
    public string GASecretKey = string.Empty;
    public string FPGameId = string.Empty;
    public string FPAPIKey = string.Empty;

    public AdIds()
    {
    }

    /// <summary>
    /// All parameters are strings, so the compiler cannot catch two swapped arguments. Values are
    /// stored as given: a null stays null here, unlike in Set.
    /// </summary>
    public AdIds(string isKey, string admobAppId, string fbAppId, string gaGameKey, string gaSecretKey, string fpGameId, string fpApiKey)
    {
        ISKey = isKey;
        AdmobAppId = admobAppId;
        FBAppId = fbAppId;
        GAGameKey = gaGameKey;
        GASecretKey = gaSecretKey;
        FPGameId = fpGameId;
        FPAPIKey = fpApiKey;
    }

    /// <summary>
    /// Each call returns a new object, so filling one with Set leaves the others unchanged.
    /// </summary>
    internal static AdIds Empty() => new(string.Empty, string.Empty, string.Empty, string.Empty, string.Empty, string.Empty, string.Empty);

    /// <summary>Writes the member named by <paramref name="network"/>; an unknown name changes nothing.</summary>
    internal void Set(string network, string key)
    {
        key ??= string.Empty;
        // The match is exact, case included: "ISKey" is stored, "isKey" is ignored. Renaming a
        // field also changes the name that callers must pass.
        switch (network)
        {
            case nameof(ISKey):
                ISKey = key;
                break;
            case nameof(AdmobAppId):
                AdmobAppId = key;
                break;
            case nameof(FBAppId):
                FBAppId = key;
                break;
            case nameof(GAGameKey):
                GAGameKey = key;
                break;
            case nameof(GASecretKey):
                GASecretKey = key;
                break;
            case nameof(FPGameId):
                FPGameId = key;
                break;
            case nameof(FPAPIKey):
                FPAPIKey = key;
                break;
        }
    }
}
