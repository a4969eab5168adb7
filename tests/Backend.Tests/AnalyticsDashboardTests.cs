/*
 * Checks analytics from the collector to the dashboards, and the batch reader on its own. The
 * contract class starts a backend and a small console host on the same store for each test, sends
 * the known batches, and compares the dashboard answers with the known figures; its two subclasses
 * differ only in the database they choose. The reader tests need no server: they build one batch
 * as JSON, spoil or extend a member, and look at the parsed batch or the problem sentence.
 */
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Vornhaus.Backend.Analytics;
using Vornhaus.Backend.Bench;
using Vornhaus.Backend.Protocol;
using Vornhaus.Backend.Storage;
using Vornhaus.Backend.Tests.Fixtures;

namespace Vornhaus.Backend.Tests;

/// <summary>
/// Batches with known answers go through the real collector (duplicates, a replay, forgeries and a far-off
/// clock mixed in); the dashboards, mapped under the console's projects group, must answer them exactly.
/// </summary>
public abstract class AnalyticsDashboardContract : IAsyncLifetime
{
    private readonly TempFolder folder = new();
    /// <summary>
    /// Owns the store that the console host reads too. Both hosts are null until InitializeAsync
    /// has run, which xUnit does before each test.
    /// </summary>
    private BackendServer server = null!;
    private WebApplication console = null!;

    /// <summary>
    /// Its base address ends at the projects group, so test paths begin with the project id, as in
    /// "7/analytics/daily".
    /// </summary>
    protected HttpClient Console { get; private set; } = null!;

    protected KnownAnswers Known { get; private set; } = null!;

    /// <summary>
    /// The tally of how the collector answered the posts, filled once during setup. Tests compare
    /// it with what Known says should have happened.
    /// </summary>
    protected KnownAnswers.Sent Sent { get; private set; } = null!;

    // Day 7 is today, so that every day 0 event is within the week a game keeps unsent events.
    protected static DateOnly Day0 { get; } = DateOnly.FromDateTime(DateTime.UtcNow).AddDays(-7);

    /// <summary>
    /// The one step that differs between databases. The options must lead to a store seeded with
    /// the demo data, because setup reads the mediation keys of project 7 from it.
    /// </summary>
    protected abstract Task<BackendOptions> OptionsAsync(string dataFolder);

    /// <summary>
    /// The order is fixed: the server must be running before the seeded keys can be read, the keys
    /// are needed to build the batches, and the batches must be in before a test queries them. It
    /// runs again for each test, so tests never see each other's events.
    /// </summary>
    public async Task InitializeAsync()
    {
        var options = await OptionsAsync(folder.Path);
        // Revenue per thousand impressions for each format. Set before the options go to the
        // server and to the dashboards, and used for the expected ad revenue of day 0.
        options.Analytics.Ecpm["interstitial"] = 10;
        options.Analytics.Ecpm["banner"] = 1;
        server = await BackendServer.StartAsync(options);
        var keys = await server.Store.ListMediationKeysAsync(7);
        // Single throws if the demo data has no such key, or two of them, so a change to the seed
        // stops the setup here and not as wrong figures later.
        var gameKey = keys.Single(k => k.Platform == Platform.Google && k.Network == "GAGameKey").AdKey;
        var secret = keys.Single(k => k.Platform == Platform.Google && k.Network == "GASecretKey").AdKey;
        Known = new KnownAnswers(gameKey, secret, Day0);
        using (var http = new HttpClient { BaseAddress = server.BaseUrl })
        {
            Sent = await Known.SendAsync(http);
        }

        // Until the console's own host maps its projects group, a host of the tests' own stands in for it.
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system pick a free port, so test classes can run side by side. The real
        // address is known only after StartAsync, which is why the client is created last.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Services.AddSingleton(server.Store);
        builder.Services.AddSingleton(new AnalyticsDashboards(server.Store, options.Analytics, TimeProvider.System));
        console = builder.Build();
        console.MapGroup("/console/api/projects").MapConsoleAnalyticsApi();
        await console.StartAsync();
        // The trailing slash is needed: without it, resolving a relative path would replace
        // "projects" instead of adding to it.
        Console = new HttpClient { BaseAddress = new Uri(console.Urls.First() + "/console/api/projects/") };
    }

