using Vornhaus.Backend.Protocol;

namespace Vornhaus.Backend.Storage;

/// <summary>The ad placements of a project, per platform.</summary>
public interface IPlacementStore
{
    /// <summary>Creates or replaces one placement and records a version of the platform's placement list.</summary>
    Task SetPlacementAsync(int projectId, PlacementRecord placement, string author, CancellationToken ct = default);

    Task<bool> RemovePlacementAsync(int projectId, Platform platform, PlacementName placement, string author, CancellationToken ct = default);

    /// <summary>All placements of a project, by platform and then in the order of the placement names.</summary>
    Task<IReadOnlyList<PlacementRecord>> ListPlacementsAsync(int projectId, CancellationToken ct = default);
}
