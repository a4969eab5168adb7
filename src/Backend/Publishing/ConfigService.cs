/*
 * Publishes, compares, merges and rolls back configuration, which lives both in the game's tables
 * and as numbered revisions for each scope. Nearly all entry points begin with LatestAsync, which
 * writes a baseline when the tables and the last revision differ, so reading can also write.
 * PublishAsync, RollbackAsync and RevertKeyAsync build a Change for PublishCoreAsync, which
 * validates it, checks its ETag and calls WriteAsync. There the latest revision and the draft are
 * checked again in a transaction, the differences go to the tables, and the result is read back as
 * the new revision. MergeAsync only returns a merged draft for a later publish.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Vornhaus.Backend.Protocol;
using Vornhaus.Backend.Service;
using Vornhaus.Backend.Storage;

namespace Vornhaus.Backend.Publishing;

/// <summary>
/// Configuration as revisions per scope, written through one transaction that changes the game's tables,
/// adds the revision (and the other platforms' follow revisions) and the audit row.
/// </summary>
internal sealed class ConfigService(IBackendStore store, IAuditLog audit, TimeProvider time, string creativeFolder) : IConfigService
{
    /// <summary>
    /// Author of the baselines LatestAsync writes; ChangedBy gives no author to values that come
    /// from them.
    /// </summary>
    public const string SystemAuthor = "system";

    /// <summary>
    /// Row limit for one call of ListPublishedSinceAsync. A reader further behind has to ask again
    /// from the last feed id it received.
    /// </summary>
    private const int FeedPage = 1000;

    // ---- reading --------------------------------------------------------------------------------------

    public async Task<ConfigState?> GetAsync(ConfigScope scope, CancellationToken ct = default)
    {
        // A project without a record on this platform has no state to show here, though
        // GetForWriteAsync would give one. Bases have no platform and skip the check.
        if (!scope.IsBases && !await HasPlatformRecordAsync(scope, ct).ConfigureAwait(false))
        {
            return null;
        }
        return await GetForWriteAsync(scope, ct).ConfigureAwait(false);
    }

    /// <summary>
    /// The current document of any platform of an existing project, with or without a record there (its
    /// switches then null): the admin command line publishes a project's shared parts and a platform's
    /// first switches this way. Null for an unknown project.
    /// </summary>
    public async Task<ConfigState?> GetForWriteAsync(ConfigScope scope, CancellationToken ct = default)
    {
        var latest = await LatestAsync(scope, ct).ConfigureAwait(false);
        return latest is null ? null : StateOf(scope, latest);
    }

    public async Task<IReadOnlyList<RevisionInfo>> ListRevisionsAsync(ConfigScope scope, CancellationToken ct = default)
    {
        // Besides telling an unknown project, this call makes sure that the list below includes a
        // baseline if one was due.
        if (await LatestAsync(scope, ct).ConfigureAwait(false) is null)
        {
            return [];
        }
        var all = await store.ListConfigRevisionsAsync(scope.ToString(), ct).ConfigureAwait(false);
        // The store's list runs oldest first, as ChangedBy needs it; callers get the newest first.
        return [.. all.Reverse().Select(r => new RevisionInfo(r.Number, r.Author, r.At, r.Comment, r.Kind))];
    }

    public async Task<ConfigState?> GetRevisionAsync(ConfigScope scope, long number, CancellationToken ct = default)
    {
        // Called for its effect: a scope without revisions gets its baseline first, so that asking
        // for that number finds it.
        await LatestAsync(scope, ct).ConfigureAwait(false);
        var r = await store.GetConfigRevisionAsync(scope.ToString(), number, ct).ConfigureAwait(false);
        return r is null ? null : StateOf(scope, r);
    }

    public async Task<IReadOnlyList<KeyChange>?> DiffAsync(ConfigScope scope, long number, long against, CancellationToken ct = default)
    {
        await LatestAsync(scope, ct).ConfigureAwait(false);
        var all = await store.ListConfigRevisionsAsync(scope.ToString(), ct).ConfigureAwait(false);
        // The arguments fix the direction, not the size of the numbers: number is the "after" side
        // and against the "before" side, so comparing 3 against 7 shows what going back to 3 would
        // change.
        var newer = all.FirstOrDefault(r => r.Number == number);
        var older = all.FirstOrDefault(r => r.Number == against);
        if (newer is null || older is null)
        {
            return null;
        }
        // Authors are taken as of the later of the two: for 3 against 7, revisions up to 7 count
        // and 8 does not.
        var upTo = Math.Max(number, against);
        return ConfigDocument.Diff(Flat(older.Document), Flat(newer.Document), ConfigDocument.ChangedBy(all.Where(r => r.Number <= upTo)));
    }

    public async Task<IReadOnlyList<KeyChange>?> DiffDraftAsync(ConfigScope scope, JsonObject draft, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(draft);
        var latest = await LatestAsync(scope, ct).ConfigureAwait(false);
        if (latest is null)
        {
            return null;
        }
        var current = ConfigDocument.Parse(latest.Document);
        var (normal, _) = await ReadAsync(scope, draft, current, ct).ConfigureAwait(false);
        var all = await store.ListConfigRevisionsAsync(scope.ToString(), ct).ConfigureAwait(false);
        // A draft with problems has no normal form, so it is compared as it was sent; its author
        // can still see the changes while it is unfinished.
        return ConfigDocument.Diff(ConfigDocument.Flatten(current), ConfigDocument.Flatten(normal ?? draft), ConfigDocument.ChangedBy(all));
    }

    public async Task<IReadOnlyList<PublishedRevision>> ListPublishedSinceAsync(long after, CancellationToken ct = default)
    {
        var rows = await store.ListConfigRevisionsSinceAsync(after, FeedPage, ct).ConfigureAwait(false);
        return [.. rows.Select(r => new PublishedRevision(r.FeedId, ScopeOf(r.Scope), r.Number, r.Author, r.At, r.Kind, r.Comment))];
    }

    public Task<long> GetFeedPositionAsync(CancellationToken ct = default) => store.GetConfigFeedPositionAsync(ct);

    /// <summary>"project/3/Google" or "bases" back into a scope.</summary>
    public static ConfigScope ScopeOf(string text)
    {
        // Bases have no project or platform, so their scope is this one word.
        if (text == "bases")
        {
            return ConfigScope.Bases;
        }
        var parts = text.Split('/');
        // A different number of parts, a project id that is not plain digits or an unknown
        // platform ends in a FormatException, so a scope stored in another form would break the
        // feed.
        return parts.Length == 3 && parts[0] == "project" && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var id)
            && Names<Platform>.TryParse(parts[2], out var platform)
            ? ConfigScope.Of(id, platform)
            : throw new FormatException($"\"{text}\" names no scope.");
    }

    // ---- writing --------------------------------------------------------------------------------------

    public Task<PublishResult> PublishAsync(PublishRequest request, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(request);
        return PublishCoreAsync(new Change(request.Scope, request.Document, request.IfMatch, request.Author, request.Comment, request.ValidateOnly,
            "publish", "publish", []), ct);
    }

    public async Task<PublishResult> RollbackAsync(ConfigScope scope, long number, string? ifMatch, string author, string reason, CancellationToken ct = default)
    {
        // This runs before the lookup, so that a baseline that was still due can also be the
        // target.
        if (await LatestAsync(scope, ct).ConfigureAwait(false) is null)
        {
            return new PublishResult.NotFound($"There is no {scope}.");
        }
        var old = await store.GetConfigRevisionAsync(scope.ToString(), number, ct).ConfigureAwait(false);
        if (old is null)
        {
            return new PublishResult.NotFound($"{scope} has no revision {number}.");
        }
        // The old document is published as a new draft: history is kept, and a new revision is
        // added if something differs. It has to pass today's checks, so it is refused if, for
        // instance, its developer no longer exists.
        return await PublishCoreAsync(new Change(scope, ConfigDocument.Parse(old.Document), ifMatch, author, reason, false, "rollback", "rollback",
            [("from", number)]), ct).ConfigureAwait(false);
    }

    public async Task<PublishResult> RevertKeyAsync(ConfigScope scope, string key, long number, string? ifMatch, string author, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(key);
        var latest = await LatestAsync(scope, ct).ConfigureAwait(false);
        if (latest is null)
        {
            return new PublishResult.NotFound($"There is no {scope}.");
        }
        var old = await store.GetConfigRevisionAsync(scope.ToString(), number, ct).ConfigureAwait(false);
        if (old is null)
        {
            return new PublishResult.NotFound($"{scope} has no revision {number}.");
        }
        var current = Flat(latest.Document);
        var then = Flat(old.Document);
        // A key on one side only is fine: missing then, it is removed now; missing now, it is put
        // back.
        if (!current.ContainsKey(key) && !then.ContainsKey(key))
        {
            return new PublishResult.NotFound($"Neither revision {number} nor the latest has the key \"{key}\".");
        }
        // A placement, creative or banner missing on one side goes back whole: half of one is no document.
        var entity = EntityOf(key);
        // With creative 12 on both sides, "creatives.12.name" goes back alone. If 12 was removed
        // since, its other keys go back with it. The banner always goes as one, because its
        // absence is the key "banner" with null and its presence is a set of "banner." keys.
        var whole = entity is not null && (entity == "banner" || !current.Keys.Any(k => k.StartsWith(entity + ".", StringComparison.Ordinal))
            || !then.Keys.Any(k => k.StartsWith(entity + ".", StringComparison.Ordinal)));
        // The dot after the entity keeps "creatives.1" from also covering "creatives.12".
        bool Covered(string k) => whole ? k == entity || k.StartsWith(entity + ".", StringComparison.Ordinal) : k == key;
        // The current keys go first and the old ones are added after, so a key the old revision
        // lacks ends up removed. The list is copied because the loop removes from the dictionary.
        foreach (var k in current.Keys.Where(Covered).ToList())
        {
            current.Remove(k);
        }
        foreach (var (k, v) in then.Where(p => Covered(p.Key)))
        {
            current[k] = v;
        }
        // Sections that lost their last key come back empty, as the reader and the comparison
        // expect.
        var draft = ConfigDocument.Unflatten(current, !scope.IsBases);
        return await PublishCoreAsync(new Change(scope, draft, ifMatch, author, $"{key} as in revision {number}", false, "revert-key", "revert-key",
            [("key", key), ("from", number)]), ct).ConfigureAwait(false);
    }

    /// <summary>
    /// Three-way merge: the draft and the latest revision are each compared with the revision the
    /// draft was begun from. Nothing of the merge is written; the caller gets a document to
    /// publish.
    /// </summary>
    public async Task<PublishResult> MergeAsync(ConfigScope scope, JsonObject draft, string draftETag, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(draft);
        var latest = await LatestAsync(scope, ct).ConfigureAwait(false);
        if (latest is null)
        {
            return new PublishResult.NotFound($"There is no {scope}.");
        }
        // A tag that cannot be read and a number without a revision both end as NotFound, since
        // without the base there is no telling who changed what.
        var baseRevision = ConfigDocument.RevisionOf(draftETag) is { } n
            ? await store.GetConfigRevisionAsync(scope.ToString(), n, ct).ConfigureAwait(false)
            : null;
        if (baseRevision is null)
        {
            return new PublishResult.NotFound($"{scope} has no revision {draftETag}.");
        }
        var current = ConfigDocument.Parse(latest.Document);
        var (normal, _) = await ReadAsync(scope, draft, current, ct).ConfigureAwait(false);
        var all = await store.ListConfigRevisionsAsync(scope.ToString(), ct).ConfigureAwait(false);
        var changedBy = ConfigDocument.ChangedBy(all);
        var baseFlat = Flat(baseRevision.Document);
        var currentFlat = ConfigDocument.Flatten(current);
        // A draft with problems is still merged as it was sent; publishing it later will report
        // them.
        var draftFlat = ConfigDocument.Flatten(normal ?? draft);
        var theirs = ConfigDocument.Diff(baseFlat, currentFlat, changedBy);
        var mine = ConfigDocument.Diff(baseFlat, draftFlat, changedBy);
        var overlapping = Overlapping(theirs, mine, currentFlat, draftFlat);
        // One key changed to different values on both sides stops the whole merge, and the lists
        // let the caller choose.
        if (overlapping.Count > 0)
        {
            return new PublishResult.Stale(StateOf(scope, latest), theirs, mine, overlapping);
        }
        // Only the draft's own changes are laid over the latest state. If they raised the timer
        // from 5 to 10 and the draft changed only the store link, the result has 10 and the new
        // link.
        foreach (var change in mine)
        {
            if (change.Change == "removed")
            {
                currentFlat.Remove(change.Key);
            }
            else
            {
                currentFlat[change.Key] = change.After?.DeepClone();
            }
        }
        var merged = ConfigDocument.Unflatten(currentFlat, !scope.IsBases);
        // The ETag is that of the latest revision, so publishing the merged document with it
        // passes the check unless someone publishes in between.
        return new PublishResult.Published(new ConfigState(scope, latest.Number, ConfigDocument.ETagOf(latest.Number), merged), mine, WasValidateOnly: true);
    }

    /// <summary>A whole write as asked: the draft, its base and who, and how the revision and audit row call it.</summary>
    private sealed record Change(ConfigScope Scope, JsonObject Draft, string? IfMatch, string Author, string? Comment, bool ValidateOnly, string Kind,
        string Action, (string Name, JsonNode? Value)[] Detail);

    /// <summary>Raised inside the transaction to roll it back with an answer.</summary>
    private sealed class Refusal(PublishResult? result) : Exception
    {
        /// <summary>
        /// Null means there is no final answer: the latest revision moved, and PublishCoreAsync may
        /// try again.
        /// </summary>
        public PublishResult? Result => result;
    }

    /// <summary>
    /// Common path of publish, rollback and key revert. The order of the answers matters: problems
    /// come before a stale base, a stale base before "no changes", and only then does a dry run end
    /// or a write begin.
    /// </summary>
    private async Task<PublishResult> PublishCoreAsync(Change change, CancellationToken ct)
    {
        // Each round starts from the latest revision again. Attempts 0, 1 and 2 may be followed by
        // another, so a write is tried at most four times.
        for (var attempt = 0; ; attempt++)
        {
            var scope = change.Scope;
            var latest = await LatestAsync(scope, ct).ConfigureAwait(false);
            if (latest is null)
            {
                return new PublishResult.NotFound($"There is no {scope}.");
            }
            var current = ConfigDocument.Parse(latest.Document);
            // Masks have to be replaced before the draft is read and compared; otherwise the mask
            // itself would count as a changed key and be saved.
            var draft = UnmaskKeys(change.Draft, current);
            var (normal, problems) = await ReadAsync(scope, draft, current, ct).ConfigureAwait(false);
            if (normal is null)
            {
                return new PublishResult.Invalid(problems);
            }
            var all = await store.ListConfigRevisionsAsync(scope.ToString(), ct).ConfigureAwait(false);
            var changedBy = ConfigDocument.ChangedBy(all);
            var currentFlat = ConfigDocument.Flatten(current);
            var normalFlat = ConfigDocument.Flatten(normal);
            // Without IfMatch the check is skipped and the draft replaces whatever is there now.
            if (change.IfMatch is { } ifMatch && !string.Equals(ifMatch, ConfigDocument.ETagOf(latest.Number), StringComparison.Ordinal))
            {
                var baseRevision = ConfigDocument.RevisionOf(ifMatch) is { } n ? all.FirstOrDefault(r => r.Number == n) : null;
                // If the tag names no known revision, the latest serves as the base: theirs is
                // then empty and mine shows the draft against the current state.
                var baseFlat = baseRevision is null ? currentFlat : Flat(baseRevision.Document);
                var theirs = ConfigDocument.Diff(baseFlat, currentFlat, changedBy);
                var mine = ConfigDocument.Diff(baseFlat, normalFlat, changedBy);
                return new PublishResult.Stale(StateOf(scope, latest), theirs, mine, Overlapping(theirs, mine, currentFlat, normalFlat));
            }
            var changes = ConfigDocument.Diff(currentFlat, normalFlat, changedBy);
            // This counts as success, but adds no revision and no audit row.
            if (changes.Count == 0)
            {
                // Nothing to write: the latest revision stands.
                return new PublishResult.Published(StateOf(scope, latest), [], change.ValidateOnly);
            }
            // The number and ETag foretell the next revision, assuming nobody else publishes
            // first. The document is the normal form, in which new entries still have their
            // "new..." keys.
            if (change.ValidateOnly)
            {
                return new PublishResult.Published(new ConfigState(scope, latest.Number + 1, ConfigDocument.ETagOf(latest.Number + 1), normal), changes, true);
            }
            try
            {
                return await WriteAsync(change, latest, ct).ConfigureAwait(false);
            }
            catch (Refusal refused) when (refused.Result is { } answer)
            {
                return answer;
            }
            catch (Refusal) when (attempt < 3)
            {
                // Someone published between the check and the lock: answer against what is there now.
            }
            catch (Refusal)
            {
                return new PublishResult.Invalid([new ConfigProblem("", $"{scope} kept changing while this was published; try again.")]);
            }
            catch (StoreException ex)
            {
                // A refusal by the store concerns no single key, so the problem has an empty one.
                return new PublishResult.Invalid([new ConfigProblem("", ex.Message)]);
            }
        }
    }

    /// <summary>
    /// Does the actual write. Everything is done inside one callback, so an exception at any step,
    /// a Refusal included, is meant to undo the steps before it.
    /// </summary>
    private async Task<PublishResult> WriteAsync(Change change, ConfigRevisionRecord expected, CancellationToken ct)
    {
        var scope = change.Scope;
        var key = scope.ToString();
        // Set at the end of the callback; the other ways out of it throw, so it is not null on
        // return.
        PublishResult? result = null;
        await store.RunAtomicallyAsync(async t =>
        {
            var latest = await store.GetLatestConfigRevisionAsync(key, t).ConfigureAwait(false);
            // The number was read outside the transaction. If it moved, the checks made against it
            // no longer hold, and the caller starts again.
            if (latest?.Number != expected.Number)
            {
                throw new Refusal(null);
            }
            var current = ConfigDocument.Parse(latest.Document);
            // The draft is read again because what it refers to, such as a developer or a file,
            // may have changed since the first check.
            var (normal, problems) = await ReadAsync(scope, UnmaskKeys(change.Draft, current), current, t).ConfigureAwait(false);
            if (normal is null)
            {
                throw new Refusal(new PublishResult.Invalid(problems));
            }
            // Taken once, so the revision and its follow revisions bear the same time.
            var now = Now();
            var follows = new List<string>();
            ConfigRevisionRecord written;
            JsonObject after;
            if (scope.IsBases)
            {
                await ApplyBasesAsync(await store.ListUrlBasesAsync(t).ConfigureAwait(false), ReadBases(normal), t).ConfigureAwait(false);
                // The revision is made from what the store now holds and not from the draft, so
                // LatestAsync will find the two equal.
                after = ConfigDocument.BasesToJson(await store.ListUrlBasesAsync(t).ConfigureAwait(false));
                written = await store.AddConfigRevisionAsync(key, change.Author, now, change.Comment, change.Kind, after.ToJsonString(), t).ConfigureAwait(false);
            }
            else
            {
                var platform = scope.Platform!.Value;
                var others = (await store.ListPlatformsAsync(scope.ProjectId, t).ConfigureAwait(false)).Select(p => p.Platform).Where(p => p != platform).ToList();
                foreach (var other in others)
                {
                    // Their state before this change, so a follow shows what this one changed there.
                    await LatestAsync(ConfigScope.Of(scope.ProjectId, other), t).ConfigureAwait(false);
                }
                // Read before the tables change: ApplyProjectAsync writes only where this and the
                // wanted document differ.
                var before = await ConfigDocument.BuildAsync(store, scope.ProjectId, platform, t).ConfigureAwait(false)
                    ?? throw new StoreException($"There is no project {scope.ProjectId}.");
                // Normal has passed the same rules already, so this read gives a document.
                var wanted = new ConfigReader().ReadProject(normal)!;
                await ApplyProjectAsync(scope.ProjectId, platform, before, wanted, change.Author, t).ConfigureAwait(false);
                // Reading back replaces the draft's "new..." keys with the ids the store gave, so
                // the revision refers to real rows.
                after = ConfigDocument.ToJson((await ConfigDocument.BuildAsync(store, scope.ProjectId, platform, t).ConfigureAwait(false))!);
                written = await store.AddConfigRevisionAsync(key, change.Author, now, change.Comment, change.Kind, after.ToJsonString(), t).ConfigureAwait(false);
                // A change to a shared part, such as the project's name, alters the documents of
                // the other platforms too; each gets its own revision so that its history stays
                // complete.
                foreach (var other in others)
                {
                    var otherScope = ConfigScope.Of(scope.ProjectId, other);
                    var otherNow = ConfigDocument.ToJson((await ConfigDocument.BuildAsync(store, scope.ProjectId, other, t).ConfigureAwait(false))!);
                    var otherLatest = await store.GetLatestConfigRevisionAsync(otherScope.ToString(), t).ConfigureAwait(false);
                    // A change to this platform's banner leaves the others' text the same and adds
                    // nothing there.
                    if (otherLatest is null || !ConfigDocument.Same(ConfigDocument.Parse(otherLatest.Document), otherNow))
                    {
                        await store.AddConfigRevisionAsync(otherScope.ToString(), change.Author, now, $"follows {key} revision {written.Number}", "follow",
                            otherNow.ToJsonString(), t).ConfigureAwait(false);
                        follows.Add(otherScope.ToString());
                    }
                }
            }
            // The revisions are listed after the new one was added, so its keys are credited to
            // this author. Compared with the draft's own changes, new entries show here under
            // their real ids.
            var changes = ConfigDocument.Diff(ConfigDocument.Flatten(current), ConfigDocument.Flatten(after),
                ConfigDocument.ChangedBy(await store.ListConfigRevisionsAsync(key, t).ConfigureAwait(false)));
            var detail = new JsonObject
            {
                ["revision"] = written.Number,
                ["kind"] = change.Kind,
                ["keys"] = new JsonArray([.. changes.Select(c => (JsonNode)c.Key)]),
            };
            foreach (var (name, value) in change.Detail)
            {
                // The values belong to the Change, which may be used for another attempt, and a
                // JsonNode can have only one parent; hence the clone.
                detail[name] = value?.DeepClone();
            }
            if (change.Comment is not null)
            {
                detail["comment"] = change.Comment;
            }
            if (follows.Count > 0)
            {
                detail["follows"] = new JsonArray([.. follows.Select(f => (JsonNode)f)]);
            }
            // The audit row is added in the same callback as the revision, so a failure here also
            // stops the publish.
            await audit.AppendAsync(change.Author, change.Action, key, detail.ToJsonString(), t).ConfigureAwait(false);
            result = new PublishResult.Published(new ConfigState(scope, written.Number, ConfigDocument.ETagOf(written.Number), after), changes, false);
        }, ct).ConfigureAwait(false);
        return result!;
    }

    // ---- applying a document to the tables --------------------------------------------------------------

    private async Task ApplyBasesAsync(IReadOnlyDictionary<string, string> before, SortedDictionary<string, string> after, CancellationToken ct)
    {
        // Passing null as the URL removes the base.
        foreach (var type in before.Keys.Where(k => !after.ContainsKey(k)))
        {
            await store.SetUrlBaseAsync(type, null, ct).ConfigureAwait(false);
        }
        // Unchanged bases are skipped, so the store is called only for new or different ones.
        foreach (var (type, url) in after.Where(p => !before.TryGetValue(p.Key, out var had) || had != p.Value))
        {
            await store.SetUrlBaseAsync(type, url, ct).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Brings the tables from one document to the other with as few calls as the differences need.
    /// An equal part is not touched, and a StoreException leaves through the transaction in
    /// WriteAsync.
    /// </summary>
    private async Task ApplyProjectAsync(int projectId, Platform platform, ProjectDocument before, ProjectDocument after, string author, CancellationToken ct)
    {
        if (before.Project != after.Project)
        {
            // The document has only the developer's name, so the id is looked up here. The check
            // in ReadAsync covers this, but a missing name still must not go on.
            var developer = await store.FindDeveloperByNameAsync(after.Project.Developer, ct).ConfigureAwait(false)
                ?? throw new StoreException($"There is no developer \"{after.Project.Developer}\".");
            await store.UpdateProjectAsync(new ProjectRecord(projectId, developer.Id, after.Project.Name, after.Project.Brand, after.Project.Category), ct)
                .ConfigureAwait(false);
        }
        // Null switches leave the stored ones alone: ReadAsync has refused their removal, and a
        // project without a record on this platform is published with null.
        if (after.Switches is { } switches && switches != before.Switches)
        {
            await store.SetSwitchesAsync(projectId, platform, switches, author, ct).ConfigureAwait(false);
        }
        // The parts missing from the new document are removed first, then the new and changed ones
        // are set; keys below follow the same pattern.
        foreach (var name in before.Placements.Keys.Where(k => !after.Placements.ContainsKey(k)))
        {
            await store.RemovePlacementAsync(projectId, platform, name, author, ct).ConfigureAwait(false);
        }
        foreach (var (name, p) in after.Placements.Where(p => !before.Placements.TryGetValue(p.Key, out var had) || had != p.Value))
        {
            await store.SetPlacementAsync(projectId, new PlacementRecord(platform, name, p.Type, p.Use), author, ct).ConfigureAwait(false);
        }
        // Three cases: removed, set or changed, and the same as before, for which neither branch
        // runs.
        if (after.Banner is null && before.Banner is not null)
        {
            await store.RemoveBannerAsync(projectId, platform, ct).ConfigureAwait(false);
        }
        else if (after.Banner is { } b && b != before.Banner)
        {
            await store.SetBannerAsync(projectId, new BannerRecord(platform, b.Size, b.Position, b.Timer), ct).ConfigureAwait(false);
        }
        foreach (var network in before.Keys.Keys.Where(k => !after.Keys.ContainsKey(k)))
        {
            await store.RemoveMediationKeyAsync(projectId, platform, network, ct).ConfigureAwait(false);
        }
        foreach (var (network, value) in after.Keys.Where(p => !before.Keys.TryGetValue(p.Key, out var had) || had != p.Value))
        {
            await store.SetMediationKeyAsync(projectId, new MediationKeyRecord(platform, network, value), ct).ConfigureAwait(false);
        }
        await ApplyPromotionsAsync(projectId, before.Promotes, after.Promotes, ct).ConfigureAwait(false);

        foreach (var id in before.PromoTexts.Keys.Where(k => !after.PromoTexts.ContainsKey(k)))
        {
            // These ids come from BuildAsync, which writes them from ints, so parsing cannot fail.
            await store.RemovePromoTextAsync(int.Parse(id, CultureInfo.InvariantCulture), ct).ConfigureAwait(false);
        }
        foreach (var (id, text) in after.PromoTexts)
        {
            // A "new..." key only marks the entry as new; the store gives the id, which shows when
            // the document is read back.
            if (id.StartsWith(ConfigDocument.NewPrefix, StringComparison.Ordinal))
            {
                await store.AddPromoTextAsync(projectId, text, ct).ConfigureAwait(false);
            }
            else if (!before.PromoTexts.TryGetValue(id, out var had))
            {
                // A numbered text that is not there now comes from an older revision, as in a
                // rollback. It is restored under its old id, so that revisions naming that id
                // still match.
                await store.RestorePromoTextAsync(new PromoTextRecord(int.Parse(id, CultureInfo.InvariantCulture), projectId, text), ct).ConfigureAwait(false);
            }
            else if (had != text)
            {
                await store.UpdatePromoTextAsync(int.Parse(id, CultureInfo.InvariantCulture), text, ct).ConfigureAwait(false);
            }
        }

        foreach (var id in before.Creatives.Keys.Where(k => !after.Creatives.ContainsKey(k)))
        {
            await store.RemoveCreativeAsync(int.Parse(id, CultureInfo.InvariantCulture), ct).ConfigureAwait(false);
        }
        foreach (var (id, c) in after.Creatives)
        {
            if (id.StartsWith(ConfigDocument.NewPrefix, StringComparison.Ordinal))
            {
                // The draft's key is no number, so the record goes in with id 0.
                await store.AddCreativeAsync(new CreativeRecord(0, projectId, c.Platform, c.Name, c.Type, c.File, c.DownloadLink), ct).ConfigureAwait(false);
                continue;
            }
            var number = int.Parse(id, CultureInfo.InvariantCulture);
            var record = new CreativeRecord(number, projectId, c.Platform, c.Name, c.Type, c.File, c.DownloadLink);
            // Before lists only creatives for this platform or for all. An id missing there is
            // thus either one of another platform or one that was removed, and the branches below
            // tell these apart.
            if (before.Creatives.TryGetValue(id, out var had))
            {
                if (had != c)
                {
                    await store.ReplaceCreativeAsync(record, ct).ConfigureAwait(false);
                }
            }
            else if (await store.GetCreativeAsync(number, ct).ConfigureAwait(false) is not null)
            {
                // One of the project's creatives for another platform, moved to this one or to all.
                await store.ReplaceCreativeAsync(record, ct).ConfigureAwait(false);
            }
            else
            {
                // The id is free, so the creative returns under it, as when a rollback brings back
                // a removed one.
                await store.RestoreCreativeAsync(record, ct).ConfigureAwait(false);
            }
        }
    }

    /// <summary>
    /// Order is part of a campaign. From [1, 2, 3] to [1, 3, 4] only 2 is removed and 4 added. From
    /// [1, 3] to [3, 1] both are removed and added again in the new order.
    /// </summary>
    private async Task ApplyPromotionsAsync(int projectId, List<int> before, List<int> after, CancellationToken ct)
    {
        if (before.SequenceEqual(after))
        {
            return;
        }
        // The promoted ids that stay, in their old order. If the new list begins with exactly
        // these, the rest can be added at the end.
        var kept = before.Where(after.Contains).ToList();
        // Additions at the end keep the order rows as they are; any other reorder writes the campaign again.
        var reorder = !kept.SequenceEqual(after.Take(kept.Count));
        foreach (var id in reorder ? before : before.Where(p => !after.Contains(p)))
        {
            await store.RemovePromotionAsync(projectId, id, ct).ConfigureAwait(false);
        }
        // Without a reorder the first kept.Count ids are in place already, so only those after
        // them are added.
        foreach (var id in reorder ? after : after.Skip(kept.Count))
        {
            await store.AddPromotionAsync(projectId, id, ct).ConfigureAwait(false);
        }
    }

    // ---- reading a draft ------------------------------------------------------------------------------

    /// <summary>The draft in its normal form (what publishing it would write, new ids aside) and its problems.</summary>
    private async Task<(JsonObject? Normal, IReadOnlyList<ConfigProblem> Problems)> ReadAsync(ConfigScope scope, JsonObject draft, JsonObject current,
        CancellationToken ct)
    {
        var reader = new ConfigReader();
        if (scope.IsBases)
        {
            // Bases refer to nothing in the store, so the reader's rules are enough.
            var bases = reader.ReadBases(draft);
            return bases is null ? (null, reader.Problems) : (ConfigDocument.BasesToJson(bases), []);
        }
        var d = reader.ReadProject(draft);
        // The store is asked only about a well-formed document; problems of shape are returned
        // first, on their own.
        if (d is null)
        {
            return (null, reader.Problems);
        }
        var problems = new List<ConfigProblem>();
        // The current document has its own reader, so problems found in it are not reported as the
        // draft's.
        var now = new ConfigReader().ReadProject(current);
        if (await store.FindDeveloperByNameAsync(d.Project.Developer, ct).ConfigureAwait(false) is null)
        {
            problems.Add(new("project.developer", $"There is no developer \"{d.Project.Developer}\"."));
        }
        // Switches that exist may not be set to null, as ApplyProjectAsync would leave them in
        // place and the revision would not match the request.
        if (d.Switches is null && now?.Switches is not null)
        {
            problems.Add(new("switches", "A platform's switches can be changed, not removed."));
        }
        if (d.Promotes.Contains(scope.ProjectId))
        {
            problems.Add(new("promotes", "A project cannot promote itself."));
        }
        // One call finds which of the promoted projects exist, instead of one for each id.
        var existing = await store.FindExistingProjectsAsync(d.Promotes, ct).ConfigureAwait(false);
        foreach (var missing in d.Promotes.Where(p => p != scope.ProjectId && !existing.Contains(p)))
        {
            problems.Add(new("promotes", $"There is no project {missing}."));
        }
        foreach (var (id, c) in d.Creatives)
        {
            var key = "creatives." + id;
            CreativeRecord? stored = null;
            // Only a numbered creative can have a stored record. If it has none, it is one to be
            // restored, and its file is checked like that of a new one.
            if (!id.StartsWith(ConfigDocument.NewPrefix, StringComparison.Ordinal))
            {
                stored = await store.GetCreativeAsync(int.Parse(id, CultureInfo.InvariantCulture), ct).ConfigureAwait(false);
                if (stored is not null && stored.ProjectId != scope.ProjectId)
                {
                    problems.Add(new(key, $"Creative {id} belongs to project {stored.ProjectId}."));
                    continue;
                }
            }
            // A file that is the same as the stored one is not checked again, so a creative whose
            // file has since gone does not block other changes.
            if (stored?.FileLink == c.File)
            {
                continue;
            }
            // With the slash included, project 3 accepts "3/a.png" but not "31/a.png".
            if (!c.File.StartsWith(ConfigDocument.Id(scope.ProjectId) + "/", StringComparison.Ordinal))
            {
                problems.Add(new(key + ".file", $"A creative of project {scope.ProjectId} lies in \"{scope.ProjectId}/\"."));
            }
            else if (!await CreativeFileExistsAsync(c.File, ct).ConfigureAwait(false))
            {
                problems.Add(new(key + ".file", $"There is no creative file \"{c.File}\" in the creative store; upload it first."));
            }
        }
        // The draft goes through ToJson, so spelling such as 2.0 for a size of 2, or another order
        // of members, is not taken for a change.
        return problems.Count > 0 ? (null, problems) : (ConfigDocument.ToJson(d), []);
    }

    /// <summary>
    /// Meant only for bases that ReadAsync has accepted; for others the result would be null.
    /// </summary>
    private static SortedDictionary<string, string> ReadBases(JsonObject normal) => new ConfigReader().ReadBases(normal)!;

    private async Task<bool> CreativeFileExistsAsync(string link, CancellationToken ct)
    {
        // Creative files lie either in the database or in a folder, and only the one in use is
        // asked.
        if (CreativeFiles.InDatabase(store))
        {
            return await store.GetCreativeFileInfoAsync(link, ct).ConfigureAwait(false) is not null;
        }
        try
        {
            return File.Exists(ContentRules.ResolveCreativePath(creativeFolder, link));
        }
        catch (ArgumentException)
        {
            // A link for which no path can be made counts as a missing file, so the draft gets an
            // ordinary problem instead of an exception.
            return false;
        }
    }

    /// <summary>A key sent back as the mask it was shown as keeps its value.</summary>
    private static JsonObject UnmaskKeys(JsonObject draft, JsonObject current)
    {
        // Without keys on both sides there is nothing to replace, and the draft goes back as it
        // is.
        if (draft["keys"] is not JsonObject keys || current["keys"] is not JsonObject known)
        {
            return draft;
        }
        // Cloned only once a mask is found; the caller's draft is never changed.
        JsonObject? copy = null;
        foreach (var (network, value) in keys)
        {
            // A stored key "abcdefgh" is shown as four dots and "efgh". Sent back like that for
            // the same network, it becomes "abcdefgh" again; any other text is taken as a new key.
            if (known[network] is JsonValue had && had.TryGetValue<string>(out var key) && value is JsonValue sent && sent.TryGetValue<string>(out var text)
                && text != key && text == ConfigDocument.MaskKey(key))
            {
                copy ??= (JsonObject)draft.DeepClone();
                copy["keys"]![network] = key;
            }
        }
        return copy ?? draft;
    }

    // ---- revisions ------------------------------------------------------------------------------------

    /// <summary>
    /// The scope's latest revision; null if the project is unknown. A scope with none gets its baseline from
    /// the tables, and so does one whose tables were changed outside this service (a project removed and
    /// made again under its id, a promoted project removed), so a revision always says what the game gets.
    /// </summary>
    private async Task<ConfigRevisionRecord?> LatestAsync(ConfigScope scope, CancellationToken ct)
    {
        var key = scope.ToString();
        // Null means an unknown project or a scope without a usable platform or id, and nothing is
        // written for it.
        var tables = await TablesAsync(scope, ct).ConfigureAwait(false);
        if (tables is null)
        {
            return null;
        }
        var latest = await store.GetLatestConfigRevisionAsync(key, ct).ConfigureAwait(false);
        // The usual way out: the revision matches the tables, and no transaction is needed.
        if (latest is not null && ConfigDocument.Same(ConfigDocument.Parse(latest.Document), tables))
        {
            return latest;
        }
        // WriteAsync calls this from inside its own RunAtomicallyAsync, so the store has to allow
        // one call within another.
        await store.RunAtomicallyAsync(async t =>
        {
            // Read again under the lock: a publish may have committed between the two reads above.
            latest = await store.GetLatestConfigRevisionAsync(key, t).ConfigureAwait(false);
            var now = await TablesAsync(scope, t).ConfigureAwait(false);
            // If the project was removed between the reads there is nothing to record, and what
            // the store gave as latest is returned.
            if (now is not null && (latest is null || !ConfigDocument.Same(ConfigDocument.Parse(latest.Document), now)))
            {
                // The first baseline has no comment; a later one says why it exists. Both have the
                // kind "baseline", by which ChangedBy knows them.
                latest = await store.AddConfigRevisionAsync(key, SystemAuthor, Now(), latest is null ? null : "found changed outside the console",
                    "baseline", now.ToJsonString(), t).ConfigureAwait(false);
            }
        }, ct).ConfigureAwait(false);
        return latest;
    }

    /// <summary>
    /// The document as the tables have it now, in the shape the revisions are stored in, so
    /// LatestAsync can compare the two as text.
    /// </summary>
    private async Task<JsonObject?> TablesAsync(ConfigScope scope, CancellationToken ct)
    {
        if (scope.IsBases)
        {
            return ConfigDocument.BasesToJson(await store.ListUrlBasesAsync(ct).ConfigureAwait(false));
        }
        if (scope.Platform is not { } platform || scope.ProjectId <= 0)
        {
            return null;
        }
        var d = await ConfigDocument.BuildAsync(store, scope.ProjectId, platform, ct).ConfigureAwait(false);
        return d is null ? null : ConfigDocument.ToJson(d);
    }

    private async Task<bool> HasPlatformRecordAsync(ConfigScope scope, CancellationToken ct) =>
        scope.Platform is { } platform && scope.ProjectId > 0
        && (await store.ListPlatformsAsync(scope.ProjectId, ct).ConfigureAwait(false)).Any(p => p.Platform == platform);

    /// <summary>
    /// Keys that both sides changed and that ended up different. If both set the timer to 10, there
    /// is no conflict. Presence is compared apart from value, because Same treats a missing key and
    /// null as equal.
    /// </summary>
    private static List<string> Overlapping(IReadOnlyList<KeyChange> theirs, IReadOnlyList<KeyChange> mine, SortedDictionary<string, JsonNode?> current,
        SortedDictionary<string, JsonNode?> draft)
    {
        var changedByThem = theirs.Select(c => c.Key).ToHashSet(StringComparer.Ordinal);
        return [.. mine.Select(c => c.Key).Where(k => changedByThem.Contains(k)
            && (current.ContainsKey(k) != draft.ContainsKey(k) || !ConfigDocument.Same(current.GetValueOrDefault(k), draft.GetValueOrDefault(k))))];
    }

    /// <summary>
    /// The part of the document a key belongs to if it must be kept whole: "creatives.12.name"
    /// gives "creatives.12" and "banner.size" gives "banner". Keys such as "switches.showAds" stand
    /// alone and give null.
    /// </summary>
    private static string? EntityOf(string key)
    {
        var parts = key.Split('.');
        return parts[0] == "banner" ? "banner" : parts.Length >= 3 && parts[0] is "placements" or "creatives" ? parts[0] + "." + parts[1] : null;
    }

    private static SortedDictionary<string, JsonNode?> Flat(string document) => ConfigDocument.Flatten(ConfigDocument.Parse(document));

    private static ConfigState StateOf(ConfigScope scope, ConfigRevisionRecord r) =>
        new(scope, r.Number, ConfigDocument.ETagOf(r.Number), ConfigDocument.Parse(r.Document));

    /// <summary>
    /// Cut to whole milliseconds, so a time kept in milliseconds reads back equal to this one.
    /// </summary>
    private DateTimeOffset Now() => DateTimeOffset.FromUnixTimeMilliseconds(time.GetUtcNow().ToUnixTimeMilliseconds());
}
