using System.Data.Common;
using System.Globalization;
using System.Text;
using Vornhaus.Backend.Protocol;

namespace Vornhaus.Backend.Storage;

// The secrets that check a batch, the collector's batch insert and the summary.
internal abstract partial class SqlStore
{
    public async Task<IReadOnlyList<AnalyticsSecret>> FindAnalyticsSecretsAsync(string gameKey, CancellationToken ct = default) =>
        await QueryAsync("""
            SELECT g.project_id, g.platform, s.ad_key AS secret_key FROM mediation_keys g
            JOIN mediation_keys s ON s.project_id = g.project_id AND s.platform = g.platform AND s.network = 'GASecretKey'
            WHERE g.network = 'GAGameKey' AND g.ad_key = @k
            ORDER BY g.project_id, g.platform
            """, r => new AnalyticsSecret(r.Int("project_id"), (Platform)r.Int("platform"), r.Text("secret_key")), ct, ("@k", gameKey))
            .ConfigureAwait(false);

    private const int EventColumns = 13;
    private const int EventsPerStatement = 100;
    private static readonly string[] EventInserts = new string[EventsPerStatement + 1];

    private static string EventInsert(int rows)
    {
        if (EventInserts[rows] is { } cached)
        {
            return cached;
        }
        var sb = new StringBuilder("""
            INSERT INTO analytics_events (event_id, batch_id, project_id, occurred_at, kind, status, progression1, progression2,
                action, ad_type, ad_sdk_name, ad_placement, time_flag) VALUES
            """);
        for (var row = 0; row < rows; row++)
        {
            sb.Append(row == 0 ? " (" : ", (");
            for (var col = 0; col < EventColumns; col++)
            {
                sb.Append(col == 0 ? "@e" : ", @e").Append(row * EventColumns + col);
            }
            sb.Append(')');
        }
        sb.Append(" ON CONFLICT (event_id) DO NOTHING");
        return EventInserts[rows] = sb.ToString();
    }

    public async Task<IReadOnlyList<AnalyticsStoreResult>> StoreAnalyticsBatchesAsync(IReadOnlyList<(int ProjectId, AnalyticsBatch Batch)> batches,
        CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(batches);
        var results = new AnalyticsStoreResult[batches.Count];
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        DbCommand? single = null;
        var now = Now();
        for (var i = 0; i < batches.Count; i++)
        {
            var (projectId, batch) = batches[i];
            var fresh = await ExecAsync(c, tx, """
                INSERT INTO analytics_batches (batch_id, project_id, platform, build, event_count, received_at)
                VALUES (@b, @p, @pl, @v, @n, @t) ON CONFLICT (batch_id) DO NOTHING
                """, ct, ("@b", batch.BatchId), ("@p", projectId), ("@pl", (int)batch.Platform), ("@v", batch.Build),
                ("@n", batch.Events.Count), ("@t", now)).ConfigureAwait(false);
            if (fresh == 0)
            {
                results[i] = new AnalyticsStoreResult(0, Duplicate: true);
                continue;
            }
            var stored = 0;
            if (SingleRowInserts)
            {
                single ??= PrepareSingleEventInsert(c, tx);
                foreach (var e in batch.Events)
                {
                    object?[] values =
                    [
                        e.Id, batch.BatchId, projectId, e.Time.ToUnixTimeMilliseconds(), (int)e.Kind, e.Status, e.Progression1, e.Progression2,
                        e.Action, e.AdType, e.AdSdkName, e.AdPlacement, (int)e.TimeFlag,
                    ];
                    for (var col = 0; col < EventColumns; col++)
                    {
                        single.Parameters[col].Value = values[col] ?? DBNull.Value;
                    }
                    stored += await single.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
                }
                results[i] = new AnalyticsStoreResult(stored, Duplicate: false);
                continue;
            }
            for (var start = 0; start < batch.Events.Count; start += EventsPerStatement)
            {
                var rows = Math.Min(EventsPerStatement, batch.Events.Count - start);
                var args = new (string, object?)[rows * EventColumns];
                for (var row = 0; row < rows; row++)
                {
                    var e = batch.Events[start + row];
                    var k = row * EventColumns;
                    object?[] values =
                    [
                        e.Id, batch.BatchId, projectId, e.Time.ToUnixTimeMilliseconds(), (int)e.Kind, e.Status, e.Progression1, e.Progression2,
                        e.Action, e.AdType, e.AdSdkName, e.AdPlacement, (int)e.TimeFlag,
                    ];
                    for (var col = 0; col < EventColumns; col++)
                    {
                        args[k + col] = (ParameterNames[k + col], values[col]);
                    }
                }
                stored += await ExecAsync(c, tx, EventInsert(rows), ct, args).ConfigureAwait(false);
            }
            results[i] = new AnalyticsStoreResult(stored, Duplicate: false);
        }
        await tx.CommitAsync(ct).ConfigureAwait(false);
        if (single is not null)
        {
            await single.DisposeAsync().ConfigureAwait(false);
        }
        return results;
    }

