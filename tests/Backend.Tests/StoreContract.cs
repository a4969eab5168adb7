/*
 * Holds the tests that every database engine's store has to pass; a derived class supplies the
 * engine through OpenEmptyAsync, OpenSecond and ExecuteAsync. Before each test xUnit calls
 * InitializeAsync, which opens an empty database and migrates it, and DisposeAsync closes it
 * afterwards, so tests share no data. The tests write through the Store property and read back
 * through it, through a second store on the same database, or after raw SQL has altered the
 * tables. The last group covers DemoSeeder, using FailingStore to break a seed part way. Expected
 * refusals surface as StoreException.
 */
using Vornhaus.Backend.Analytics;
using Vornhaus.Backend.Demo;
using Vornhaus.Backend.Protocol;
using Vornhaus.Backend.Service;
using Vornhaus.Backend.Storage;

namespace Vornhaus.Backend.Tests;

/// <summary>What every store must do; run once on SQLite and once on a real PostgreSQL.</summary>
public abstract partial class StoreContract : IAsyncLifetime
{
    private IBackendStore? store;

    /// <summary>
    /// Fails with a clear message if used before InitializeAsync has run, for instance from a
    /// constructor.
    /// </summary>
    protected IBackendStore Store => store ?? throw new InvalidOperationException("The store is not open.");

    /// <summary>Opens a store on a new, empty database.</summary>
    protected abstract Task<IBackendStore> OpenEmptyAsync();

    /// <summary>Opens another store on the same database (another node, the admin command line).</summary>
    protected abstract IBackendStore OpenSecond();

    /// <summary>Runs raw SQL on the test database, to stand in for a newer build's migrations.</summary>
    protected abstract Task ExecuteAsync(string sql);

    public async Task InitializeAsync()
    {
        store = await OpenEmptyAsync();
        await store.MigrateAsync();
    }

    /// <summary>
    /// The store is null when opening it failed, and xUnit would otherwise report a second error
    /// here. An override has to call this method too, or the store stays open and the creative
    /// folder stays on disk.
    /// </summary>
    public virtual async Task DisposeAsync()
    {
        if (store is not null)
        {
            await store.DisposeAsync();
        }
        consoleFolder.Dispose();
    }

    /// <summary>
    /// The common starting values; tests derive variants with "with", so a comparison shows the one
    /// field they changed. ShowAds and TestAds are on, which tests that switch them off rely on.
    /// </summary>
    private static readonly ProjectSwitches Switches = new(true, true, false, true, CampaignType.BrandCampaign, CampaignType.UniversalCampaign, "https://store.example/a");

    /// <summary>
    /// Names must be unique within the store, so a test that needs two developers passes a name and
    /// a signature of its own. Only the signature's hash is handed to the store.
    /// </summary>
    private async Task<int> DeveloperAsync(string name = "Dev", string signature = "vh-test-signature-0000000000000000000000")
        => await Store.CreateDeveloperAsync(name, SignatureHash.Of(signature).ToArray());

    /// <summary>
    /// Returns the developer's id, not the project's, so that further projects can be placed under
    /// the same developer. Without one given it creates "Dev" plus the id, with the id padded to 22
    /// digits: project 7 gets a signature ending in 7 that differs from project 8's and has the
    /// same length.
    /// </summary>
    private async Task<int> ProjectAsync(int id, int? developer = null, string name = "Game")
    {
        var dev = developer ?? await DeveloperAsync("Dev" + id, "vh-test-signature-" + id.ToString().PadLeft(22, '0'));
        await Store.CreateProjectAsync(new ProjectRecord(id, dev, name, Brand.Palewind, ProjectCategory.Puzzle));
        return dev;
    }

