/*
 * Migrates the schema, keeps named flags and supplies the connection, transaction and query
 * helpers that the store's statements run on. A read takes a lease; a write goes through
 * WriteAsync, which runs it in a transaction, moves the revision, commits and then raises Changed.
 * RunAtomicallyAsync puts its connection and transaction into the async-local batch, and the reads
 * and writes called from its work join them and commit as one. MigrateAsync has to come before
 * other calls, since their statements need its tables.
 */
using System.Data.Common;
using System.Globalization;
using System.Text;
using Vornhaus.Backend.Protocol;

namespace Vornhaus.Backend.Storage;

/// <summary>
/// The store on any ADO.NET database: one set of parameterised statements, with the dialects filling in
/// connections, type words and the migration lock. Each area's statements live in a file of their own
/// (SqlStore.Projects.cs and so on); this one holds the schema, the flags and the plumbing they share.
/// </summary>
internal abstract partial class SqlStore : IBackendStore
{
    public abstract DatabaseKind Kind { get; }

    /// <summary>
    /// Gives an open connection that the caller owns and disposes.
    /// </summary>
    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>Replaces the type tokens of the migration text with this database's words.</summary>
    protected abstract string Translate(string statement);

    /// <summary>Makes concurrent migrators (several nodes starting at once) wait for each other.</summary>
    protected abstract Task LockForMigrationAsync(DbConnection connection, DbTransaction transaction, CancellationToken ct);

    /// <summary>
    /// Runs before the migration's transaction begins, for settings that cannot change inside one,
    /// such as SQLite's switch to WAL.
    /// </summary>
    protected virtual Task PrepareDatabaseAsync(DbConnection connection, CancellationToken ct) => Task.CompletedTask;

    /// <summary>
    /// Decides which driver errors WriteAsync turns into a StoreException; the others pass through
    /// unchanged.
    /// </summary>
    protected abstract bool IsConstraintViolation(DbException exception);

    public abstract ValueTask DisposeAsync();

    /// <summary>Runs inside every write's transaction after the revision moved (PostgreSQL tells the other nodes).</summary>
    protected virtual Task AfterRevisionAsync(DbConnection connection, DbTransaction transaction, CancellationToken ct) => Task.CompletedTask;

    // ---- schema -------------------------------------------------------------------------------------

