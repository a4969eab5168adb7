/*
 * Turns the configured options into the concrete folders and connection string the backend works
 * with. From settles the data folder first, because the creative folder and the SQLite file both
 * default to places inside it. The record it returns then derives the database file path and opens
 * the store from those same values.
 */
using Vornhaus.Backend.Storage;

namespace Vornhaus.Backend.Hosting;

/// <summary>The options with every default filled in: absolute folders and a connection string.</summary>
internal sealed record ResolvedSettings(string DataFolder, DatabaseKind DatabaseKind, string ConnectionString, string CreativeFolder)
{
    public static string DefaultDataFolder =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
            "Vornhaus", "Backend");

    public static ResolvedSettings From(BackendOptions options)
    {
        // A relative folder is resolved against the current directory here, once, so a later
        // change of directory cannot move the data.
        var data = Path.GetFullPath(string.IsNullOrWhiteSpace(options.DataFolder) ? DefaultDataFolder : options.DataFolder);
        var creatives = Path.GetFullPath(string.IsNullOrWhiteSpace(options.CreativeFolder) ? Path.Combine(data, "creatives") : options.CreativeFolder);
        var connection = options.ConnectionString;
        if (string.IsNullOrWhiteSpace(connection))
        {
            // With a data folder of /srv/b this gives "Data Source=/srv/b/backend.db"; any other
            // database kind has no default and is refused.
            connection = options.DatabaseKind == DatabaseKind.Sqlite
                ? "Data Source=" + Path.Combine(data, "backend.db")
                : throw new ArgumentException("A PostgreSQL store needs a connection string (Backend:ConnectionString).", nameof(options));
        }
        return new ResolvedSettings(data, options.DatabaseKind, connection, creatives);
    }

    /// <summary>The SQLite file this store lives in, when it is a SQLite store named by its data source.</summary>
    public string? SqliteFile =>
        DatabaseKind == DatabaseKind.Sqlite
            ? new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder(ConnectionString).DataSource is { Length: > 0 } source && source != ":memory:"
                ? Path.GetFullPath(source, DataFolder)
                : null
            : null;

    public IBackendStore OpenStore() => StoreFactory.Create(DatabaseKind, ConnectionString);
}
