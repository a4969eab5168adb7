/*
 * Tests the service layer above the store: ConfigService for revisions and publishing, AuditLog
 * for the hash chain and ConsoleUsers for sign-in and sessions. Most configuration tests seed
 * tables through ConsoleProjectAsync, read a state, change a copy of its document with Edit and
 * publish it under the state's ETag. They then check the tables, the revision list and the audit
 * rows separately, since a publish has to keep all three in step. Tests about several nodes put
 * services on a second store over the same database. InstantTime replaces the clock where sign-in
 * delays, locks and session expiry matter.
 */
using System.Text.Json.Nodes;
using Vornhaus.Backend.People;
using Vornhaus.Backend.Protocol;
using Vornhaus.Backend.Publishing;
using Vornhaus.Backend.Service;
using Vornhaus.Backend.Storage;
using Vornhaus.Backend.Tests.Fixtures;

namespace Vornhaus.Backend.Tests;

// The console's service layer on each store: revisions, the audit chain, users and sessions.
public abstract partial class StoreContract
{
    /// <summary>
    /// Holds the creative files. It is passed to both ConfigService and CreativeFiles, which must
    /// agree on it for a published file link to be found. DisposeAsync in the other half of the
    /// class deletes it.
    /// </summary>
    private readonly TempFolder consoleFolder = new();

    private static readonly ConfigScope Google = ConfigScope.Of(3, Platform.Google);
    private static readonly ConfigScope Apple = ConfigScope.Of(3, Platform.Apple);

    /// <summary>
    /// Builds a new service on each call. Passing a second store makes it act as another node that
    /// shares nothing with the first but the database and the creative folder.
    /// </summary>
    private ConfigService Config(IBackendStore? on = null) =>
        new(on ?? Store, new AuditLog(on ?? Store, TimeProvider.System), TimeProvider.System, consoleFolder.Path);

    private AuditLog Audit(IBackendStore? on = null) => new(on ?? Store, TimeProvider.System);

    /// <summary>Project 3 on Google and Apple (placement, banner and key on Google, a promo text, a creative), project 4 to promote.</summary>
    private async Task<(int TextId, int CreativeId)> ConsoleProjectAsync()
    {
        var dev = await ProjectAsync(3, name: "Alien Sweep");
        await Store.CreateProjectAsync(new ProjectRecord(4, dev, "Rocket Hop", Brand.Quarryhill, ProjectCategory.Arcade));
        await Store.SetSwitchesAsync(3, Platform.Google, Switches, "seed");
        await Store.SetSwitchesAsync(3, Platform.Apple, Switches with { StoreLink = "https://store.example/apple" }, "seed");
        await Store.SetPlacementAsync(3, new PlacementRecord(Platform.Google, PlacementName.MainMenu, PlacementType.Both, 1), "seed");
        await Store.SetBannerAsync(3, new BannerRecord(Platform.Google, 2, 1, 30));
        await Store.SetMediationKeyAsync(3, new MediationKeyRecord(Platform.Google, "ISKey", "secret-key-1234"));
        var text = await Store.AddPromoTextAsync(3, "Sweep them all");
        await StoreCreativeFileAsync("3/icon.png");
        var creative = await Store.AddCreativeAsync(new CreativeRecord(0, 3, null, "Alien Sweep", AdType.ICON, "3/icon.png", null));
        return (text, creative);
    }

    /// <summary>
    /// Puts a small file under the link, because a publish refuses a creative whose file is not
    /// there, as the "3/missing.png" case shows.
    /// </summary>
    private async Task StoreCreativeFileAsync(string link)
    {
        using var bytes = new MemoryStream([0x89, 0x50, 0x4E, 0x47]);
        await CreativeFiles.StoreAsync(Store, consoleFolder.Path, link, bytes, default);
    }

    /// <summary>
    /// Works on a deep clone, so one state can serve as the base of several competing drafts
    /// without one change leaking into the next.
    /// </summary>
    private static JsonObject Edit(ConfigState state, Action<JsonObject> change)
    {
        var document = (JsonObject)state.Document.DeepClone();
        change(document);
        return document;
    }

