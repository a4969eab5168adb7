using Microsoft.Data.Sqlite;

namespace Vornhaus.Platform.Analytics;

/// <summary>
/// The events waiting for the collector, in a SQLite file, so a game that is killed loses none. Events are
/// taken into a batch (with its id and exact body) in one transaction; the batch stays until the collector
/// acknowledges it, and is sent again unchanged after a restart, so the collector can recognise it.
/// </summary>
public sealed class AnalyticsQueue : IDisposable
{
    private readonly SqliteConnection connection;

    public AnalyticsQueue(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        Execute("PRAGMA journal_mode=WAL;");
        Execute("PRAGMA synchronous=NORMAL;");
        Execute("""
            CREATE TABLE IF NOT EXISTS events (
                seq INTEGER PRIMARY KEY AUTOINCREMENT,
                json TEXT NOT NULL,
                bytes INTEGER NOT NULL,
                queued_at INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS batches (
                id TEXT PRIMARY KEY,
                body BLOB NOT NULL,
                events INTEGER NOT NULL,
                created_at INTEGER NOT NULL);
            """);
    }

    /// <summary>Events not yet in a batch.</summary>
    public int PendingEvents => (int)(long)Scalar("SELECT COUNT(*) FROM events")!;

    /// <summary>Events in batches that wait for their acknowledgement.</summary>
    public int BatchedEvents => (int)(long)Scalar("SELECT COALESCE(SUM(events), 0) FROM batches")!;

    public int Batches => (int)(long)Scalar("SELECT COUNT(*) FROM batches")!;

    public void Enqueue(string eventJson, DateTime queuedAtUtc)
    {
        ExecuteIn(
            null,
            "INSERT INTO events (json, bytes, queued_at) VALUES ($json, $bytes, $at)",
            ("$json", eventJson),
            ("$bytes", System.Text.Encoding.UTF8.GetByteCount(eventJson)),
            ("$at", queuedAtUtc.Ticks));
    }

    /// <summary>The oldest batch still waiting, or none.</summary>
    public (string Id, byte[] Body, int Events)? OldestBatch()
    {
        using var cmd = Command(null, "SELECT id, body, events FROM batches ORDER BY created_at, rowid LIMIT 1");
        using var r = cmd.ExecuteReader();
        return r.Read() ? (r.GetString(0), (byte[])r.GetValue(1), r.GetInt32(2)) : null;
    }

    /// <summary>
    /// Moves up to <paramref name="maxEvents"/> of the oldest events, and no more than fit in
    /// <paramref name="maxBodyBytes"/>, into a new batch whose body <paramref name="compose"/> writes.
    /// Returns the batch, or none when no event waits.
    /// </summary>
    public (string Id, byte[] Body, int Events)? TakeBatch(int maxEvents, int maxBodyBytes, int overheadBytes, Func<string, IReadOnlyList<string>, byte[]> compose, DateTime nowUtc)
    {
        using var tx = connection.BeginTransaction();
        var taken = new List<(long Seq, string Json)>();
        using (var cmd = Command(tx, "SELECT seq, json, bytes FROM events ORDER BY seq LIMIT $n", ("$n", maxEvents)))
        {
            using var r = cmd.ExecuteReader();
            var size = overheadBytes;
            while (r.Read())
            {
                var bytes = r.GetInt32(2) + 1;
                if (taken.Count > 0 && size + bytes > maxBodyBytes)
                {
                    break;
                }

                size += bytes;
                taken.Add((r.GetInt64(0), r.GetString(1)));
            }
        }

        if (taken.Count == 0)
        {
            return null;
        }

        var id = Guid.NewGuid().ToString("N");
        var body = compose(id, taken.ConvertAll(t => t.Json));
        ExecuteIn(
            tx,
            "INSERT INTO batches (id, body, events, created_at) VALUES ($id, $body, $n, $at)",
            ("$id", id),
            ("$body", body),
            ("$n", taken.Count),
            ("$at", nowUtc.Ticks));
        ExecuteIn(tx, "DELETE FROM events WHERE seq <= $last", ("$last", taken[^1].Seq));

        tx.Commit();
        return (id, body, taken.Count);
    }

    /// <summary>Forgets a batch: the collector has it, or refused it for good.</summary>
    public void RemoveBatch(string id)
    {
        ExecuteIn(null, "DELETE FROM batches WHERE id = $id", ("$id", id));
    }

    /// <summary>
    /// Keeps the queue bounded while the collector stays away: drops what is older than
    /// <paramref name="maxAge"/>, then the oldest events and batches beyond <paramref name="maxEvents"/>.
    /// Returns how many events were dropped.
    /// </summary>
    public int Trim(int maxEvents, TimeSpan maxAge, DateTime nowUtc)
    {
        var dropped = 0;
        var oldest = (nowUtc - maxAge).Ticks;
        using (var tx = connection.BeginTransaction())
        {
            dropped += (int)(long)(ScalarIn(tx, "SELECT COALESCE(SUM(events), 0) FROM batches WHERE created_at < $t", ("$t", oldest)) ?? 0L);
            ExecuteIn(tx, "DELETE FROM batches WHERE created_at < $t", ("$t", oldest));
            dropped += ExecuteIn(tx, "DELETE FROM events WHERE queued_at < $t", ("$t", oldest));
            tx.Commit();
        }

        var excess = PendingEvents + BatchedEvents - maxEvents;
        while (excess > 0)
        {
            // Batches are older than any event still pending: they go first, whole.
            if (OldestBatch() is { } batch)
            {
                RemoveBatch(batch.Id);
                dropped += batch.Events;
                excess -= batch.Events;
                continue;
            }

            var removed = ExecuteIn(null, "DELETE FROM events WHERE seq IN (SELECT seq FROM events ORDER BY seq LIMIT $n)", ("$n", excess));
            dropped += removed;
            excess -= removed;
            if (removed == 0)
            {
                break;
            }
        }

        return dropped;
    }

    public void Dispose() => connection.Dispose();

    private void Execute(string sql) => ExecuteIn(null, sql);

    private object? Scalar(string sql) => ScalarIn(null, sql);

    private int ExecuteIn(SqliteTransaction? tx, string sql, params (string Name, object Value)[] args)
    {
        using var cmd = Command(tx, sql, args);
        return cmd.ExecuteNonQuery();
    }

    private object? ScalarIn(SqliteTransaction? tx, string sql, params (string Name, object Value)[] args)
    {
        using var cmd = Command(tx, sql, args);
        return cmd.ExecuteScalar();
    }

    private SqliteCommand Command(SqliteTransaction? tx, string sql, params (string Name, object Value)[] args)
    {
        var cmd = connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in args)
        {
            cmd.Parameters.AddWithValue(name, value);
        }

        return cmd;
    }
}
