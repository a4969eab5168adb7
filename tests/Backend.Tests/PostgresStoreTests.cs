/*
 * Runs the shared store contract on PostgreSQL, with a new database from the cluster for each
 * test, and adds a test for several nodes migrating together.
 */
using Npgsql;
using Vornhaus.Backend.Storage;
using Vornhaus.Backend.Tests.Fixtures;

namespace Vornhaus.Backend.Tests;

[Collection(PostgresCollection.Name)]
public sealed class PostgresStoreTests(PostgresCluster cluster) : StoreContract
{
    /// <summary>
    /// Set by OpenEmptyAsync, which the base class calls before a test starts. OpenSecond and
    /// ExecuteAsync rely on it to reach the same database.
    /// </summary>
    private string connectionString = "";

    protected override async Task<IBackendStore> OpenEmptyAsync()
    {
        connectionString = await cluster.CreateDatabaseAsync();
        return StoreFactory.Create(DatabaseKind.Postgres, connectionString);
    }

    protected override IBackendStore OpenSecond() => StoreFactory.Create(DatabaseKind.Postgres, connectionString);

    protected override async Task ExecuteAsync(string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        await cmd.ExecuteNonQueryAsync();
    }

    [Fact]
    public async Task Nodes_migrating_at_once_wait_for_each_other()
    {
        // A fresh database, and several nodes starting on it together.
        var fresh = await cluster.CreateDatabaseAsync();
        // The list is needed: a lazy sequence would create four new stores on each pass, and the
        // loop below would check and dispose stores other than those that migrated.
        var nodes = Enumerable.Range(0, 4).Select(_ => StoreFactory.Create(DatabaseKind.Postgres, fresh)).ToList();
        await Task.WhenAll(nodes.Select(n => n.MigrateAsync()));
        foreach (var node in nodes)
        {
            Assert.Equal(Migrations.Latest, await node.GetSchemaVersionAsync());
            await node.DisposeAsync();
        }
    }
}
