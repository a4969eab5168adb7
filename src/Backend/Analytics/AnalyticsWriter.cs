using System.Threading.Channels;
using Microsoft.Extensions.Logging;
using Vornhaus.Backend.Protocol;
using Vornhaus.Backend.Storage;

using Vornhaus.Backend.Hosting;

namespace Vornhaus.Backend.Analytics;

/// <summary>
/// Writes collected batches for the requests that wait on them, several batches to a transaction: under
/// load a commit (and on SQLite its one writer) is shared by every batch that arrived meanwhile.
/// </summary>
internal sealed class AnalyticsWriter : IAsyncDisposable
{
    private const int MaxBatchesPerCommit = 64;
    private const int MaxEventsPerCommit = 10_000;

    private readonly IBackendStore store;
    private readonly ILogger logger;
    private readonly Channel<Pending> queue = Channel.CreateBounded<Pending>(new BoundedChannelOptions(20_000)
    {
        FullMode = BoundedChannelFullMode.Wait,
        SingleReader = false,
    });
    private readonly Task[] writers;

    private sealed record Pending(int ProjectId, AnalyticsBatch Batch, TaskCompletionSource<AnalyticsStoreResult> Done);

    public AnalyticsWriter(IBackendStore store, ILogger logger)
    {
        this.store = store;
        this.logger = logger;
        // SQLite has one writer at a time anyway; PostgreSQL takes a few transactions side by side.
        var count = store.Kind == DatabaseKind.Sqlite ? 1 : 4;
        writers = [.. Enumerable.Range(0, count).Select(_ => Task.Run(WriteLoopAsync))];
    }

    public async Task<AnalyticsStoreResult> StoreAsync(int projectId, AnalyticsBatch batch, CancellationToken ct)
    {
        var done = new TaskCompletionSource<AnalyticsStoreResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        await queue.Writer.WriteAsync(new Pending(projectId, batch, done), ct).ConfigureAwait(false);
        // Once queued the batch is written even if the client leaves, so a retry finds it stored.
        return await done.Task.WaitAsync(ct).ConfigureAwait(false);
    }

    private async Task WriteLoopAsync()
    {
        var group = new List<Pending>(MaxBatchesPerCommit);
        while (await queue.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            group.Clear();
            var events = 0;
            while (group.Count < MaxBatchesPerCommit && events < MaxEventsPerCommit && queue.Reader.TryRead(out var next))
            {
                group.Add(next);
                events += next.Batch.Events.Count;
            }
            if (group.Count == 0)
            {
                continue;
            }
            try
            {
                var results = await store.StoreAnalyticsBatchesAsync([.. group.Select(p => (p.ProjectId, p.Batch))]).ConfigureAwait(false);
                for (var i = 0; i < group.Count; i++)
                {
                    group[i].Done.TrySetResult(results[i]);
                }
            }
            catch (Exception ex) when (group.Count > 1)
            {
                // One batch must not fail the others: try each on its own.
                logger.BatchesStoredOneByOne(group.Count, ex.Message);
                foreach (var p in group)
                {
                    await WriteOneAsync(p).ConfigureAwait(false);
                }
            }
            catch (Exception ex)
            {
                group[0].Done.TrySetException(ex);
            }
        }
    }

    private async Task WriteOneAsync(Pending p)
    {
        try
        {
            var results = await store.StoreAnalyticsBatchesAsync([(p.ProjectId, p.Batch)]).ConfigureAwait(false);
            p.Done.TrySetResult(results[0]);
        }
        catch (Exception ex)
        {
            p.Done.TrySetException(ex);
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Batches already accepted are written before the store closes.
        queue.Writer.TryComplete();
        await Task.WhenAll(writers).ConfigureAwait(false);
    }
}
