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
