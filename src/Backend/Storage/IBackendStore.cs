namespace Vornhaus.Backend.Storage;

/// <summary>
/// Everything the service and the admin command line keep; one schema on SQLite or PostgreSQL. The areas
/// have interfaces of their own; this one joins them and adds what concerns the store as a whole.
/// </summary>
public interface IBackendStore : IProjectStore, IPlacementStore, IMediationStore, ICampaignStore, ICreativeStore, IAnalyticsStore, IRevisionStore, IConsoleStore,
    IAsyncDisposable
{
    DatabaseKind Kind { get; }

    Task MigrateAsync(CancellationToken ct = default);

    Task<int> GetSchemaVersionAsync(CancellationToken ct = default);

    Task<bool> IsEmptyAsync(CancellationToken ct = default);

    /// <summary>
    /// Runs <paramref name="work"/>, and every store call it makes, as one transaction under the migration
    /// lock: all of it is committed or none. Changed is raised once, after the commit.
    /// </summary>
    Task RunAtomicallyAsync(Func<CancellationToken, Task> work, CancellationToken ct = default);

    /// <summary>A named marker of the store's own (such as a finished demo seed); null if never set.</summary>
    Task<string?> GetFlagAsync(string name, CancellationToken ct = default);

    Task SetFlagAsync(string name, string value, CancellationToken ct = default);
}
