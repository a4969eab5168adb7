using Vornhaus.Backend.Protocol;

namespace Vornhaus.Backend.Storage;

/// <summary>Everything the service and the admin command line keep; one schema on SQLite or PostgreSQL.</summary>
public interface IBackendStore : IAsyncDisposable
{
    DatabaseKind Kind { get; }

    /// <summary>Raised after every committed write made through this instance.</summary>
    event Action? Changed;

    Task MigrateAsync(CancellationToken ct = default);

    Task<int> GetSchemaVersionAsync(CancellationToken ct = default);

    /// <summary>A counter every write increases, so other processes can tell their caches are stale.</summary>
    Task<long> GetRevisionAsync(CancellationToken ct = default);

    Task<bool> IsEmptyAsync(CancellationToken ct = default);

    /// <summary>
    /// Calls <paramref name="changed"/> as soon as any process commits a write, with the new revision (or null
    /// when it may have missed some, after a reconnect), until <paramref name="ct"/> ends. Stores without
    /// notifications return at once; their readers poll the revision.
    /// </summary>
    Task ListenForChangesAsync(Action<long?> changed, Action<string> problem, CancellationToken ct);

    /// <summary>
    /// Runs <paramref name="work"/>, and every store call it makes, as one transaction under the migration
    /// lock: all of it is committed or none. Changed is raised once, after the commit.
    /// </summary>
    Task RunAtomicallyAsync(Func<CancellationToken, Task> work, CancellationToken ct = default);

    /// <summary>A named marker of the store's own (such as a finished demo seed); null if never set.</summary>
    Task<string?> GetFlagAsync(string name, CancellationToken ct = default);

    Task SetFlagAsync(string name, string value, CancellationToken ct = default);

    /// <summary>Removes a developer with all of its projects and everything hanging off them.</summary>
    Task RemoveDeveloperWithProjectsAsync(int developerId, CancellationToken ct = default);

    Task<int> CreateDeveloperAsync(string name, byte[] signatureHash, CancellationToken ct = default);

    Task SetDeveloperSignatureAsync(int developerId, byte[] signatureHash, CancellationToken ct = default);

    Task<DeveloperRecord?> FindDeveloperBySignatureHashAsync(byte[] signatureHash, CancellationToken ct = default);

    Task<DeveloperRecord?> FindDeveloperByNameAsync(string name, CancellationToken ct = default);

    Task<IReadOnlyList<DeveloperRecord>> ListDevelopersAsync(CancellationToken ct = default);

    Task<int> NextProjectIdAsync(CancellationToken ct = default);

    Task CreateProjectAsync(ProjectRecord project, CancellationToken ct = default);

    Task UpdateProjectAsync(ProjectRecord project, CancellationToken ct = default);

    Task<ProjectRecord?> GetProjectAsync(int projectId, CancellationToken ct = default);

    Task<IReadOnlyList<ProjectRecord>> ListProjectsAsync(CancellationToken ct = default);

    /// <summary>A project with its owner's hash, switches, placements, mediation rows and campaign, on one connection; null if unknown.</summary>
    Task<ProjectBundle?> LoadProjectBundleAsync(int projectId, CancellationToken ct = default);

    /// <summary>Which of the given ids name existing projects.</summary>
    Task<IReadOnlySet<int>> FindExistingProjectsAsync(IReadOnlyCollection<int> projectIds, CancellationToken ct = default);

    /// <summary>Creates or replaces a project's switches on one platform and records a version.</summary>
    Task SetSwitchesAsync(int projectId, Platform platform, ProjectSwitches switches, string author, CancellationToken ct = default);

    Task<IReadOnlyList<ProjectPlatformRecord>> ListPlatformsAsync(int projectId, CancellationToken ct = default);

    /// <summary>Creates or replaces one placement and records a version of the platform's placement list.</summary>
    Task SetPlacementAsync(int projectId, PlacementRecord placement, string author, CancellationToken ct = default);

    Task<bool> RemovePlacementAsync(int projectId, Platform platform, PlacementName placement, string author, CancellationToken ct = default);

    /// <summary>All placements of a project, by platform and then in the order of the placement names.</summary>
    Task<IReadOnlyList<PlacementRecord>> ListPlacementsAsync(int projectId, CancellationToken ct = default);