    /// <summary>
    /// Narrows the result to the expected kind and otherwise fails with the actual result in the
    /// message, so a refused publish shows its reason instead of a bare cast error.
    /// </summary>
    private static T Is<T>(PublishResult result) where T : PublishResult =>
        result as T ?? throw new Xunit.Sdk.XunitException($"Expected {typeof(T).Name}, got {result}");

    /// <summary>
    /// The ETag is the revision number in quotes, and a publish must name the revision its draft
    /// was made from. Ann publishes revision 2 from revision 1; Ben's draft, also made on 1, must
    /// then be refused without touching anything.
    /// </summary>
    [Fact]
    public async Task A_publish_writes_the_tables_the_revision_and_the_audit_row_and_a_stale_draft_changes_nothing()
    {
        await ConsoleProjectAsync();
        var config = Config();
        var first = await config.GetAsync(Google);
        Assert.NotNull(first);
        Assert.Equal("\"1\"", first.ETag);
        Assert.Equal(("baseline", "system"), (await config.ListRevisionsAsync(Google)).Select(r => (r.Kind, r.Author)).Single());

        var draft = Edit(first, d =>
        {
            d["switches"]!["showAds"] = false;
            d["placements"]!["MainMenu"]!["use"] = 0;
            d["keys"]!["ISKey"] = "secret-key-5678";
        });
        var published = Is<PublishResult.Published>(await config.PublishAsync(new PublishRequest(Google, draft, first.ETag, "ann", "quiet start")));
        Assert.Equal(2, published.State.Revision);
        // Changes are listed by dotted path in alphabetical order, not in the order the draft made
        // them.
        Assert.Equal(["keys.ISKey", "placements.MainMenu.use", "switches.showAds"], published.Changes.Select(c => c.Key));
        Assert.False((await Store.ListPlatformsAsync(3)).Single(p => p.Platform == Platform.Google).Switches.ShowAds);
        Assert.Equal(0, (await Store.ListPlacementsAsync(3)).Single().Use);
        Assert.Equal("secret-key-5678", (await Store.ListMediationKeysAsync(3)).Single().AdKey);
        // Audit rows come newest first. The detail may say that a mediation key changed, but must
        // not contain either its old or its new value.
        var row = (await Audit().ListAsync(10))[0];
        Assert.Equal(("ann", "publish", "project/3/Google"), (row.Actor, row.Action, row.Target));
        Assert.DoesNotContain("secret-key", row.Detail, StringComparison.Ordinal);

        // A second draft made on revision 1: refused with both sides, the tables as ann left them.
        var late = Edit(first, d =>
        {
            d["keys"]!["ISKey"] = "secret-key-9999";
            d["banner"]!["timer"] = 5;
        });
        var stale = Is<PublishResult.Stale>(await config.PublishAsync(new PublishRequest(Google, late, "\"1\"", "ben")));
        // Both sides are measured from revision 1: Ben changed banner.timer and keys.ISKey, Ann
        // changed keys.ISKey, placements.MainMenu.use and switches.showAds. Only keys.ISKey is in
        // both lists, so it alone overlaps.
        Assert.Equal(2, stale.Current.Revision);
        Assert.Equal(["keys.ISKey"], stale.Overlapping);
        Assert.Equal("ann", stale.Theirs.Single(c => c.Key == "switches.showAds").LastChangedBy);
        Assert.Equal(["banner.timer", "keys.ISKey"], stale.Mine.Select(c => c.Key));
        Assert.Equal("secret-key-5678", (await Store.ListMediationKeysAsync(3)).Single().AdKey);
        Assert.Equal(2, (await config.ListRevisionsAsync(Google)).Count);

        // The same draft without the overlapping key merges onto revision 2 and publishes there.
        Assert.Equal(["keys.ISKey"], Is<PublishResult.Stale>(await config.MergeAsync(Google, late, "\"1\"")).Overlapping);
        // A merge that succeeds is also reported as Published, yet it stores nothing: the count of
        // revisions stays at 2. It returns the combined document with the ETag to publish it
        // under, and the change reaches the tables only with the PublishAsync that follows.
        var merged = Is<PublishResult.Published>(await config.MergeAsync(Google, Edit(first, d => d["banner"]!["timer"] = 5), "\"1\""));
        Assert.Equal("\"2\"", merged.State.ETag);
        Assert.False(merged.State.Document["switches"]!["showAds"]!.GetValue<bool>());
        Assert.Equal(5, merged.State.Document["banner"]!["timer"]!.GetValue<double>());
        Assert.Equal(2, (await config.ListRevisionsAsync(Google)).Count);
        Is<PublishResult.Published>(await config.PublishAsync(new PublishRequest(Google, merged.State.Document, merged.State.ETag, "ben")));
        Assert.Equal(5, (await Store.ListBannersAsync(3)).Single().AdTimer);
    }