    /// <summary>
    /// The daily tables are filled in two ways: by the collector as events arrive, and by a
    /// migration's SQL for events stored earlier. The test records what the collector produced,
    /// empties the tables, runs the migration's statements and demands the same result.
    /// </summary>
    [Fact]
    public async Task The_rollup_migration_fills_totals_and_levels_as_the_collector_does()
    {
        await ProjectAsync(7);
        var day = DateTimeOffset.UtcNow.Date.AddDays(-2);
        AnalyticsEvent Level(int hours, string status, string level, AnalyticsEventTime flag = AnalyticsEventTime.None) =>
            new(Guid.NewGuid().ToString("N"), day.AddHours(hours), AnalyticsKind.Progression, Status: status, Progression1: level, TimeFlag: flag);
        AnalyticsEvent House(int hours, string action) =>
            new(Guid.NewGuid().ToString("N"), day.AddHours(hours), AnalyticsKind.Ad, Action: action, AdType: "Interstitial", AdSdkName: "vornadinterstitial", AdPlacement: "x");
        // Seven events fall on the first day: four levels, two house ads at hours 5 and 6, and
        // "Harbour" at hour 7. Hours 28 and 30 reach into the next day. The far-future flag and
        // the two-part progression are the special cases in which the two ways might differ.
        AnalyticsEvent[] events =
        [
            Level(1, "Start", "1"), Level(2, "Complete", "1"), Level(3, "Start", "2"), Level(4, "Fail", "2"), Level(30, "Start", "2"),
            Level(30, "Start", "3", AnalyticsEventTime.FarFuture), House(5, "Show"), House(6, "Clicked"), House(28, "Show"),
            new(Guid.NewGuid().ToString("N"), day.AddHours(7), AnalyticsKind.Progression, Status: "Start", Progression1: "Harbour", Progression2: "2"),
        ];
        await Store.StoreAnalyticsBatchesAsync([(7, new AnalyticsBatch(Guid.NewGuid().ToString("N"), "k", Platform.Google, "1", events))]);
        var first = AnalyticsDashboards.Day(DateOnly.FromDateTime(day));
        // Joins the rows to text so that both readings can be compared as a whole. The range first
        // to first + 1 includes both days.
        async Task<(string, string)> ReadAsync()
        {
            var days = await Store.ReadAnalyticsDaysAsync(7, null, first, first + 1);
            var funnel = await Store.ReadAnalyticsFunnelAsync(7, Platform.Google, first, first + 1);
            return (string.Join(" ", days.Days), string.Join(" ", funnel.Levels));
        }
        var live = await ReadAsync();
        Assert.Contains("Events = 7", live.Item1, StringComparison.Ordinal);
        // Level 2 was started at hours 3 and 30 and failed at hour 4, hence two starts and one
        // fail. The "Harbour" event has "2" as its second part and must not count as level 2,
        // which would make three starts.
        Assert.Contains("Progression = 2, Starts = 2, Completes = 0, Fails = 1", live.Item2, StringComparison.Ordinal);

        // The store as before the migration, with the events already there.
        await ExecuteAsync("DELETE FROM analytics_daily_totals");
        await ExecuteAsync("DELETE FROM analytics_daily_levels");
        // Picks the migration by the start of its description, so rewording that text breaks this
        // test. Only its INSERT statements run, since the tables themselves are still there.
        foreach (var fill in Migrations.All.Single(m => m.Description.StartsWith("analytics installs", StringComparison.Ordinal)).Statements.Where(t => t.TrimStart().StartsWith("INSERT", StringComparison.Ordinal)))
        {
            await ExecuteAsync(fill);
        }
        Assert.Equal(live, await ReadAsync());
    }

    /// <summary>
    /// Each event and batch has a fresh id, so the repeats can be recognised by their transaction
    /// alone. Raw events are all kept; the revenue figures must count a transaction once per
    /// platform.
    /// </summary>
    [Fact]
    public async Task A_purchase_reported_again_under_its_transaction_is_stored_but_counted_once()
    {
        await ProjectAsync(7);
        var day = DateTimeOffset.UtcNow.Date.AddDays(-1);
        AnalyticsEvent Bought(string transaction, int hours) => new(Guid.NewGuid().ToString("N"), day.AddHours(hours), AnalyticsKind.Purchase,
            Product: "gems", Price: 1.99, Currency: "USD", Transaction: transaction);
        AnalyticsBatch Batch(params AnalyticsEvent[] events) => new(Guid.NewGuid().ToString("N"), "k", Platform.Google, "1", events);

        // The second start delivers the unfinished payment again; the same commit may even hold both.
        var results = await Store.StoreAnalyticsBatchesAsync([(7, Batch(Bought("T-1", 1))), (7, Batch(Bought("T-1", 2), Bought("T-2", 2)))]);
        await Store.StoreAnalyticsBatchesAsync([(7, Batch(Bought("T-1", 3)))]);
        // Another platform's store has transactions of its own.
        await Store.StoreAnalyticsBatchesAsync([(7, Batch(Bought("T-2", 4)) with { Platform = Platform.Apple })]);

        // Stored counts events written, repeats included: one from the first batch and two from
        // the second.
        Assert.Equal([1, 2], results.Select(r => r.Stored));
        var first = AnalyticsDashboards.Day(DateOnly.FromDateTime(day));
        var google = await Store.ReadAnalyticsDaysAsync(7, Platform.Google, first, first + 1);
        // Four Google events carry two distinct transactions, so two purchases at 1.99 make 3.98.
        // Rounding removes floating-point noise from the sum.
        Assert.Equal([(2L, 3.98)], google.Revenue.Select(r => (r.Purchases, Math.Round(r.Revenue, 2))));
        var apple = await Store.ReadAnalyticsDaysAsync(7, Platform.Apple, first, first + 1);
        Assert.Equal([1L], apple.Revenue.Select(r => r.Purchases));
    }

