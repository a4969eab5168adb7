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
        var forwarded = app.Services.GetRequiredService<ForwardedHeaders>();
        if (forwarded.Enabled)
        {
            // Before the rate limit, so that it counts players rather than the load balancer.
            app.Use((ctx, next) =>
            {
                forwarded.Apply(ctx);
                return next(ctx);
            });
        }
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
        app.MapServiceApi();
        return app;
    }
}
