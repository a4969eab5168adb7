/*
 * Stores batches of game analytics, finds the secrets that belong to a game key, and summarises
 * the stored events. A store call runs in one transaction: batch rows go in first, then the events
 * of the new batches, then claims on store transactions, then the rollup counters, and a single
 * commit ends it. The set of newly stored event ids links these stages: the insert fills it, the
 * claims read it, and the rollup pass empties it as it counts, so the stages cannot be reordered.
 * EventColumns, EventColumnList, EventRow.Values and ParameterNames describe the same columns by
 * position and must change together.
 */
using System.Data.Common;
using System.Globalization;
using System.Text;
using Vornhaus.Backend.Protocol;

namespace Vornhaus.Backend.Storage;

// The secrets that check a batch, the collector's batch insert and the summary.
internal abstract partial class SqlStore
{
    /// <summary>
    /// Joins mediation_keys to itself: g is the row holding the game key, and s is the secret's row
    /// for the same project and platform. The result is a list because nothing in the table makes a
    /// game key unique; a key entered for two platforms of a project, both with secrets, gives two
    /// entries. A game key whose project and platform have no secret row gives none, just like an
    /// unknown key. The index on (network, ad_key) from migration step 3 fits this look-up.
    /// </summary>
    public async Task<IReadOnlyList<AnalyticsSecret>> FindAnalyticsSecretsAsync(string gameKey, CancellationToken ct = default) =>
        await QueryAsync("""
            SELECT g.project_id, g.platform, s.ad_key AS secret_key FROM mediation_keys g
            JOIN mediation_keys s ON s.project_id = g.project_id AND s.platform = g.platform AND s.network = 'GASecretKey'
            WHERE g.network = 'GAGameKey' AND g.ad_key = @k
            ORDER BY g.project_id, g.platform
            """, r => new AnalyticsSecret(r.Int("project_id"), (Platform)r.Int("platform"), r.Text("secret_key")), ct, ("@k", gameKey))
            .ConfigureAwait(false);

    /// <summary>
    /// Must equal the number of names in EventColumnList and of values in EventRow.Values, since
    /// parameter numbers and array offsets are worked out from it.
    /// </summary>
    private const int EventColumns = 21;
    /// <summary>
    /// A full statement binds 100 × 21 = 2100 parameters. Raising this, or adding a column, raises
    /// that number, which has to stay within what the database accepts for one statement.
    /// </summary>
    private const int EventsPerStatement = 100;
    /// <summary>
    /// Insert texts cached by row count, so the index is the number of rows; the extra element
    /// makes room for index 100, and index 0 stays empty. Two callers may build the same entry at
    /// once, but both write equal text, so it does not matter whose stays.
    /// </summary>
    private static readonly string[] EventInserts = new string[EventsPerStatement + 1];

    /// <summary>
    /// The order here is the order of EventRow.Values: time_flag, for example, is at index 12 in
    /// both. A column put in one and not at the same place in the other would send values to the
    /// wrong columns.
    /// </summary>
    protected const string EventColumnList = """
        event_id, batch_id, project_id, occurred_at, kind, status, progression1, progression2,
            action, ad_type, ad_sdk_name, ad_placement, time_flag, session_id, session_number, length,
            product, price, currency, transaction_id, network
        """;

    /// <summary>An event of a newly stored batch on its way into analytics_events.</summary>
    protected readonly record struct EventRow(string BatchId, int ProjectId, AnalyticsEvent Event)
    {
        /// <summary>
        /// Gives the values in EventColumnList order, with the time as Unix milliseconds and the
        /// enums as their integers. Missing values stay null here; turning them into database nulls
        /// is left to the code that binds them.
        /// </summary>
        public object?[] Values() =>
        [
            Event.Id, BatchId, ProjectId, Event.Time.ToUnixTimeMilliseconds(), (int)Event.Kind, Event.Status, Event.Progression1, Event.Progression2,
            Event.Action, Event.AdType, Event.AdSdkName, Event.AdPlacement, (int)Event.TimeFlag, Event.SessionId, Event.SessionNumber, Event.Length,
            Event.Product, Event.Price, Event.Currency, Event.Transaction, Event.Network,
        ];
    }

