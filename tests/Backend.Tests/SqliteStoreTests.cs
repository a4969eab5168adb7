/*
 * Runs the shared store contract on SQLite, with the database in a temporary folder that lives as
 * long as the test object, and adds a check of the journal mode.
 */
using Microsoft.Data.Sqlite;
using Vornhaus.Backend.Storage;
using Vornhaus.Backend.Tests.Fixtures;

namespace Vornhaus.Backend.Tests;

public sealed class SqliteStoreTests : StoreContract
{
    /// <summary>
    /// xUnit creates a new object for each test, so no two tests share a database.
    /// </summary>
    private readonly TempFolder folder = new();

    private string ConnectionString => "Data Source=" + folder.Combine("store.db");

    protected override Task<IBackendStore> OpenEmptyAsync() => Task.FromResult(StoreFactory.Create(DatabaseKind.Sqlite, ConnectionString));

    protected override IBackendStore OpenSecond() => StoreFactory.Create(DatabaseKind.Sqlite, ConnectionString);

    protected override async Task ExecuteAsync(string sql)
    {
        await using var connection = new SqliteConnection(ConnectionString);
        await connection.OpenAsync();
        await using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        await cmd.ExecuteNonQueryAsync();
    }

    [Fact]
    public async Task The_file_is_in_wal_mode_so_readers_and_the_admin_can_work_at_once()
    {
        // WAL mode is recorded in the database itself, so a plain connection that sets nothing
        // still reports it.
        await using var connection = new SqliteConnection(ConnectionString);
        await connection.OpenAsync();
        await using var cmd = connection.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", (string?)await cmd.ExecuteScalarAsync());
    }

    public override async Task DisposeAsync()
    {
        // The store closes before its folder is deleted, because an open database cannot be
        // removed on every platform.
        await base.DisposeAsync();
        folder.Dispose();
    }
}