    /// <summary>
    /// Both nodes publish on the same ETag at once, so the check of the revision and the write of
    /// the next one must be a single step in the database. If they were separate, both could pass
    /// the check and one change would be lost.
    /// </summary>
    [Fact]
    public async Task Two_nodes_publishing_on_the_same_revision_at_once_make_one_revision_and_one_stale_answer()
    {
        await ConsoleProjectAsync();
        await using var second = OpenSecond();
        var nodes = new[] { Config(), Config(second) };
        // Read before the race, so that the baseline exists and the nodes compete over publishing
        // alone.
        var state = (await nodes[0].GetAsync(Google))!;
        for (var round = 0; round < 5; round++)
        {
            // Timers are 1 and 2 in round 0, 11 and 12 in round 1, up to 41 and 42. None repeats
            // or equals the seeded 30, so whichever node wins has made a real change.
            var results = await Task.WhenAll(nodes.Select((node, i) => node.PublishAsync(new PublishRequest(Google,
                Edit(state, d => d["banner"]!["timer"] = (round * 10) + i + 1), state.ETag, "node" + i))));
            Assert.Single(results.OfType<PublishResult.Published>());
            Assert.Single(results.OfType<PublishResult.Stale>());
            // Read through the second node whoever won, which also shows that a revision is
            // visible across nodes. The baseline is 1, so round 0 ends at revision 2 and round 4
            // at 6.
            state = (await nodes[1].GetAsync(Google))!;
            Assert.Equal(round + 2, state.Revision);
        }
        // Five rounds leave five rows: the losing publish writes no audit row, and neither did the
        // baseline.
        Assert.Equal(5, (await Audit().ListAsync(20)).Count);
        Assert.True((await Audit().VerifyAsync()).Intact);
    }

    /// <summary>
    /// Problems are reported under the path of the offending value, so the console can show them at
    /// the right field.
    /// </summary>
    [Fact]
    public async Task A_draft_that_breaks_a_rule_is_refused_by_key_and_validate_only_writes_nothing()
    {
        await ConsoleProjectAsync();
        var config = Config();
        var state = (await config.GetAsync(Google))!;
        (Action<JsonObject> Change, string Key)[] cases =
        [
            (d => d["banner"]!["size"] = 5, "banner.size"),
            (d => d["banner"]!["position"] = 3, "banner.position"),
            (d => d["banner"]!["timer"] = -1, "banner.timer"),
            (d => d["switches"]!["campaignType"] = "Nope", "switches.campaignType"),
            (d => d["switches"]!["storeLink"] = "ftp://store.example", "switches.storeLink"),
            (d => d["keys"]!["Unknown"] = "x", "keys.Unknown"),
            (d => d["placements"]!["Nowhere"] = new JsonObject { ["type"] = "Both", ["use"] = 1 }, "placements.Nowhere"),
            (d => d["placements"]!["MainMenu"]!["use"] = 2, "placements.MainMenu.use"),
            (d => d["promotes"] = new JsonArray(3), "promotes"),
            (d => d["promotes"] = new JsonArray(999), "promotes"),
            (d => d["promotes"] = new JsonArray([.. Enumerable.Range(100, StoreLimits.MaxPromotedProjects + 1).Select(i => (JsonNode)i)]), "promotes"),
            (d => d["creatives"]!["new1"] = new JsonObject { ["name"] = "X", ["type"] = "ICON", ["file"] = "3/missing.png" }, "creatives.new1.file"),
            (d => d["creatives"]!["new1"] = new JsonObject { ["name"] = "X", ["type"] = "ICON", ["file"] = "3/icon.exe" }, "creatives.new1.file"),
            (d => d["project"]!["developer"] = "Nobody", "project.developer"),
            (d => d["project"]!["brand"] = 1, "project.brand"),
        ];
        // The drafts all start from the same state and ETag, which stay current because a refused
        // publish makes no revision. Contains is used since one draft may raise more than one
        // problem.
        foreach (var (change, key) in cases)
        {
            var invalid = Is<PublishResult.Invalid>(await config.PublishAsync(new PublishRequest(Google, Edit(state, change), state.ETag, "ann")));
            Assert.Contains(invalid.Problems, p => p.Key == key);
        }

        // ValidateOnly runs the checks and answers as if published: revision 2 is the number the
        // change would have got. The table, the revision list and the audit log must all remain as
        // they were.
        var check = Is<PublishResult.Published>(await config.PublishAsync(
            new PublishRequest(Google, Edit(state, d => d["switches"]!["testAds"] = false), state.ETag, "ann", ValidateOnly: true)));
        Assert.True(check.WasValidateOnly);
        Assert.Equal(2, check.State.Revision);
        Assert.Equal("switches.testAds", check.Changes.Single().Key);
        Assert.True((await Store.ListPlatformsAsync(3)).Single(p => p.Platform == Platform.Google).Switches.TestAds);
        Assert.Single(await config.ListRevisionsAsync(Google));
        Assert.Empty(await Audit().ListAsync(10));
    }

