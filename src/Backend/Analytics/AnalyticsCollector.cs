using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Logging;
using Vornhaus.Backend.Protocol;
using Vornhaus.Backend.Service;

using Vornhaus.Backend.Hosting;

namespace Vornhaus.Backend.Analytics;

/// <summary>
/// "analytics/collect": a game posts its level and house-ad events in signed batches. The body is signed
/// with HMAC-SHA256 under the project's analytics secret key; the game key at the head of the body says
/// which project. The signature is checked over the raw bytes before anything else reads them, so a forged
/// body costs one hash, never a parse. A batch id is stored once, so a game may send a batch again until it
/// hears back.
/// </summary>
internal sealed class AnalyticsCollector(Catalog catalog, AnalyticsWriter writer, ILogger logger, AnalyticsCollectorOptions options, TimeProvider clock)
{
    public const string Path = "/analytics/collect";
    public const string SignatureHeader = "X-Signature";

    private const string TextType = "text/plain; charset=utf-8";

    public const string TooLarge = "Sorry, Invalid analytics batch: the body is larger than 1 MiB.";
    public const string Unsigned = "Sorry, Invalid signature: the batch carries no X-Signature header.";
    public const string TwoSignatures = "Sorry, Invalid signature: the batch carries more than one X-Signature header.";
    public const string Forged = "Sorry, Invalid signature: the signature does not match the batch.";
    public const string NoGameKey = "Sorry, Invalid analytics batch: member GameKey, a text, must come before Events in the first 4 KiB.";
    public const string UnknownGameKey = "Sorry, Invalid game key: no project has this analytics game key.";
    public const string NotAPost = "Sorry, Invalid request: expected a JSON post.";

    public static string PlatformMismatch(Platform batch, Platform key) =>
        $"Sorry, Invalid platform: the batch says {batch}, but its game key is the {key} key (platform mismatch).";

    private long parsed;

    /// <summary>Bodies handed to the batch reader: only signed ones ever are.</summary>
    internal long BodiesParsed => Interlocked.Read(ref parsed);

    public async Task Collect(HttpContext ctx)
    {
        if (!HttpMethods.IsPost(ctx.Request.Method))
        {
            await Refuse(ctx, StatusCodes.Status405MethodNotAllowed, NotAPost, 0, "not a post").ConfigureAwait(false);
            return;
        }
        if (ctx.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size)
        {
            size.MaxRequestBodySize = AnalyticsBatchReader.MaxBodyBytes;
        }
        if (ctx.Request.ContentLength > AnalyticsBatchReader.MaxBodyBytes)
        {
            await Refuse(ctx, StatusCodes.Status413PayloadTooLarge, TooLarge, 0, "too large").ConfigureAwait(false);
            return;
        }
        var signature = ctx.Request.Headers[SignatureHeader];
        // Two header lines, or one carrying a list (a signature is base64, never holds a comma).
        if (signature.Count > 1 || (signature.Count == 1 && signature[0]?.Contains(',', StringComparison.Ordinal) == true))
        {
            await Refuse(ctx, StatusCodes.Status401Unauthorized, TwoSignatures, 0, "two signatures").ConfigureAwait(false);
            return;
        }
        if (signature.Count == 0 || string.IsNullOrEmpty(signature[0]))
        {
            await Refuse(ctx, StatusCodes.Status401Unauthorized, Unsigned, 0, "unsigned").ConfigureAwait(false);
            return;
        }

        var (body, unread) = await ReadBodyAsync(ctx).ConfigureAwait(false);
        if (body is null)
        {
            await Refuse(ctx, unread.Status, unread.Sentence, 0, unread.Status == StatusCodes.Status413PayloadTooLarge ? "too large" : "unreadable body").ConfigureAwait(false);
            return;
        }

        // Only the head is looked at before the signature: which project's secret signs the rest.
        if (AnalyticsBatchReader.PeekGameKey(body) is not { } gameKey)
        {
            await Refuse(ctx, StatusCodes.Status400BadRequest, NoGameKey, 0, "no game key").ConfigureAwait(false);
            return;
        }
        var keys = await catalog.FindAnalyticsKeysAsync(gameKey, ctx.RequestAborted).ConfigureAwait(false);
        if (keys.Length == 0)
        {
            await Refuse(ctx, StatusCodes.Status401Unauthorized, UnknownGameKey, 0, "unknown game key").ConfigureAwait(false);
            return;
        }
        var signers = Verify(keys, body, signature[0]!);
        if (signers.Count == 0)
        {
            await Refuse(ctx, StatusCodes.Status401Unauthorized, Forged, keys[0].ProjectId, "forged signature").ConfigureAwait(false);
            return;
        }

        Interlocked.Increment(ref parsed);
        var read = AnalyticsBatchReader.Read(body);
        if (read.Batch is not { } batch)
        {
            await Refuse(ctx, read.TooLarge ? StatusCodes.Status413PayloadTooLarge : StatusCodes.Status400BadRequest, read.Problem!, signers[0].ProjectId,
                read.TooLarge ? "too many events" : "invalid batch").ConfigureAwait(false);
            return;
        }
        if (batch.GameKey != gameKey)
        {
            // The parser refuses a second GameKey; this only keeps the stored key the one that was checked.
            await Refuse(ctx, StatusCodes.Status400BadRequest, NoGameKey, signers[0].ProjectId, "invalid batch").ConfigureAwait(false);
            return;
        }
        var owner = signers.FirstOrDefault(k => k.Platform == batch.Platform);
        if (owner is null)
        {
            await Refuse(ctx, StatusCodes.Status400BadRequest, PlatformMismatch(batch.Platform, signers[0].Platform), signers[0].ProjectId, "platform mismatch").ConfigureAwait(false);
            return;
        }

        var (flagged, events) = FlagTimes(batch.Events, clock.GetUtcNow());
        var result = await writer.StoreAsync(owner.ProjectId, flagged == 0 ? batch : batch with { Events = events }, ctx.RequestAborted).ConfigureAwait(false);
        var answer = string.Create(CultureInfo.InvariantCulture,
            $$"""{"Stored":{{result.Stored}},"Duplicate":{{(result.Duplicate ? "true" : "false")}},"Flagged":{{(result.Duplicate ? 0 : flagged)}}}""");
        await Endpoints.Write(ctx, StatusCodes.Status200OK, "application/json; charset=utf-8", Encoding.UTF8.GetBytes(answer)).ConfigureAwait(false);
    }

