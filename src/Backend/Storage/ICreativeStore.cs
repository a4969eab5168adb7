using Vornhaus.Backend.Protocol;

namespace Vornhaus.Backend.Storage;

/// <summary>Creatives, the base their links resolve against, and the creative files a store may keep itself.</summary>
public interface ICreativeStore
{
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

    /// <summary>Creates or replaces a creative file kept in the database (the fleet's store of creatives).</summary>
    Task<CreativeFileInfo> PutCreativeFileAsync(string fileLink, Stream content, CancellationToken ct = default);

    Task<CreativeFileInfo?> GetCreativeFileInfoAsync(string fileLink, CancellationToken ct = default);

    /// <summary>Writes the file's bytes to <paramref name="destination"/>; false if there is no such file.</summary>
    Task<bool> CopyCreativeFileAsync(string fileLink, Stream destination, CancellationToken ct = default);

    Task<bool> RemoveCreativeFileAsync(string fileLink, CancellationToken ct = default);
}