    /// <summary>
    /// Builds five revisions: 1 baseline, 2 entries replaced, 3 rollback to 1, 4 two edits, 5 one
    /// of those edits reverted. Each step uses the ETag the previous one returned, as a stale one
    /// would be refused.
    /// </summary>
    [Fact]
    public async Task New_entries_get_ids_a_rollback_brings_removed_ones_back_under_theirs_and_a_key_reverts_alone()
    {
        var (textId, creativeId) = await ConsoleProjectAsync();
        var config = Config();
        var state = (await config.GetAsync(Google))!;
        await StoreCreativeFileAsync("3/banner.png");
        var draft = Edit(state, d =>
        {
            // Entries are keyed by their database id. A key such as "new1" marks an entry to be
            // created; after the publish the stored document carries the id the store assigned in
            // its place.
            d["promoTexts"]!.AsObject().Remove(textId.ToString());
            d["promoTexts"]!["new1"] = "Catch them all";
            d["creatives"]!.AsObject().Remove(creativeId.ToString());
            d["creatives"]!["new1"] = new JsonObject { ["name"] = "Wide", ["type"] = "BANNER", ["file"] = "3/banner.png", ["platform"] = null, ["downloadLink"] = null };
        });
        var two = Is<PublishResult.Published>(await config.PublishAsync(new PublishRequest(Google, draft, state.ETag, "ann"))).State;
        var text = (await Store.ListPromoTextsAsync([3])).Single();
        var creative = (await Store.ListCreativesAsync(3)).Single();
        Assert.Equal("Catch them all", text.Message);
        Assert.Equal("3/banner.png", creative.FileLink);
        Assert.Equal([text.Id.ToString()], two.Document["promoTexts"]!.AsObject().Select(p => p.Key));
        Assert.Equal([creative.Id.ToString()], two.Document["creatives"]!.AsObject().Select(p => p.Key));

        // A rollback adds revision 3 with the content of revision 1 and leaves revision 2 in the
        // history. The removed text and creative must return under their old ids, not as new rows,
        // so that the keys in older revisions still fit.
        var three = Is<PublishResult.Published>(await config.RollbackAsync(Google, 1, two.ETag, "ben", "the old copy sold better")).State;
        Assert.Equal(3, three.Revision);
        Assert.Equal([(textId, "Sweep them all")], (await Store.ListPromoTextsAsync([3])).Select(t => (t.Id, t.Message)));
        Assert.Equal([(creativeId, "3/icon.png")], (await Store.ListCreativesAsync(3)).Select(c => (c.Id, c.FileLink)));
        var rollback = (await config.ListRevisionsAsync(Google))[0];
        Assert.Equal(("rollback", "ben", "the old copy sold better"), (rollback.Kind, rollback.Author, rollback.Comment));

        var four = Is<PublishResult.Published>(await config.PublishAsync(new PublishRequest(Google, Edit(three, d =>
        {
            d["switches"]!["showAds"] = false;
            d["banner"]!["timer"] = 9;
        }), three.ETag, "cat"))).State;
        // Takes the value of one key from revision 3 and applies it on top of revision 4. ShowAds
        // goes back to true while Cat's banner timer of 9 from the same revision stays.
        var five = Is<PublishResult.Published>(await config.RevertKeyAsync(Google, "switches.showAds", 3, four.ETag, "dan")).State;
        Assert.True((await Store.ListPlatformsAsync(3)).Single(p => p.Platform == Platform.Google).Switches.ShowAds);
        Assert.Equal(9, (await Store.ListBannersAsync(3)).Single().AdTimer);
        // Revision 5 differs from 4 in the reverted key alone, credited to Dan. Comparing a
        // revision with itself gives an empty list, whereas a revision that does not exist gives
        // null; callers must tell the two apart.
        var diff = (await config.DiffAsync(Google, five.Revision, four.Revision))!;
        Assert.Equal(("switches.showAds", "changed", "dan"), diff.Select(c => (c.Key, c.Change, c.LastChangedBy)).Single());
        Assert.Equal("cat", (await config.DiffAsync(Google, 4, 1))!.Single(c => c.Key == "banner.timer").LastChangedBy);
        Assert.Empty((await config.DiffAsync(Google, 1, 1))!);
        Assert.Null(await config.DiffAsync(Google, 9, 1));
    }