    /// <summary>
    /// InitializeAsync has already migrated once, so this call is the second run. The recorded
    /// migrations do not make the store count as non-empty.
    /// </summary>
    [Fact]
    public async Task Migrations_are_recorded_and_running_them_again_changes_nothing()
    {
        Assert.Equal(Migrations.Latest, await Store.GetSchemaVersionAsync());
        await Store.MigrateAsync();
        Assert.Equal(Migrations.Latest, await Store.GetSchemaVersionAsync());
        Assert.True(await Store.IsEmptyAsync());
    }

    /// <summary>
    /// Stops an older build from working on tables it does not know. The row for version Latest + 1
    /// is written by raw SQL, as no migration in this build has that number.
    /// </summary>
    [Fact]
    public async Task A_schema_newer_than_the_build_is_refused()
    {
        await ExecuteAsync($"INSERT INTO schema_migrations (version, description, applied_at) VALUES ({Migrations.Latest + 1}, 'future', 0)");
        var ex = await Assert.ThrowsAsync<StoreException>(() => Store.MigrateAsync());
        Assert.Contains("newer", ex.Message);
    }

    [Fact]
    public async Task A_developer_is_found_by_the_hash_of_the_signature_only()
    {
        const string signature = "vh-abcdefghijklmnopqrstuvwxyz0123456789";
        var id = await DeveloperAsync("Studio", signature);
        var found = await Store.FindDeveloperBySignatureHashAsync(SignatureHash.Of(signature).ToArray());
        Assert.Equal(id, found?.Id);
        Assert.Equal(32, found!.SignatureHash.Length);
        Assert.Null(await Store.FindDeveloperBySignatureHashAsync(SignatureHash.Of(signature + "x").ToArray()));
        Assert.False(await Store.IsEmptyAsync());
    }

    [Fact]
    public async Task A_new_signature_replaces_the_old_one()
    {
        var id = await DeveloperAsync("Studio", "vh-old-signature-000000000000000000000000");
        await Store.SetDeveloperSignatureAsync(id, SignatureHash.Of("vh-new-signature-000000000000000000000000").ToArray());
        Assert.Null(await Store.FindDeveloperBySignatureHashAsync(SignatureHash.Of("vh-old-signature-000000000000000000000000").ToArray()));
        Assert.Equal(id, (await Store.FindDeveloperBySignatureHashAsync(SignatureHash.Of("vh-new-signature-000000000000000000000000").ToArray()))?.Id);
    }

    /// <summary>
    /// Each attempt breaks one rule: a developer's name in use, with a different signature so that
    /// only the name collides; a project id in use; and a developer id that does not exist. The
    /// database's own errors must reach the caller as StoreException on every engine.
    /// </summary>
    [Fact]
    public async Task Duplicate_developers_and_projects_are_refused_with_a_store_error()
    {
        var dev = await DeveloperAsync("Studio");
        await Assert.ThrowsAsync<StoreException>(() => Store.CreateDeveloperAsync("Studio", SignatureHash.Of("vh-another-signature-00000000000000000000").ToArray()));
        await Store.CreateProjectAsync(new ProjectRecord(5, dev, "One", Brand.Quarryhill, ProjectCategory.Action));
        await Assert.ThrowsAsync<StoreException>(() => Store.CreateProjectAsync(new ProjectRecord(5, dev, "Two", Brand.Quarryhill, ProjectCategory.Action)));
        await Assert.ThrowsAsync<StoreException>(() => Store.CreateProjectAsync(new ProjectRecord(6, dev + 100, "Orphan", Brand.Quarryhill, ProjectCategory.Action)));
    }

    /// <summary>
    /// The name is used in writes and in a lookup, since both must pass it as a parameter. One
    /// remaining project shows that the table is still there and no extra row was made.
    /// </summary>
    [Theory]
    [InlineData("Robert'); DROP TABLE projects;--")]
    [InlineData("@p; SELECT 1")]
    [InlineData("名前 with ünïcode and \"quotes\"")]
    public async Task Text_is_stored_as_given_because_every_value_is_a_parameter(string name)
    {
        var dev = await DeveloperAsync(name);
        await Store.CreateProjectAsync(new ProjectRecord(3, dev, name, Brand.Ashgrove, ProjectCategory.Word));
        Assert.Equal(name, (await Store.GetProjectAsync(3))?.Name);
        Assert.Equal(name, (await Store.FindDeveloperByNameAsync(name))?.Name);
        Assert.Single(await Store.ListProjectsAsync());
    }