    /// <summary>
    /// Builds, or takes from the cache, an insert for the given number of rows, from 1 to
    /// EventsPerStatement. A full slice and the shorter last slice of a commit get texts of their
    /// own, since the number of VALUES groups differs.
    /// </summary>
    private static string EventInsert(int rows)
    {
        if (EventInserts[rows] is { } cached)
        {
            return cached;
        }
        var sb = new StringBuilder("INSERT INTO analytics_events (" + EventColumnList + ") VALUES");
        for (var row = 0; row < rows; row++)
        {
            sb.Append(row == 0 ? " (" : ", (");
            for (var col = 0; col < EventColumns; col++)
            {
                sb.Append(col == 0 ? "@e" : ", @e").Append(row * EventColumns + col);
            }
            sb.Append(')');
        }
        // The ids that were new come back, so the rollups count exactly what was stored.
        sb.Append(" ON CONFLICT (event_id) DO NOTHING RETURNING event_id");
        return EventInserts[rows] = sb.ToString();
    }

    /// <summary>
    /// For callers with no writer slot or refusals of their own: the counters go to slot 0, which
    /// is also the slot the migration's filled-in history uses.
    /// </summary>
    public Task<IReadOnlyList<AnalyticsStoreResult>> StoreAnalyticsBatchesAsync(IReadOnlyList<(int ProjectId, AnalyticsBatch Batch)> batches,
        CancellationToken ct = default) => StoreAnalyticsBatchesAsync(batches, 0, [], ct);

    /// <summary>
    /// Stores all the batches or none: an exception before the commit disposes the transaction
    /// unfinished, which rolls it back, and the same batches can then be sent again as new. The
    /// results stand in the order of the input, one for each batch. The slot names the counter rows
    /// this writer adds to, so two writers running at the same time need different slots to keep
    /// off each other's rows.
    /// </summary>
    public async Task<IReadOnlyList<AnalyticsStoreResult>> StoreAnalyticsBatchesAsync(IReadOnlyList<(int ProjectId, AnalyticsBatch Batch)> batches,
        int slot, IReadOnlyList<AnalyticsRefusal> refusals, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(batches);
        ArgumentNullException.ThrowIfNull(refusals);
        var results = new AnalyticsStoreResult[batches.Count];
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        // Read once, so all batches of this commit share one arrival time, and the rollup works
        // from the same moment as received_at.
        var now = Now();
        // Remembers by index which batches were new, because the rollup needs a second pass that
        // can start only after all events have been inserted.
        var fresh = new bool[batches.Count];
        var rows = new List<EventRow>();
        var purchases = new List<(string EventId, int ProjectId, Platform Platform, string Transaction)>();
        for (var i = 0; i < batches.Count; i++)
        {
            var (projectId, batch) = batches[i];
            // The insert itself is the duplicate test: no affected row means the batch id is
            // already there, from an earlier commit or from earlier in this list. If one batch is
            // listed twice, the first is fresh and the second is not. The batch row must also
            // precede its events, whose batch_id refers to it.
            fresh[i] = await ExecAsync(c, tx, """
                INSERT INTO analytics_batches (batch_id, project_id, platform, build, event_count, received_at, install_id, os, queue_length, evicted)
                VALUES (@b, @p, @pl, @v, @n, @t, @i, @o, @q, @x) ON CONFLICT (batch_id) DO NOTHING
                """, ct, ("@b", batch.BatchId), ("@p", projectId), ("@pl", (int)batch.Platform), ("@v", batch.Build),
                ("@n", batch.Events.Count), ("@t", now), ("@i", batch.InstallId), ("@o", batch.Os), ("@q", batch.QueueLength),
                ("@x", batch.Evicted)).ConfigureAwait(false) > 0;
            if (fresh[i])
            {
                // Events of a batch stored before are not offered again. Those of new batches are
                // gathered across the whole commit, so small batches can share insert statements.
                rows.AddRange(batch.Events.Select(e => new EventRow(batch.BatchId, projectId, e)));
                // Relies on a purchase having its transaction id by now: the column it is claimed
                // in is NOT NULL and part of the primary key.
                purchases.AddRange(batch.Events.Where(e => e.Kind == AnalyticsKind.Purchase).Select(e => (e.Id, projectId, batch.Platform, e.Transaction!)));
            }
        }
        // With nothing to insert, the database is not asked and the set is simply empty, as when
        // each batch was a duplicate.
        var stored = rows.Count == 0 ? [] : await InsertEventsAsync(c, tx, rows, ct).ConfigureAwait(false);
        // Must run before the loop below, which removes ids from stored; a claim made after that
        // would find its event missing and be skipped.
        var repeated = await ClaimTransactionsAsync(c, tx, purchases, stored, ct).ConfigureAwait(false);
        var rollup = new AnalyticsRollup(now);
        for (var i = 0; i < batches.Count; i++)
        {
            var (projectId, batch) = batches[i];
            if (!fresh[i])
            {
                // A duplicate batch adds no events to its result, but it is still handed to the
                // rollup, so that repeats can be counted.
                rollup.AddDuplicate(projectId, batch);
                results[i] = new AnalyticsStoreResult(0, Duplicate: true);
                continue;
            }
            // The callback below raises this captured variable, so it holds the full number only
            // once AddBatch has returned; the result is built after that.
            var count = 0;
            // An id claimed once: the same event twice in one commit is stored, and counted, once.
            rollup.AddBatch(projectId, batch, e =>
            {
                // Remove answers true the first time an id is asked for and false from then on, so
                // asking uses the id up. Asking twice about one event would lose it from the
                // count.
                var isNew = stored.Remove(e.Id);
                count += isNew ? 1 : 0;
                // Stored and counted differ here. If a batch brings three new events and one is a
                // purchase whose transaction was claimed earlier, the result says three stored,
                // while the rollup is told to count two.
                return isNew && !repeated.Contains(e.Id);
            });
            results[i] = new AnalyticsStoreResult(count, Duplicate: false);
        }
        // The counters are written in the same transaction as the raw rows. Committed apart, a
        // failure between the two would leave events uncounted for good, because a resend of their
        // batch would then be taken as a duplicate.
        await WriteRollupAsync(c, tx, rollup, slot, refusals, ct).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
        return results;
    }