    /// <summary>
    /// Promotions and the project's name belong to the project, not to a platform, so publishing
    /// them for Google must also move Apple to a new revision, of kind "follow". Without it,
    /// Apple's document would no longer match the shared tables.
    /// </summary>
    [Fact]
    public async Task A_shared_part_published_on_one_platform_follows_to_the_others_and_the_feed_announces_both()
    {
        await ConsoleProjectAsync();
        var config = Config(OpenSecond());
        var google = (await config.GetAsync(Google))!;
        var apple = (await config.GetAsync(Apple))!;
        // Taken after both platforms were read, so whatever those first reads recorded lies before
        // this position and does not show up in the feed below.
        var start = await config.GetFeedPositionAsync();

        Is<PublishResult.Published>(await config.PublishAsync(new PublishRequest(Google, Edit(google, d =>
        {
            d["promotes"] = new JsonArray(4);
            d["project"]!["name"] = "Alien Sweep 2";
        }), google.ETag, "ann")));
        var appleNow = (await config.GetAsync(Apple))!;
        Assert.Equal(apple.Revision + 1, appleNow.Revision);
        Assert.Equal("follow", (await config.ListRevisionsAsync(Apple))[0].Kind);
        Assert.Equal("[4]", appleNow.Document["promotes"]!.ToJsonString());
        Assert.Equal("Alien Sweep 2", appleNow.Document["project"]!["name"]!.GetValue<string>());
        Assert.Equal([4], await Store.ListPromotionsAsync(3));

        // A platform's own part stays on its platform.
        var googleNow = (await config.GetAsync(Google))!;
        Is<PublishResult.Published>(await config.PublishAsync(new PublishRequest(Google, Edit(googleNow, d => d["switches"]!["enableLog"] = false), googleNow.ETag, "ann")));
        Assert.Equal(appleNow.Revision, (await config.GetAsync(Apple))!.Revision);

        // The feed lists revisions in the order they were made, across scopes: the publish, its
        // follower, then the Google-only change. The position given is exclusive, so asking from
        // the last entry returns nothing and a poller does not see it twice.
        var feed = await config.ListPublishedSinceAsync(start);
        Assert.Equal([(Google, 2L, "publish"), (Apple, 2L, "follow"), (Google, 3L, "publish")], feed.Select(f => (f.Scope, f.Number, f.Kind)));
        Assert.Equal(feed[^1].FeedPosition, await config.GetFeedPositionAsync());
        Assert.Empty(await config.ListPublishedSinceAsync(feed[^1].FeedPosition));
        // Null both for a platform without a record on an existing project and for a project that
        // does not exist.
        Assert.Null(await config.GetAsync(ConfigScope.Of(3, Platform.Amazon)));
        Assert.Null(await config.GetAsync(ConfigScope.Of(42, Platform.Google)));
    }

