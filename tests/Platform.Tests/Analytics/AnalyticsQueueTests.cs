/*
 * Tests AnalyticsQueue against a real file in a temporary folder. Events go in with Enqueue,
 * TakeBatch moves the oldest into a batch whose body comes from the Compose callback, and the
 * batch stays on disk until it is removed or trimmed. Trim applies its limits to pending and
 * batched events together.
 */
using System.Text;
using Vornhaus.Platform.Analytics;

namespace Vornhaus.Platform.Tests.Analytics;

/// <summary>The queue on disk: what survives a reopen, how batches are cut, and its bounds.</summary>
public sealed class AnalyticsQueueTests : IDisposable
{
    private static readonly DateTime T0 = new(2026, 12, 24, 4, 0, 0, DateTimeKind.Utc);
    private readonly string path = Path.Combine(Path.GetTempPath(), "vh-queue-" + Guid.NewGuid().ToString("N")[..10], "queue.db");

    /// <summary>
    /// A folder that was never created is tolerated too, since DirectoryNotFoundException is an
    /// IOException.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static byte[] Compose(string id, IReadOnlyList<string> events) => Encoding.UTF8.GetBytes(id + ":[" + string.Join(",", events) + "]");

    private static string Event(int i) => "{\"n\":" + i + "}";

    [Fact]
    public void Events_and_a_waiting_batch_survive_a_reopen_and_the_batch_keeps_its_id_and_body()
    {
        string id;
        byte[] body;
        using (var q = new AnalyticsQueue(path))
        {
            for (var i = 0; i < 5; i++)
            {
                q.Enqueue(Event(i), T0);
            }

            (id, body, _) = q.TakeBatch(3, 1 << 20, 0, Compose, T0)!.Value;
        }

        using var again = new AnalyticsQueue(path);
        Assert.Equal(2, again.PendingEvents);
        Assert.Equal(3, again.BatchedEvents);
        var batch = again.OldestBatch()!.Value;
        Assert.Equal(id, batch.Id);
        Assert.Equal(body, batch.Body);
        Assert.Equal(id + ":[{\"n\":0},{\"n\":1},{\"n\":2}]", Encoding.UTF8.GetString(batch.Body));

        // Removing the batch drops its three events for good; they do not rejoin the two pending
        // ones.
        again.RemoveBatch(id);
        Assert.Equal(0, again.Batches);
        Assert.Equal(2, again.PendingEvents);
    }

    /// <summary>
    /// Each event is 7 bytes, such as {"n":0}. Under the 40-byte limit five take 35, or 39 with
    /// commas, while a sixth brings them to at least 42. The first case runs out of events before
    /// it meets a limit.
    /// </summary>
    [Theory]
    [InlineData(1000, 1 << 20, 10)]
    [InlineData(4, 1 << 20, 4)]
    [InlineData(1000, 40, 5)]
    public void A_batch_holds_no_more_events_than_allowed_nor_more_bytes(int maxEvents, int maxBytes, int expected)
    {
        using var q = new AnalyticsQueue(path);
        for (var i = 0; i < 10; i++)
        {
            q.Enqueue(Event(i), T0);
        }

        var batch = q.TakeBatch(maxEvents, maxBytes, 0, Compose, T0)!.Value;
        Assert.Equal(expected, batch.Events);
        Assert.Equal(10 - expected, q.PendingEvents);
    }

    [Fact]
    public void A_queue_left_unsent_keeps_only_the_newest_events_within_its_count_and_age()
    {
        using var q = new AnalyticsQueue(path);
        q.Enqueue(Event(-1), T0.AddDays(-10));
        for (var i = 0; i < 20; i++)
        {
            q.Enqueue(Event(i), T0.AddMinutes(i));
        }

        q.TakeBatch(5, 1 << 20, 0, Compose, T0.AddMinutes(30));
        // 21 events went in, numbered -1 to 19. Keeping 12 means losing 9, the events -1 to 7, so
        // the next batch must begin with 8.
        var dropped = q.Trim(maxEvents: 12, maxAge: TimeSpan.FromDays(7), nowUtc: T0.AddHours(1));

        // The ten-day-old event goes by age; then the oldest whole batch and the oldest pending events by count.
        Assert.Equal(9, dropped);
        Assert.Equal(0, q.Batches);
        Assert.Equal(12, q.PendingEvents);
        var last = q.TakeBatch(100, 1 << 20, 0, Compose, T0)!.Value;
        Assert.StartsWith("{\"n\":8}", Encoding.UTF8.GetString(last.Body).Split('[')[1], StringComparison.Ordinal);
    }
}
