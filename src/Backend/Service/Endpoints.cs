/*
 * Answers the game's HTTP requests for project switches, ad placements, mediation rows, base URLs
 * and cross-promotion data. A form handler reads the form, parses its fields with FieldReader,
 * checks the signature against the catalogue, then writes bytes through Write. The helpers that
 * return null (ReadFormAsync, AuthorisedForAsync) have already written the refusal, so a handler
 * that gets null must return without writing again. Project-scoped handlers go through
 * AuthorisedForAsync, which also checks ownership and the platform record, while the base-URL and
 * creatives handlers ask only for a known developer. UseListeningAddress sets the address that
 * FetchBaseUrls falls back on when no other base applies.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Vornhaus.Backend.Protocol;

namespace Vornhaus.Backend.Service;

/// <summary>
/// The request handlers. Each validates every field it reads, answers a refusal sentence for anything it
/// cannot serve, and otherwise writes an answer the catalogue encoded in advance.
/// </summary>
internal sealed class Endpoints(Catalog catalog, RequestLimits limits, string? publicCreativeBase, ILogger logger)
{
    /// <summary>
    /// The one UrlType that FetchBaseUrls accepts. The comparison is ordinal, so "vornads" is
    /// refused.
    /// </summary>
    public const string CrossPromoUrlType = "VornAds";

    private const string JsonType = "application/json; charset=utf-8";
    private const string TextType = "text/plain; charset=utf-8";

    /// <summary>
    /// Encoded once and shared by all health answers, so its contents must not be changed.
    /// </summary>
    private static readonly byte[] Ok = "ok"u8.ToArray();

    /// <summary>
    /// Null means that no base was configured, which lets FetchBaseUrls look further. The slash is
    /// added once here because clients append creative paths directly to the base.
    /// </summary>
    private readonly string? configuredBase = publicCreativeBase is null ? null : WithSlash(publicCreativeBase);

    // The base this server hands out when none is configured: its listening address, or, when it listens
    // on every interface, the address each connection reached. Never the Host header: a client makes that up.
    private byte[]? listeningBase;
    /// <summary>
    /// Bases built by OwnBase, keyed by the local address and port a connection reached. Concurrent
    /// because requests fill it in parallel.
    /// </summary>
    private readonly ConcurrentDictionary<(IPAddress Address, int Port), byte[]> localBases = new();

    /// <summary>Called once the server listens: <paramref name="address"/> is its first bound address.</summary>
    public void UseListeningAddress(Uri address)
    {
        // Uri.Host keeps the brackets of an IPv6 literal, so "[::]" becomes "::" before parsing.
        var host = address.Host.Trim('[', ']');
        // A host name such as "localhost" does not parse, so it counts as a fixed address and not
        // as a wildcard.
        var wildcard = IPAddress.TryParse(host, out var ip) && (ip.Equals(IPAddress.Any) || ip.Equals(IPAddress.IPv6Any));
        listeningBase = wildcard ? null : Encoding.UTF8.GetBytes(WithSlash(address.GetLeftPart(UriPartial.Authority)));
    }

    public Task Health(HttpContext ctx) => Write(ctx, StatusCodes.Status200OK, TextType, Ok);

    public Task UnknownPath(HttpContext ctx) => Refuse(ctx, Refusals.UnknownPath, StatusCodes.Status404NotFound);

    /// <summary>"orx/fetchproject.php": the project's switches on one platform.</summary>
    public async Task FetchProject(HttpContext ctx)
    {
        var form = await ReadFormAsync(ctx).ConfigureAwait(false);
        // Null means the refusal has been sent, so nothing more may be written.
        if (form is null)
        {
            return;
        }
        var f = new FieldReader(form, limits);
        // The checks stop at the first failure, so the refusal names the earliest bad field in
        // this order. Version must be present in a valid form, but its value does not affect the
        // answer.
        if (!f.Int32("ProjectId", out var projectId, out var refusal) ||
            !f.Signature(out var signature, out refusal) ||
            !f.Text("Version", out _, out refusal) ||
            !f.Platform(out var platform, out refusal))
        {
            await Refuse(ctx, refusal!).ConfigureAwait(false);
            return;
        }
        var snapshot = await AuthorisedForAsync(ctx, projectId, signature, platform).ConfigureAwait(false);
        if (snapshot is not null)
        {
            // For(platform) cannot be null here, since AuthorisedForAsync returns a snapshot only
            // after checking that record.
            await Write(ctx, StatusCodes.Status200OK, JsonType, snapshot.For(platform)!.Project).ConfigureAwait(false);
        }
    }

    /// <summary>"orx/fetchadplacements.php": the placement list of one platform.</summary>
    public async Task FetchPlacements(HttpContext ctx)
    {
        var form = await ReadFormAsync(ctx).ConfigureAwait(false);
        if (form is null)
        {
            return;
        }
        var f = new FieldReader(form, limits);
        if (!f.Int32("ProjectId", out var projectId, out var refusal) ||
            !f.Signature(out var signature, out refusal) ||
            !f.Platform(out var platform, out refusal))
        {
            await Refuse(ctx, refusal!).ConfigureAwait(false);
            return;
        }
        var snapshot = await AuthorisedForAsync(ctx, projectId, signature, platform).ConfigureAwait(false);
        if (snapshot is not null)
        {
            await Write(ctx, StatusCodes.Status200OK, JsonType, snapshot.For(platform)!.Placements).ConfigureAwait(false);
        }
    }

    /// <summary>"tw/fetchServerAdIds.php": banner rows and mediation key rows of every platform.</summary>
    public async Task FetchMediation(HttpContext ctx)
    {
        var form = await ReadFormAsync(ctx).ConfigureAwait(false);
        if (form is null)
        {
            return;
        }
        var f = new FieldReader(form, limits);
        // Signature is read before ProjectId here, so when both are bad the client hears about the
        // signature.
        if (!f.Signature(out var signature, out var refusal) ||
            !f.Int32("ProjectId", out var projectId, out refusal) ||
            !f.Platform(out var platform, out refusal))
        {
            await Refuse(ctx, refusal!).ConfigureAwait(false);
            return;
        }
        var snapshot = await AuthorisedForAsync(ctx, projectId, signature, platform).ConfigureAwait(false);
        if (snapshot is null)
        {
            return;
        }

        // The platform only decides whether the request is allowed; the mediation answer itself is
        // one text for the whole project.
        await TextOrRefuse(ctx, snapshot.Mediation, Refusals.NoMediationData).ConfigureAwait(false);
    }

    /// <summary>"utilities/fetchBaseURLs.php": the root the creative paths are appended to, as plain text.</summary>
    public async Task FetchBaseUrls(HttpContext ctx)
    {
        var form = await ReadFormAsync(ctx).ConfigureAwait(false);
        if (form is null)
        {
            return;
        }
        var f = new FieldReader(form, limits);
        if (!f.Signature(out var signature, out var refusal) || !f.Text("UrlType", out var urlType, out refusal))
        {
            await Refuse(ctx, refusal!).ConfigureAwait(false);
            return;
        }
        // The request names no project, so there is no owner to compare with: a signature of any
        // known developer is enough.
        if (await catalog.FindDeveloperAsync(SignatureHash.Of(signature), ctx.RequestAborted).ConfigureAwait(false) is null)
        {
            await Refuse(ctx, Refusals.UnknownSignature).ConfigureAwait(false);
            return;
        }
        if (!string.Equals(urlType, CrossPromoUrlType, StringComparison.Ordinal))
        {
            await Refuse(ctx, Refusals.UnknownUrlType).ConfigureAwait(false);
            return;
        }
        // A configured base (a CDN in front of the files) wins, then one an operator stored, then this server itself.
        var stored = configuredBase is null ? await catalog.GetStoredUrlBaseAsync(urlType, ctx.RequestAborted).ConfigureAwait(false) : null;
        // The stored base is looked up only when none is configured. Null after both steps selects
        // OwnBase.
        var text = configuredBase ?? (stored is null ? null : WithSlash(stored));
        await Write(ctx, StatusCodes.Status200OK, TextType, text is null ? OwnBase(ctx) : Encoding.UTF8.GetBytes(text)).ConfigureAwait(false);
    }

    /// <summary>"vornads/scripts/fetchcpproject.php": promoted project ids and their promo texts.</summary>
    public async Task FetchCrossPromoProjects(HttpContext ctx)
    {
        var form = await ReadFormAsync(ctx).ConfigureAwait(false);
        if (form is null)
        {
            return;
        }
        var f = new FieldReader(form, limits);
        // Brand and Category must be valid names or the request is refused, but their values are
        // discarded and do not filter the answer.
        if (!f.Int32("ProjectId", out var projectId, out var refusal) ||
            !f.Signature(out var signature, out refusal) ||
            !f.Platform(out var platform, out refusal) ||
            !f.Name<Brand>("Brand", out _, out refusal) ||
            !f.Name<ProjectCategory>("Category", out _, out refusal))
        {
            await Refuse(ctx, refusal!).ConfigureAwait(false);
            return;
        }
        var snapshot = await AuthorisedForAsync(ctx, projectId, signature, platform).ConfigureAwait(false);
        if (snapshot is null)
        {
            return;
        }

        await TextOrRefuse(ctx, snapshot.PromotedProjects, Refusals.NoPromoMessages).ConfigureAwait(false);
    }

    /// <summary>"vornads/scripts/fetchcpadurl.php": the creatives of ProjectId1 .. ProjectId{Count}.</summary>
    public async Task FetchCrossPromoCreatives(HttpContext ctx)
    {
        var form = await ReadFormAsync(ctx).ConfigureAwait(false);
        if (form is null)
        {
            return;
        }
        var f = new FieldReader(form, limits);
        if (!f.Int32("Count", out var count, out var refusal) ||
            !f.Signature(out var signature, out refusal) ||
            !f.Platform(out var platform, out refusal))
        {
            await Refuse(ctx, refusal!).ConfigureAwait(false);
            return;
        }
        // Must run before the array is allocated: a negative count would throw, and a huge one
        // would reserve memory on the client's word. Zero passes and gives an empty id list.
        if (count < 0 || count > limits.MaxProjectsPerRequest)
        {
            await Refuse(ctx, Refusals.OutOfRange("Count")).ConfigureAwait(false);
            return;
        }
        var ids = new int[count];
        for (var i = 0; i < count; i++)
        {
            // Field numbers start at 1 and the array at 0: with Count 2, ids[0] comes from
            // ProjectId1 and ids[1] from ProjectId2. One bad field refuses the whole request.
            // Repeated ids are passed on as they are.
            if (!f.Int32(ProjectField(i), out ids[i], out refusal))
            {
                await Refuse(ctx, refusal!).ConfigureAwait(false);
                return;
            }
        }
        // Checks that the developer is known, without comparing the signature with the owners of
        // the listed projects.
        if (await catalog.FindDeveloperAsync(SignatureHash.Of(signature), ctx.RequestAborted).ConfigureAwait(false) is null)
        {
            await Refuse(ctx, Refusals.UnknownSignature).ConfigureAwait(false);
            return;
        }
        // A null answer means that a listed project was not found, and the second value is the id
        // the refusal names.
        var (answer, unknown) = await catalog.GetCreativesAsync(ids, platform, ctx.RequestAborted).ConfigureAwait(false);
        await (answer is null
            ? Refuse(ctx, Refusals.UnknownProject(unknown))
            : Write(ctx, StatusCodes.Status200OK, JsonType, answer)).ConfigureAwait(false);
    }

    /// <summary>
    /// Prebuilt names for the first 64 fields, which saves building a string per id on common
    /// requests.
    /// </summary>
    private static readonly string[] ProjectFields = [.. Enumerable.Range(1, 64).Select(i => "ProjectId" + i)];

    /// <summary>
    /// Index 0 gives "ProjectId1" and 63 gives "ProjectId64", both from the table; index 64 is past
    /// its end and builds "ProjectId65". The table size is therefore no limit on Count.
    /// </summary>
    private static string ProjectField(int index) => index < ProjectFields.Length ? ProjectFields[index] : "ProjectId" + (index + 1);

    /// <summary>Known signature, known project, and the signature is the project owner's.</summary>
    /// <summary>
    /// The project's answers when the signature may read them and the project has a record for the
    /// platform; otherwise the refusal is written and the result is null.
    /// </summary>
    private async ValueTask<ProjectSnapshot?> AuthorisedForAsync(HttpContext ctx, int projectId, string signature, Platform platform)
    {
        var (snapshot, why) = await AuthoriseAsync(projectId, signature, ctx.RequestAborted).ConfigureAwait(false);
        if (snapshot is null)
        {
            await Refuse(ctx, why!).ConfigureAwait(false);
            return null;
        }

        // Callers dereference For(platform) without a check of their own, so this test must stay
        // ahead of the return.
        if (snapshot.For(platform) is null)
        {
            await Refuse(ctx, Refusals.NoPlatformRecord(projectId, platform)).ConfigureAwait(false);
            return null;
        }

        return snapshot;
    }

    /// <summary>
    /// Exactly one half of the result is non-null. Nothing is written here; AuthorisedForAsync
    /// turns the reason into a response.
    /// </summary>
    private async ValueTask<(ProjectSnapshot? Snapshot, string? Refusal)> AuthoriseAsync(int projectId, string signature, CancellationToken ct)
    {
        var hash = SignatureHash.Of(signature);
        // The signature is checked before the project lookup, so a caller with an unknown
        // signature is not told whether a project id exists.
        if (await catalog.FindDeveloperAsync(hash, ct).ConfigureAwait(false) is null)
        {
            return (null, Refusals.UnknownSignature);
        }
        var snapshot = await catalog.GetProjectAsync(projectId, ct).ConfigureAwait(false);
        if (snapshot is null)
        {
            return (null, Refusals.UnknownProject(projectId));
        }
        // A known developer asking for another developer's project ends here with
        // SignatureMismatch.
        return hash.FixedTimeEquals(snapshot.OwnerHash) ? (snapshot, null) : (null, Refusals.SignatureMismatch);
    }

    /// <summary>
    /// Returns the parsed fields, or null once the refusal has been written.
    /// </summary>
    private async ValueTask<FormFields?> ReadFormAsync(HttpContext ctx)
    {
        if (!HttpMethods.IsPost(ctx.Request.Method))
        {
            await Refuse(ctx, Refusals.NotAFormPost, StatusCodes.Status405MethodNotAllowed).ConfigureAwait(false);
            return null;
        }
        var result = await FormReader.ReadAsync(ctx.Request, limits, ctx.RequestAborted).ConfigureAwait(false);
        if (result.Fields is null)
        {
            // The reader picks the status along with the sentence, so a form failure need not
            // answer 200 as field refusals do.
            await Refuse(ctx, result.Refusal!, result.StatusCode).ConfigureAwait(false);
        }
        return result.Fields;
    }

    /// <summary>
    /// Tries the forwarded origin first, then the fixed listening address, then the address this
    /// connection arrived on.
    /// </summary>
    private byte[] OwnBase(HttpContext ctx)
    {
        if (ctx.Items.TryGetValue(typeof(Hosting.ForwardedHeaders.Origin), out var forwarded) && forwarded is Hosting.ForwardedHeaders.Origin origin)
        {
            // What a trusted proxy says the client reached: the balancer's own address and scheme.
            return Encoding.UTF8.GetBytes(origin.Base);
        }
        if (listeningBase is { } fixedBase)
        {
            return fixedBase;
        }
        var local = ctx.Connection.LocalIpAddress ?? IPAddress.Loopback;
        if (local.IsIPv4MappedToIPv6)
        {
            local = local.MapToIPv4();
        }
        var key = (local, ctx.Connection.LocalPort);
        if (localBases.TryGetValue(key, out var bytes))
        {
            return bytes;
        }
        // An IPv6 address needs brackets in a URL, or its colons would run into the port.
        var host = local.AddressFamily == AddressFamily.InterNetworkV6 ? $"[{local}]" : local.ToString();
        bytes = Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture, $"{ctx.Request.Scheme}://{host}:{key.LocalPort}/"));
        // Stops the cache from growing without end. Past the limit the base is still built and
        // returned, just not kept.
        if (localBases.Count < 256)
        {
            localBases[key] = bytes;
        }
        return bytes;
    }

    private static string WithSlash(string url) => url.EndsWith('/') ? url : url + "/";

    // Refusals answer 200: the game reads the sentence itself, and treats an error status as a transport failure.
    /// <summary>A stored two-line answer, or the sentence that says there is none.</summary>
    private Task TextOrRefuse(HttpContext ctx, byte[]? answer, string refusal) =>
        answer is null ? Refuse(ctx, refusal) : Write(ctx, StatusCodes.Status200OK, TextType, answer);

    /// <summary>
    /// Sends the sentence as plain text. Only callers that pass a status, such as the unknown path
    /// and form failures, depart from 200.
    /// </summary>
    private Task Refuse(HttpContext ctx, string sentence, int status = StatusCodes.Status200OK)
    {
        // The path and the reason, never the form: it carries the signature.
        if (logger.IsEnabled(LogLevel.Debug))
        {
            logger.LogDebug("Refused {Path}: {Reason}", ctx.Request.Path, sentence);
        }
        return Write(ctx, status, TextType, Encoding.UTF8.GetBytes(sentence));
    }

    /// <summary>
    /// Status and headers are set before the body, since the first body write can send them. The
    /// length is counted in bytes of the encoded array, not characters. Arrays passed in may be
    /// shared between requests, so they are only read. The write is cancelled when the client
    /// disconnects.
    /// </summary>
    internal static Task Write(HttpContext ctx, int status, string contentType, byte[] body)
    {
        var response = ctx.Response;
        response.StatusCode = status;
        response.ContentType = contentType;
        response.ContentLength = body.Length;
        return response.Body.WriteAsync(body, ctx.RequestAborted).AsTask();
    }
}