    /// <summary>The events with their times judged against the arrival: far in the past or the future is flagged, and counted.</summary>
    internal (int Flagged, IReadOnlyList<AnalyticsEvent> Events) FlagTimes(IReadOnlyList<AnalyticsEvent> events, DateTimeOffset arrival)
    {
        var earliest = arrival - TimeSpan.FromDays(Math.Max(0, options.PastDays));
        var latest = arrival + TimeSpan.FromHours(Math.Max(0, options.FutureHours));
        var flagged = 0;
        var result = new AnalyticsEvent[events.Count];
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            var flag = e.Time < earliest ? AnalyticsEventTime.FarPast : e.Time > latest ? AnalyticsEventTime.FarFuture : AnalyticsEventTime.None;
            flagged += flag == AnalyticsEventTime.None ? 0 : 1;
            result[i] = flag == e.TimeFlag ? e : e with { TimeFlag = flag };
        }
        return (flagged, result);
    }

    /// <summary>
    /// The keys whose secret signs exactly these bytes. Every key is hashed and compared in constant time,
    /// so neither the answer's time nor which key matched tells anything about a secret.
    /// </summary>
    internal static List<Catalog.AnalyticsKey> Verify(IReadOnlyList<Catalog.AnalyticsKey> keys, ReadOnlySpan<byte> body, string signature)
    {
        var matches = new List<Catalog.AnalyticsKey>(1);
        Span<byte> given = stackalloc byte[64];
        if (!Convert.TryFromBase64String(signature.Trim(), given, out var length) || length != HMACSHA256.HashSizeInBytes)
        {
            return matches;
        }
        Span<byte> expected = stackalloc byte[HMACSHA256.HashSizeInBytes];
        foreach (var key in keys)
        {
            HMACSHA256.HashData(key.Secret, body, expected);
            if (CryptographicOperations.FixedTimeEquals(expected, given[..length]))
            {
                matches.Add(key);
            }
        }
        return matches;
    }

    private readonly record struct Unread(int Status, string Sentence);

    /// <summary>The whole body, or why there is none: larger than a batch may be (stopped as soon as it is), too slow, or broken.</summary>
    private static async Task<(byte[]? Body, Unread Why)> ReadBodyAsync(HttpContext ctx)
    {
        var reader = ctx.Request.BodyReader;
        try
        {
            while (true)
            {
                var read = await reader.ReadAsync(ctx.RequestAborted).ConfigureAwait(false);
                var buffer = read.Buffer;
                if (buffer.Length > AnalyticsBatchReader.MaxBodyBytes)
                {
                    reader.AdvanceTo(buffer.End);
                    return (null, new Unread(StatusCodes.Status413PayloadTooLarge, TooLarge));
                }
                if (read.IsCompleted)
                {
                    var bytes = System.Buffers.BuffersExtensions.ToArray(buffer);
                    reader.AdvanceTo(buffer.End);
                    return (bytes, default);
                }
                reader.AdvanceTo(buffer.Start, buffer.End);
            }
        }
        catch (BadHttpRequestException ex)
        {
            return (null, ex.StatusCode == StatusCodes.Status413PayloadTooLarge
                ? new Unread(StatusCodes.Status413PayloadTooLarge, TooLarge)
                : new Unread(ex.StatusCode, Refusals.ForBadBody(ex.StatusCode)));
        }
    }

    /// <summary>Answers a refusal and counts it for the pipeline's health under a short reason (project 0 when none is known).</summary>
    private Task Refuse(HttpContext ctx, int status, string sentence, int projectId, string reason)
    {
        writer.CountRefusal(projectId, reason);
        // The reason only: never the body or the signature.
        if (logger.IsEnabled(LogLevel.Debug))
        {
            logger.RefusedWithStatus(ctx.Request.Path, status, sentence);
        }
        return Endpoints.Write(ctx, status, TextType, Encoding.UTF8.GetBytes(sentence));
    }
}
