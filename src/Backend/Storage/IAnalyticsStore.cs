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

    /// <summary>Counts per level and per house-ad SDK name and placement, of one project or of all.</summary>
    Task<AnalyticsSummary> SummariseAnalyticsAsync(int? projectId, CancellationToken ct = default);
}
