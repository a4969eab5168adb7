using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Vornhaus.Backend.Analytics;

namespace Vornhaus.Backend.Service;

/// <summary>"analytics/": the signed event batches of the games.</summary>
internal static class AnalyticsApi
{
    public static IEndpointRouteBuilder MapAnalyticsApi(this IEndpointRouteBuilder app)
    {
        var collector = app.ServiceProvider.GetRequiredService<AnalyticsCollector>();
        // The collector answers every method itself: a JSON post, or the sentence that asks for one.
        app.MapGroup("analytics").Map("collect", collector.Collect);
        return app;
    }
}
