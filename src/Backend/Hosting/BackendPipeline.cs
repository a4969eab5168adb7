using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Vornhaus.Backend.Protocol;
using Vornhaus.Backend.Service;

namespace Vornhaus.Backend.Hosting;

/// <summary>The middleware in front of the endpoints, in the order a request meets it.</summary>
internal static class BackendPipeline
{
    public static WebApplication UseBackendPipeline(this WebApplication app)
    {
        var logger = app.Logger;
        app.Use(async (ctx, next) =>
        {
            try
            {
                await next(ctx).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
            {
                // The client went away; nobody is left to answer.
            }
            catch (BadHttpRequestException ex)
            {
                // A body cut short or malformed on the wire: the client's fault, not worth an error line.
                if (logger.IsEnabled(LogLevel.Debug))
                {
                    logger.LogDebug("Bad request to {Path}: {Reason}", ctx.Request.Path, ex.Message);
                }
                if (!ctx.Response.HasStarted)
                {
                    ctx.Response.Clear();
                    await Endpoints.Write(ctx, ex.StatusCode, "text/plain; charset=utf-8",
                        System.Text.Encoding.UTF8.GetBytes(Refusals.ForBadBody(ex.StatusCode))).ConfigureAwait(false);
                }
            }
            catch (Exception ex)
            {
                logger.LogError(ex, "Request to {Path} failed", ctx.Request.Path);
                if (!ctx.Response.HasStarted)
                {
                    ctx.Response.Clear();
                    await Endpoints.Write(ctx, StatusCodes.Status500InternalServerError, "text/plain; charset=utf-8",
                        System.Text.Encoding.UTF8.GetBytes(Refusals.ServerFault)).ConfigureAwait(false);
                }
            }
        });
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