    /// <summary>
    /// The next id is one above the highest, so 5 after 4. Updating a missing project is an error
    /// rather than an insert, while asking which of 4 and 40 exist just leaves 40 out.
    /// </summary>
    [Fact]
    public async Task Project_edits_and_next_id()
    {
        var dev = await ProjectAsync(4);
        Assert.Equal(5, await Store.NextProjectIdAsync());
        await Store.UpdateProjectAsync(new ProjectRecord(4, dev, "Renamed", Brand.Tinderbay, ProjectCategory.Racing));
        Assert.Equal(new ProjectRecord(4, dev, "Renamed", Brand.Tinderbay, ProjectCategory.Racing), await Store.GetProjectAsync(4));
        await Assert.ThrowsAsync<StoreException>(() => Store.UpdateProjectAsync(new ProjectRecord(40, dev, "None", Brand.Tinderbay, ProjectCategory.Racing)));
        Assert.Equal(new[] { 4 }, (await Store.FindExistingProjectsAsync([4, 40])).ToArray());
    }

    /// <summary>
    /// Projects 2 and 9 share a developer, and 2 has no platform at all. It must still be listed,
    /// with an empty platform list, which a plain inner join would lose.
    /// </summary>
    [Fact]
    public async Task Project_listings_carry_each_projects_developer_and_platforms_from_one_query()
    {
        var dev = await ProjectAsync(2, name: "Bare");
        await ProjectAsync(7);
        await Store.CreateProjectAsync(new ProjectRecord(9, dev, "Third", Brand.Palewind, ProjectCategory.Puzzle));
        await Store.SetSwitchesAsync(7, Platform.Apple, Switches, "alice");
        await Store.SetSwitchesAsync(7, Platform.Google, Switches, "alice");
        await Store.SetSwitchesAsync(9, Platform.Amazon, Switches, "alice");

        var listings = await Store.ListProjectListingsAsync();
        Assert.Equal([2, 7, 9], listings.Select(l => l.Project.Id));
        Assert.Equal(["Dev2", "Dev7", "Dev2"], listings.Select(l => l.DeveloperName));
        Assert.Empty(listings[0].Platforms);
        // Apple was written before Google, so this holds the listing to the same platform order as
        // ListPlatformsAsync, not to the order of writing.
        Assert.Equal((await Store.ListPlatformsAsync(7)).Select(p => p.Platform), listings[1].Platforms);
        Assert.Equal([Platform.Amazon], listings[2].Platforms);
        Assert.Equal(await Store.GetProjectAsync(9), listings[2].Project);
    }

    /// <summary>
    /// A second write for the same platform replaces the current switches but adds a version. Two
    /// Google writes and one Apple write thus give two platforms and three versions, oldest first.
    /// </summary>
    [Fact]
    public async Task Switches_are_per_platform_and_every_change_keeps_a_version_with_author()
    {
        await ProjectAsync(7);
        await Store.SetSwitchesAsync(7, Platform.Google, Switches, "alice");
        await Store.SetSwitchesAsync(7, Platform.Google, Switches with { TestAds = false }, "bob");
        await Store.SetSwitchesAsync(7, Platform.Apple, Switches with { StoreLink = null }, "carol");

        var platforms = await Store.ListPlatformsAsync(7);
        Assert.Equal([Platform.Google, Platform.Apple], platforms.Select(p => p.Platform));
        Assert.Equal(Switches with { TestAds = false }, platforms[0].Switches);
        Assert.Null(platforms[1].Switches.StoreLink);

        var versions = await Store.ListVersionsAsync(7);
        Assert.Equal(["alice", "bob", "carol"], versions.Select(v => v.Author));
        Assert.All(versions, v => Assert.Equal("switches", v.Kind));
        Assert.Contains("\"TestAds\":false", versions[1].Snapshot);
        Assert.True(versions[0].ChangedAt > DateTimeOffset.UtcNow.AddMinutes(-5));
        // No such project exists, so the store must refuse the switches instead of keeping them
        // without an owner.
        await Assert.ThrowsAsync<StoreException>(() => Store.SetSwitchesAsync(70, Platform.Google, Switches, "nobody"));
    }

