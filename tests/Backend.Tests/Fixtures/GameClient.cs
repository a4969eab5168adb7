namespace Vornhaus.Backend.Tests.Fixtures;

/// <summary>How the game judges an answer; the service's refusals must be recognised by each of these.</summary>
public static class GameClient
{
    /// <summary>The framework's test: "failed" (unless ignored), "sorry", "invalid", "mismatch", in any case.</summary>
    public static bool HasErrorOrx(string answer, bool ignore)
    {
        var q = answer.ToLowerInvariant();
        return (!ignore && q.Contains("failed")) || q.Contains("sorry") || q.Contains("invalid") || q.Contains("mismatch");
    }

    /// <summary>The mediation and house-ad layers' test: the same four words, "failed" always included.</summary>
    public static bool HasErrorTw(string answer) => HasErrorOrx(answer, ignore: false);

    /// <summary>The mediation-keys client, which looks for its words exactly as written.</summary>
    public static bool MediationSeesError(string answer) =>
        answer.Contains("Failed", StringComparison.Ordinal) || answer.Contains("Invalid", StringComparison.Ordinal) ||
        answer.Contains("No Data", StringComparison.Ordinal);
}