    public async Task MigrateAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await PrepareDatabaseAsync(c, ct).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        // Taken before the version is read, so that a node that had to wait reads the version the
        // other one left behind.
        await LockForMigrationAsync(c, tx, ct).ConfigureAwait(false);
        // This table has to exist before its maximum can be read, so it is created outside the
        // numbered steps.
        await ExecAsync(c, tx, """
            CREATE TABLE IF NOT EXISTS schema_migrations (
                version INTEGER PRIMARY KEY,
                description TEXT NOT NULL,
                applied_at BIGINT NOT NULL)
            """, ct).ConfigureAwait(false);
        // A fresh table gives 0, so the steps run from the first. With version 3 recorded and
        // steps up to 5, only 4 and 5 run.
        var current = Convert.ToInt32(await ScalarAsync(c, tx, "SELECT COALESCE(MAX(version), 0) FROM schema_migrations", ct).ConfigureAwait(false));
        if (current > Migrations.Latest)
        {
            throw new StoreException($"The store's schema is at version {current}, newer than this build knows ({Migrations.Latest}); run a newer build.");
        }
        foreach (var step in Migrations.All)
        {
            if (step.Version <= current)
            {
                continue;
            }
            foreach (var statement in step.Statements)
            {
                await ExecAsync(c, tx, Translate(statement), ct).ConfigureAwait(false);
            }
            await ExecAsync(c, tx, "INSERT INTO schema_migrations (version, description, applied_at) VALUES (@v, @d, @t)", ct,
                ("@v", step.Version), ("@d", step.Description), ("@t", Now())).ConfigureAwait(false);
        }
        // One commit covers the pending steps and their records. Where schema changes are
        // transactional, as in SQLite, a failing step leaves the store at its old version.
        await tx.CommitAsync(ct).ConfigureAwait(false);
    }

    /// <summary>
    /// Gives 0 if no step is recorded; the table itself must exist already.
    /// </summary>
    public async Task<int> GetSchemaVersionAsync(CancellationToken ct = default)
    {
        await using var lease = await LeaseAsync(ct).ConfigureAwait(false);
        var (c, tx) = (lease.Connection, lease.Transaction);
        return Convert.ToInt32(await ScalarAsync(c, tx, "SELECT COALESCE(MAX(version), 0) FROM schema_migrations", ct).ConfigureAwait(false));
    }

    /// <summary>
    /// Only developers and projects count: a store that holds nothing but flags is still empty.
    /// </summary>
    public async Task<bool> IsEmptyAsync(CancellationToken ct = default)
    {
        await using var lease = await LeaseAsync(ct).ConfigureAwait(false);
        var (c, tx) = (lease.Connection, lease.Transaction);
        var count = Convert.ToInt64(await ScalarAsync(c, tx,
            "SELECT (SELECT COUNT(*) FROM developers) + (SELECT COUNT(*) FROM projects)", ct).ConfigureAwait(false));
        return count == 0;
    }

    // ---- flags --------------------------------------------------------------------------------------

    public async Task<string?> GetFlagAsync(string name, CancellationToken ct = default) =>
        (await QueryAsync("SELECT value FROM store_flags WHERE name = @n", r => r.Text("value"), ct, ("@n", name)).ConfigureAwait(false))
        .FirstOrDefault();

    /// <summary>
    /// A flag is a write like the others, so setting it moves the revision and raises Changed, even
    /// if the value stays the same.
    /// </summary>
    public Task SetFlagAsync(string name, string value, CancellationToken ct = default) =>
        WriteAsync((c, tx) => ExecAsync(c, tx, """
            INSERT INTO store_flags (name, value, set_at) VALUES (@n, @v, @t)
            ON CONFLICT (name) DO UPDATE SET value = excluded.value, set_at = excluded.set_at
            """, ct, ("@n", name), ("@v", value), ("@t", Now())), ct);

    // ---- plumbing -----------------------------------------------------------------------------------

    // The connection and transaction of a change in progress on this logical flow (RunAtomicallyAsync).
    private readonly AsyncLocal<Batch?> batch = new();

    /// <summary>
    /// Its users only borrow the two objects; RunAtomicallyAsync disposes them.
    /// </summary>
    private sealed record Batch(DbConnection Connection, DbTransaction Transaction);

    /// <summary>A connection for one call: the open change's, or a pooled one of its own.</summary>
    private readonly struct Lease(DbConnection connection, DbTransaction? transaction, bool owned) : IAsyncDisposable
    {
        public DbConnection Connection => connection;

        public DbTransaction? Transaction => transaction;

        /// <summary>
        /// A borrowed connection stays open because the rest of the change still needs it.
        /// </summary>
        public ValueTask DisposeAsync() => owned ? connection.DisposeAsync() : ValueTask.CompletedTask;
    }

    /// <summary>
    /// Sharing the open change's connection lets a read see what the change has written so far.
    /// Outside a change there is no transaction, so each statement stands alone.
    /// </summary>
    private async ValueTask<Lease> LeaseAsync(CancellationToken ct) =>
        batch.Value is { } open ? new Lease(open.Connection, open.Transaction, owned: false) : new Lease(await OpenAsync(ct).ConfigureAwait(false), null, owned: true);

    /// <summary>
    /// Runs work as one change: its writes commit together, or are rolled back if it throws. Three
    /// writes in work move the revision from 7 to 8, not to 10, and raise Changed once. Work has to
    /// await what it starts, since the connection is gone when this returns.
    /// </summary>
    public async Task RunAtomicallyAsync(Func<CancellationToken, Task> work, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(work);
        // A nested call joins the outer change, which alone commits and moves the revision.
        if (batch.Value is not null)
        {
            await work(ct).ConfigureAwait(false);
            return;
        }
        {
            // The enclosing block disposes the transaction and the connection before Changed is
            // raised, so handlers do not run while they are held. Disposing without a commit rolls
            // back.
            await using var c = await OpenAsync(ct).ConfigureAwait(false);
            await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
            // The migration lock: nodes starting together on one database do this one after the other.
            await LockForMigrationAsync(c, tx, ct).ConfigureAwait(false);
            // The value flows into work and the calls it makes; unrelated flows using the store at
            // the same time see null and open connections of their own.
            batch.Value = new Batch(c, tx);
            try
            {
                await work(ct).ConfigureAwait(false);
            }
            finally
            {
                // Cleared on failure too, so that later calls, Changed handlers included, do not
                // pick up a connection that is about to be disposed.
                batch.Value = null;
            }
            // The database does the addition, so two writers cannot both turn the same old number
            // into the same new one.
            await ExecAsync(c, tx, "UPDATE store_revision SET revision = revision + 1 WHERE id = 1", ct).ConfigureAwait(false);
            await AfterRevisionAsync(c, tx, ct).ConfigureAwait(false);
            await tx.CommitAsync(ct).ConfigureAwait(false);
        }
        // Raised after the commit, so a handler that reads the store finds the new state.
        Changed?.Invoke();
    }

    private static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    private static int Bit(bool value) => value ? 1 : 0;

    private static string InList(List<(string, object?)> args, IReadOnlyCollection<int> ids)
    {
        var sb = new StringBuilder();
        var i = 0;
        foreach (var id in ids.Distinct())
        {
            var name = "@id" + i++;
            sb.Append(sb.Length == 0 ? "" : ", ").Append(name);
            args.Add((name, id));
        }
        return sb.ToString();
    }

    /// <summary>
    /// Throws on a missing project, so a write that awaits this first stops before it changes
    /// anything. It reads in the write's transaction and so finds a project added earlier in the
    /// same change.
    /// </summary>
    private static async Task RequireProjectAsync(DbConnection c, DbTransaction tx, int projectId, CancellationToken ct)
    {
        if (await ScalarAsync(c, tx, "SELECT 1 FROM projects WHERE id = @id", ct, ("@id", projectId)).ConfigureAwait(false) is null)
        {
            throw new StoreException($"There is no project {projectId}.");
        }
    }

    private static async Task RequireDeveloperAsync(DbConnection c, DbTransaction tx, int developerId, CancellationToken ct)
    {
        if (await ScalarAsync(c, tx, "SELECT 1 FROM developers WHERE id = @id", ct, ("@id", developerId)).ConfigureAwait(false) is null)
        {
            throw new StoreException($"There is no developer {developerId}.");
        }
    }

    /// <summary>
    /// The project is checked first, so that an unknown one is reported as such and not as a
    /// missing platform record.
    /// </summary>
    private static async Task RequirePlatformAsync(DbConnection c, DbTransaction tx, int projectId, Platform platform, CancellationToken ct)
    {
        await RequireProjectAsync(c, tx, projectId, ct).ConfigureAwait(false);
        if (await ScalarAsync(c, tx, "SELECT 1 FROM project_platforms WHERE project_id = @p AND platform = @pl", ct,
                ("@p", projectId), ("@pl", (int)platform)).ConfigureAwait(false) is null)
        {
            throw new StoreException($"Project {projectId} has no {platform} record; set its switches first.");
        }
    }

    /// <summary>
    /// Runs one write and passes its result back. If work throws, the commit and the revision step
    /// are skipped and Changed stays silent.
    /// </summary>
    private async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        if (batch.Value is { } open)
        {
            // Part of a larger change: it commits (and tells the caches) as a whole.
            try
            {
                // The await has to stay inside the try: a task returned as it is would fail
                // outside the catch.
                return await work(open.Connection, open.Transaction).ConfigureAwait(false);
            }
            catch (DbException ex) when (IsConstraintViolation(ex))
            {
                throw new StoreException("The change conflicts with what the store holds: " + ex.Message, ex);
            }
        }
        T result;
        {
            await using var c = await OpenAsync(ct).ConfigureAwait(false);
            await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
            try
            {
                result = await work(c, tx).ConfigureAwait(false);
            }
            catch (DbException ex) when (IsConstraintViolation(ex))
            {
                throw new StoreException("The change conflicts with what the store holds: " + ex.Message, ex);
            }
            // Reached even if the write changed no rows, so a higher revision does not prove that
            // data differs.
            await ExecAsync(c, tx, "UPDATE store_revision SET revision = revision + 1 WHERE id = 1", ct).ConfigureAwait(false);
            await AfterRevisionAsync(c, tx, ct).ConfigureAwait(false);
            await tx.CommitAsync(ct).ConfigureAwait(false);
        }
        Changed?.Invoke();
        return result;
    }

    private static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        // Some providers, SQLite's among them, refuse a command that does not name the transaction
        // open on its connection.
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            // ADO.NET expects DBNull for SQL NULL; a plain null can count as a parameter without a
            // value.
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    private static async Task<int> ExecAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string Name, object? Value)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        // Gives the number of affected rows, which the update methods compare with 1.
        return await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    private static async Task<object?> ScalarAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string Name, object? Value)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        var value = await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false);
        // The driver gives null for no row and DBNull for a NULL column; both become null here, so
        // the existence checks need only one test.
        return value is DBNull ? null : value;
    }

    private async Task<List<T>> QueryAsync<T>(string sql, Func<Row, T> map, CancellationToken ct, params (string Name, object? Value)[] args)
    {
        await using var lease = await LeaseAsync(ct).ConfigureAwait(false);
        // Awaited here and not just returned, so that the lease outlives the reading.
        return await QueryAsync(lease.Connection, lease.Transaction, sql, map, ct, args).ConfigureAwait(false);
    }

    private static async Task<List<T>> QueryAsync<T>(DbConnection c, DbTransaction? tx, string sql, Func<Row, T> map, CancellationToken ct,
        params (string Name, object? Value)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        // One Row serves the whole result, so map has to copy values out and not keep the row.
        var row = new Row(r);
        var list = new List<T>();
        while (await r.ReadAsync(ct).ConfigureAwait(false))
        {
            list.Add(map(row));
        }
        // The rows are read to the end before returning, so the reader is closed by the time the
        // caller sends its next command.
        return list;
    }
}