    /// <summary>
    /// Unlike banners and mediation keys, a placement is refused until its platform has switches.
    /// Each successful change stores a snapshot of the whole list as it stands afterwards, not just
    /// the row that changed.
    /// </summary>
    [Fact]
    public async Task Placements_need_a_platform_record_and_keep_versions_of_the_whole_list()
    {
        await ProjectAsync(7);
        await Assert.ThrowsAsync<StoreException>(() =>
            Store.SetPlacementAsync(7, new PlacementRecord(Platform.Google, PlacementName.MainMenu, PlacementType.Network, 1), "alice"));
        await Store.SetSwitchesAsync(7, Platform.Google, Switches, "alice");
        await Store.SetPlacementAsync(7, new PlacementRecord(Platform.Google, PlacementName.LevelFailed, PlacementType.Both, 1), "alice");
        await Store.SetPlacementAsync(7, new PlacementRecord(Platform.Google, PlacementName.MainMenu, PlacementType.Network, 1), "alice");
        await Store.SetPlacementAsync(7, new PlacementRecord(Platform.Google, PlacementName.MainMenu, PlacementType.CrossPromo, 0), "bob");

        // MainMenu comes first although LevelFailed was added first, so the order is that of the
        // placement names, not of insertion. The second MainMenu write replaced the first.
        Assert.Equal(
            [new PlacementRecord(Platform.Google, PlacementName.MainMenu, PlacementType.CrossPromo, 0),
             new PlacementRecord(Platform.Google, PlacementName.LevelFailed, PlacementType.Both, 1)],
            await Store.ListPlacementsAsync(7));
        Assert.True(await Store.RemovePlacementAsync(7, Platform.Google, PlacementName.LevelFailed, "carol"));
        Assert.False(await Store.RemovePlacementAsync(7, Platform.Google, PlacementName.LevelFailed, "carol"));

        // Filtered by kind because SetSwitchesAsync wrote a version too. Four remain: neither the
        // refused first write nor the removal that found nothing left one. The last snapshot lacks
        // the removed LevelFailed.
        var placementVersions = (await Store.ListVersionsAsync(7)).Where(v => v.Kind == "placements").ToList();
        Assert.Equal(["alice", "alice", "bob", "carol"], placementVersions.Select(v => v.Author));
        Assert.Equal("""{"Data":[{"Placement":"MainMenu","PlacementType":"CrossPromo","Use":0}]}""", placementVersions[^1].Snapshot);
    }

    /// <summary>
    /// No switches are set here, so banners and keys must work without a platform record. A
    /// repeated write for the same platform, or the same platform and network, replaces the row;
    /// the spaces in " second " show that key values are not trimmed.
    /// </summary>
    [Fact]
    public async Task Mediation_rows_are_replaced_per_platform_and_network()
    {
        await ProjectAsync(7);
        await Store.SetBannerAsync(7, new BannerRecord(Platform.Google, 4, 2, 20));
        await Store.SetBannerAsync(7, new BannerRecord(Platform.Google, 3, 1, 12.5));
        await Store.SetBannerAsync(7, new BannerRecord(Platform.Apple, 1, 2, 30));
        await Store.SetMediationKeyAsync(7, new MediationKeyRecord(Platform.Google, "ISKey", "first"));
        await Store.SetMediationKeyAsync(7, new MediationKeyRecord(Platform.Google, "ISKey", " second "));
        await Store.SetMediationKeyAsync(7, new MediationKeyRecord(Platform.UDP, "FBAppId", "udp"));

        Assert.Equal([new BannerRecord(Platform.Google, 3, 1, 12.5), new BannerRecord(Platform.Apple, 1, 2, 30)], await Store.ListBannersAsync(7));
        Assert.Equal([new MediationKeyRecord(Platform.Google, "ISKey", " second "), new MediationKeyRecord(Platform.UDP, "FBAppId", "udp")],
            await Store.ListMediationKeysAsync(7));
        Assert.True(await Store.RemoveBannerAsync(7, Platform.Apple));
        Assert.True(await Store.RemoveMediationKeyAsync(7, Platform.UDP, "FBAppId"));
        Assert.Single(await Store.ListBannersAsync(7));
        Assert.Single(await Store.ListMediationKeysAsync(7));
    }

    /// <summary>
    /// The ids are added out of numeric order so that sorting by id would be noticed. Refused are
    /// the project promoting itself, a repeat and an unknown id; removing one keeps the others in
    /// order.
    /// </summary>
    [Fact]
    public async Task A_campaign_keeps_the_order_projects_were_added_in()
    {
        var dev = await ProjectAsync(1);
        foreach (var id in new[] { 30, 10, 20 })
        {
            await ProjectAsync(id, dev, "P" + id);
            await Store.AddPromotionAsync(1, id);
        }
        Assert.Equal([30, 10, 20], await Store.ListPromotionsAsync(1));
        await Assert.ThrowsAsync<StoreException>(() => Store.AddPromotionAsync(1, 1));
        await Assert.ThrowsAsync<StoreException>(() => Store.AddPromotionAsync(1, 10));
        await Assert.ThrowsAsync<StoreException>(() => Store.AddPromotionAsync(1, 99));
        Assert.True(await Store.RemovePromotionAsync(1, 10));
        Assert.Equal([30, 20], await Store.ListPromotionsAsync(1));
    }

