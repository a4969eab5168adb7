using Microsoft.AspNetCore.Http;

namespace Vornhaus.Backend.Service;

/// <summary>What every endpoint shares: the content types and the one way an answer goes out.</summary>
internal static class Endpoints
{
    public const string CrossPromoUrlType = "VornAds";

    public const string JsonType = "application/json; charset=utf-8";
    public const string TextType = "text/plain; charset=utf-8";

    /// <summary>Status, type, length and the bytes: nothing else, so the hot path stays a single write.</summary>
    internal static Task Write(HttpContext ctx, int status, string contentType, byte[] body)
    {
        var response = ctx.Response;
        response.StatusCode = status;
        response.ContentType = contentType;
        response.ContentLength = body.Length;
        return response.Body.WriteAsync(body, ctx.RequestAborted).AsTask();
    }
}
