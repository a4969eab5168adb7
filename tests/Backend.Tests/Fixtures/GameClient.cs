namespace Vornhaus.Backend.Tests.Fixtures;

/// <summary>How the game judges an answer; the service's refusals must be recognised by each of these.</summary>
public static class GameClient
{
    /// <summary>
    /// The framework's test: "failed" (unless ignored), "sorry", "invalid", "mismatch", in any case, in an
    /// answer that is not JSON (each line an object or array); a JSON answer is content.
    /// </summary>
    public static bool HasErrorOrx(string answer, bool ignore)
    {
        if (IsJson(answer))
        {
            return false;
        }
        var q = answer.ToLowerInvariant();
        return (!ignore && q.Contains("failed")) || q.Contains("sorry") || q.Contains("invalid") || q.Contains("mismatch");
    }

    /// <summary>The mediation and house-ad layers' test: the same four words, "failed" always included.</summary>
    public static bool HasErrorTw(string answer) => HasErrorOrx(answer, ignore: false);

    /// <summary>The mediation-keys client, which looks for its words exactly as written, in an answer that is not JSON.</summary>
    public static bool MediationSeesError(string answer) =>
        !IsJson(answer) &&
        (answer.Contains("Failed", StringComparison.Ordinal) || answer.Contains("Invalid", StringComparison.Ordinal) ||
        answer.Contains("No Data", StringComparison.Ordinal));

    private static bool IsJson(string answer)
    {
        var lines = answer.Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0).ToList();
        return lines.Count > 0 && lines.All(l =>
        {
            if (l[0] is not ('{' or '['))
            {
                return false;
            }
            try
            {
                using var doc = System.Text.Json.JsonDocument.Parse(l);
                return true;
            }
            catch (System.Text.Json.JsonException)
            {
                return false;
            }
        });
    }
}