    /// <summary>
    /// Texts come grouped by project and, within a project, in the order added: "One second" was
    /// written last but precedes "Two first". An empty list of ids must give an empty result rather
    /// than an SQL error.
    /// </summary>
    [Fact]
    public async Task Promo_texts_belong_to_the_promoted_project()
    {
        var dev = await ProjectAsync(1);
        await ProjectAsync(2, dev, "Two");
        var a = await Store.AddPromoTextAsync(1, "One first");
        await Store.AddPromoTextAsync(2, "Two first");
        await Store.AddPromoTextAsync(1, "One second");
        Assert.Equal(["One first", "One second", "Two first"], (await Store.ListPromoTextsAsync([1, 2])).Select(t => t.Message));
        Assert.True(await Store.RemovePromoTextAsync(a));
        Assert.Equal(["One second"], (await Store.ListPromoTextsAsync([1])).Select(t => t.Message));
        Assert.Empty(await Store.ListPromoTextsAsync([]));
    }

    /// <summary>
    /// A creative without a platform is listed for all of them, one with a platform only for its
    /// own. A missing download link is filled from the store link of the platform asked for, so the
    /// icon gets Google's page and the Apple video does not appear.
    /// </summary>
    [Fact]
    public async Task Creative_listings_filter_by_platform_and_fall_back_to_the_store_page()
    {
        await ProjectAsync(21);
        await Store.SetSwitchesAsync(21, Platform.Google, Switches with { StoreLink = "https://google.example/21" }, "a");
        await Store.AddCreativeAsync(new CreativeRecord(0, 21, null, "Game", AdType.ICON, "21/icon.png", null));
        await Store.AddCreativeAsync(new CreativeRecord(0, 21, Platform.Apple, "Game", AdType.VIDEO, "21/apple.mp4", "https://apple.example/21"));
        var own = await Store.AddCreativeAsync(new CreativeRecord(0, 21, Platform.Google, "Game", AdType.INTERSTITIAL, "21/a.png", "https://own.example"));

        Assert.Equal(
            [new CreativeListing("Game", 21, AdType.ICON, "21/icon.png", "https://google.example/21"),
             new CreativeListing("Game", 21, AdType.INTERSTITIAL, "21/a.png", "https://own.example")],
            await Store.ListCreativeListingsAsync([21], Platform.Google));
        // No Amazon record: the link falls back to empty text rather than to another platform's page.
        Assert.Equal([""], (await Store.ListCreativeListingsAsync([21], Platform.Amazon)).Select(l => l.DownloadLink));
        Assert.Equal(3, (await Store.ListCreativesAsync(21)).Count);
        // Removal returns the record it deleted, file link included, and null once it is gone.
        Assert.Equal("21/a.png", (await Store.RemoveCreativeAsync(own))?.FileLink);
        Assert.Null(await Store.RemoveCreativeAsync(own));
    }

    /// <summary>
    /// The bundle gathers in one load what the service needs to answer for a project, including the
    /// owner's signature hash. Text 22 belongs to a project that is not promoted and must stay out;
    /// an unknown project gives null.
    /// </summary>
    [Fact]
    public async Task A_project_bundle_holds_what_the_service_answers_and_only_the_promoted_texts()
    {
        const string signature = "vh-bundle-signature-0000000000000000000000";
        var dev = await DeveloperAsync("Bundler", signature);
        await ProjectAsync(7, dev, "Game");
        await ProjectAsync(21, dev, "Promoted");
        await ProjectAsync(22, dev, "Not promoted");
        await Store.SetSwitchesAsync(7, Platform.Google, Switches, "a");
        await Store.SetPlacementAsync(7, new PlacementRecord(Platform.Google, PlacementName.PauseScreen, PlacementType.Both, 1), "a");
        await Store.SetBannerAsync(7, new BannerRecord(Platform.Google, 4, 2, 20));
        await Store.SetMediationKeyAsync(7, new MediationKeyRecord(Platform.Google, "ISKey", "k"));
        await Store.AddPromotionAsync(7, 21);
        await Store.AddPromoTextAsync(21, "Promoted text");
        await Store.AddPromoTextAsync(22, "Elsewhere");

        var bundle = await Store.LoadProjectBundleAsync(7);
        Assert.NotNull(bundle);
        Assert.Equal("Game", bundle.Project.Name);
        Assert.Equal(SignatureHash.Of(signature).ToArray(), bundle.OwnerSignatureHash);
        Assert.Equal(Switches, bundle.Platforms.Single().Switches);
        Assert.Equal(PlacementName.PauseScreen, bundle.Placements.Single().Placement);
        Assert.Single(bundle.Banners);
        Assert.Single(bundle.Keys);
        Assert.Equal([21], bundle.Promotions);
        Assert.Equal(["Promoted text"], bundle.PromoTexts.Select(t => t.Message));
        Assert.Null(await Store.LoadProjectBundleAsync(8));
    }

