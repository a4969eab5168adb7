/*
 * Turns a database kind and its connection string into a store; a kind without a case throws
 * ArgumentOutOfRangeException.
 */
namespace Vornhaus.Backend.Storage;

internal static class StoreFactory
{
    public static IBackendStore Create(DatabaseKind kind, string connectionString) => kind switch
    {
        DatabaseKind.Sqlite => new SqliteStore(connectionString),
        DatabaseKind.Postgres => new PostgresStore(connectionString),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "Unknown database kind."),
    };
}
