using System.Collections.Concurrent;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;
using Vornhaus.Backend.Protocol;
using Vornhaus.Backend.Storage;

using Vornhaus.Backend.Hosting;

namespace Vornhaus.Backend.Analytics;

/// <summary>
/// Writes collected batches for the requests that wait on them, several batches to a transaction: under
/// load a commit (and on SQLite its one writer) is shared by every batch that arrived meanwhile. The
/// refusals counted meanwhile go into the next commit, or into one of their own within a second.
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
    private readonly ConcurrentDictionary<(int ProjectId, string Reason), long> refused = new();
    private static readonly TimeSpan RefusalFlush = TimeSpan.FromSeconds(1);

    private sealed record Pending(int ProjectId, AnalyticsBatch Batch, TaskCompletionSource<AnalyticsStoreResult> Done);

    public AnalyticsWriter(IBackendStore store, ILogger logger)
    {
        this.store = store;
        this.logger = logger;
        // SQLite has one writer at a time anyway; PostgreSQL takes a few transactions side by side.
        var count = store.Kind == DatabaseKind.Sqlite ? 1 : 4;
        writers = [.. Enumerable.Range(0, count).Select(slot => Task.Run(() => WriteLoopAsync(slot)))];
    }

    public async Task<AnalyticsStoreResult> StoreAsync(int projectId, AnalyticsBatch batch, CancellationToken ct)
    {
        var done = new TaskCompletionSource<AnalyticsStoreResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        await queue.Writer.WriteAsync(new Pending(projectId, batch, done), ct).ConfigureAwait(false);
        // Once queued the batch is written even if the client leaves, so a retry finds it stored.
        return await done.Task.WaitAsync(ct).ConfigureAwait(false);
    }

    /// <summary>Counts a refused request for the pipeline's health; project 0 when the request named none.</summary>
    public void CountRefusal(int projectId, string reason) => refused.AddOrUpdate((projectId, reason), 1, (_, n) => n + 1);

    private List<AnalyticsRefusal> TakeRefusals()
    {
        var taken = new List<AnalyticsRefusal>();
        foreach (var key in refused.Keys)
        {
            if (refused.TryRemove(key, out var n) && n > 0)
            {
                taken.Add(new AnalyticsRefusal(key.ProjectId, key.Reason, n));
            }
        }
        return taken;
    }

    private void Recount(List<AnalyticsRefusal> refusals)
    {
        foreach (var r in refusals)
        {
            refused.AddOrUpdate((r.ProjectId, r.Reason), r.Count, (_, n) => n + r.Count);
        }
    }

    private async Task<bool> WaitForWorkAsync(int slot)
    {
        var ready = queue.Reader.WaitToReadAsync().AsTask();
        while (true)
        {
            // Only the first writer waits on the clock, to write refusals when no batch comes.
            if (slot != 0 || await Task.WhenAny(ready, Task.Delay(RefusalFlush)).ConfigureAwait(false) == ready)
            {
                return await ready.ConfigureAwait(false);
            }
            if (!refused.IsEmpty)
            {
                await WriteRefusalsAsync(slot).ConfigureAwait(false);
            }
        }
    }

    private async Task WriteRefusalsAsync(int slot)
    {
        var refusals = TakeRefusals();
        if (refusals.Count == 0)
        {
            return;
        }
        try
        {
            await store.StoreAnalyticsBatchesAsync([], slot, refusals).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            // Only counts are lost: the refused requests were answered already.
            logger.RefusalsNotCounted(refusals.Sum(r => r.Count), ex.Message);
        }
    }

    private async Task WriteLoopAsync(int slot)
    {
        var group = new List<Pending>(MaxBatchesPerCommit);
        while (await WaitForWorkAsync(slot).ConfigureAwait(false))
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
            var refusals = TakeRefusals();
            try
            {
                var results = await store.StoreAnalyticsBatchesAsync([.. group.Select(p => (p.ProjectId, p.Batch))], slot, refusals).ConfigureAwait(false);
                for (var i = 0; i < group.Count; i++)
                {
                    group[i].Done.TrySetResult(results[i]);
                }
            }
            catch (Exception ex) when (group.Count > 1)
            {
                // One batch must not fail the others: try each on its own.
                logger.BatchesStoredOneByOne(group.Count, ex.Message);
                Recount(refusals);
                foreach (var p in group)
                {
                    await WriteOneAsync(p, slot).ConfigureAwait(false);
                }
            }
            catch (Exception ex)
            {
                Recount(refusals);
                group[0].Done.TrySetException(ex);
            }
        }
    }

    private async Task WriteOneAsync(Pending p, int slot)
    {
        try
        {
            var results = await store.StoreAnalyticsBatchesAsync([(p.ProjectId, p.Batch)], slot, []).ConfigureAwait(false);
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
        await WriteRefusalsAsync(0).ConfigureAwait(false);
    }
}
