using Vornhaus.Backend.Protocol;

namespace Vornhaus.Backend.Storage;

/// <summary>What the games report: the secrets that check a batch, the batches and their counts.</summary>
public interface IAnalyticsStore
{
    /// <summary>The "GASecretKey" of every project and platform whose "GAGameKey" row holds <paramref name="gameKey"/>.</summary>
    Task<IReadOnlyList<AnalyticsSecret>> FindAnalyticsSecretsAsync(string gameKey, CancellationToken ct = default);

    /// <summary>
    /// Stores batches in one transaction; a batch id already stored is not stored again, nor is an event id.
    /// Collected data does not change what the service answers, so this neither advances the revision nor
    /// raises Changed.
    /// </summary>
    Task<IReadOnlyList<AnalyticsStoreResult>> StoreAnalyticsBatchesAsync(IReadOnlyList<(int ProjectId, AnalyticsBatch Batch)> batches, CancellationToken ct = default);

    /// <summary>
    /// As above, and in the same transaction adds what was newly stored to the daily rollups under
    /// <paramref name="slot"/> (one per writer, so that writers side by side never wait on one row), with
    /// the refusals counted since the last commit.
    /// </summary>
    Task<IReadOnlyList<AnalyticsStoreResult>> StoreAnalyticsBatchesAsync(IReadOnlyList<(int ProjectId, AnalyticsBatch Batch)> batches, int slot,
        IReadOnlyList<AnalyticsRefusal> refusals, CancellationToken ct = default);

    /// <summary>The daily rollups of UTC days <paramref name="fromDay"/> to <paramref name="toDay"/> (days since 1970-01-01), of one platform or all.</summary>
    Task<AnalyticsDays> ReadAnalyticsDaysAsync(int projectId, Platform? platform, int fromDay, int toDay, CancellationToken ct = default);

    /// <summary>Per install day in the range, how many of its installs were active on each of their days 0 to <paramref name="lastOffset"/>.</summary>
    Task<IReadOnlyList<AnalyticsCohortCell>> ReadAnalyticsCohortsAsync(int projectId, Platform? platform, int fromDay, int toDay, int lastOffset,
        CancellationToken ct = default);

    Task<AnalyticsFunnel> ReadAnalyticsFunnelAsync(int projectId, Platform? platform, int fromDay, int toDay, CancellationToken ct = default);

    /// <summary>The collector's health over hours <paramref name="fromHour"/> to <paramref name="toHour"/> (hours since 1970, both included).</summary>
    Task<AnalyticsHealth> ReadAnalyticsHealthAsync(int projectId, int fromHour, int toHour, CancellationToken ct = default);

    /// <summary>Counts per level and per house-ad SDK name and placement, of one project or of all.</summary>
    Task<AnalyticsSummary> SummariseAnalyticsAsync(int? projectId, CancellationToken ct = default);
}
