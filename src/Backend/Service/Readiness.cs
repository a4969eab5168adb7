using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Http;
using Vornhaus.Backend.Storage;

namespace Vornhaus.Backend.Service;

/// <summary>
/// "ready": whether this node can answer from the database now, with the store revision and how long ago
/// the node last confirmed it (notifications or polling). "health" never touches the database; this does.
/// </summary>
internal sealed class Readiness(IBackendStore store, Catalog catalog, string? profile)
{
    private volatile bool draining;

    /// <summary>Set when the node has begun a graceful stop.</summary>
    public bool Draining
    {
        get => draining;
        set => draining = value;
    }

    public async Task Answer(HttpContext ctx)
    {
        var (seen, age) = catalog.LastRevision;
        string body;
        int status;
        if (Draining)
        {
            (status, body) = (StatusCodes.Status503ServiceUnavailable, """{"Ready":false,"Reason":"stopping"}""");
        }
        else
        {
            try
            {
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted);
                timeout.CancelAfter(TimeSpan.FromSeconds(2));
                var revision = await store.GetRevisionAsync(timeout.Token).ConfigureAwait(false);
                status = StatusCodes.Status200OK;
                body = string.Create(CultureInfo.InvariantCulture,
                    $$"""{"Ready":true,"Store":"{{store.Kind}}","Profile":"{{profile ?? "default"}}","Revision":{{revision}},"SeenRevision":{{seen}},"SeenSecondsAgo":{{age.TotalSeconds:0.000}}}""");
            }
            catch (Exception ex) when (ex is not OperationCanceledException || !ctx.RequestAborted.IsCancellationRequested)
            {
                status = StatusCodes.Status503ServiceUnavailable;
                body = string.Create(CultureInfo.InvariantCulture,
                    $$"""{"Ready":false,"Reason":"the database does not answer","SeenRevision":{{seen}},"SeenSecondsAgo":{{age.TotalSeconds:0.000}}}""");
            }
        }
        await Endpoints.Write(ctx, status, "application/json; charset=utf-8", Encoding.UTF8.GetBytes(body)).ConfigureAwait(false);
    }
}