    Task SetBannerAsync(int projectId, BannerRecord banner, CancellationToken ct = default);

    Task<bool> RemoveBannerAsync(int projectId, Platform platform, CancellationToken ct = default);

    Task<IReadOnlyList<BannerRecord>> ListBannersAsync(int projectId, CancellationToken ct = default);

    Task SetMediationKeyAsync(int projectId, MediationKeyRecord key, CancellationToken ct = default);

    Task<bool> RemoveMediationKeyAsync(int projectId, Platform platform, string network, CancellationToken ct = default);

    Task<IReadOnlyList<MediationKeyRecord>> ListMediationKeysAsync(int projectId, CancellationToken ct = default);

    /// <summary>Adds a promoted project at the end of a project's campaign.</summary>
    Task AddPromotionAsync(int projectId, int promotedProjectId, CancellationToken ct = default);

    Task<bool> RemovePromotionAsync(int projectId, int promotedProjectId, CancellationToken ct = default);

    Task<IReadOnlyList<int>> ListPromotionsAsync(int projectId, CancellationToken ct = default);

    Task<int> AddPromoTextAsync(int projectId, string message, CancellationToken ct = default);

    Task<bool> RemovePromoTextAsync(int promoTextId, CancellationToken ct = default);

    Task<IReadOnlyList<PromoTextRecord>> ListPromoTextsAsync(IReadOnlyCollection<int> projectIds, CancellationToken ct = default);

    Task<int> AddCreativeAsync(CreativeRecord creative, CancellationToken ct = default);

    /// <summary>Changes a creative's name, type, platform and download link; its file stays where it is.</summary>
    Task UpdateCreativeAsync(CreativeRecord creative, CancellationToken ct = default);

    Task<CreativeRecord?> GetCreativeAsync(int creativeId, CancellationToken ct = default);

    Task<CreativeRecord?> RemoveCreativeAsync(int creativeId, CancellationToken ct = default);

    Task<IReadOnlyList<CreativeRecord>> ListCreativesAsync(int projectId, CancellationToken ct = default);

    /// <summary>The creatives of the given projects for one platform, by project and then in insertion order.</summary>
    Task<IReadOnlyList<CreativeListing>> ListCreativeListingsAsync(IReadOnlyCollection<int> projectIds, Platform platform, CancellationToken ct = default);

    Task SetUrlBaseAsync(string urlType, string? baseUrl, CancellationToken ct = default);

    Task<string?> GetUrlBaseAsync(string urlType, CancellationToken ct = default);

    Task<IReadOnlyList<VersionRecord>> ListVersionsAsync(int projectId, CancellationToken ct = default);

    /// <summary>Creates or replaces a creative file kept in the database (the fleet's store of creatives).</summary>
    Task<CreativeFileInfo> PutCreativeFileAsync(string fileLink, Stream content, CancellationToken ct = default);

    Task<CreativeFileInfo?> GetCreativeFileInfoAsync(string fileLink, CancellationToken ct = default);

    /// <summary>Writes the file's bytes to <paramref name="destination"/>; false if there is no such file.</summary>
    Task<bool> CopyCreativeFileAsync(string fileLink, Stream destination, CancellationToken ct = default);

    Task<bool> RemoveCreativeFileAsync(string fileLink, CancellationToken ct = default);

    /// <summary>The "GASecretKey" of every project and platform whose "GAGameKey" row holds <paramref name="gameKey"/>.</summary>
    Task<IReadOnlyList<AnalyticsSecret>> FindAnalyticsSecretsAsync(string gameKey, CancellationToken ct = default);

    /// <summary>
    /// Stores batches in one transaction; a batch id already stored is not stored again, nor is an event id.
    /// Collected data does not change what the service answers, so this neither advances the revision nor
    /// raises Changed.
    /// </summary>
    Task<IReadOnlyList<AnalyticsStoreResult>> StoreAnalyticsBatchesAsync(IReadOnlyList<(int ProjectId, AnalyticsBatch Batch)> batches, CancellationToken ct = default);

    /// <summary>Counts per level and per house-ad SDK name and placement, of one project or of all.</summary>
    Task<AnalyticsSummary> SummariseAnalyticsAsync(int? projectId, CancellationToken ct = default);
}
