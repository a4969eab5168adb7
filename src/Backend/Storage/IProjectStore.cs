using Vornhaus.Backend.Protocol;

namespace Vornhaus.Backend.Storage;

/// <summary>Developers, their projects and each project's record per platform (its switches).</summary>
public interface IProjectStore
{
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

    /// <summary>Every project with its developer's name and platforms, in one query.</summary>
    Task<IReadOnlyList<ProjectListing>> ListProjectListingsAsync(CancellationToken ct = default);

    /// <summary>A project with its owner's hash, switches, placements, mediation rows and campaign, on one connection; null if unknown.</summary>
    Task<ProjectBundle?> LoadProjectBundleAsync(int projectId, CancellationToken ct = default);

    /// <summary>Which of the given ids name existing projects.</summary>
    Task<IReadOnlySet<int>> FindExistingProjectsAsync(IReadOnlyCollection<int> projectIds, CancellationToken ct = default);

    /// <summary>Creates or replaces a project's switches on one platform and records a version.</summary>
    Task SetSwitchesAsync(int projectId, Platform platform, ProjectSwitches switches, string author, CancellationToken ct = default);

    Task<IReadOnlyList<ProjectPlatformRecord>> ListPlatformsAsync(int projectId, CancellationToken ct = default);
}
