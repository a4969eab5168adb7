using System.Globalization;
using System.Text.Json;

namespace Vornhaus.Backend.Protocol;

public enum AnalyticsKind { Progression = 0, Ad = 1, Session = 2, Purchase = 3, Impression = 4 }

/// <summary>How an event's time stands to when its batch arrived: far off, it is stored but kept apart on the dashboards.</summary>
public enum AnalyticsEventTime { None = 0, FarPast = 1, FarFuture = 2 }

/// <summary>
/// One batch of analytics events as a game sends it to "analytics/collect". The install id is absent
/// without the player's consent; older games send none of the members after the events.
/// </summary>
public sealed record AnalyticsBatch(string BatchId, string GameKey, Platform Platform, string Build, IReadOnlyList<AnalyticsEvent> Events,
    string? InstallId = null, string? Os = null, int? QueueLength = null, int? Evicted = null);

/// <summary>
/// One event. Progression events carry Status ("Start", "Complete", "Fail") and one or two progression
/// texts; ad events carry Action ("Show", "Clicked"), the ad type, the ad SDK name and the placement.
/// Session events carry Status ("Start", "End") and the length in seconds; purchases the product, price,
/// currency and transaction; impressions the format (in AdType), the placement and the network.
/// </summary>
public sealed record AnalyticsEvent(
    string Id,
    DateTimeOffset Time,
    AnalyticsKind Kind,
    string? Status = null,
    string? Progression1 = null,
    string? Progression2 = null,
    string? Action = null,
    string? AdType = null,
    string? AdSdkName = null,
    string? AdPlacement = null,
    AnalyticsEventTime TimeFlag = AnalyticsEventTime.None,
    string? SessionId = null,
    int? SessionNumber = null,
    double? Length = null,
    string? Product = null,
    double? Price = null,
    string? Currency = null,
    string? Transaction = null,
    string? Network = null);

/// <summary>
/// Reads a batch body into an <see cref="AnalyticsBatch"/>, or a sentence saying what is wrong with it.
/// Unknown members are ignored, so a newer game can send more than this build reads.
/// </summary>
public static class AnalyticsBatchReader
{
    public const int MaxBodyBytes = 1024 * 1024;
    public const int MaxEvents = 1000;

    /// <summary>
    /// Counted in UTF-16 units and inclusive: 128 pass, 129 are refused.
    /// </summary>
    private const int MaxText = 128;

    /// <summary>
    /// A repeated member makes the parser throw, so it is refused instead of one of the two values
    /// silently winning. The shape read here nests four deep (batch, Events, event, Progression),
    /// which leaves unknown members some room within the eight.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 8, AllowDuplicateProperties = false };

    public static readonly IReadOnlyList<string> Statuses = ["Start", "Complete", "Fail"];
    public static readonly IReadOnlyList<string> Actions = ["Show", "Clicked"];
    public static readonly IReadOnlyList<string> AdTypes = ["Video", "Interstitial", "OfferWall", "Banner"];
    public static readonly IReadOnlyList<string> SessionStatuses = ["Start", "End"];

    /// <summary>A queue length, eviction count or session number above this is not a count a game keeps.</summary>
    public const int MaxCount = 1_000_000_000;

    /// <summary>A session longer than a year, or a price above this, is a broken clock or a broken client.</summary>
    public const double MaxLength = 366 * 86_400;

    public const double MaxPrice = 1_000_000;

    /// <summary>
    /// Either Batch or Problem is set, not both; TooLarge is true only when the batch holds too
    /// many events.
    /// </summary>
    public readonly record struct Result(AnalyticsBatch? Batch, string? Problem, bool TooLarge);

