using System.Collections.Concurrent;

namespace Vornhaus.Backend.Service;

/// <summary>
/// One load per key and cache generation: requests that miss the cache together wait on the first one's
/// load instead of each going to the database, so a change under load costs one query per answer.
/// </summary>
internal sealed class SingleFlight<TKey, TValue> where TKey : notnull
{
    private readonly ConcurrentDictionary<(TKey Key, long Generation), Lazy<Task<TValue>>> running = new();

    public int InFlight => running.Count;

    /// <summary>
    /// The value of <paramref name="load"/> for this key and generation, started once. The load runs on
    /// <paramref name="loadToken"/> (the server's life), so one caller giving up does not fail the others.
    /// </summary>
    public Task<TValue> RunAsync(TKey key, long generation, Func<CancellationToken, Task<TValue>> load, CancellationToken loadToken, CancellationToken callerToken)
    {
        var flight = running.GetOrAdd((key, generation), k => new Lazy<Task<TValue>>(() => LoadAsync(k, load, loadToken)));
        return flight.Value.WaitAsync(callerToken);
    }

    private async Task<TValue> LoadAsync((TKey, long) entry, Func<CancellationToken, Task<TValue>> load, CancellationToken ct)
    {
        try
        {
            return await load(ct).ConfigureAwait(false);
        }
        finally
        {
            running.TryRemove(entry, out _);
        }
    }
}
