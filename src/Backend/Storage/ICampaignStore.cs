namespace Vornhaus.Backend.Storage;

/// <summary>Which projects a project promotes, in order, and the promoted projects' sentences.</summary>
public interface ICampaignStore
{
    /// <summary>Adds a promoted project at the end of a project's campaign.</summary>
    Task AddPromotionAsync(int projectId, int promotedProjectId, CancellationToken ct = default);

    Task<bool> RemovePromotionAsync(int projectId, int promotedProjectId, CancellationToken ct = default);

    Task<IReadOnlyList<int>> ListPromotionsAsync(int projectId, CancellationToken ct = default);

    Task<int> AddPromoTextAsync(int projectId, string message, CancellationToken ct = default);

    Task<bool> RemovePromoTextAsync(int promoTextId, CancellationToken ct = default);

    Task<IReadOnlyList<PromoTextRecord>> ListPromoTextsAsync(IReadOnlyCollection<int> projectIds, CancellationToken ct = default);
}