    /// <summary>
    /// Takes things down in reverse: the client, then the console host that reads the server's
    /// store, then the server, and last the folder the server was using.
    /// </summary>
    public async Task DisposeAsync()
    {
        Console.Dispose();
        await console.DisposeAsync();
        await server.DisposeAsync();
        folder.Dispose();
    }

    /// <summary>
    /// Names a day by its distance from day 0: D(0) is seven days before the run and D(7) is the
    /// UTC day on which the tests started. The invariant culture keeps the digits and the calendar
    /// as the API expects them.
    /// </summary>
    private static string D(int offset) => Day0.AddDays(offset).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Puts the path, status and body into the failure message, because the API explains a refusal
    /// in its body.
    /// </summary>
    private async Task<JsonNode> GetJsonAsync(string path)
    {
        using var response = await Console.GetAsync(path);
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.StatusCode == HttpStatusCode.OK, $"{path}: {(int)response.StatusCode} {text}");
        return JsonNode.Parse(text)!;
    }

    [Fact]
    public void Every_post_got_its_expected_answer()
    {
        Assert.Equal(Known.Posts.Count, Sent.Answered);
        Assert.True(Sent.Unexpected == 0, Sent.FirstUnexpected);
    }

    [Fact]
    public async Task Daily_rows_count_each_stored_event_once()
    {
        var days = (await GetJsonAsync($"7/analytics/daily?platform=Google&from={D(0)}&to={D(7)}"))["days"]!.AsArray();
        Assert.Equal(8, days.Count);
        // Active users per day: all 1,000 installs on day 0, 400 of them on day 1 and 150 on day
        // 7. Both ends of the range count, so eight rows come back, and days without events are
        // present as zeros.
        long[] dau = [1000, 400, 0, 0, 0, 0, 0, 150];
        for (var i = 0; i < 8; i++)
        {
            var day = days[i]!;
            Assert.Equal(D(i), (string?)day["day"]);
            Assert.Equal(dau[i], (long)day["dau"]!);
            Assert.Equal(i == 0 ? 1000 : 0, (long)day["newInstalls"]!);
            // Returning users are the day's active users less its new installs. On day 0 everyone
            // is new, so the figure is 0; on day 1 it is the full 400.
            Assert.Equal(i == 0 ? 0 : dau[i], (long)day["returningUsers"]!);
            Assert.Equal(dau[i], (long)day["sessions"]!);
            Assert.Equal(dau[i] * KnownAnswers.SessionSeconds, (double)day["sessionSeconds"]!);
            Assert.Equal(KnownAnswers.ImpressionsOf(dau[i]), (long)day["adImpressions"]!);
            Assert.Equal(i == 0 ? 20 : 0, (long)day["purchases"]!);
            Assert.Equal(i == 0 ? 20 * KnownAnswers.Price : 0, (double)day["revenue"]!);
            Assert.Equal(i == 0 ? 1000 : 0, (long)day["houseDisplays"]!);
            Assert.Equal(i == 0 ? 100 : 0, (long)day["houseClicks"]!);
        }
        // Day 0: 2,000 interstitials at 10 per thousand and 1,100 banners at 1 per thousand.
        var first = days[0]!;
        // The impressions are split into several entries, so those of one format are added up
        // before comparing.
        Assert.Equal(2000, first["impressions"]!.AsArray().Where(i => (string?)i!["format"] == "interstitial").Sum(i => (long)i!["impressions"]!));
        // 2,000 × 10 / 1,000 is 20 and 1,100 × 1 / 1,000 is 1.1, together 21.1. Divided by 1,000
        // active users that is 0.0211 each. The 20 purchases bring 80 EUR, or 0.08 per user. The
        // last argument compares to nine decimals, since these are floating-point results.
        Assert.Equal(21.1, (double)first["adRevenue"]!, 9);
        Assert.Equal(0.0211, (double)first["arpdau"]!["ads"]!, 9);
        Assert.Equal(0.08, (double)first["arpdau"]!["purchases"]!, 9);
        Assert.Equal(80.0, (double)first["revenueByCurrency"]!["EUR"]!, 9);

        // Another platform has nothing; all platforms together are Google's.
        var other = (await GetJsonAsync($"7/analytics/daily?platform=Apple&from={D(0)}&to={D(0)}"))["days"]!.AsArray();
        Assert.Equal(0, (long)other[0]!["dau"]!);
        var all = (await GetJsonAsync($"7/analytics/daily?from={D(1)}&to={D(1)}"))["days"]!.AsArray();
        Assert.Equal(400, (long)all[0]!["dau"]!);
    }

    [Fact]
    public async Task Retention_follows_the_cohort_to_the_days_that_have_come()
    {
        var answer = await GetJsonAsync($"7/analytics/retention?platform=Google&from={D(0)}&to={D(0)}&group=day");
        var cohort = Assert.Single(answer["cohorts"]!.AsArray())!;
        Assert.Equal(D(0), (string?)cohort["start"]);
        Assert.Equal(1000, (long)cohort["size"]!);
        // Position n counts the installs seen again n days after installing. The list stops at day
        // 7, which is today: days still to come are left out and not reported as 0.
        Assert.Equal([1000L, 400, 0, 0, 0, 0, 0, 150], cohort["active"]!.AsArray().Select(n => (long)n!).ToArray());

        // A month holding day 0: the same installs, and a day is known only once the month's last install day is that far past.
        var month = await GetJsonAsync($"7/analytics/retention?from={D(-40)}&to={D(0)}&group=month");
        // The range covers 41 days and so touches at least two months, yet one cohort comes back:
        // a month without installs gets no row.
        var grouped = Assert.Single(month["cohorts"]!.AsArray())!;
        Assert.Equal(1000, (long)grouped["size"]!);
        Assert.Equal(1000, (long)grouped["active"]![0]!);

        using var csv = await Console.GetAsync($"7/analytics/retention?from={D(0)}&to={D(0)}&format=csv");
        Assert.Equal("text/csv", csv.Content.Headers.ContentType?.MediaType);
        var lines = (await csv.Content.ReadAsStringAsync()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("start,size,day0,day1,", lines[0], StringComparison.Ordinal);
        Assert.EndsWith(",day30", lines[0], StringComparison.Ordinal);
        // The header runs from day0 to day30, 31 columns. Eight have values and the other 23 stay
        // empty, one comma each, so a day that has not come differs from a day with 0 users.
        Assert.Equal($"{D(0)},1000,1000,400,0,0,0,0,0,150" + new string(',', 23), lines[1]);
    }

    [Fact]
    public async Task Funnels_split_the_tutorial_from_the_levels()
    {
        var answer = await GetJsonAsync($"7/analytics/funnels?platform=Google&from={D(0)}&to={D(7)}");
        var level = Assert.Single(answer["levels"]!.AsArray())!;
        // Tutorial steps must not appear among the levels, so exactly one level remains. Its 1,000
        // starts split evenly into 500 wins and 500 fails.
        Assert.Equal(("1", 1000L, 500L, 500L), ((string)level["level"]!, (long)level["starts"]!, (long)level["wins"]!, (long)level["fails"]!));
        var steps = answer["tutorial"]!.AsArray().Select(s => ((string)s!["level"]!, (long)s["starts"]!, (long)s["wins"]!)).ToArray();
        // Of the 1,000 installs that finish the first step, 750 go on to the second and finish it
        // too.
        Assert.Equal([("tutorial 1", 1000L, 1000L), ("tutorial 2", 750L, 750L)], steps);
        Assert.Equal(1000, (long)answer["installs"]!);
        // Counts installs and not impressions: day 0 alone has 3,100 interstitials and banners,
        // but just 1,000 installs that saw one.
        Assert.Equal(1000, (long)answer["firstAdSeen"]!);
        Assert.Equal(20, (long)answer["firstPurchase"]!);
    }

    [Fact]
    public async Task Health_counts_duplicates_refusals_far_clocks_and_queues()
    {
        // Read from the clock again and not through D(7), so the range still reaches the current
        // day if midnight UTC passed after day 0 was fixed.
        var today = DateOnly.FromDateTime(DateTime.UtcNow).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        var answer = await GetJsonAsync($"7/analytics/health?from={D(0)}&to={today}");
        var total = answer["total"]!;
        Assert.Equal(Known.FreshBatches, (long)total["batches"]!);
        Assert.Equal(Known.StoredEvents, (long)total["events"]!);
        Assert.Equal(Known.DuplicateBatches, (long)total["duplicateBatches"]!);
        Assert.Equal(Known.DuplicateEvents, (long)total["duplicateEvents"]!);
        Assert.Equal(1, (long)total["farPast"]!);
        Assert.Equal(0, (long)total["farFuture"]!);
        var delays = total["delays"]!.AsObject().Sum(d => (long)d.Value!);
        // Each stored event falls into exactly one delay bucket, so the buckets add up to the
        // number of stored events. Duplicates must not show up here.
        Assert.Equal(Known.StoredEvents, delays);
        // Forged posts are reported as refusals, apart from the totals, and are not part of the
        // batch count above.
        Assert.Equal(KnownAnswers.Forged, (long)answer["refusals"]!["forged signature"]!);
        var installs = answer["installs"]!;
        // The install whose only event was far off reported too, but is an install of no day.
        Assert.Equal(Known.Installs + 1, (long)installs["reporting"]!);
        // Ten installs report a queue, 20 unsent events between them, and the list of longest
        // queues names all ten.
        Assert.Equal(10, (long)installs["queueing"]!);
        Assert.Equal(20, (long)installs["queued"]!);
        Assert.Equal(10, (long)installs["evicted"]!);
        Assert.Equal(10, installs["longestQueues"]!.AsArray().Count);
    }

    /// <summary>
    /// Each sentence is compared as a beginning, so the platform row can stop before the list of
    /// names. "2027-1-2" fails for its missing zeros, a repeated from fails because one day is
    /// wanted, and 2025-01-01 to 2027-01-02 spans 732 days against a limit of 366. An unknown
    /// project gives 404 where the other rows give 400.
    /// </summary>
    [Theory]
    [InlineData("7/analytics/daily?to=2027-01-02", 400, "Sorry, Invalid date: from is missing; give a UTC day as YYYY-MM-DD.")]
    [InlineData("7/analytics/daily?from=2027-13-01&to=2027-01-02", 400, "Sorry, Invalid date: from must be one UTC day written YYYY-MM-DD.")]
    [InlineData("7/analytics/daily?from=2027-01-01&to=2027-1-2", 400, "Sorry, Invalid date: to must be one UTC day written YYYY-MM-DD.")]
    [InlineData("7/analytics/daily?from=2027-01-01&from=2027-01-02&to=2027-01-02", 400, "Sorry, Invalid date: from must be one UTC day written YYYY-MM-DD.")]
    [InlineData("7/analytics/health?from=2027-01-03&to=2027-01-02", 400, "Sorry, Invalid range: to comes before from.")]
    [InlineData("7/analytics/funnels?from=2025-01-01&to=2027-01-02", 400, "Sorry, Invalid range: at most 366 days at once.")]
    [InlineData("7/analytics/daily?from=2027-01-01&to=2027-01-02&platform=Amiga", 400, "Sorry, Invalid platform: platform must be one of ")]
    [InlineData("7/analytics/retention?from=2027-01-01&to=2027-01-02&group=year", 400, "Sorry, Invalid group: group must be day, week or month.")]
    [InlineData("7/analytics/retention?from=2027-01-01&to=2027-01-02&format=xml", 400, "Sorry, Invalid format: format must be json or csv.")]
    [InlineData("999/analytics/daily?from=2027-01-01&to=2027-01-02", 404, "Sorry, no project 999.")]
    public async Task Bad_requests_are_answered_with_a_sentence(string path, int status, string sentence)
    {
        using var response = await Console.GetAsync(path);
        Assert.Equal(status, (int)response.StatusCode);
        Assert.StartsWith(sentence, await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }
}

/// <summary>
/// Names no database kind and no connection string, so the contract runs on the backend's defaults
/// inside the temp folder.
/// </summary>
public sealed class SqliteAnalyticsDashboardTests : AnalyticsDashboardContract
{
    protected override Task<BackendOptions> OptionsAsync(string dataFolder) =>
        Task.FromResult(new BackendOptions { DataFolder = dataFolder, SeedDemoWhenEmpty = true });
}

/// <summary>
/// The collection shares one cluster and keeps its tests from running in parallel. OptionsAsync
/// runs once per test, so each test asks the cluster for a database of its own.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresAnalyticsDashboardTests(PostgresCluster cluster) : AnalyticsDashboardContract
{
    protected override async Task<BackendOptions> OptionsAsync(string dataFolder) => new()
    {
        DataFolder = dataFolder,
        SeedDemoWhenEmpty = true,
        DatabaseKind = DatabaseKind.Postgres,
        ConnectionString = await cluster.CreateDatabaseAsync(),
    };
}

/// <summary>The new members of a batch are checked as the old ones are, with a sentence that names them.</summary>
public sealed class AnalyticsReaderNewMemberTests
{
    /// <summary>
    /// Starts from valid common members and then sets the given ones, so a caller can add a member
    /// or replace a default.
    /// </summary>
    private static JsonObject Event(string kind, params (string Name, JsonNode? Value)[] members)
    {
        var e = new JsonObject
        {
            ["Id"] = Guid.NewGuid().ToString(),
            ["Time"] = "2027-01-02T10:00:00.000Z",
            ["Kind"] = kind,
            ["SessionId"] = new string('a', 32),
            ["SessionNumber"] = 3,
        };
        foreach (var (name, value) in members)
        {
            e[name] = value;
        }
        return e;
    }

    /// <summary>
    /// Wraps one event in a batch that is otherwise valid, so a refusal can come only from what the
    /// caller changed. The event becomes a child of this batch, and a JSON node can have one
    /// parent, so each call needs an event of its own.
    /// </summary>
    private static AnalyticsBatchReader.Result Read(JsonObject e, params (string Name, JsonNode? Value)[] batchMembers)
    {
        var batch = new JsonObject
        {
            ["BatchId"] = new string('b', 32),
            ["GameKey"] = "k",
            ["Platform"] = "Google",
            ["Build"] = "1",
            ["InstallId"] = new string('c', 32),
            ["Os"] = "linux-x64",
            ["QueueLength"] = 4,
            ["Evicted"] = 0,
        };
        foreach (var (name, value) in batchMembers)
        {
            batch[name] = value;
        }
        batch["Events"] = new JsonArray(e);
        return AnalyticsBatchReader.Read(JsonSerializer.SerializeToUtf8Bytes(batch));
    }

    private static JsonObject Session() => Event("session", ("Status", "End"), ("Length", 61.5));

    /// <summary>
    /// Says whether the bad value goes into the batch or the event, then gives the event, the
    /// member and the value. A property, not a field, so that each read builds new nodes that have
    /// no parent yet. The first row has the right length but one capital letter. A null value
    /// writes a JSON null: an ended session needs its length, and a purchase its currency.
    /// </summary>
    public static TheoryData<string, JsonObject, string, JsonNode?> Refused => new()
    {
        { "batch", Session(), "InstallId", "C".PadRight(32, 'c') },
        { "batch", Session(), "InstallId", "c" },
        { "batch", Session(), "Os", "" },
        { "batch", Session(), "QueueLength", -1 },
        { "batch", Session(), "Evicted", 1.5 },
        { "batch", Session(), "QueueLength", "3" },
        { "event", Session(), "SessionId", "xyz" },
        { "event", Session(), "SessionNumber", 0 },
        { "event", Session(), "Status", "Pause" },
        { "event", Session(), "Length", -2 },
        { "event", Session(), "Length", null },
        { "event", Event("purchase", ("Product", "gems"), ("Currency", "EUR"), ("Transaction", "t1")), "Price", "0.99" },
        { "event", Event("purchase", ("Product", "gems"), ("Price", 0.99), ("Transaction", "t1")), "Currency", null },
        { "event", Event("impression", ("Format", "banner"), ("Placement", "menu")), "Network", new string('n', 129) },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_bad_new_member_is_refused_with_its_name(string where, JsonObject e, string member, JsonNode? value)
    {
        var r = where == "batch" ? Read(e, (member, value)) : Read(e.SetMember(member, value));
        Assert.Null(r.Batch);
        Assert.StartsWith("Sorry, Invalid analytics batch: ", r.Problem, StringComparison.Ordinal);
        // The space after the name keeps a longer name with the same beginning from matching:
        // "member Session " would not be found in a sentence about SessionId.
        Assert.Contains("member " + member + " ", r.Problem, StringComparison.Ordinal);
    }

    [Fact]
    public void The_new_kinds_and_members_are_read()
    {
        var r = Read(Event("purchase", ("Product", "gems"), ("Price", 0.99), ("Currency", "EUR"), ("Transaction", "t1")));
        var batch = r.Batch!;
        Assert.Equal((new string('c', 32), "linux-x64", 4, 0), (batch.InstallId, batch.Os, batch.QueueLength, batch.Evicted));
        var e = Assert.Single(batch.Events);
        Assert.Equal((AnalyticsKind.Purchase, "gems", 0.99, "EUR", "t1", new string('a', 32), 3),
            (e.Kind, e.Product, e.Price, e.Currency, e.Transaction, e.SessionId, e.SessionNumber));
        var shown = Read(Event("impression", ("Format", "banner"), ("Placement", ""), ("Network", "house"))).Batch!.Events[0];
        // Format and Placement arrive as AdType and AdPlacement. An empty placement is accepted
        // and stays an empty string; it does not turn into null.
        Assert.Equal((AnalyticsKind.Impression, "banner", "", "house"), (shown.Kind, shown.AdType, shown.AdPlacement, shown.Network));
        var session = Read(Session()).Batch!.Events[0];
        Assert.Equal((AnalyticsKind.Session, "End", 61.5), (session.Kind, session.Status, session.Length));
        // A start's length is not known yet: the game sends none.
        var start = Read(Event("session", ("Status", "Start"))).Batch!.Events[0];
        Assert.Equal(("Start", (double?)null), (start.Status, start.Length));

        // An old game's batch: none of the new members, and still a batch.
        var old = AnalyticsBatchReader.Read(JsonSerializer.SerializeToUtf8Bytes(AnalyticsContract.Batch("k"))).Batch!;
        // Members that are missing come back as null and not as 0, so an old game that reports no
        // queue can be told from a new one whose queue is empty.
        Assert.Equal((null, null, null, null), (old.InstallId, old.Os, old.QueueLength, old.Evicted));
        Assert.All(old.Events, ev => Assert.Null(ev.SessionId));
    }

    [Fact]
    public void Cohorts_start_on_the_day_the_monday_or_the_first_of_the_month()
    {
        var day = AnalyticsDashboards.Day(new DateOnly(2027, 1, 14)); // a Thursday
        Assert.Equal(new DateOnly(2027, 1, 14), Date(AnalyticsDashboards.Start(day, CohortGroup.Day)));
        // 14 January 2027 is a Thursday, so its week starts three days earlier, on Monday the
        // 11th.
        Assert.Equal(new DateOnly(2027, 1, 11), Date(AnalyticsDashboards.Start(day, CohortGroup.Week)));
        Assert.Equal(new DateOnly(2027, 1, 1), Date(AnalyticsDashboards.Start(day, CohortGroup.Month)));
        // A Monday is the start of its own week and must not fall back to the 4th.
        Assert.Equal(new DateOnly(2027, 1, 11), Date(AnalyticsDashboards.Start(AnalyticsDashboards.Day(new DateOnly(2027, 1, 11)), CohortGroup.Week)));
    }

    /// <summary>
    /// Turns a day number, counted from 1 January 1970 as 0, back into a date, so that a failed
    /// check shows readable days.
    /// </summary>
    private static DateOnly Date(int day) => new DateOnly(1970, 1, 1).AddDays(day);
}

internal static class JsonObjectMembers
{
    /// <summary>
    /// Adds or replaces the member on the object it was given and returns that same object, so the
    /// change fits inside an expression.
    /// </summary>
    public static JsonObject SetMember(this JsonObject o, string name, JsonNode? value)
    {
        o[name] = value;
        return o;
    }
}