    /// <summary>
    /// Guards against old documents coming back to life: revisions are stored by project id and
    /// platform, and the id is used again here.
    /// </summary>
    [Fact]
    public async Task A_project_made_again_under_its_id_starts_from_its_own_tables_not_the_old_revisions()
    {
        await ConsoleProjectAsync();
        var config = Config();
        var google = (await config.GetAsync(Google))!;
        Is<PublishResult.Published>(await config.PublishAsync(new PublishRequest(Google, Edit(google, d => d["switches"]!["showAds"] = false), google.ETag, "ann")));
        await Store.RemoveDeveloperWithProjectsAsync((await Store.GetProjectAsync(3))!.DeveloperId);
        Assert.Null(await config.GetAsync(Google));

        var developer = await DeveloperAsync("Again", "vh-test-signature-again00000000000000000");
        await Store.CreateProjectAsync(new ProjectRecord(3, developer, "Fresh", Brand.Ashgrove, ProjectCategory.Word));
        await Store.SetSwitchesAsync(3, Platform.Google, Switches, "seed");
        var fresh = (await config.GetAsync(Google))!;
        // Revisions 1 and 2 belong to the removed project. Numbering goes on from them, so an ETag
        // held from before cannot match the new project, while the content comes from the new
        // tables: no placements, ads on.
        Assert.Equal(3, fresh.Revision);
        Assert.Equal(("baseline", "system"), (await config.ListRevisionsAsync(Google)).Select(r => (r.Kind, r.Author)).First());
        Assert.Equal("Fresh", fresh.Document["project"]!["name"]!.GetValue<string>());
        Assert.True(fresh.Document["switches"]!["showAds"]!.GetValue<bool>());
        Assert.Empty(fresh.Document["placements"]!.AsObject());
    }

    /// <summary>
    /// Each audit row carries the hash of the row before it, and the oldest points at GenesisHash.
    /// Verification walks the rows and stops at the first one that does not fit.
    /// </summary>
    [Fact]
    public async Task The_audit_chain_verifies_and_a_row_edited_by_hand_is_named()
    {
        var audit = Audit();
        for (var i = 1; i <= 5; i++)
        {
            await audit.AppendAsync("ann", "publish", "project/3/Google", $"{{\"revision\":{i}}}");
        }
        Assert.Equal(new AuditVerification(5, null, null), await audit.VerifyAsync());
        Assert.Equal(AuditLog.GenesisHash, (await audit.ListAsync(10))[^1].PreviousHash);
        // beforeId is exclusive and rows come newest first, so the page of two before 5 holds 4
        // and 3.
        Assert.Equal([4L, 3L], (await audit.ListAsync(2, beforeId: 5)).Select(r => r.Id));

        // Changes the detail past AuditLog, leaving the stored hash as it was. Rows 1 and 2 still
        // verify, so two rows are checked and row 3 is named.
        await ExecuteAsync("UPDATE audit_log SET detail = '{\"revision\":30}' WHERE id = 3");
        var broken = await audit.VerifyAsync();
        Assert.False(broken.Intact);
        Assert.Equal((2L, 3L), (broken.RowsChecked, broken.FirstBadRow!.Value));
    }

    /// <summary>
    /// Even numbers append on one node and odd ones on the other, 15 each. If two appends read the
    /// same last row, both would point at it and the chain would fork, so reading the last hash and
    /// inserting the next row must exclude other nodes.
    /// </summary>
    [Fact]
    public async Task Two_nodes_appending_at_once_keep_one_chain()
    {
        await using var second = OpenSecond();
        var nodes = new[] { Audit(), Audit(second) };
        await Task.WhenAll(Enumerable.Range(0, 30).Select(i => nodes[i % 2].AppendAsync("node" + (i % 2), "sign-in", "ann", "{}")));
        var check = await nodes[1].VerifyAsync();
        Assert.True(check.Intact, check.Problem);
        Assert.Equal(30, check.RowsChecked);
    }