    [Fact]
    public async Task Url_bases_are_set_replaced_and_cleared()
    {
        await Store.SetUrlBaseAsync("VornAds", "https://a.example/");
        await Store.SetUrlBaseAsync("VornAds", "https://b.example/");
        Assert.Equal("https://b.example/", await Store.GetUrlBaseAsync("VornAds"));
        await Store.SetUrlBaseAsync("VornAds", null);
        Assert.Null(await Store.GetUrlBaseAsync("VornAds"));
    }

    /// <summary>
    /// ProjectAsync makes two writes, the developer and the project, and the promo text is the
    /// third. Another node can therefore detect a change by comparing this number, while Changed
    /// tells listeners on the same store.
    /// </summary>
    [Fact]
    public async Task Every_write_advances_the_revision_that_other_nodes_see()
    {
        var before = await Store.GetRevisionAsync();
        var changes = 0;
        Store.Changed += () => changes++;
        await ProjectAsync(1);
        await Store.AddPromoTextAsync(1, "Hello");
        await using var second = OpenSecond();
        Assert.Equal(before + 3, await second.GetRevisionAsync());
        Assert.Equal(3, changes);
        Assert.Equal("Hello", (await second.ListPromoTextsAsync([1])).Single().Message);
    }

    /// <summary>
    /// Project 2 does not exist, so the promotion is refused. The revision must not move either, or
    /// other nodes would reload for nothing.
    /// </summary>
    [Fact]
    public async Task A_failed_write_changes_nothing()
    {
        await ProjectAsync(1);
        var before = await Store.GetRevisionAsync();
        await Assert.ThrowsAsync<StoreException>(() => Store.AddPromotionAsync(1, 2));
        Assert.Equal(before, await Store.GetRevisionAsync());
        Assert.Empty(await Store.ListPromotionsAsync(1));
    }
    // ---- the demo seed ------------------------------------------------------------------------------

    private async Task AssertFullDemoAsync()
    {
        Assert.Equal([21, 22, 23, 24], await Store.ListPromotionsAsync(DemoCatalog.GameProjectId));
        Assert.Single(await Store.ListDevelopersAsync());
        Assert.Equal(14, (await Store.ListMediationKeysAsync(DemoCatalog.GameProjectId)).Count);
        Assert.Equal(14, (await Store.ListPlacementsAsync(DemoCatalog.GameProjectId)).Count);
        foreach (var g in DemoCatalog.Promoted)
        {
            Assert.Equal(DemoCatalog.Files.Count, (await Store.ListCreativesAsync(g.ProjectId)).Count);
            Assert.Equal(2, (await Store.ListPromoTextsAsync([g.ProjectId])).Count);
        }
        Assert.NotNull(await Store.GetFlagAsync(DemoSeeder.SeededFlag));
    }

    /// <summary>
    /// The numbers choose which store call fails, from the very first to one deep in the seed.
    /// Whatever was written before that point must be rolled back, flag included, so that the next
    /// start finds an empty store and seeds in full.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(37)]
    [InlineData(78)]
    public async Task A_seed_that_dies_part_way_leaves_the_store_empty_and_the_next_one_completes(int failAtCall)
    {
        using var creatives = new Fixtures.TempFolder();
        var dying = FailingStore.Wrap(Store, failAtCall);
        await Assert.ThrowsAsync<IOException>(() => DemoSeeder.EnsureAsync(dying, creatives.Path, BackendOptions.DefaultDemoSignature, "t"));
        Assert.True(await Store.IsEmptyAsync());
        Assert.Null(await Store.GetFlagAsync(DemoSeeder.SeededFlag));

        Assert.Equal(DemoSeeder.Outcome.Seeded, await DemoSeeder.EnsureAsync(Store, creatives.Path, BackendOptions.DefaultDemoSignature, "t"));
        await AssertFullDemoAsync();
        Assert.Equal(DemoSeeder.Outcome.AlreadySeeded, await DemoSeeder.EnsureAsync(Store, creatives.Path, BackendOptions.DefaultDemoSignature, "t"));
    }

    /// <summary>
    /// How many promoted games exist at the kill: none, one or three of the four.
    /// </summary>
    public static readonly TheoryData<int> HalfSeeds = [0, 1, 3];

    [Theory]
    [MemberData(nameof(HalfSeeds))]
    public async Task A_store_an_earlier_build_left_half_seeded_is_written_again_in_full(int promotedBeforeKill)
    {
        // What the old, call-by-call seed left when killed: the developer, the game, and some promoted games.
        var dev = await Store.CreateDeveloperAsync(DemoCatalog.DeveloperName, SignatureHash.Of(BackendOptions.DefaultDemoSignature).ToArray());
        await Store.CreateProjectAsync(new ProjectRecord(DemoCatalog.GameProjectId, dev, DemoCatalog.GameName, Brand.Quarryhill, ProjectCategory.Arcade));
        foreach (var g in DemoCatalog.Promoted.Take(promotedBeforeKill))
        {
            await Store.CreateProjectAsync(new ProjectRecord(g.ProjectId, dev, g.Name, g.Brand, g.Category));
            await Store.AddPromotionAsync(DemoCatalog.GameProjectId, g.ProjectId);
        }

        using var creatives = new Fixtures.TempFolder();
        Assert.Equal(DemoSeeder.Outcome.Repaired, await DemoSeeder.EnsureAsync(Store, creatives.Path, BackendOptions.DefaultDemoSignature, "t"));
        await AssertFullDemoAsync();
    }

