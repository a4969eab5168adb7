using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Vornhaus.Backend.Service;

namespace Vornhaus.Backend.Hosting;

/// <summary>The middleware in front of the endpoints, in the order a request meets it.</summary>
internal static class BackendPipeline
{
    public static WebApplication UseBackendPipeline(this WebApplication app)
    {
        // A client that went away gets nothing; a request that threw gets the sentence of CrashAnswer.
        app.UseExceptionHandler();
        var proxies = app.Services.GetRequiredService<TrustedProxies>();
        if (proxies.Enabled)
        {
            // Before the rate limit, so that it counts players rather than the load balancer. The origin is
            // read first, while the peer is still the proxy; then the framework puts the client in its place.
            app.Use((ctx, next) =>
            {
                proxies.ApplyOrigin(ctx);
                return next(ctx);
            });
            app.UseForwardedHeaders();
        }
        // The console's headers go on every answer under /console, a refusal of the rate limit or a crash too.
        app.Use((ctx, next) =>
        {
            if (ctx.Request.Path.StartsWithSegments(WebConsole.ConsoleHttp.Prefix))
            {
                WebConsole.ConsoleHttp.AddSecurityHeaders(ctx);
            }
            return next(ctx);
        });
        if (app.Services.GetRequiredService<BackendOptions>().RateLimit.PermitLimit > 0)
        {
            app.UseRateLimiter();
        }
        app.UseRouting();
        return app;
    }

    /// <summary>Every path, in groups per area; the fallback answers the rest.</summary>
    public static WebApplication MapBackendRoutes(this WebApplication app)
    {
        app.MapOrxApi();
        app.MapTwApi();
        app.MapUtilitiesApi();
        app.MapVornadsApi();
        app.MapAnalyticsApi();
        app.MapConsoleApi();
        app.MapServiceApi();
        return app;
    }
}
