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

/// <summary>A project as the console lists it: its owner's name and the platforms it has switches on, in platform order.</summary>
public sealed record ProjectListing(ProjectRecord Project, string DeveloperName, IReadOnlyList<Platform> Platforms);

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

/// <summary>Requests the collector refused for one reason since its last commit; project 0 when no project is known.</summary>
public sealed record AnalyticsRefusal(int ProjectId, string Reason, long Count);

/// <summary>One UTC day of a project's rollups (days count from 1970-01-01); the active and new count installs that sent their id.</summary>
public sealed record AnalyticsDayRow(int Day, long Active, long NewInstalls, long Events, long Sessions, double SessionSeconds, long HouseShows, long HouseClicks);

public sealed record AnalyticsImpressionRow(int Day, string Format, string Placement, long Impressions);

public sealed record AnalyticsRevenueRow(int Day, string Currency, long Purchases, double Revenue);

/// <summary>The days of a range that hold anything, with their impressions and purchases.</summary>
public sealed record AnalyticsDays(IReadOnlyList<AnalyticsDayRow> Days, IReadOnlyList<AnalyticsImpressionRow> Impressions, IReadOnlyList<AnalyticsRevenueRow> Revenue);

/// <summary>Installs first seen on <see cref="FirstDay"/> that were active <see cref="Offset"/> days later.</summary>
public sealed record AnalyticsCohortCell(int FirstDay, int Offset, long Active);

public sealed record AnalyticsLevelRow(string Progression, long Starts, long Completes, long Fails);

/// <summary>The levels played in a range, and of the installs first seen in it, how many saw an ad and how many bought.</summary>
public sealed record AnalyticsFunnel(IReadOnlyList<AnalyticsLevelRow> Levels, long Installs, long SawAd, long Bought);

public sealed record AnalyticsHealthHour(int Hour, long Batches, long Events, long DuplicateBatches, long DuplicateEvents, long FarPast, long FarFuture,
    IReadOnlyList<long> Delays);

public sealed record AnalyticsInstallReport(string InstallId, DateTimeOffset LastBatchAt, int? QueueLength, long Evicted, string? Os);

/// <summary>The pipeline's hours, refusals by reason, and what the installs that sent a batch in the range last reported.</summary>
public sealed record AnalyticsHealth(IReadOnlyList<AnalyticsHealthHour> Hours, IReadOnlyDictionary<string, long> Refusals, long InstallsReporting,
    long InstallsQueueing, long Queued, long Evicted, IReadOnlyList<AnalyticsInstallReport> LongestQueues);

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