    /// <summary>Fires every timer at once and keeps what it was asked to wait; its clock moves only when told.</summary>
    private sealed class InstantTime : TimeProvider
    {
        private DateTimeOffset now = DateTimeOffset.UtcNow;

        public List<TimeSpan> Waits { get; } = [];

        public void Advance(TimeSpan by) => now += by;

        public override DateTimeOffset GetUtcNow() => now;

        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
        {
            // Timers may be created on different threads, and List is not made for concurrent
            // writes.
            lock (Waits)
            {
                Waits.Add(dueTime);
            }
            // Queued rather than called here, so the callback does not run on the caller's stack
            // before CreateTimer has returned.
            ThreadPool.QueueUserWorkItem(_ => callback(state));
            return new Fired();
        }

        /// <summary>
        /// The callback is already queued when this is handed out, so changing or disposing it
        /// cannot stop or repeat it.
        /// </summary>
        private sealed class Fired : ITimer
        {
            public bool Change(TimeSpan dueTime, TimeSpan period) => true;

            public void Dispose()
            {
            }

            public ValueTask DisposeAsync() => ValueTask.CompletedTask;
        }
    }

    /// <summary>
    /// The wait grows by 250 ms with each wrong password, so failures one to five wait 250, 500,
    /// 750, 1000 and 1250 ms. The fifth also locks the name for LockFor.
    /// </summary>
    [Fact]
    public async Task Wrong_passwords_are_answered_ever_more_slowly_and_five_lock_the_name()
    {
        var time = new InstantTime();
        var users = new ConsoleUsers(Store, Audit(), time);
        // AddAsync creates the password itself and returns it, which is how the test gets hold of
        // it.
        var password = await users.AddAsync("ann", ConsoleRole.Editor, "root");
        for (var i = 0; i < ConsoleUsers.LockAfter; i++)
        {
            Assert.IsType<SignInResult.Refused>(await users.SignInAsync("ann", password + "x", "10.0.0.1"));
        }
        Assert.Equal([250, 500, 750, 1000, 1250], time.Waits.Select(w => w.TotalMilliseconds));
        // Locked: not even the right password is tried.
        var locked = Assert.IsType<SignInResult.Locked>(await users.SignInAsync("ann", password, "10.0.0.1"));
        // The clock has stood still since the start, so the lock ends LockFor after the present
        // time.
        Assert.Equal(time.GetUtcNow() + ConsoleUsers.LockFor, locked.Until, TimeSpan.FromSeconds(1));
        time.Advance(ConsoleUsers.LockFor + TimeSpan.FromSeconds(1));
        Assert.IsType<SignInResult.SignedIn>(await users.SignInAsync("ann", password, "10.0.0.1"));
        // An unknown name gets the same kind of answer as a wrong password, so the result does not
        // reveal which names exist.
        Assert.IsType<SignInResult.Refused>(await users.SignInAsync("nobody", password, "10.0.0.1"));

        var rows = await Audit().ListAsync(20);
        // Five wrong, one while locked, one unknown name.
        Assert.Equal(7, rows.Count(r => r.Action == "sign-in refused"));
        Assert.Single(rows, r => r.Action == "sign-in");
        // The wrong attempts were the real password with an "x" added, so this also catches a row
        // that stores what was typed.
        Assert.DoesNotContain(rows, r => r.Detail.Contains(password, StringComparison.Ordinal));
    }

