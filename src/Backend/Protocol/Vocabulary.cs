/*
 * Fixes the sets of values shared with the game and checks whether a text or number belongs to
 * one. Names<T> builds a name table per enumeration, which FieldReader.Name uses to read form
 * fields; MediationNetworks does the like for plain strings. Since member names are matched as
 * text, renaming a member changes which requests are accepted.
 */
namespace Vornhaus.Backend.Protocol;

// The numeric values are what the game stores and compares; the names are what travels as text.

public enum Platform { Google = 0, Apple = 1, Amazon = 2, UDP = 3 }

public enum Brand { Quarryhill = 0, Palewind = 1, Cobaltreach = 2, Ashgrove = 3, Tinderbay = 4, Marrowlight = 5 }

public enum ProjectCategory
{
    Action = 0, Adventure = 1, Arcade = 2, Board = 3, Card = 4, Casino = 5, Casual = 6, Education = 7, Music = 8,
    Puzzle = 9, Racing = 10, RolePlaying = 11, Simulation = 12, Sports = 13, Strategy = 14, Trivia = 15, Word = 16,
}

public enum PlacementType { Network = 0, CrossPromo = 1, Both = 2 }

public enum PlacementName
{
    MainMenu = 0, LevelSelection = 1, PlayerSelection = 2, LoadingScreen = 3, PauseScreen = 4, LevelComplete = 5, LevelFailed = 6,
}

/// <summary>
/// Starts at 1, so the default value 0 is no member and Names&lt;AdType&gt;.IsDefined(0) is false.
/// </summary>
public enum AdType { ICON = 1, INTERSTITIAL = 2, NATIVE = 3, VIDEO = 4, BANNER = 5, REWARDED = 6, INTERSTITIALVIDEO = 7, NATIVEVIDEO = 8 }

public enum CampaignType { LocalCampaign = 0, BrandCampaign = 1, CategoryCampaign = 2, UniversalCampaign = 3 }

/// <summary>Exact, case-sensitive names of an enumeration; numbers and other spellings are not names.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1000", Justification = "Names<Platform>.TryParse reads as the vocabulary it checks; the type argument is the vocabulary.")]
public static class Names<T> where T : struct, Enum
{
    /// <summary>
    /// Two members with the same number would give the same key, and ToDictionary would throw on
    /// first use of the type.
    /// </summary>
    private static readonly Dictionary<string, T> ByName = Enum.GetValues<T>().ToDictionary(v => v.ToString(), StringComparer.Ordinal);

    public static IReadOnlyCollection<string> All => ByName.Keys;

    public static bool TryParse(string? text, out T value)
    {
        if (text is not null && ByName.TryGetValue(text, out value))
        {
            return true;
        }
        // For Platform this default equals Google, so only the returned false tells a failure
        // apart.
        value = default;
        return false;
    }

    /// <summary>
    /// Enum.IsDefined throws unless the enumeration's underlying type is int, as it is for those
    /// above.
    /// </summary>
    public static bool IsDefined(int value) => Enum.IsDefined(typeof(T), value);
}

/// <summary>The networks a mediation key row may name.</summary>
public static class MediationNetworks
{
    public static readonly IReadOnlyList<string> All = ["ISKey", "AdmobAppId", "FBAppId", "GAGameKey", "GASecretKey", "FPGameId", "FPAPIKey"];

    public static bool IsKnown(string network) => All.Contains(network, StringComparer.Ordinal);
}
