using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Vornhaus.Backend.Hosting;
using Vornhaus.Backend.Protocol;

namespace Vornhaus.Backend.Service;

/// <summary>The paths beside the game's catalogue: liveness and readiness, the region answer, receipts, and every unknown path.</summary>
internal static class ServiceApi
{
    private static readonly byte[] Ok = "ok"u8.ToArray();

    public static IEndpointRouteBuilder MapServiceApi(this IEndpointRouteBuilder app)
    {
        var services = app.ServiceProvider;
        // GET only, as before: any other method on these paths is an unknown path. The answers carry no
        // cache headers of the middleware's own (AllowCachingResponses), only status, type and body.
        app.MapHealthChecks("/health", new HealthCheckOptions
        {
            Predicate = static check => check.Tags.Contains(BackendServices.LiveTag),
            AllowCachingResponses = true,
            ResponseWriter = static (ctx, _) => Endpoints.Write(ctx, StatusCodes.Status200OK, Endpoints.TextType, Ok),
        }).WithMetadata(new HttpMethodMetadata([HttpMethods.Get]));
        app.MapHealthChecks("/ready", new HealthCheckOptions
        {
            Predicate = static check => check.Tags.Contains(BackendServices.ReadyTag),
            AllowCachingResponses = true,
            ResponseWriter = Readiness.WriteAsync,
        }).WithMetadata(new HttpMethodMetadata([HttpMethods.Get]));
        app.MapGroup("getconfig").MapGet("pubvendors", services.GetRequiredService<RegionEndpoint>().Answer);
        app.MapGroup("billing").Map("verifyreceipt", services.GetRequiredService<ReceiptEndpoint>().Verify);
        // The default fallback skips paths that look like files; this one answers every unknown path.
        var filter = services.GetRequiredService<SignedFormFilter>();
        app.MapFallback("{**path}", ctx => filter.WriteAsync(ctx, Answer.Refuse(Refusals.UnknownPath, StatusCodes.Status404NotFound)));
        return app;
    }
}
