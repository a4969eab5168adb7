/*
 * Damage writes one kind of broken file where the analytics queue belongs, and Session then starts
 * a DesktopAnalytics client on it against a backend started for the test. The order matters: the
 * damage must be in place before Session calls Initialize, and both client and host are disposed
 * before the kept ".bad" copy is compared with what Damage returned. A second Session on the same
 * folder checks that the replacement queue opens without complaint. The other test blocks the
 * queue's folder itself and expects events to be delivered from memory. Queue, game data and
 * backend data share one temporary folder.
 */
using Microsoft.Data.Sqlite;
using Vornhaus.Backend;
using Vornhaus.Engine.Hosting;
using Vornhaus.Platform.Analytics;

namespace Vornhaus.Game.Tests;

/// <summary>A queue file that is not a queue is set aside and a fresh queue starts, this session and the next.</summary>
public class AnalyticsQueueDamageTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance for each case, so the random suffix gives each kind of damage
    /// its own folder and no case finds a queue left by another.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "vh-queue-damage-" + Guid.NewGuid().ToString("N")[..10]);
    private BackendServer server = null!;

    private string QueuePath => Path.Combine(folder, "analytics", "queue.db");

    public async Task InitializeAsync()
    {
        // Port 0 lets the system pick a free port; the real address is known only afterwards,
        // which is why Session builds the collector's address from server.BaseUrl.
        server = await BackendServer.StartAsync(new BackendOptions { DataFolder = Path.Combine(folder, "backend"), SeedDemoWhenEmpty = true, ListenUrl = "http://127.0.0.1:0" });
    }

    public async Task DisposeAsync()
    {
        // The server goes first because its data lies inside the folder deleted below.
        await server.DisposeAsync();
        AnalyticsSettings.Reset();
        try
        {
            // A file still held open leaves the folder behind in the temp directory instead of
            // failing a test that has already passed.
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    public static TheoryData<string> Damages => ["garbage", "zeros", "header cut short", "cut in half", "folder", "someone else's database"];

    /// <summary>Puts the damage in place of the queue; returns the bytes expected in the kept file (none for a folder).</summary>
    private byte[]? Damage(string kind)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(QueuePath)!);
        switch (kind)
        {
            case "garbage":
                var bytes = new byte[8192];
                // The fixed seed makes the same 8192 bytes on each run, so a failure can be
                // repeated.
                new Random(3).NextBytes(bytes);
                File.WriteAllBytes(QueuePath, bytes);
                break;
            case "zeros":
                File.WriteAllBytes(QueuePath, new byte[4096]);
                break;
            case "header cut short":
            case "cut in half":
                // The block disposes the queue before its file is read back, so the cut is made
                // from a closed queue.
                using (var q = new AnalyticsQueue(QueuePath))
                {
                    for (var i = 0; i < 400; i++)
                    {
                        q.Enqueue("{\"n\":" + i + ",\"pad\":\"" + new string('x', 200) + "\"}", DateTime.UtcNow);
                    }
                }

                var whole = File.ReadAllBytes(QueuePath);
                // A SQLite file begins with a 100-byte header: 50 bytes end inside it, while half
                // of the file keeps the header and loses the later pages.
                File.WriteAllBytes(QueuePath, whole[..(kind == "cut in half" ? whole.Length / 2 : 50)]);
                break;
            case "folder":
                Directory.CreateDirectory(QueuePath);
                File.WriteAllText(Path.Combine(QueuePath, "note.txt"), "not a queue");
                // Null tells the test to look for note.txt in the kept folder, as a folder has no
                // bytes to compare.
                return null;
            case "someone else's database":
                // With pooling off, disposing the connection closes the file, so it can be read
                // here and moved later. The result is a valid database whose events table has only
                // a name column.
                using (var c = new SqliteConnection("Data Source=" + QueuePath + ";Pooling=False"))
                {
                    c.Open();
                    using var cmd = c.CreateCommand();
                    cmd.CommandText = "CREATE TABLE events (name TEXT); INSERT INTO events VALUES ('theirs');";
                    cmd.ExecuteNonQuery();
                }

                break;
        }

        return File.ReadAllBytes(QueuePath);
    }

    /// <summary>
    /// The caller owns both results and disposes the client before its host. One-second batches
    /// keep the wait for an acknowledgement short.
    /// </summary>
    private (HeadlessHost Host, DesktopAnalytics Sdk) Session()
    {
        var host = new HeadlessHost(Path.Combine(folder, "data"), randomSeed: 7);
        host.Runtime.Log.WriteToConsole = false;
        var sdk = new DesktopAnalytics(host.Runtime, new AnalyticsOptions { CollectorUrl = new Uri(server.BaseUrl, "analytics/collect").AbsoluteUri, QueuePath = QueuePath, BatchSeconds = 1 });
        sdk.Initialize();
        return (host, sdk);
    }

    private static void Pump(HeadlessHost host, DesktopAnalytics sdk, Func<bool> until, float seconds = 20)
    {
        // At most 60 rounds are made per second asked for, so the default 20 gives 1200. Running
        // out is not reported here; the caller's next assertion has to notice it.
        for (var i = 0; i < seconds * 60 && !until(); i++)
        {
            sdk.Pump();
            host.Step();
        }
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_queue_is_kept_aside_with_one_line_and_a_fresh_queue_delivers(string kind)
    {
        var kept = Damage(kind);

        var (host, sdk) = Session();
        Assert.True(sdk.IsInitialized);
        var line = Assert.Single(host.Log.Entries, e => e.Message.Contains("queue", StringComparison.Ordinal) && e.Message.Contains("damaged", StringComparison.Ordinal)).Message;
        Assert.Contains("it is kept as queue.db.bad and a fresh queue starts", line, StringComparison.Ordinal);
        Assert.False(sdk.Queue!.IsInMemory);
        sdk.NewProgressionEvent(ProgressionStatus.Start, "3");
        Pump(host, sdk, () => sdk.AcknowledgedBatches > 0);

        // The level and the session's start.
        Assert.Equal(2, sdk.StoredEvents);
        // The first session must let go of the queue file before the second one opens the same
        // path.
        sdk.Dispose();
        host.Dispose();

        if (kept is null)
        {
            Assert.Equal("not a queue", File.ReadAllText(Path.Combine(QueuePath + ".bad", "note.txt")));
        }
        else
        {
            Assert.Equal(kept, File.ReadAllBytes(QueuePath + ".bad"));
        }

        // The next session opens the fresh queue as it is.
        var (nextHost, next) = Session();
        Assert.DoesNotContain(nextHost.Log.Entries, e => e.Message.Contains("damaged", StringComparison.Ordinal));
        // Nothing waits because the first session pumped until its batch was acknowledged; without
        // that pump its two events could still be in the queue.
        Assert.Contains(nextHost.Log.Entries, e => e.Message.EndsWith("; 0 events wait from earlier sessions.", StringComparison.Ordinal));
        next.Dispose();
        nextHost.Dispose();
    }

    [Fact]
    public void A_queue_that_cannot_be_written_keeps_the_sessions_events_in_memory()
    {
        // The queue's folder is a file: no queue can be made there, nor set aside.
        Directory.CreateDirectory(folder);
        // A file named "analytics" makes creating the directory of the same name fail, which also
        // rules out a ".bad" neighbour inside it.
        File.WriteAllText(Path.Combine(folder, "analytics"), "a file where the folder belongs");
        var (host, sdk) = Session();
        Assert.True(sdk.Queue!.IsInMemory);
        Assert.Single(host.Log.Entries, e => e.Message.Contains("kept in memory only", StringComparison.Ordinal));
        sdk.NewProgressionEvent(ProgressionStatus.Complete, "3");
        Pump(host, sdk, () => sdk.AcknowledgedBatches > 0);

        // The level and the session's start.
        Assert.Equal(2, sdk.StoredEvents);
        sdk.Dispose();
        host.Dispose();
    }
}
