using Microsoft.Data.Sqlite;
using Vornhaus.Engine.Storage;

namespace Vornhaus.Platform.Analytics;

/// <summary>
/// The events waiting for the collector, in a SQLite file, so a game that is killed loses none. Events are
/// taken into a batch (with its id and exact body) in one transaction; the batch stays until the collector
/// acknowledges it, and is sent again under the same id after a restart, so the collector can recognise it.
/// A file that is not a queue is refused when opened (see <see cref="SetAside"/>).
/// </summary>
public sealed class AnalyticsQueue : IDisposable
{
    /// <summary>SQLite's answers for a file that is not a database, or one whose pages are damaged.</summary>
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private readonly SqliteConnection connection;

    /// <summary>
    /// Opens (or creates) the queue at <paramref name="path"/>. Throws <see cref="InvalidDataException"/> when
    /// the path holds something that is not a queue (a folder, a pipe, a damaged or foreign database), and
    /// <see cref="SqliteException"/> or an I/O exception when it cannot be opened.
    /// </summary>
    public AnalyticsQueue(string path)
        : this(path, inMemory: false)
    {
    }

    private AnalyticsQueue(string path, bool inMemory)
    {
        IsInMemory = inMemory;
        if (!inMemory)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var kind = LocalFile.KindOf(path);
            if (kind is LocalFileKind.Directory or LocalFileKind.Other)
            {
                // SQLite would fail on a folder and could block on a pipe.
                throw new InvalidDataException(kind == LocalFileKind.Directory ? "a folder stands in its place" : "it is not a regular file");
            }
        }

        connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = inMemory ? ":memory:" : path, Pooling = false }.ToString());
        try
        {
            connection.Open();

            // Judged before anything is written: a file that is not a queue is kept as it was found.
            var check = Scalar("PRAGMA quick_check(1);") as string;
            if (!string.Equals(check, "ok", StringComparison.Ordinal))
            {
                throw new InvalidDataException("the database is damaged (" + Cut(check ?? "no answer") + ")");
            }

            var foreign = Scalar("SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT IN ('events', 'batches', 'sqlite_sequence') LIMIT 1") as string;
            if (foreign is not null)
            {
                throw new InvalidDataException("the database holds a table of something else (" + Cut(foreign) + ")");
            }

            var existing = (long)Scalar("SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name IN ('events', 'batches')")!;
            if (existing > 0)
            {
                try
                {
                    Execute("SELECT seq, json, bytes, queued_at FROM events LIMIT 0; SELECT id, body, events, created_at FROM batches LIMIT 0;");
                }
                catch (SqliteException e) when (e.SqliteErrorCode == 1)
                {
                    throw new InvalidDataException("its tables are not a queue's (" + Cut(e.Message) + ")");
                }
            }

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
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>A queue in memory, for a session whose queue file cannot be written: its events last as long as the game.</summary>
    public static AnalyticsQueue InMemory() => new(string.Empty, inMemory: true);

    /// <summary>Whether this failure means the file is damaged (so it is set aside), rather than busy or unwritable for now.</summary>
    public static bool IsDamage(Exception e) => e switch
    {
        InvalidDataException => true,
        SqliteException s => s.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase,
        _ => false,
    };

    /// <summary>
    /// Moves a damaged queue and its journal files aside as "<paramref name="path"/>.bad" (replacing an
    /// earlier one), so the player's bytes survive for inspection and a fresh queue can start. The journal
    /// goes first: a fresh file must never meet the old one's journal.
    /// </summary>
    public static void SetAside(string path)
    {
        var bad = path + ".bad";
        foreach (var suffix in (string[])["-wal", "-shm"])
        {
            RemoveAny(bad + suffix);
            MoveAny(path + suffix, bad + suffix);
        }

        RemoveAny(bad);
        MoveAny(path, bad);
    }

    private static bool Exists(string path) => File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget is not null;

    private static void MoveAny(string from, string to)
    {
        if (!Exists(from))
        {
            return;
        }

        if (Directory.Exists(from) && new DirectoryInfo(from).LinkTarget is null)
        {
            Directory.Move(from, to);
        }
        else
        {
            File.Move(from, to);
        }
    }

    // Only what an earlier set-aside left: a link is removed, never followed.
    private static void RemoveAny(string path)
    {
        if (new FileInfo(path).LinkTarget is not null)
        {
            File.Delete(path);
        }
        else if (Directory.Exists(path))
        {
            Directory.Delete(path, recursive: true);
        }
        else if (File.Exists(path))
        {
            File.Delete(path);
        }
    }

    private static string Cut(string text) => text.Length > 120 ? text[..120] : text;

    /// <summary>A queue that lives only as long as the game (no file could be written).</summary>
    public bool IsInMemory { get; }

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
    public (string Id, byte[] Body, int Events)? TakeBatch(int maxEvents, int maxBodyBytes, int overheadBytes, Func<string, IReadOnlyList<string>, byte[]> compose, DateTime nowUtc) =>
        TakeBatch(maxEvents, maxBodyBytes, overheadBytes, (id, events, _) => compose(id, events), nowUtc);

    /// <summary>
    /// As above; <paramref name="compose"/> is also told how many events still wait after these: those not
    /// taken and those in batches not yet acknowledged.
    /// </summary>
    public (string Id, byte[] Body, int Events)? TakeBatch(int maxEvents, int maxBodyBytes, int overheadBytes, Func<string, IReadOnlyList<string>, int, byte[]> compose, DateTime nowUtc)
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

#pragma warning disable RS0030 // A batch id only has to be unique across sessions and players (seeded ones would repeat from run to run); it changes nothing the game does.
        var id = Guid.NewGuid().ToString("N");
#pragma warning restore RS0030
        var left = (long)ScalarIn(tx, "SELECT COUNT(*) FROM events WHERE seq > $last", ("$last", taken[^1].Seq))!
            + (long)ScalarIn(tx, "SELECT COALESCE(SUM(events), 0) FROM batches")!;
        var body = compose(id, taken.ConvertAll(t => t.Json), (int)left);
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

    /// <summary>Gives a waiting batch a new body under the same id (its events signed under other keys).</summary>
    public void ReplaceBody(string id, byte[] body)
    {
        ExecuteIn(null, "UPDATE batches SET body = $body WHERE id = $id", ("$id", id), ("$body", body));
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
