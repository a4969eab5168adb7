namespace Vornhaus.Backend;

/// <summary>Which database holds the store.</summary>
public enum DatabaseKind
{
    /// <summary>An embedded SQLite file in the data folder.</summary>
    Sqlite,

    /// <summary>A PostgreSQL server shared by a fleet of service nodes.</summary>
    Postgres,
}
