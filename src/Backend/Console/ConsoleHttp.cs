using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Logging;
using Vornhaus.Backend.Hosting;
using Vornhaus.Backend.People;

namespace Vornhaus.Backend.WebConsole;

/// <summary>What every console answer shares: its headers, JSON in and out, the session cookie and who may do what.</summary>
internal static class ConsoleHttp
{
    public const string CookieName = "vh_console";
    public const string TokenHeader = "X-Console-Token";
    public const string Prefix = "/console";

    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web)
    {
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>Every answer under /console: no framing, no sniffing, no referrer, nothing from elsewhere.</summary>
    public static void AddSecurityHeaders(HttpContext ctx)
    {
        ctx.Response.OnStarting(static state =>
        {
            var c = (HttpContext)state;
            var headers = c.Response.Headers;
            headers.ContentSecurityPolicy = "default-src 'self'; frame-ancestors 'none'";
            headers.XContentTypeOptions = "nosniff";
            headers["Referrer-Policy"] = "no-referrer";
            if (c.Request.Path.StartsWithSegments(Prefix + "/api") || !headers.ContainsKey("Cache-Control"))
            {
                headers.CacheControl = "no-store";
            }
            return Task.CompletedTask;
        }, ctx);
    }

    public static async Task WriteJsonAsync(HttpContext ctx, int status, object value)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = Service.Endpoints.JsonType;
        await JsonSerializer.SerializeAsync(ctx.Response.Body, value, value.GetType(), Json, ctx.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>An error answer, <c>{"error": sentence}</c>; refusals are logged at debug with the path and the sentence only.</summary>
    public static Task ErrorAsync(HttpContext ctx, int status, string sentence, ILogger logger)
    {
        if (logger.IsEnabled(LogLevel.Debug))
        {
            logger.RefusedWithStatus(ctx.Request.Path, status, sentence);
        }
        return WriteJsonAsync(ctx, status, new { error = sentence });
    }

    /// <summary>
    /// A JSON body of at most <paramref name="maxBytes"/>, or null once the refusal is written (413 too large,
    /// 400 not JSON or not an object).
    /// </summary>
    public static async Task<JsonObject?> ReadObjectAsync(HttpContext ctx, int maxBytes, ILogger logger)
    {
        if (ctx.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size)
        {
            size.MaxRequestBodySize = maxBytes;
        }
        if (ctx.Request.ContentLength > maxBytes)
        {
            await ErrorAsync(ctx, StatusCodes.Status413PayloadTooLarge, $"The body is larger than {maxBytes} bytes.", logger).ConfigureAwait(false);
            return null;
        }
        try
        {
            if (await JsonNode.ParseAsync(ctx.Request.Body, cancellationToken: ctx.RequestAborted).ConfigureAwait(false) is JsonObject body)
            {
                return body;
            }
        }
        catch (JsonException)
        {
        }
        catch (BadHttpRequestException ex) when (ex.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            await ErrorAsync(ctx, StatusCodes.Status413PayloadTooLarge, $"The body is larger than {maxBytes} bytes.", logger).ConfigureAwait(false);
            return null;
        }
        await ErrorAsync(ctx, StatusCodes.Status400BadRequest, "The body must be a JSON object.", logger).ConfigureAwait(false);
        return null;
    }

    /// <summary>
    /// Whether the browser reached this node over https: directly, or through a trusted proxy that said so
    /// (the origin <see cref="TrustedProxies.ApplyOrigin"/> kept).
    /// </summary>
    public static bool CameOverHttps(HttpContext ctx) =>
        ctx.Request.IsHttps ||
        (ctx.Items.TryGetValue(typeof(TrustedProxies.Origin), out var o) && o is TrustedProxies.Origin origin &&
         origin.Base.StartsWith("https://", StringComparison.Ordinal));

    public static void SetSessionCookie(HttpContext ctx, string token, DateTimeOffset expires) =>
        ctx.Response.Cookies.Append(CookieName, token, new CookieOptions
        {
            HttpOnly = true,
            SameSite = SameSiteMode.Strict,
            Path = Prefix,
            Secure = CameOverHttps(ctx),
            Expires = expires,
            IsEssential = true,
        });

    public static void ClearSessionCookie(HttpContext ctx) =>
        ctx.Response.Cookies.Delete(CookieName, new CookieOptions
        {
            HttpOnly = true,
            SameSite = SameSiteMode.Strict,
            Path = Prefix,
            Secure = CameOverHttps(ctx),
        });

    public static string? SessionToken(HttpContext ctx) => ctx.Request.Cookies[CookieName] is { Length: > 0 } token ? token : null;

    /// <summary>A change must carry the session's anti-forgery token; compared in constant time.</summary>
    public static bool CarriesToken(HttpContext ctx, ConsoleSession session)
    {
        var sent = ctx.Request.Headers[TokenHeader].ToString();
        return sent.Length > 0 && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(sent), Encoding.UTF8.GetBytes(session.AntiForgeryToken));
    }

    public static bool IsRead(HttpContext ctx) => HttpMethods.IsGet(ctx.Request.Method) || HttpMethods.IsHead(ctx.Request.Method);

    /// <summary>
    /// The caller's session when it may do this, or null once the refusal is written: 401 without a session,
    /// 403 for a change without the anti-forgery token or beyond the session's role.
    /// </summary>
    public static async Task<ConsoleSession?> AuthorizeAsync(HttpContext ctx, IConsoleUsers users, ConsoleRole needed, ILogger logger)
    {
        var token = SessionToken(ctx);
        var session = token is null ? null : await users.FindSessionAsync(token, ctx.RequestAborted).ConfigureAwait(false);
        if (session is null)
        {
            await ErrorAsync(ctx, StatusCodes.Status401Unauthorized, "Sign in first.", logger).ConfigureAwait(false);
            return null;
        }
        if (!IsRead(ctx) && !CarriesToken(ctx, session))
        {
            await ErrorAsync(ctx, StatusCodes.Status403Forbidden, $"A change must carry the session's anti-forgery token in the header {TokenHeader}.", logger)
                .ConfigureAwait(false);
            return null;
        }
        if (session.Role < needed)
        {
            await ErrorAsync(ctx, StatusCodes.Status403Forbidden, $"This needs the role {needed}; you are {session.Role}.", logger).ConfigureAwait(false);
            return null;
        }
        return session;
    }
}