    /// <summary>
    /// In-process databases insert fastest row by row through one prepared statement; over a network,
    /// many rows per statement save the round trips.
    /// </summary>
    protected virtual bool SingleRowInserts => false;

    private static DbCommand PrepareSingleEventInsert(DbConnection c, DbTransaction tx)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = EventInsert(1);
        for (var col = 0; col < EventColumns; col++)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = ParameterNames[col];
            p.Value = DBNull.Value;
            cmd.Parameters.Add(p);
        }
        cmd.Prepare();
        return cmd;
    }

    private static readonly string[] ParameterNames = [.. Enumerable.Range(0, EventsPerStatement * EventColumns).Select(i => "@e" + i)];

    public async Task<AnalyticsSummary> SummariseAnalyticsAsync(int? projectId, CancellationToken ct = default)
    {
        await using var lease = await LeaseAsync(ct).ConfigureAwait(false);
        var (c, tx) = (lease.Connection, lease.Transaction);
        var where = projectId is null ? "" : " AND project_id = @p";
        var args = projectId is { } p ? new (string, object?)[] { ("@p", p) } : [];
        var batches = Convert.ToInt64(await ScalarAsync(c, tx,
            "SELECT COUNT(*) FROM analytics_batches" + (projectId is null ? "" : " WHERE project_id = @p"), ct, args).ConfigureAwait(false));
        var events = Convert.ToInt64(await ScalarAsync(c, tx,
            "SELECT COUNT(*) FROM analytics_events" + (projectId is null ? "" : " WHERE project_id = @p"), ct, args).ConfigureAwait(false));
        var levels = await QueryAsync(c, tx, $"""
            SELECT progression1,
                SUM(CASE WHEN status = 'Start' THEN 1 ELSE 0 END) AS starts,
                SUM(CASE WHEN status = 'Complete' THEN 1 ELSE 0 END) AS completes,
                SUM(CASE WHEN status = 'Fail' THEN 1 ELSE 0 END) AS fails
            FROM analytics_events WHERE kind = 0 AND progression2 IS NULL{where}
            GROUP BY progression1
            """, r => new ProgressionTally(r.Text("progression1"), null, r.Total("starts"), r.Total("completes"), r.Total("fails")),
            ct, args).ConfigureAwait(false);
        var scenes = await QueryAsync(c, tx, $"""
            SELECT progression1, COUNT(*) AS loads FROM analytics_events
            WHERE kind = 0 AND progression2 IS NOT NULL AND status = 'Start'{where}
            GROUP BY progression1 ORDER BY progression1
            """, r => new SceneTally(r.Text("progression1"), r.Total("loads")), ct, args).ConfigureAwait(false);
        var ads = await QueryAsync(c, tx, $"""
            SELECT ad_sdk_name, ad_placement,
                SUM(CASE WHEN action = 'Show' THEN 1 ELSE 0 END) AS shows,
                SUM(CASE WHEN action = 'Clicked' THEN 1 ELSE 0 END) AS clicks
            FROM analytics_events WHERE kind = 1{where}
            GROUP BY ad_sdk_name, ad_placement
            ORDER BY ad_sdk_name, ad_placement
            """, r => new AdTally(r.Text("ad_sdk_name"), r.Text("ad_placement"), r.Total("shows"), r.Total("clicks")),
            ct, args).ConfigureAwait(false);
        // Levels in the order a player meets them: numbers as numbers, then by text.
        var ordered = levels.OrderBy(l => LevelOrder(l.Progression1)).ToList();
        var flags = await QueryAsync(c, tx, $"""
            SELECT time_flag, COUNT(*) AS events FROM analytics_events WHERE time_flag <> 0{where}
            GROUP BY time_flag
            """, r => (Flag: r.Int("time_flag"), Count: r.Total("events")),
            ct, args).ConfigureAwait(false);
        return new AnalyticsSummary(batches, events, ordered, scenes, ads,
            flags.Where(f => f.Flag == (int)AnalyticsEventTime.FarPast).Sum(f => f.Count),
            flags.Where(f => f.Flag == (int)AnalyticsEventTime.FarFuture).Sum(f => f.Count));
    }

    private static (long, string) LevelOrder(string text) =>
        long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? (n, "") : (long.MaxValue, text);
}