    /// <summary>
    /// A payment the game had not finished is verified and reported again at its next start, under a new
    /// event id but the same store transaction: it is stored, but its purchase and revenue count once. Answers
    /// the event ids whose transaction had been counted before (or earlier in this commit).
    /// </summary>
    private static async Task<HashSet<string>> ClaimTransactionsAsync(DbConnection c, DbTransaction tx,
        List<(string EventId, int ProjectId, Platform Platform, string Transaction)> purchases, HashSet<string> stored, CancellationToken ct)
    {
        var repeated = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (eventId, projectId, platform, transaction) in purchases)
        {
            // The test on stored comes first and cuts the insert short: an event that was not new
            // must not claim a transaction, as it will not be counted. The primary key then
            // decides. If new events A and B both carry T1, A's insert affects one row and B's
            // affects none, so B is put in repeated. The order of the list decides which event
            // wins.
            if (stored.Contains(eventId) && await ExecAsync(c, tx, """
                INSERT INTO analytics_purchase_transactions (project_id, platform, transaction_id, event_id)
                VALUES (@p, @pl, @t, @e) ON CONFLICT (project_id, platform, transaction_id) DO NOTHING
                """, ct, ("@p", projectId), ("@pl", (int)platform), ("@t", transaction), ("@e", eventId)).ConfigureAwait(false) == 0)
            {
                repeated.Add(eventId);
            }
        }
        return repeated;
    }

    /// <summary>Inserts the events, skipping ids already stored, and answers the ids that were new.</summary>
    protected virtual async Task<HashSet<string>> InsertEventsAsync(DbConnection c, DbTransaction tx, IReadOnlyList<EventRow> rows, CancellationToken ct)
    {
        var stored = new HashSet<string>(rows.Count, StringComparer.Ordinal);
        // Both ways give the same answer, the set of new ids, but learn it differently: one from
        // the affected row count of each insert, the other from the ids the statement returns.
        if (SingleRowInserts)
        {
            // One command serves all rows, so the statement is prepared once and just its
            // parameter values change.
            await using var single = PrepareSingleEventInsert(c, tx);
            foreach (var row in rows)
            {
                var values = row.Values();
                for (var col = 0; col < EventColumns; col++)
                {
                    // Parameters are reached by position, which works because they were added in
                    // column order. All of them are set again for each row, nulls included, or a
                    // value from the row before would be stored with this one.
                    single.Parameters[col].Value = values[col] ?? DBNull.Value;
                }
                if (await single.ExecuteNonQueryAsync(ct).ConfigureAwait(false) > 0)
                {
                    stored.Add(row.Event.Id);
                }
            }
            return stored;
        }
        for (var start = 0; start < rows.Count; start += EventsPerStatement)
        {
            // The last slice takes what is left: 250 rows go in as 100, 100 and 50.
            var count = Math.Min(EventsPerStatement, rows.Count - start);
            // Sized to the slice and not to the full statement, so there is exactly one argument
            // for each parameter in the text.
            var args = new (string, object?)[count * EventColumns];
            for (var row = 0; row < count; row++)
            {
                var values = rows[start + row].Values();
                var k = row * EventColumns;
                for (var col = 0; col < EventColumns; col++)
                {
                    args[k + col] = (ParameterNames[k + col], values[col]);
                }
            }
            // RETURNING gives back the inserted rows and leaves out those skipped on conflict, so
            // an id missing from the answer was already stored.
            foreach (var id in await QueryAsync(c, tx, EventInsert(count), r => r.Text("event_id"), ct, args).ConfigureAwait(false))
            {
                stored.Add(id);
            }
        }
        return stored;
    }

    /// <summary>
    /// In-process databases insert fastest row by row through one prepared statement; over a network,
    /// many rows per statement save the round trips.
    /// </summary>
    protected virtual bool SingleRowInserts => false;

    /// <summary>
    /// Gives a command ready to run, which the caller must dispose. It belongs to the given
    /// connection and transaction and cannot be used beyond them.
    /// </summary>
    private static DbCommand PrepareSingleEventInsert(DbConnection c, DbTransaction tx)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        // The row count alone tells whether the one row was new.
        cmd.CommandText = "INSERT INTO analytics_events (" + EventColumnList + ") VALUES (" +
            string.Join(", ", Enumerable.Range(0, EventColumns).Select(col => ParameterNames[col])) + ") ON CONFLICT (event_id) DO NOTHING";
        // Parameters are added in column order before Prepare, because the insert loop later finds
        // them by index. Null is just a starting value, replaced before the command first runs.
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

    /// <summary>
    /// A null project id summarises all projects. The six queries run on one leased connection and
    /// transaction, and a project with no events gives zero counts and empty lists.
    /// </summary>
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
        // One pass over the level events tallies the three statuses side by side: rows Start,
        // Start and Fail for a level give 2, 0 and 1. Events with a second progression text are
        // kept out, as they are scene loads and would count the level's start again.
        var levels = await QueryAsync(c, tx, $"""
            SELECT progression1,
                SUM(CASE WHEN status = 'Start' THEN 1 ELSE 0 END) AS starts,
                SUM(CASE WHEN status = 'Complete' THEN 1 ELSE 0 END) AS completes,
                SUM(CASE WHEN status = 'Fail' THEN 1 ELSE 0 END) AS fails
            FROM analytics_events WHERE kind = 0 AND progression2 IS NULL{where}
            GROUP BY progression1
            """, r => new ProgressionTally(r.Text("progression1"), null, r.Total("starts"), r.Total("completes"), r.Total("fails")),
            ct, args).ConfigureAwait(false);
        // Counts Start rows alone, so a later status for the same scene does not add a second
        // load.
        var scenes = await QueryAsync(c, tx, $"""
            SELECT progression1, COUNT(*) AS loads FROM analytics_events
            WHERE kind = 0 AND progression2 IS NOT NULL AND status = 'Start'{where}
            GROUP BY progression1 ORDER BY progression1
            """, r => new SceneTally(r.Text("progression1"), r.Total("loads")), ct, args).ConfigureAwait(false);
        // An action other than Show or Clicked adds to neither sum, but its name and placement
        // still appear, with zeros if nothing else was reported for them.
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
        // Gives at most one row for each flag in use; events with an ordinary time are left out.
        var flags = await QueryAsync(c, tx, $"""
            SELECT time_flag, COUNT(*) AS events FROM analytics_events WHERE time_flag <> 0{where}
            GROUP BY time_flag
            """, r => (Flag: r.Int("time_flag"), Count: r.Total("events")),
            ct, args).ConfigureAwait(false);
        // Summing the matching rows gives 0 when a flag has none, so a missing group needs no
        // special case.
        return new AnalyticsSummary(batches, events, ordered, scenes, ads,
            flags.Where(f => f.Flag == (int)AnalyticsEventTime.FarPast).Sum(f => f.Count),
            flags.Where(f => f.Flag == (int)AnalyticsEventTime.FarFuture).Sum(f => f.Count));
    }

    /// <summary>
    /// Sort key for a level's text: "2" gives (2, "") and "10" gives (10, ""), so 2 comes before
    /// 10, which a text sort would reverse. Text that is no whole number, or too large for a long,
    /// gets the highest number and follows the others, sorted by its own letters.
    /// </summary>
    private static (long, string) LevelOrder(string text) =>
        long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? (n, "") : (long.MaxValue, text);
}
