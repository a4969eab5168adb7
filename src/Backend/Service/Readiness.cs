using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Vornhaus.Backend.Storage;

namespace Vornhaus.Backend.Service;

/// <summary>
/// The "ready" check: whether this node can answer from the database now, with the store revision and how
/// long ago the node last confirmed it (notifications or polling). "health" never touches the database; this does.
/// </summary>
internal sealed class Readiness(IBackendStore store, Catalog catalog, string? profile) : IHealthCheck
{
    public const string Name = "store";

    private const string BodyKey = "body";

    private volatile bool draining;

    /// <summary>Set when the node has begun a graceful stop.</summary>
    public bool Draining
    {
        get => draining;
        set => draining = value;
    }

    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken)
    {
        var (seen, age) = catalog.LastRevision;
        if (Draining)
        {
            return Unhealthy("""{"Ready":false,"Reason":"stopping"}""");
        }
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            timeout.CancelAfter(TimeSpan.FromSeconds(2));
            var revision = await store.GetRevisionAsync(timeout.Token).ConfigureAwait(false);
            return HealthCheckResult.Healthy(data: Body(string.Create(CultureInfo.InvariantCulture,
                $$"""{"Ready":true,"Store":"{{store.Kind}}","Profile":"{{profile ?? "default"}}","Revision":{{revision}},"SeenRevision":{{seen}},"SeenSecondsAgo":{{age.TotalSeconds:0.000}}}""")));
        }
        catch (Exception ex) when (ex is not OperationCanceledException || !cancellationToken.IsCancellationRequested)
        {
            return Unhealthy(string.Create(CultureInfo.InvariantCulture,
                $$"""{"Ready":false,"Reason":"the database does not answer","SeenRevision":{{seen}},"SeenSecondsAgo":{{age.TotalSeconds:0.000}}}"""));
        }
    }

    /// <summary>Writes the check's JSON as it stands; the status (200 or 503) is the health check middleware's.</summary>
    public static Task WriteAsync(HttpContext ctx, HealthReport report)
    {
        var body = report.Entries.TryGetValue(Name, out var entry) && entry.Data.TryGetValue(BodyKey, out var text) && text is string json
            ? json
            : """{"Ready":false}""";
        return Endpoints.Write(ctx, ctx.Response.StatusCode, Endpoints.JsonType, Encoding.UTF8.GetBytes(body));
    }

    private static HealthCheckResult Unhealthy(string body) => HealthCheckResult.Unhealthy(data: Body(body));

    private static Dictionary<string, object> Body(string json) => new(1) { [BodyKey] = json };
}