    public static Result Read(ReadOnlyMemory<byte> body)
    {
        // The parser lets bad UTF-8 inside a text through until the text is read; say what it is.
        if (!System.Text.Unicode.Utf8.IsValid(body.Span))
        {
            return Bad("the body is not UTF-8.");
        }
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(body, Options);
        }
        catch (JsonException)
        {
            return Bad("the body is not JSON.");
        }
        catch (ArgumentException)
        {
            return Bad("the body is not JSON.");
        }
        using (document)
        {
            try
            {
                return Read(document.RootElement);
            }
            catch (InvalidOperationException)
            {
                // The body is UTF-8 (checked above), so this is an escape of a lone surrogate.
                return Bad("a text holds an escape that is not a character.");
            }
        }
    }

    /// <summary>How far into a body the game key is looked for before the signature is checked.</summary>
    public const int GameKeyWithin = 4096;

    /// <summary>
    /// The game key of a batch body without reading the rest: the top-level members before "Events" within
    /// the first <see cref="GameKeyWithin"/> bytes (the game writes it second, after the batch id). Null when
    /// it is not there, not a text, or the head is not the start of a JSON object.
    /// </summary>
    public static string? PeekGameKey(ReadOnlySpan<byte> body)
    {
        var head = body[..Math.Min(body.Length, GameKeyWithin)];
        var reader = new Utf8JsonReader(head, isFinalBlock: head.Length == body.Length, new JsonReaderState(new JsonReaderOptions { MaxDepth = 8 }));
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                return null;
            }
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                if (reader.ValueTextEquals("Events"))
                {
                    return null;
                }
                var isKey = reader.ValueTextEquals("GameKey");
                if (isKey)
                {
                    return reader.Read() && reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
                }
                if (!reader.TrySkip())
                {
                    return null;
                }
            }
            return null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // Not JSON, or a key that is not UTF-8 or holds an escaped lone surrogate.
            return null;
        }
    }

    private static Result Read(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            return Bad("the body is not a JSON object.");
        }
        if (!Text(root, "BatchId", out var batchId, out var problem) || !IsHex32(batchId))
        {
            return Bad(problem ?? "member BatchId must be 32 hexadecimal digits.");
        }
        if (!Text(root, "GameKey", out var gameKey, out problem) ||
            !Text(root, "Platform", out var platformName, out problem) ||
            !Text(root, "Build", out var build, out problem, allowEmpty: true))
        {
            return Bad(problem!);
        }
        if (!Names<Platform>.TryParse(platformName, out var platform))
        {
            return Bad("member Platform is not a platform name.");
        }
        if (!root.TryGetProperty("Events", out var events) || events.ValueKind != JsonValueKind.Array)
        {
            return Bad("member Events must be an array.");
        }
        var count = events.GetArrayLength();
        if (count > MaxEvents)
        {
            return new Result(null, $"Sorry, Invalid analytics batch: at most {MaxEvents} events go in one batch.", TooLarge: true);
        }
        string? installId = null;
        if (root.TryGetProperty("InstallId", out _))
        {
            if (!Text(root, "InstallId", out var install, out problem) || !IsLowerHex32(install))
            {
                return Bad(problem ?? "member InstallId must be 32 lower-case hexadecimal digits.");
            }
            installId = install;
        }
        string? os = null;
        if (root.TryGetProperty("Os", out _))
        {
            if (!Text(root, "Os", out var osText, out problem))
            {
                return Bad(problem!);
            }
            os = osText;
        }
        if (!Count(root, "QueueLength", 0, out var queueLength, out problem) || !Count(root, "Evicted", 0, out var evicted, out problem))
        {
            return Bad(problem!);
        }
        var list = new List<AnalyticsEvent>(count);
        var index = 0;
        foreach (var e in events.EnumerateArray())
        {
            var (item, why) = ReadEvent(e);
            if (item is null)
            {
                return Bad($"event {index.ToString(CultureInfo.InvariantCulture)}: {why}");
            }
            list.Add(item);
            index++;
        }
        return new Result(new AnalyticsBatch(batchId.ToLowerInvariant(), gameKey, platform, build, list, installId, os, queueLength, evicted), null, false);
    }

    private static (AnalyticsEvent? Event, string? Problem) ReadEvent(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            return (null, "not an object.");
        }
        if (!Text(e, "Id", out var idText, out var problem) || !Guid.TryParse(idText, out var id))
        {
            return (null, problem ?? "member Id is not a GUID.");
        }
        if (!Text(e, "Time", out var timeText, out problem) ||
            !DateTimeOffset.TryParse(timeText, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var time) ||
            !timeText.Contains('T', StringComparison.Ordinal))
        {
            return (null, problem ?? "member Time is not an ISO-8601 time.");
        }
        if (!Text(e, "Kind", out var kind, out problem))
        {
            return (null, problem);
        }
        var key = id.ToString("N");
        string? sessionId = null;
        if (e.TryGetProperty("SessionId", out _))
        {
            if (!Text(e, "SessionId", out var session, out problem) || !IsHex32(session))
            {
                return (null, problem ?? "member SessionId must be 32 hexadecimal digits.");
            }
            sessionId = session.ToLowerInvariant();
        }
        if (!Count(e, "SessionNumber", 1, out var sessionNumber, out problem))
        {
            return (null, problem);
        }
        var parsed = Kind(e, kind, key, time, out problem);
        return parsed is null ? (null, problem) : (parsed with { SessionId = sessionId, SessionNumber = sessionNumber }, null);
    }

    private static AnalyticsEvent? Kind(JsonElement e, string kind, string key, DateTimeOffset time, out string? problem)
    {
        switch (kind)
        {
            case "progression":
                {
                    if (!OneOf(e, "Status", Statuses, out var status, out problem))
                    {
                        return null;
                    }
                    if (!e.TryGetProperty("Progression", out var parts) || parts.ValueKind != JsonValueKind.Array ||
                        parts.GetArrayLength() is < 1 or > 2)
                    {
                        problem = "member Progression must be an array of one or two texts.";
                        return null;
                    }
                    var texts = new string[2];
                    var i = 0;
                    foreach (var part in parts.EnumerateArray())
                    {
                        if (part.ValueKind != JsonValueKind.String)
                        {
                            problem = "member Progression must hold texts.";
                            return null;
                        }
                        var text = part.GetString()!;
                        if (text.Length == 0 || Problem(text, "a progression text") is not null)
                        {
                            problem = Problem(text, "a progression text") ?? "a progression text is empty.";
                            return null;
                        }
                        texts[i++] = text;
                    }
                    return new AnalyticsEvent(key, time, AnalyticsKind.Progression, Status: status, Progression1: texts[0], Progression2: texts[1]);
                }
            case "ad":
                {
                    if (!OneOf(e, "Action", Actions, out var action, out problem) ||
                        !OneOf(e, "AdType", AdTypes, out var adType, out problem) ||
                        !Text(e, "AdSdkName", out var sdk, out problem) ||
                        !Text(e, "AdPlacement", out var placement, out problem, allowEmpty: true))
                    {
                        return null;
                    }
                    return new AnalyticsEvent(key, time, AnalyticsKind.Ad, Action: action, AdType: adType, AdSdkName: sdk, AdPlacement: placement);
                }
            case "session":
                {
                    if (!OneOf(e, "Status", SessionStatuses, out var status, out problem))
                    {
                        return null;
                    }
                    // A session's length is known only at its end; a start may leave it out.
                    double? length = null;
                    if (status == "End" || e.TryGetProperty("Length", out _))
                    {
                        if (!Number(e, "Length", MaxLength, out var seconds, out problem))
                        {
                            return null;
                        }
                        length = seconds;
                    }
                    return new AnalyticsEvent(key, time, AnalyticsKind.Session, Status: status, Length: length);
                }
            case "purchase":
                {
                    if (!Text(e, "Product", out var product, out problem) ||
                        !Number(e, "Price", MaxPrice, out var price, out problem) ||
                        !Text(e, "Currency", out var currency, out problem) ||
                        !Text(e, "Transaction", out var transaction, out problem))
                    {
                        return null;
                    }
                    return new AnalyticsEvent(key, time, AnalyticsKind.Purchase, Product: product, Price: price, Currency: currency, Transaction: transaction);
                }
            case "impression":
                {
                    if (!Text(e, "Format", out var format, out problem) ||
                        !Text(e, "Placement", out var placement, out problem, allowEmpty: true) ||
                        !Text(e, "Network", out var network, out problem))
                    {
                        return null;
                    }
                    return new AnalyticsEvent(key, time, AnalyticsKind.Impression, AdType: format, AdPlacement: placement, Network: network);
                }
            default:
                problem = "member Kind must be \"progression\", \"ad\", \"session\", \"purchase\" or \"impression\".";
                return null;
        }
    }

    /// <summary>
    /// The comparison is case-sensitive: "Start" passes, "start" is refused with the list of
    /// allowed names.
    /// </summary>
    private static bool OneOf(JsonElement e, string name, IReadOnlyList<string> allowed, out string value, out string? problem)
    {
        if (!Text(e, name, out value, out problem))
        {
            return false;
        }
        if (allowed.Contains(value, StringComparer.Ordinal))
        {
            return true;
        }
        problem = $"member {name} must be one of {string.Join(", ", allowed)}.";
        return false;
    }

    /// <summary>
    /// A JSON null counts as not a text. After false, value may still hold the refused text, so
    /// callers must go by the return value.
    /// </summary>
    private static bool Text(JsonElement e, string name, out string value, out string? problem, bool allowEmpty = false)
    {
        value = "";
        if (!e.TryGetProperty(name, out var member) || member.ValueKind != JsonValueKind.String)
        {
            problem = $"member {name} is missing or not a text.";
            return false;
        }
        value = member.GetString()!;
        problem = value.Length == 0 && !allowEmpty ? $"member {name} is empty." : Problem(value, "member " + name);
        return problem is null;
    }

    /// <summary>
    /// Judges length and control characters only; whether a text may be empty is for the caller to
    /// decide.
    /// </summary>
    private static string? Problem(string text, string what) =>
        text.Length > MaxText ? $"{what} is longer than {MaxText} characters."
        : text.Any(char.IsControl) ? $"{what} holds a control character."
        : null;

    /// <summary>An optional whole number member: absent is null; present it must be a whole number from <paramref name="least"/> up.</summary>
    private static bool Count(JsonElement e, string name, int least, out int? value, out string? problem)
    {
        value = null;
        problem = null;
        if (!e.TryGetProperty(name, out var member))
        {
            return true;
        }
        if (member.ValueKind != JsonValueKind.Number || !member.TryGetInt64(out var n) || n < least || n > MaxCount)
        {
            problem = string.Create(CultureInfo.InvariantCulture, $"member {name} must be a whole number from {least} to {MaxCount}.");
            return false;
        }
        value = (int)n;
        return true;
    }

    private static bool Number(JsonElement e, string name, double most, out double value, out string? problem)
    {
        value = 0;
        problem = null;
        if (!e.TryGetProperty(name, out var member) || member.ValueKind != JsonValueKind.Number)
        {
            problem = $"member {name} is missing or not a number.";
            return false;
        }
        if (!member.TryGetDouble(out value) || !double.IsFinite(value) || value < 0 || value > most)
        {
            problem = string.Create(CultureInfo.InvariantCulture, $"member {name} must be a number from 0 to {most}.");
            return false;
        }
        return true;
    }

    private static bool IsLowerHex32(string text) => text.Length == 32 && text.All(c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'f');

    private static bool IsHex32(string text) => text.Length == 32 && text.All(char.IsAsciiHexDigit);

    /// <summary>
    /// ContentRules lists "sorry" and "invalid" among the words the game reads as a refusal, so
    /// this prefix is what marks the answer as one.
    /// </summary>
    private static Result Bad(string why) => new(null, "Sorry, Invalid analytics batch: " + why, false);
}
