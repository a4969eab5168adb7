using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Vornhaus.Backend.Storage;

/// <summary>The embedded store: one SQLite file in WAL mode, pooled connections, foreign keys on.</summary>
internal sealed class SqliteStore : SqlStore
{
    private readonly string connectionString;

    public SqliteStore(string connectionString)
    {
        var builder = new SqliteConnectionStringBuilder(connectionString)
        {
            ForeignKeys = true,
            Pooling = true,
        };
        if (builder.DefaultTimeout < 15)
        {
            builder.DefaultTimeout = 15;
        }
        this.connectionString = builder.ToString();
        if (!string.IsNullOrEmpty(builder.DataSource) && builder.Mode != SqliteOpenMode.Memory)
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(builder.DataSource));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
        }
    }

    public override DatabaseKind Kind => DatabaseKind.Sqlite;

    protected override bool SingleRowInserts => true;

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct)
    {
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync(ct).ConfigureAwait(false);
        return connection;
    }

    protected override string Translate(string statement) => statement
        .Replace("{{bigid}}", "INTEGER PRIMARY KEY", StringComparison.Ordinal)
        .Replace("{{id}}", "INTEGER PRIMARY KEY", StringComparison.Ordinal)
        .Replace("{{blob}}", "BLOB", StringComparison.Ordinal)
        .Replace("{{real}}", "REAL", StringComparison.Ordinal);

    protected override async Task PrepareDatabaseAsync(DbConnection connection, CancellationToken ct)
    {
        // WAL lets the admin command line write while the service reads; the mode sticks to the file.
        await using var cmd = connection.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode = WAL";
        await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    /// <summary>
    /// Reads every page of the file once ("PRAGMA quick_check"): a file cut short or overwritten in the
    /// middle may open and migrate, and fail only at the first request that reads the damaged page.
    /// </summary>
    public async Task CheckIntegrityAsync(CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = connection.CreateCommand();
        cmd.CommandText = "PRAGMA quick_check";
        var answer = Convert.ToString(await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture);
        if (answer != "ok")
        {
            throw new StoreDamagedException("The store's file is damaged: " + answer);
        }
    }

    /// <summary>A damaged file: not a database, pages malformed or missing.</summary>
    public static bool IsDamaged(Exception e) =>
        e is StoreDamagedException || StoreFolderException.FindSqlite(e) is { SqliteErrorCode: 11 or 26 }; // CORRUPT, NOTADB

    /// <summary>
    /// Moves a damaged file aside as "NAME.bad" (its write-ahead log as "NAME.bad-wal", so the pair still
    /// opens together for a look) and drops its shared-memory index; returns the new name. A log left
    /// beside a fresh file would be replayed into it.
    /// </summary>
    public static string KeepAside(string file)
    {
        var kept = file + ".bad";
        File.Move(file, kept, overwrite: true);
        if (File.Exists(file + "-wal"))
        {
            File.Move(file + "-wal", kept + "-wal", overwrite: true);
        }
        else
        {
            File.Delete(kept + "-wal");
        }

        File.Delete(file + "-shm");
        File.Delete(kept + "-shm");
        return kept;
    }

    // The transaction SQLite opens for writes already excludes other writers.
    protected override Task LockForMigrationAsync(DbConnection connection, DbTransaction transaction, CancellationToken ct) => Task.CompletedTask;

    protected override bool IsConstraintViolation(DbException exception) =>
        exception is SqliteException { SqliteErrorCode: 19 };

    public override ValueTask DisposeAsync()
    {
        // Release the pooled handles so the file can be moved or deleted right away.
        using var connection = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(connection);
        return ValueTask.CompletedTask;
    }
}