    /// <summary>
    /// The seeder must not write into a store in use. It reports NotEmpty for foreign data, and for
    /// a seed without its flag it adds the flag and nothing else.
    /// </summary>
    [Fact]
    public async Task A_store_with_other_data_or_a_finished_seed_from_an_earlier_build_is_left_alone()
    {
        using var creatives = new Fixtures.TempFolder();
        await ProjectAsync(5);
        Assert.Equal(DemoSeeder.Outcome.NotEmpty, await DemoSeeder.EnsureAsync(Store, creatives.Path, BackendOptions.DefaultDemoSignature, "t"));
        Assert.Single(await Store.ListProjectsAsync());

        // A complete seed without the flag (written before there was one) only gains the flag.
        await ExecuteAsync("DELETE FROM projects; DELETE FROM developers;");
        await DemoSeeder.EnsureAsync(Store, creatives.Path, BackendOptions.DefaultDemoSignature, "t");
        await ExecuteAsync("DELETE FROM store_flags");
        // Stands for a user's own edit after the seed. One of the game's two texts is removed, and
        // the count of one afterwards proves that the seeder did not put it back.
        await Store.RemovePromoTextAsync((await Store.ListPromoTextsAsync([21]))[0].Id);
        Assert.Equal(DemoSeeder.Outcome.AlreadySeeded, await DemoSeeder.EnsureAsync(Store, creatives.Path, BackendOptions.DefaultDemoSignature, "t"));
        Assert.Single(await Store.ListPromoTextsAsync([21]));
        Assert.NotNull(await Store.GetFlagAsync(DemoSeeder.SeededFlag));
    }

    /// <summary>
    /// With a limit of 10, the first loop creates projects 2 to 12 and the second promotes 2 to 11,
    /// which fills the campaign. Project 12 exists, so its refusal can come only from the limit.
    /// </summary>
    [Fact]
    public async Task A_campaign_holds_at_most_as_many_projects_as_one_creatives_request_takes()
    {
        var dev = await ProjectAsync(1);
        for (var id = 2; id <= StoreLimits.MaxPromotedProjects + 2; id++)
        {
            await ProjectAsync(id, dev);
        }
        for (var id = 2; id < StoreLimits.MaxPromotedProjects + 2; id++)
        {
            await Store.AddPromotionAsync(1, id);
        }
        var refused = await Assert.ThrowsAsync<StoreException>(() => Store.AddPromotionAsync(1, StoreLimits.MaxPromotedProjects + 2));
        Assert.Contains("remove one first", refused.Message);
        Assert.Equal(StoreLimits.MaxPromotedProjects, (await Store.ListPromotionsAsync(1)).Count);
    }
}

/// <summary>A store whose every call past the given count fails, as if the process died there.</summary>
public class FailingStore : System.Reflection.DispatchProxy
{
    /// <summary>
    /// Set by Wrap after creation, because DispatchProxy creates the object through the
    /// parameterless constructor.
    /// </summary>
    private IBackendStore inner = null!;
    /// <summary>
    /// Counts down with each counted call and is not reset, so once one call has failed all later
    /// counted ones fail too.
    /// </summary>
    private int remaining;

    public static IBackendStore Wrap(IBackendStore inner, int failAtCall)
    {
        var proxy = Create<IBackendStore, FailingStore>();
        var self = (FailingStore)(object)proxy;
        self.inner = inner;
        self.remaining = failAtCall;
        return proxy;
    }

    protected override object? Invoke(System.Reflection.MethodInfo? targetMethod, object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(targetMethod);
        // With failAtCall 1 the first counted call fails; with 5, four pass and the fifth fails.
        // RunAtomicallyAsync is not counted, since it only opens the transaction around the calls
        // to be counted, and it runs on the real store so that the rollback is genuine.
        if (targetMethod.Name != nameof(IBackendStore.RunAtomicallyAsync) && --remaining <= 0)
        {
            // Thrown from the proxy itself, so the caller sees a plain IOException. An exception
            // thrown directly by the method invoked below would instead arrive wrapped by
            // reflection, although one carried in a returned task keeps its type.
            throw new IOException("killed");
        }
        return targetMethod.Invoke(inner, args);
    }
}
