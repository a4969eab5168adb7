/*
 * Takes one posted analytics batch through a fixed chain of checks: method, declared size,
 * signature header, body, parsing, key lookup, signature match, and only then storage. The first
 * failed check answers through Refuse and ends the request. The raw body bytes are kept beside the
 * parsed batch because Verify computes the HMAC over those exact bytes. The game key in the body
 * only selects candidate keys; the project stored under comes from the key that matched. The 200
 * reply waits for the writer's result, so it is sent only once the store has dealt with the batch.
 */
using System.Buffers;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Logging;
using Vornhaus.Backend.Protocol;
using Vornhaus.Backend.Service;

namespace Vornhaus.Backend.Analytics;

/// <summary>
/// "analytics/collect": a game posts its level and house-ad events in signed batches. The body is signed
/// with HMAC-SHA256 under the project's analytics secret key; the game key in the body says which project.
/// A batch id is stored once, so a game may send a batch again until it hears back.
/// </summary>
internal sealed class AnalyticsCollector(Catalog catalog, AnalyticsWriter writer, ILogger logger)
{
    public const string Path = "/analytics/collect";
    public const string SignatureHeader = "X-Signature";

    private const string TextType = "text/plain; charset=utf-8";

    public const string TooLarge = "Sorry, Invalid analytics batch: the body is larger than 1 MiB.";
    public const string Unsigned = "Sorry, Invalid signature: the batch carries no X-Signature header.";
    public const string Forged = "Sorry, Invalid signature: the signature does not match the batch.";
    public const string UnknownGameKey = "Sorry, Invalid game key: no project has this analytics game key.";
    public const string NotAPost = "Sorry, Invalid request: expected a JSON post.";

    public async Task Collect(HttpContext ctx)
    {
        if (!HttpMethods.IsPost(ctx.Request.Method))
        {
            await Refuse(ctx, StatusCodes.Status405MethodNotAllowed, NotAPost).ConfigureAwait(false);
            return;
        }
        // The feature can be absent, or read-only once the body is being read. The count in
        // ReadBodyAsync enforces the limit in those cases too.
        if (ctx.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size)
        {
            size.MaxRequestBodySize = AnalyticsBatchReader.MaxBodyBytes;
        }
        // A chunked request has a null ContentLength, which makes this comparison false, so its
        // size is found out while reading.
        if (ctx.Request.ContentLength > AnalyticsBatchReader.MaxBodyBytes)
        {
            await Refuse(ctx, StatusCodes.Status413PayloadTooLarge, TooLarge).ConfigureAwait(false);
            return;
        }
        var signature = ctx.Request.Headers[SignatureHeader];
        // A repeated header gives a count above 1 and is refused like a missing one.
        if (signature.Count != 1 || string.IsNullOrEmpty(signature[0]))
        {
            await Refuse(ctx, StatusCodes.Status401Unauthorized, Unsigned).ConfigureAwait(false);
            return;
        }

        var body = await ReadBodyAsync(ctx).ConfigureAwait(false);
        if (body is null)
        {
            await Refuse(ctx, StatusCodes.Status413PayloadTooLarge, TooLarge).ConfigureAwait(false);
            return;
        }
        var read = AnalyticsBatchReader.Read(body);
        // Problem must be set whenever Batch is null, since it becomes the reply text.
        if (read.Batch is not { } batch)
        {
            await Refuse(ctx, read.TooLarge ? StatusCodes.Status413PayloadTooLarge : StatusCodes.Status400BadRequest, read.Problem!).ConfigureAwait(false);
            return;
        }

        var keys = await catalog.FindAnalyticsKeysAsync(batch.GameKey, ctx.RequestAborted).ConfigureAwait(false);
        if (keys.Length == 0)
        {
            await Refuse(ctx, StatusCodes.Status401Unauthorized, UnknownGameKey).ConfigureAwait(false);
            return;
        }
        var owner = Verify(keys, body, signature[0]!);
        if (owner is null)
        {
            await Refuse(ctx, StatusCodes.Status401Unauthorized, Forged).ConfigureAwait(false);
            return;
        }

        // If the client leaves, this wait is cancelled, but a batch already queued is still
        // written.
        var result = await writer.StoreAsync(owner.ProjectId, batch, ctx.RequestAborted).ConfigureAwait(false);
        // Gives for example {"Stored":12,"Duplicate":false}. The boolean is spelled out because C#
        // would format it as "False", which is not JSON.
        var answer = string.Create(CultureInfo.InvariantCulture,
            $$"""{"Stored":{{result.Stored}},"Duplicate":{{(result.Duplicate ? "true" : "false")}}}""");
        await Endpoints.Write(ctx, StatusCodes.Status200OK, "application/json; charset=utf-8", Encoding.UTF8.GetBytes(answer)).ConfigureAwait(false);
    }

    /// <summary>The key whose secret signs exactly these bytes, compared in constant time; null if none does.</summary>
    internal static Catalog.AnalyticsKey? Verify(IReadOnlyList<Catalog.AnalyticsKey> keys, ReadOnlySpan<byte> body, string signature)
    {
        // A valid signature is 32 bytes, or 44 base64 characters. Text that decodes to more than
        // 64 bytes makes the conversion return false, and any other wrong length fails the second
        // test.
        Span<byte> given = stackalloc byte[64];
        if (!Convert.TryFromBase64String(signature.Trim(), given, out var length) || length != HMACSHA256.HashSizeInBytes)
        {
            return null;
        }
        Span<byte> expected = stackalloc byte[HMACSHA256.HashSizeInBytes];
        Catalog.AnalyticsKey? match = null;
        foreach (var key in keys)
        {
            HMACSHA256.HashData(key.Secret, body, expected);
            // The comparison stands before the null test and the loop has no early exit, so each
            // key costs the same work wherever the match is. If several match, the first is kept.
            if (CryptographicOperations.FixedTimeEquals(expected, given[..length]) && match is null)
            {
                match = key;
            }
        }
        return match;
    }

    /// <summary>The whole body, or null when it is larger than a batch may be.</summary>
    private static async Task<byte[]?> ReadBodyAsync(HttpContext ctx)
    {
        var reader = ctx.Request.BodyReader;
        try
        {
            while (true)
            {
                var read = await reader.ReadAsync(ctx.RequestAborted).ConfigureAwait(false);
                var buffer = read.Buffer;
                // Nothing is consumed between reads, so Length is the total so far. A body of
                // exactly MaxBodyBytes passes.
                if (buffer.Length > AnalyticsBatchReader.MaxBodyBytes)
                {
                    reader.AdvanceTo(buffer.End);
                    return null;
                }
                if (read.IsCompleted)
                {
                    var bytes = buffer.ToArray();
                    reader.AdvanceTo(buffer.End);
                    return bytes;
                }
                // Consumes nothing but marks everything as examined: the pipe keeps the bytes, and
                // the next read waits for new data instead of returning the same buffer at once.
                reader.AdvanceTo(buffer.Start, buffer.End);
            }
        }
        catch (BadHttpRequestException ex) when (ex.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            // The server's own limit, set in Collect, may trip before the count above; null leads
            // both to the same 413 reply.
            return null;
        }
    }

    private Task Refuse(HttpContext ctx, int status, string sentence)
    {
        // The reason only: never the body or the signature.
        if (logger.IsEnabled(LogLevel.Debug))
        {
            logger.LogDebug("Refused {Path} ({Status}): {Reason}", ctx.Request.Path, status, sentence);
        }
        return Endpoints.Write(ctx, status, TextType, Encoding.UTF8.GetBytes(sentence));
    }
}
