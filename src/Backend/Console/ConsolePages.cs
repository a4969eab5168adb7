/*
 * Reads the assembly's embedded console resources once, at construction, into a frozen dictionary
 * from relative path to body, content type and entity tag. A request is then answered in two
 * steps: Find looks the path up and gives null for an unknown one, and the static ServeAsync
 * writes the page found, or a 304 when the browser already holds it. Nothing changes after the
 * constructor, so lookups need no lock.
 */
using System.Collections.Frozen;
using System.Reflection;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Http;

namespace Vornhaus.Backend.WebConsole;

/// <summary>
/// The console's pages, embedded in the assembly from Console/wwwroot and kept in memory: a node, or a game
/// that embeds the backend, needs no files beside it.
/// </summary>
internal sealed class ConsolePages
{
    public const string ResourcePrefix = "console/";
    public const string IndexPage = "index.html";
    public const string SignInPage = "signin.html";

    private static readonly FrozenDictionary<string, string> Types = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
    {
        [".html"] = "text/html; charset=utf-8",
        [".js"] = "text/javascript; charset=utf-8",
        [".mjs"] = "text/javascript; charset=utf-8",
        [".css"] = "text/css; charset=utf-8",
        [".svg"] = "image/svg+xml",
        [".png"] = "image/png",
        [".ico"] = "image/x-icon",
        [".json"] = "application/json; charset=utf-8",
        [".woff2"] = "font/woff2",
        [".txt"] = "text/plain; charset=utf-8",
    }.ToFrozenDictionary(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// ETag holds its surrounding quotes, so it can go into the header and be compared with
    /// If-None-Match as it stands.
    /// </summary>
    public sealed record Page(byte[] Body, string ContentType, string ETag);

    private readonly FrozenDictionary<string, Page> pages;

    public ConsolePages()
        : this(typeof(ConsolePages).Assembly)
    {
    }

    internal ConsolePages(Assembly assembly)
    {
        var found = new Dictionary<string, Page>(StringComparer.Ordinal);
        foreach (var name in assembly.GetManifestResourceNames())
        {
            // A resource whose extension is missing from Types is skipped, so Find returns null
            // for it; a new kind of file needs an entry there first.
            if (!name.StartsWith(ResourcePrefix, StringComparison.Ordinal) ||
                !Types.TryGetValue(Path.GetExtension(name), out var type))
            {
                continue;
            }
            using var stream = assembly.GetManifestResourceStream(name)!;
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            var body = copy.ToArray();
            // The content's own tag: a new build with the same page keeps it, a changed page gets a new one.
            var etag = "\"" + Convert.ToHexStringLower(SHA256.HashData(body).AsSpan(0, 12)) + "\"";
            // "console/analytics\common.js" is kept as "analytics/common.js"; lookups are
            // case-sensitive and take no leading slash.
            found[name[ResourcePrefix.Length..].Replace('\\', '/')] = new Page(body, type, etag);
        }
        pages = found.ToFrozenDictionary(StringComparer.Ordinal);
    }

    public IEnumerable<string> Paths => pages.Keys;

    public Page? Find(string path) => pages.GetValueOrDefault(path);

    public static async Task ServeAsync(HttpContext ctx, Page page)
    {
        var response = ctx.Response;
        // Lets browsers store the page but revalidate it before each use; being set here, it also
        // stops ConsoleHttp.AddSecurityHeaders from putting no-store on a page outside the API.
        response.Headers.CacheControl = "no-cache";
        response.Headers.ETag = page.ETag;
        if (ctx.Request.Headers.IfNoneMatch.ToString() == page.ETag)
        {
            response.StatusCode = StatusCodes.Status304NotModified;
            return;
        }
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = page.ContentType;
        response.ContentLength = page.Body.Length;
        // HEAD gets the same headers as GET, length included, without the body.
        if (!HttpMethods.IsHead(ctx.Request.Method))
        {
            await response.Body.WriteAsync(page.Body, ctx.RequestAborted).ConfigureAwait(false);
        }
    }
}
