/*
 * Answers fetchBaseURLs.php, where a game posts a signature and a URL type. UrlTypeForm.Read turns
 * the fields into a form, and CreativeBase then produces the answer for that type.
 */
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Vornhaus.Backend.Protocol;

namespace Vornhaus.Backend.Service;

/// <summary>"utilities/": the root the creative paths are appended to, as plain text.</summary>
internal static class UtilitiesApi
{
    public static IEndpointRouteBuilder MapUtilitiesApi(this IEndpointRouteBuilder app)
    {
        var bases = app.ServiceProvider.GetRequiredService<CreativeBase>();
        var utilities = app.MapGroup("utilities");
        utilities.MapDeveloperForm<UrlTypeForm>("fetchBaseURLs.php", UrlTypeForm.Read, (form, ctx) => bases.AnswerAsync(form.UrlType, ctx));
        return app;
    }

    /// <summary>Signature, UrlType; the type is checked after the signature.</summary>
    internal readonly record struct UrlTypeForm(string Signature, string UrlType) : ISignedForm
    {
        public static bool Read(FieldReader f, RequestLimits limits, out UrlTypeForm form, out string? refusal)
        {
            // The signature is read first and && stops at the first failure, so a form lacking
            // both fields is refused for its signature. The refusal set by the failing read is
            // what the caller gets.
            if (f.Signature(out var signature, out refusal) && f.Text("UrlType", out var urlType, out refusal))
            {
                form = new UrlTypeForm(signature, urlType);
                return true;
            }
            form = default;
            return false;
        }
    }
}
