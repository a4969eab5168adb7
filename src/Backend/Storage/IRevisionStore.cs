namespace Vornhaus.Backend.Storage;

/// <summary>
/// How the store tells what changed: the revision every write increases, its notifications, and the version
/// rows of switches and placements.
/// </summary>
public interface IRevisionStore
{
    /// <summary>Raised after every committed write made through this instance.</summary>
    event Action? Changed;

    /// <summary>A counter every write increases, so other processes can tell their caches are stale.</summary>
    Task<long> GetRevisionAsync(CancellationToken ct = default);

    /// <summary>
    /// Calls <paramref name="changed"/> as soon as any process commits a write, with the new revision (or null
    /// when it may have missed some, after a reconnect), until <paramref name="ct"/> ends. Stores without
    /// notifications return at once; their readers poll the revision.
    /// </summary>
    Task ListenForChangesAsync(Action<long?> changed, Action<string> problem, CancellationToken ct);

    Task<IReadOnlyList<VersionRecord>> ListVersionsAsync(int projectId, CancellationToken ct = default);
}