    /// <summary>
    /// Sessions live in the database, so a sign-in on one node must be usable on the other, and
    /// ended there too. Both nodes share the one test clock.
    /// </summary>
    [Fact]
    public async Task A_session_is_found_on_every_node_until_it_expires_or_its_user_goes()
    {
        var time = new InstantTime();
        var users = new ConsoleUsers(Store, Audit(), time);
        await using var second = OpenSecond();
        var otherNode = new ConsoleUsers(second, Audit(second), time);
        var password = await users.AddAsync("ann", ConsoleRole.Viewer, "root");
        await Assert.ThrowsAsync<StoreException>(() => users.AddAsync("ann", ConsoleRole.Admin, "root"));

        var signedIn = Assert.IsType<SignInResult.SignedIn>(await users.SignInAsync("ann", password, "10.0.0.1"));
        Assert.Equal(43, signedIn.Token.Length);
        Assert.Equal(ConsoleRole.Viewer, (await otherNode.FindSessionAsync(signedIn.Token))?.Role);
        // The session is already open when the role changes, yet the next lookup shows Editor: the
        // role in force is the user's, not the one held at sign-in. The anti-forgery token must
        // stay the same, or forms already open would stop working.
        Assert.True(await users.SetRoleAsync("ann", ConsoleRole.Editor, "root"));
        var found = await otherNode.FindSessionAsync(signedIn.Token);
        Assert.Equal((ConsoleRole.Editor, signedIn.Session.AntiForgeryToken), (found?.Role, found?.AntiForgeryToken));
        Assert.Null(await otherNode.FindSessionAsync(signedIn.Token + "x"));
        Assert.NotNull((await users.ListAsync()).Single().LastSignInAt);

        // Advances by exactly SessionLife, so a session counts as expired from that instant, not
        // just after it.
        time.Advance(ConsoleUsers.SessionLife);
        Assert.Null(await otherNode.FindSessionAsync(signedIn.Token));
        var again = Assert.IsType<SignInResult.SignedIn>(await users.SignInAsync("ann", password, "10.0.0.1"));
        await otherNode.SignOutAsync(again.Token);
        Assert.Null(await users.FindSessionAsync(again.Token));

        var third = Assert.IsType<SignInResult.SignedIn>(await users.SignInAsync("ann", password, "10.0.0.1"));
        // Removing the user ends their open sessions as well. A second removal returns false
        // instead of throwing.
        Assert.True(await users.RemoveAsync("ann", "root"));
        Assert.Null(await otherNode.FindSessionAsync(third.Token));
        Assert.False(await users.RemoveAsync("ann", "root"));
        // Reversed into the order things happened. The refused second "ann", the sign-out and the
        // removal that found nobody leave no row.
        Assert.Equal(["user add", "sign-in", "role", "sign-in", "sign-in", "user remove"],
            (await Audit().ListAsync(20)).Reverse().Select(r => r.Action));
        Assert.True((await Audit().VerifyAsync()).Intact);
    }

    /// <summary>
    /// Without an admin nobody could manage users any more, so the store refuses the step that
    /// would remove the last one. The rule counts admins, not users: Bob's presence as an editor
    /// does not help Ann.
    /// </summary>
    [Fact]
    public async Task The_last_admin_can_neither_go_nor_be_demoted_while_another_admin_can()
    {
        var users = new ConsoleUsers(Store, Audit(), new InstantTime());
        await users.AddAsync("ann", ConsoleRole.Admin, "root");
        await users.AddAsync("bob", ConsoleRole.Editor, "root");

        await Assert.ThrowsAsync<StoreException>(() => users.RemoveAsync("ann", "root"));
        await Assert.ThrowsAsync<StoreException>(() => users.SetRoleAsync("ann", ConsoleRole.Viewer, "root"));
        // Setting the last admin to Admin again is allowed, as an admin remains afterwards.
        Assert.True(await users.SetRoleAsync("ann", ConsoleRole.Admin, "root"));

        Assert.True(await users.SetRoleAsync("bob", ConsoleRole.Admin, "root"));
        // With two admins either may be demoted. Bob is then the last one and cannot remove even
        // himself, while Ann, now a viewer, can go.
        Assert.True(await users.SetRoleAsync("ann", ConsoleRole.Viewer, "bob"));
        await Assert.ThrowsAsync<StoreException>(() => users.RemoveAsync("bob", "bob"));
        Assert.True(await users.RemoveAsync("ann", "bob"));
        Assert.Equal([("bob", ConsoleRole.Admin)], (await users.ListAsync()).Select(u => (u.Name, u.Role)));
        Assert.True((await Audit().VerifyAsync()).Intact);
    }
}
