using System.Text.Json.Nodes;
using Vornhaus.Backend.Protocol;

namespace Vornhaus.Backend.Publishing;

/// <summary>
/// What a revision stream covers: one project on one platform (its document holds the project-wide parts
/// too), or the creative bases that every project shares.
/// </summary>
public readonly record struct ConfigScope(int ProjectId, Platform? Platform)
{
    /// <summary>The creative bases, shared by every project.</summary>
    public static readonly ConfigScope Bases = new(0, null);

    public static ConfigScope Of(int projectId, Platform platform) => new(projectId, platform);

    public bool IsBases => ProjectId == 0 && Platform is null;

    /// <summary>The stream's key in the store and in the change feed: "project/3/Google" or "bases".</summary>
    public override string ToString() => IsBases ? "bases" : $"project/{ProjectId}/{Platform}";
}

/// <summary>
/// A numbered, published version of a scope's document. Kind is "baseline" (the state found before the
/// first revision), "publish", "rollback", "revert-key" or "follow" (a project-wide change published from
/// another platform).
/// </summary>
public sealed record RevisionInfo(long Number, string Author, DateTimeOffset At, string? Comment, string Kind);

/// <summary>What the game gets now: the document of the latest revision and its ETag (a quoted text, compared as is).</summary>
public sealed record ConfigState(ConfigScope Scope, long Revision, string ETag, JsonObject Document);

/// <summary>
/// One key of a flattened document ("switches.showAds", "keys.admob") that differs between two documents.
/// Change is "added", "removed" or "changed"; LastChangedBy and LastChangedAt say who published the value
/// the newer side holds, and when (null for keys the baseline brought).
/// </summary>
public sealed record KeyChange(string Key, string Change, JsonNode? Before, JsonNode? After, string? LastChangedBy, DateTimeOffset? LastChangedAt);

/// <summary>A problem that stops a document from being published, with the flattened key it concerns (empty for the whole).</summary>
public sealed record ConfigProblem(string Key, string Message);

/// <summary>A publish: the whole document as the author wants it, drafted on the revision whose ETag it carries.</summary>
public sealed record PublishRequest(ConfigScope Scope, JsonObject Document, string IfMatch, string Author, string? Comment = null, bool ValidateOnly = false);

/// <summary>What a publish (or rollback, or key revert) came to.</summary>
public abstract record PublishResult
{
    private PublishResult()
    {
    }

    /// <summary>Written as revision <see cref="ConfigState.Revision"/> (or, validate-only, it would have been: nothing was written).</summary>
    public sealed record Published(ConfigState State, IReadOnlyList<KeyChange> Changes, bool WasValidateOnly) : PublishResult;

    /// <summary>Someone published since the draft's revision: their changes and the draft's, both against that base.</summary>
    public sealed record Stale(ConfigState Current, IReadOnlyList<KeyChange> Theirs, IReadOnlyList<KeyChange> Mine, IReadOnlyList<string> Overlapping) : PublishResult;

    public sealed record Invalid(IReadOnlyList<ConfigProblem> Problems) : PublishResult;

    /// <summary>No such project, platform record or revision.</summary>
    public sealed record NotFound(string Message) : PublishResult;
}

/// <summary>
/// The one way configuration changes: the admin command line, the console and any later caller publish
/// through it, and each publish writes the game's tables, the revision and the audit row in one transaction.
/// </summary>
public interface IConfigService
{
    /// <summary>The current document; null for an unknown project or a platform the project has no record on.</summary>
    Task<ConfigState?> GetAsync(ConfigScope scope, CancellationToken ct = default);

    Task<PublishResult> PublishAsync(PublishRequest request, CancellationToken ct = default);

    /// <summary>Newest first.</summary>
    Task<IReadOnlyList<RevisionInfo>> ListRevisionsAsync(ConfigScope scope, CancellationToken ct = default);

    Task<ConfigState?> GetRevisionAsync(ConfigScope scope, long number, CancellationToken ct = default);

    /// <summary>Revision <paramref name="number"/> against revision <paramref name="against"/>, by key; null if either is unknown.</summary>
    Task<IReadOnlyList<KeyChange>?> DiffAsync(ConfigScope scope, long number, long against, CancellationToken ct = default);

    /// <summary>A draft against what the game gets now, by key, without writing anything.</summary>
    Task<IReadOnlyList<KeyChange>?> DiffDraftAsync(ConfigScope scope, JsonObject draft, CancellationToken ct = default);

    /// <summary>Publishes revision <paramref name="number"/>'s document again as a new revision.</summary>
    Task<PublishResult> RollbackAsync(ConfigScope scope, long number, string? ifMatch, string author, string reason, CancellationToken ct = default);

    /// <summary>Puts one flattened key back to the value it had in revision <paramref name="number"/> (removing it if it had none).</summary>
    Task<PublishResult> RevertKeyAsync(ConfigScope scope, string key, long number, string? ifMatch, string author, CancellationToken ct = default);

    /// <summary>
    /// A draft made on a revision that is no longer the latest, with the keys others changed since taken in:
    /// the merged document to publish on the current ETag, or Stale when both changed the same key.
    /// </summary>
    Task<PublishResult> MergeAsync(ConfigScope scope, JsonObject draft, string draftETag, CancellationToken ct = default);

    /// <summary>Revisions published anywhere in the fleet after the feed position <paramref name="after"/>, oldest first.</summary>
    Task<IReadOnlyList<PublishedRevision>> ListPublishedSinceAsync(long after, CancellationToken ct = default);

    /// <summary>The feed position of the newest revision (0 when there is none).</summary>
    Task<long> GetFeedPositionAsync(CancellationToken ct = default);
}

/// <summary>A revision as the change feed announces it.</summary>
public sealed record PublishedRevision(long FeedPosition, ConfigScope Scope, long Number, string Author, DateTimeOffset At, string Kind, string? Comment);
