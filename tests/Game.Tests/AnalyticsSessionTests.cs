/*
 * Levels are played through AdsManager in a MediationSession, and the collector's SQLite file is
 * then read directly to compare its rows with the client's own counters. PlayLevels makes the
 * events, Delivered tells when the client's queue has emptied, and StoredLevels and Scalar query
 * the file. The file should be read only once Delivered holds, since events still queued would be
 * missing from the counts. The scenarios are a secret changed between two runs of levels, a
 * backend that appears after the game has started, and a session for each of two platforms.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Microsoft.Data.Sqlite;
using Vornhaus.Backend;
using Vornhaus.Orxframe;
using Vornhaus.Orxframe.Settings;
using Vornhaus.Platform.Analytics;
using Vornhaus.Shared;

namespace Vornhaus.Game.Tests;

/// <summary>Whole sessions against the embedded backend: what the collector ends up holding of the game's events.</summary>
public class AnalyticsSessionTests
{
    /// <summary>
    /// Call this only once analytics exists for the runtime: after the adapter has appeared, or
    /// after a first level event has started it.
    /// </summary>
    private static DesktopAnalytics Sdk(MediationSession s) => (DesktopAnalytics)AnalyticsSdk.For(s.Game.Host.Runtime)!;

    /// <summary>
    /// The offline test starts its late backend on this same folder, so one path serves both ways
    /// of hosting it.
    /// </summary>
    private static string StoreFile(MediationSession s) => Path.Combine(s.Game.DataFolder, "backend", "backend.db");

    private static SqliteConnection Store(string file)
    {
        // Without pooling, disposing the connection closes the file. The 30-second timeout lets a
        // query wait while the running backend holds a lock.
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false, DefaultTimeout = 30 }.ToString());
        c.Open();
        return c;
    }

    /// <summary>How often the collector stored each level's start and win events, by level text.</summary>
    private static Dictionary<string, int> StoredLevels(string file, int from)
    {
        using var c = Store(file);
        using var cmd = c.CreateCommand();
        // Grouping by status as well as level gives one row for a level's starts and another for
        // its wins.
        cmd.CommandText = "SELECT progression1, COUNT(*) FROM analytics_events WHERE kind = 0 AND progression2 IS NULL AND status IN ('Start', 'Complete') GROUP BY progression1, status";
        using var r = cmd.ExecuteReader();
        var counts = new Dictionary<string, int>();
        while (r.Read())
        {
            var level = r.GetString(0);
            // Level texts that are not numbers, and levels below the test's own range, are left
            // out of the counts.
            if (int.TryParse(level, CultureInfo.InvariantCulture, out var n) && n >= from)
            {
                // Adds the start row to the win row: one of each makes 2, and a win stored twice
                // would make 3.
                counts[level] = counts.GetValueOrDefault(level) + r.GetInt32(1);
            }
        }

        return counts;
    }

    private static long Scalar(string file, string sql)
    {
        using var c = Store(file);
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        // SQLite returns COUNT(*) as a long, so the cast holds for the count queries used here;
        // the query must yield a non-null integer.
        return (long)cmd.ExecuteScalar()!;
    }

    /// <summary>Plays <paramref name="count"/> levels from <paramref name="first"/>: a start and a win each, two seconds apart, through the game's facade.</summary>
    private static void PlayLevels(MediationSession s, int first, int count)
    {
        // First 1000 and count 8 play levels 1000 to 1007: sixteen events over sixteen seconds of
        // game time.
        for (var level = first; level < first + count; level++)
        {
            AdsManager.LevelStartEvent(level);
            s.Game.Host.RunSeconds(1);
            AdsManager.LevelCompletedEvent(level);
            s.Game.Host.RunSeconds(1);
        }
    }

    /// <summary>
    /// Batched events are counted apart from pending ones but are still undelivered, so both must
    /// reach zero. A missing queue counts as not delivered, which makes a wait time out rather than
    /// pass early.
    /// </summary>
    private static bool Delivered(DesktopAnalytics sdk) => sdk.Queue is { } q && q.PendingEvents + q.BatchedEvents == 0;

    [Fact]
    public async Task A_secret_rotated_mid_session_loses_no_event_and_stores_each_once()
    {
        // Answers straight from the store, so the operator's change is seen by the next request.
        await using var s = await MediationSession.StartAsync(backend: o => o.CacheAnswers = false);
        // The adapter is awaited along with the ad SDK because Sdk, on the next line, needs
        // analytics to be there.
        Assert.True(s.RunUntil(() => s.Tidewell?.IsInitialized == true && s.Tidewell.GameAnalyticsAdapter is not null, 30), string.Join(" | ", s.Lines("Coinwell")));
        var sdk = Sdk(s);
        PlayLevels(s, 1000, 8);

        // The operator rotates the Google secret (as "admin mediation key" does: the row, then the store's revision).
        const string Rotated = "demog7secret-rotated-6b1f0c9e2a4d8f7e3c5b";
        using (var c = Store(StoreFile(s)))
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "UPDATE mediation_keys SET ad_key = $k WHERE network = 'GASecretKey' AND platform = 0; UPDATE store_revision SET revision = revision + 1 WHERE id = 1;";
            cmd.Parameters.AddWithValue("$k", Rotated);
            // The command reports the rows changed by both statements together: one key and one
            // revision. Any other total means the rotation did not take place as meant.
            Assert.Equal(2, cmd.ExecuteNonQuery());
        }

        PlayLevels(s, 1008, 8);
        Assert.True(s.RunUntil(() => Delivered(sdk), 60), string.Join(" | ", s.Lines("Analytics")));

        // Refused once for the old secret, asked again, and sent on under the new one; nothing dropped.
        Assert.InRange(sdk.RefusedKeys, 1, 2);
        Assert.Equal(0, sdk.RefusedBatches);
        Assert.Equal(Rotated, sdk.KeysInForce().SecretKey);
        var levels = StoredLevels(StoreFile(s), 1000);
        // Both sides are sorted as text in the same way, so this compares the sets 1000 to 1015
        // and shows a missing level as well as an extra one.
        Assert.Equal(Enumerable.Range(1000, 16).Select(n => n.ToString(CultureInfo.InvariantCulture)).Order(), levels.Keys.Order());
        Assert.All(levels.Values, n => Assert.Equal(2, n));
        // This count has no filter, so the session's start event is included and a batch stored
        // twice would make it exceed the acknowledged number.
        Assert.Equal(sdk.AcknowledgedEvents, Scalar(StoreFile(s), "SELECT COUNT(*) FROM analytics_events"));
        Assert.Equal(sdk.AcknowledgedEvents, sdk.StoredEvents);
    }

    [Fact]
    public async Task An_offline_first_start_queues_from_the_first_event_with_the_shipped_keys_and_delivers_when_the_backend_appears()
    {
        // Binding to port 0 finds a free port, and stopping the listener releases it. Requests to
        // that address then fail until the backend is started there.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        await using var s = await MediationSession.StartAsync(region: null, absentBackend: "http://127.0.0.1:" + port + "/");
        s.Game.Host.Step();

        // No keys answer ever came and the ad SDK never starts: the first level event starts analytics by itself.
        Assert.Null(s.Tidewell.GameAnalyticsAdapter);
        PlayLevels(s, 2000, 4);
        var sdk = Sdk(s);
        Assert.False(s.Tidewell.IsInitialized);
        Assert.NotNull(s.Tidewell.GameAnalyticsAdapter);
        Assert.True(sdk.IsInitialized);
        // Four levels' starts and wins, and the session's start.
        Assert.Equal(9, sdk.Queue!.PendingEvents + sdk.Queue.BatchedEvents);
        Assert.Contains(s.Lines("Analytics"), l => l.StartsWith("Analytics: delivery failed", StringComparison.Ordinal));

        // The port must be the one the session was given, because the game keeps asking there, and
        // the folder must be the one StoreFile reads.
        await using var server = await BackendServer.StartAsync(new BackendOptions
        {
            DataFolder = Path.Combine(s.Game.DataFolder, "backend"),
            SeedDemoWhenEmpty = true,
            ListenUrl = "http://127.0.0.1:" + port,
        });
        // Levels 2004 and 2005 join the four queued offline, which gives the six levels expected
        // below.
        PlayLevels(s, 2004, 2);
        Assert.True(s.RunUntil(() => Delivered(sdk), 120), string.Join(" | ", s.Lines("Analytics")));

        var levels = StoredLevels(StoreFile(s), 2000);
        Assert.Equal(6, levels.Count);
        Assert.All(levels.Values, n => Assert.Equal(2, n));
        Assert.Equal(0, sdk.RefusedKeys);
    }

    [Theory]
    [InlineData(Platforms.Google, 0, "demog7")]
    [InlineData(Platforms.Apple, 1, "demoa7")]
    public async Task A_session_reports_its_builds_platform_with_that_platforms_keys(Platforms platform, int stored, string keyPrefix)
    {
        // The platform is set before boot, so that the session starts under it rather than
        // changing over midway.
        await using var s = await MediationSession.StartAsync(beforeBoot: _ => OrxSettings.Instance.Platform = platform);
        Assert.True(s.RunUntil(() => s.Tidewell?.IsInitialized == true && s.Tidewell.GameAnalyticsAdapter is not null, 30), string.Join(" | ", s.Lines("Coinwell")));
        var sdk = Sdk(s);
        PlayLevels(s, 3000, 1);
        // An empty queue alone could also mean that nothing has been sent yet, so at least one
        // acknowledged event is required too.
        Assert.True(s.RunUntil(() => Delivered(sdk) && sdk.AcknowledgedEvents > 0, 30), string.Join(" | ", s.Lines("Analytics")));

        Assert.StartsWith(keyPrefix, sdk.KeysInForce().GameKey, StringComparison.Ordinal);
        // The predicate accepts any line; what is checked is that Lines finds one for this start
        // text.
        Assert.Contains(s.Lines("Analytics: started for " + platform + " ("), l => true);
        // No batch may carry the other platform. An empty table would satisfy that as well, so the
        // next line requires at least one batch with the expected value.
        Assert.Equal(0, Scalar(StoreFile(s), "SELECT COUNT(*) FROM analytics_batches WHERE platform <> " + stored));
        Assert.True(Scalar(StoreFile(s), "SELECT COUNT(*) FROM analytics_batches WHERE platform = " + stored) > 0);
    }
}
