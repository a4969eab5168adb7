using Vornhaus.Backend.Protocol;

namespace Vornhaus.Backend.Storage;

public sealed record DeveloperRecord(int Id, string Name, byte[] SignatureHash, DateTimeOffset CreatedAt);

public sealed record ProjectRecord(int Id, int DeveloperId, string Name, Brand Brand, ProjectCategory Category);

/// <summary>The switches the game reads from its project record, per platform, and the store page of that build.</summary>
public sealed record ProjectSwitches(
    bool TestAds,
    bool ShowAds,
    bool ShowCrossPromo,
    bool EnableLog,
    CampaignType CampaignType,
    CampaignType CampaignOverride,
    string? StoreLink = null);

public sealed record ProjectPlatformRecord(int ProjectId, Platform Platform, ProjectSwitches Switches);

public sealed record PlacementRecord(Platform Platform, PlacementName Placement, PlacementType Type, int Use);

public sealed record BannerRecord(Platform Platform, int BannerSize, int BannerPosition, double AdTimer);

public sealed record MediationKeyRecord(Platform Platform, string Network, string AdKey);

public sealed record PromoTextRecord(int Id, int ProjectId, string Message);

/// <summary>A creative file of a project; a null platform serves every platform, a null download link falls back to the store page.</summary>
public sealed record CreativeRecord(int Id, int ProjectId, Platform? Platform, string Name, AdType AdType, string FileLink, string? DownloadLink);

/// <summary>A creative as the game receives it, with its download link resolved for one platform.</summary>
public sealed record CreativeListing(string Name, int ProjectId, AdType AdType, string FileLink, string DownloadLink);

public sealed record VersionRecord(long Id, int ProjectId, Platform Platform, string Kind, DateTimeOffset ChangedAt, string Author, string Snapshot);

/// <summary>Everything the service answers about one project, read in one go.</summary>
public sealed record ProjectBundle(
    ProjectRecord Project,
    byte[] OwnerSignatureHash,
    IReadOnlyList<ProjectPlatformRecord> Platforms,
    IReadOnlyList<PlacementRecord> Placements,
    IReadOnlyList<BannerRecord> Banners,
    IReadOnlyList<MediationKeyRecord> Keys,
    IReadOnlyList<int> Promotions,
    IReadOnlyList<PromoTextRecord> PromoTexts);

/// <summary>A write the store cannot make: an unknown project, a duplicate name, a missing platform record.</summary>
public sealed class StoreException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>The store's file is damaged (found by an integrity check rather than by the database driver).</summary>
public sealed class StoreDamagedException(string message) : Exception(message);

/// <summary>Bounds the store keeps so that what it holds can always be served.</summary>
public static class StoreLimits
{
    /// <summary>Most projects one campaign promotes: the game asks for all their creatives in one request, which takes at most this many.</summary>
    public const int MaxPromotedProjects = 50;
}

/// <summary>The analytics secret of one project and platform, found by the game key sent with a batch.</summary>
public sealed record AnalyticsSecret(int ProjectId, Platform Platform, string SecretKey);

/// <summary>What storing one batch did: how many events were new, or that the batch had been stored before.</summary>
public readonly record struct AnalyticsStoreResult(int Stored, bool Duplicate);

/// <summary>Progression events of one level (its one or two progression texts), by status.</summary>
public sealed record ProgressionTally(string Progression1, string? Progression2, long Starts, long Completes, long Fails);

/// <summary>House-ad events of one ad SDK name and placement, by action.</summary>
public sealed record AdTally(string AdSdkName, string AdPlacement, long Shows, long Clicks);

/// <summary>Scene loads (progression events with a scene name and a level), by scene name.</summary>
public sealed record SceneTally(string Scene, long Loads);

/// <summary>
/// What the games reported. Levels are the progressions of one text (the level), so a level's start is
/// counted once; scene loads, which carry the scene's name before the level, are counted apart. The
/// tallies hold every event; <see cref="FarPast"/> and <see cref="FarFuture"/> count those whose time was
/// far from their batch's arrival (a device clock set wrong), which a time-based view leaves out.
/// </summary>
public sealed record AnalyticsSummary(long Batches, long Events, IReadOnlyList<ProgressionTally> Levels, IReadOnlyList<SceneTally> Scenes,
    IReadOnlyList<AdTally> Ads, long FarPast = 0, long FarFuture = 0);

/// <summary>A creative file kept in the database: its content hash, length and when it was last written.</summary>
public sealed record CreativeFileInfo(string FileLink, byte[] Sha256, long Length, DateTimeOffset UpdatedAt);
