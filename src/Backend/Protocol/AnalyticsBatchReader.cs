using System.Globalization;
using System.Text.Json;

namespace Vornhaus.Backend.Protocol;

public enum AnalyticsKind { Progression = 0, Ad = 1 }

/// <summary>How an event's time stands to when its batch arrived: far off, it is stored but kept apart on the dashboards.</summary>
public enum AnalyticsEventTime { None = 0, FarPast = 1, FarFuture = 2 }

/// <summary>One batch of analytics events as a game sends it to "analytics/collect".</summary>
public sealed record AnalyticsBatch(string BatchId, string GameKey, Platform Platform, string Build, IReadOnlyList<AnalyticsEvent> Events);

/// <summary>
/// One event. Progression events carry Status ("Start", "Complete", "Fail") and one or two progression
/// texts; ad events carry Action ("Show", "Clicked"), the ad type, the ad SDK name and the placement.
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
    AnalyticsEventTime TimeFlag = AnalyticsEventTime.None);

/// <summary>
/// Reads a batch body into an <see cref="AnalyticsBatch"/>, or a sentence saying what is wrong with it.
/// Unknown members are ignored, so a newer game can send more than this build reads.
/// </summary>
public static class AnalyticsBatchReader
{
    public const int MaxBodyBytes = 1024 * 1024;
    public const int MaxEvents = 1000;

    private const int MaxText = 128;

    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 8, AllowDuplicateProperties = false };

    public static readonly IReadOnlyList<string> Statuses = ["Start", "Complete", "Fail"];
    public static readonly IReadOnlyList<string> Actions = ["Show", "Clicked"];
    public static readonly IReadOnlyList<string> AdTypes = ["Video", "Interstitial", "OfferWall", "Banner"];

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
        return new Result(new AnalyticsBatch(batchId.ToLowerInvariant(), gameKey, platform, build, list), null, false);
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
        switch (kind)
        {
            case "progression":
                {
                    if (!OneOf(e, "Status", Statuses, out var status, out problem))
                    {
                        return (null, problem);
                    }
                    if (!e.TryGetProperty("Progression", out var parts) || parts.ValueKind != JsonValueKind.Array ||
                        parts.GetArrayLength() is < 1 or > 2)
                    {
                        return (null, "member Progression must be an array of one or two texts.");
                    }
                    var texts = new string[2];
                    var i = 0;
                    foreach (var part in parts.EnumerateArray())
                    {
                        if (part.ValueKind != JsonValueKind.String)
                        {
                            return (null, "member Progression must hold texts.");
                        }
                        var text = part.GetString()!;
                        if (text.Length == 0 || Problem(text, "a progression text") is not null)
                        {
                            return (null, Problem(text, "a progression text") ?? "a progression text is empty.");
                        }
                        texts[i++] = text;
                    }
                    return (new AnalyticsEvent(key, time, AnalyticsKind.Progression, Status: status, Progression1: texts[0], Progression2: texts[1]), null);
                }
            case "ad":
                {
                    if (!OneOf(e, "Action", Actions, out var action, out problem) ||
                        !OneOf(e, "AdType", AdTypes, out var adType, out problem) ||
                        !Text(e, "AdSdkName", out var sdk, out problem) ||
                        !Text(e, "AdPlacement", out var placement, out problem, allowEmpty: true))
                    {
                        return (null, problem);
                    }
                    return (new AnalyticsEvent(key, time, AnalyticsKind.Ad, Action: action, AdType: adType, AdSdkName: sdk, AdPlacement: placement), null);
                }
            default:
                return (null, "member Kind must be \"progression\" or \"ad\".");
        }
    }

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

    private static string? Problem(string text, string what) =>
        text.Length > MaxText ? $"{what} is longer than {MaxText} characters."
        : text.Any(char.IsControl) ? $"{what} holds a control character."
        : null;

    private static bool IsHex32(string text) => text.Length == 32 && text.All(char.IsAsciiHexDigit);

    private static Result Bad(string why) => new(null, "Sorry, Invalid analytics batch: " + why, false);
}
