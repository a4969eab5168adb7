/*
 * Checks the console's analytics pages in a real browser by comparing what their tables, tiles and
 * downloads show with figures known beforehand. Two fixture nodes each start a backend on a
 * temporary folder, create a viewer account and send signed batches to the collector before a test
 * runs. The tests share these nodes, so they only read from them: a batch sent by one test would
 * shift the totals another expects. A typical test signs in, opens a page by its query string,
 * waits for the page to report its state, then reads rows by their heading.
 */
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Microsoft.Playwright;
using Vornhaus.Backend;
using Vornhaus.Backend.Admin;
using Vornhaus.Backend.Bench;
using Vornhaus.Backend.Demo;
using Vornhaus.Backend.Protocol;
using Vornhaus.Backend.Tests.Fixtures;
using Vornhaus.Console.Tests.Fixtures;

namespace Vornhaus.Console.Tests;

/// <summary>A node with the demo publisher, one viewer to read the dashboards, and batches sent to its collector.</summary>
public abstract class DashboardNode : IAsyncLifetime
{
    public const string Viewer = "sam";
    /// <summary>
    /// The project whose seeded keys sign the batches and whose id goes into the page queries; both
    /// must be the same or the pages would show no figures.
    /// </summary>
    public const int Project = DemoCatalog.GameProjectId;

    private readonly TempFolder folder = new();

    /// <summary>
    /// Null until InitializeAsync has started the node, so nothing may read it, or Console which
    /// builds on it, before then.
    /// </summary>
    public BackendServer Server { get; private set; } = null!;

    public string Password { get; private set; } = "";

    /// <summary>
    /// The trailing slash matters: relative paths such as "analytics/overview.html" resolve below
    /// console/, whereas without it they would replace that segment.
    /// </summary>
    public Uri Console => new(Server.BaseUrl, "console/");

    /// <summary>
    /// Called once, before the node starts, so that a derived node can change options the server
    /// reads at start. The default leaves them as InitializeAsync set them.
    /// </summary>
    protected virtual void Configure(BackendOptions options)
    {
    }

    /// <summary>Sends the node its batches, signed for the demo project on Google.</summary>
    protected abstract Task FillAsync(HttpClient http, string gameKey, string secret);

    /// <summary>
    /// The order is fixed: options are complete before the server starts, seeding at start supplies
    /// the project's keys, and only with those keys can FillAsync sign its batches. When this
    /// returns, the data has been sent and the viewer can sign in.
    /// </summary>
    public async Task InitializeAsync()
    {
        var options = new BackendOptions
        {
            DataFolder = folder.Path,
            SeedDemoWhenEmpty = true,
            ListenUrl = "http://127.0.0.1:0",
        };
        // The rates are per thousand impressions and the expected revenue depends on them: 3,100
        // interstitials at 10 give 31.00 and 1,705 banners at 1 give 1.705, together the 32.705
        // the overview test reads.
        options.Analytics.Ecpm["interstitial"] = 10;
        options.Analytics.Ecpm["banner"] = 1;
        Configure(options);
        Server = await BackendServer.StartAsync(options);
        using (var output = new StringWriter())
        using (var error = new StringWriter())
        {
            // Runs the admin command in this process with the server's own options, so the account
            // lands in the same data folder. A non-zero code fails the fixture with the command's
            // error text.
            var code = await AdminCli.RunAsync(options, ["user", "add", "--name", Viewer, "--role", "viewer"], output, error);
            Assert.True(code == 0, $"user add: {error}");
            // The password is the last line the command prints. The first Trim drops the final
            // line break, which would otherwise leave an empty last element; the second drops a
            // carriage return left by splitting on the line feed alone.
            Password = output.ToString().Trim().Split('\n')[^1].Trim();
        }
        var keys = await Server.Store.ListMediationKeysAsync(Project);
        // Single throws unless exactly one Google key of this network exists, so a changed demo
        // seed fails here rather than later as refused batches.
        var gameKey = keys.Single(k => k.Platform == Platform.Google && k.Network == "GAGameKey").AdKey;
        var secret = keys.Single(k => k.Platform == Platform.Google && k.Network == "GASecretKey").AdKey;
        using var http = new HttpClient { BaseAddress = Server.BaseUrl };
        await FillAsync(http, gameKey, secret);
    }

    public async Task DisposeAsync()
    {
        // The server goes first because it works in the folder that is removed next.
        await Server.DisposeAsync();
        folder.Dispose();
    }
}

/// <summary>
/// A node whose collector took the known answers' batches (1,000 installs on day 0; 400 back on day 1 and
/// 150 on day 7; 20 buyers; ten installs left with a queue).
/// </summary>
public sealed class KnownAnswersConsole : DashboardNode
{
    /// <summary>Day 7 is today: every day of the known answers has come, none is in the future.</summary>
    public static DateOnly Day0 { get; } = DateOnly.FromDateTime(DateTime.UtcNow).AddDays(-7);

    /// <summary>
    /// Set by FillAsync; the health test reads its duplicate count from here because that number
    /// comes from the sending, not from a constant.
    /// </summary>
    public KnownAnswers Known { get; private set; } = null!;

    /// <summary>
    /// The day as the pages write it in queries, row headings and cohort keys. The invariant
    /// culture keeps the Gregorian year whatever the machine's settings.
    /// </summary>
    public static string D(int offset) => Day0.AddDays(offset).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    protected override async Task FillAsync(HttpClient http, string gameKey, string secret)
    {
        Known = new KnownAnswers(gameKey, secret, Day0);
        var sent = await Known.SendAsync(http);
        // Any answer the known batches do not provide for stops the fixture with the first such
        // answer, so page tests never run on partly filled data.
        Assert.True(sent.Unexpected == 0, sent.FirstUnexpected);
    }
}

/// <summary>A node whose collector took a month of daily cohorts of different sizes with decaying retention, for the pictures.</summary>
public sealed class CohortsConsole : DashboardNode
{
    /// <summary>
    /// Read once per run, in UTC, so that the cohorts and every date derived from them agree even
    /// if midnight passes during the tests.
    /// </summary>
    public static DateOnly Today { get; } = DateOnly.FromDateTime(DateTime.UtcNow);

    public CohortAnswers Cohorts { get; private set; } = null!;

    // The first cohort's events are a month old when they arrive.
    protected override void Configure(BackendOptions options) => options.Analytics.PastDays = CohortAnswers.Days + 2;

    protected override async Task FillAsync(HttpClient http, string gameKey, string secret)
    {
        Cohorts = new CohortAnswers(gameKey, secret, Today);
        var unexpected = await Cohorts.SendAsync(http);
        // SendAsync gives null when every answer was as expected, otherwise a text that becomes
        // the failure message.
        Assert.True(unexpected is null, unexpected);
    }
}

/// <summary>
/// The analytics pages read in a browser against the known answers: the figures a person reads off the
/// tables, the cohort cells, the stuck queues, the vendored chart library, and the layout at desktop and
/// phone sizes. With VORNHAUS_DOC_IMAGES=1 the screenshots also go to docs/images.
/// </summary>
[Collection(BrowserCollection.Name)]
public sealed class DashboardPageTests(Chromium chromium, KnownAnswersConsole site, CohortsConsole month)
    : BrowserTest(chromium), IClassFixture<KnownAnswersConsole>, IClassFixture<CohortsConsole>
{
    /// <summary>
    /// The page names without ".html"; PagesAndSizes makes two cases of each, so a name added here
    /// is covered at both window sizes.
    /// </summary>
    private static readonly string[] Pages = ["overview", "retention", "funnels", "health"];

    private static string D(int offset) => KnownAnswersConsole.D(offset);

    /// <summary>
    /// Eight days, both ends included: day 0 to day 7. Averages such as the daily users divide by
    /// these eight.
    /// </summary>
    private string Range => $"project={DashboardNode.Project}&platform=Google&from={D(0)}&to={D(7)}";

    /// <summary>
    /// Starts from a fresh browser context and signs in through the form, to the known answers'
    /// node unless another is given. It returns only once the name shows in the page, so the
    /// session exists before the caller navigates on.
    /// </summary>
    private async Task<IPage> SignedInAsync(ViewportSize? viewport = null, DashboardNode? node = null)
    {
        node ??= site;
        var page = await NewPageAsync(viewport);
        await page.GotoAsync(node.Console.ToString());
        await page.GetByLabel("Name").FillAsync(DashboardNode.Viewer);
        await page.GetByLabel("Password").FillAsync(node.Password);
        await page.GetByRole(AriaRole.Button, new() { Name = "Sign in" }).ClickAsync();
        await Assertions.Expect(page.Locator("#who")).ToContainTextAsync(DashboardNode.Viewer);
        return page;
    }

    /// <summary>
    /// Takes the same node as SignedInAsync did; leaving it out after signing in to another one
    /// would open the known answers' console instead.
    /// </summary>
    private async Task OpenAsync(IPage page, string name, string query, DashboardNode? node = null)
    {
        await page.GotoAsync(new Uri((node ?? site).Console, $"analytics/{name}.html?{query}").ToString());
        await ReadyAsync(page);
    }

    private static async Task ReadyAsync(IPage page)
    {
        // Waits for any non-empty state, then demands "ready". A page that ends in another state
        // thus fails at once and shows that state, instead of running into a timeout.
        await page.WaitForFunctionAsync("() => document.body.dataset.state");
        Assert.Equal("ready", await page.Locator("body").GetAttributeAsync("data-state"));
    }

    /// <summary>Sends the filter form from the keyboard: focus on its button, Enter; the page loads anew.</summary>
    private static async Task SubmitAsync(IPage page)
    {
        // The old address is kept to tell when the new page has come. The caller must have changed
        // a filter first: a form that leads to the same address would wait here until the timeout.
        var before = page.Url;
        await page.GetByRole(AriaRole.Button, new() { Name = "Show" }).FocusAsync();
        await page.Keyboard.PressAsync("Enter");
        await page.WaitForURLAsync(url => url != before);
        await ReadyAsync(page);
    }

    /// <summary>Opens a chart's table the way a keyboard does: focus its summary, press Enter.</summary>
    private static async Task<ILocator> TableAsync(IPage page, string card)
    {
        // Enter toggles the fold, so pressing it on an open table would close it. The check lets a
        // test ask for the same card several times, as the overview's cases do.
        if (await page.Locator($"#{card} details[open]").CountAsync() == 0)
        {
            await page.Locator($"#{card} details > summary").FocusAsync();
            await page.Keyboard.PressAsync("Enter");
        }
        var table = page.Locator($"#{card} details table");
        await Assertions.Expect(table).ToBeVisibleAsync();
        return table;
    }

    /// <summary>
    /// Finds the row whose heading is exactly the given text and returns its remaining cells,
    /// trimmed.
    /// </summary>
    private static async Task<string[]> RowAsync(ILocator table, string first)
    {
        // The anchors keep "1" from also matching a row headed "10", and escaping keeps characters
        // in the heading from acting as a pattern.
        var row = table.Locator("tbody tr").Filter(new() { Has = table.Page.Locator("th", new() { HasTextRegex = new Regex($"^{Regex.Escape(first)}$") }) });
        // Waits for exactly one match, so a missing or doubled heading fails here. The read that
        // follows takes whatever is present without waiting.
        await Assertions.Expect(row).ToHaveCountAsync(1);
        return [.. (await row.Locator("th, td").AllInnerTextsAsync()).Skip(1).Select(t => t.Trim())];
    }

    /// <summary>
    /// Pairs the first dt with the first dd and so on, which holds only while each name has one
    /// value. A repeated name throws. Nothing here waits, so the page must be ready.
    /// </summary>
    private static async Task<Dictionary<string, string>> TilesAsync(IPage page)
    {
        var names = await page.Locator(".an-tiles dt").AllInnerTextsAsync();
        var values = await page.Locator(".an-tiles dd").AllInnerTextsAsync();
        return names.Zip(values).ToDictionary(p => p.First.Trim(), p => p.Second.Trim(), StringComparer.Ordinal);
    }

    private static async Task ShotAsync(IPage page, string name)
    {
        // Pictures land beside the test binaries on every run; the tracked copies change only when
        // the environment variable is exactly "1".
        var file = Path.Combine(AppContext.BaseDirectory, "screenshots", $"dashboards-{name}.png");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        await page.ScreenshotAsync(new() { Path = file, FullPage = true });
        if (Environment.GetEnvironmentVariable("VORNHAUS_DOC_IMAGES") == "1")
        {
            File.Copy(file, Path.Combine(RepositoryRoot(), "docs", "images", $"dashboards-{name}.png"), overwrite: true);
        }
    }

    /// <summary>
    /// Climbs from the test binaries' folder until one holds the solution file; passing the drive's
    /// root without finding it throws.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Vornhaus.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("not inside the repository");
    }

    [Fact]
    public async Task Overview_reads_the_known_days_off_its_tables()
    {
        var page = await SignedInAsync();
        await OpenAsync(page, "overview", Range);

        // 1,550 daily users over the eight days (1,000 + 400 + 150), each with one 300 s session and 3.1 ads;
        // ads earn 32.705 at 10 and 1 per thousand, purchases 80.
        var tiles = await TilesAsync(page);
        // 1,550 user-days over 8 days is 193.75, shown as 193.8. Days without users count in the
        // divisor; dividing by the three active days would give 516.7.
        Assert.Equal("193.8", tiles["Average DAU"]);
        Assert.Equal("1,000", tiles["New installs"]);
        Assert.Equal("1.00", tiles["Sessions per DAU"]);
        Assert.Equal("5.0 min", tiles["Average session"]);
        Assert.Equal("3.10", tiles["Ad impressions per DAU"]);
        Assert.Equal("20", tiles["Purchases"]);
        Assert.Equal("80.00 EUR", tiles["Test revenue"]);
        Assert.Equal("32.705", tiles["Ad revenue (estimate)"]);
        // Purchases and ads together per user-day: (80 + 32.705) / 1,550 = 0.0727.
        Assert.Equal("0.0727", tiles["ARPDAU"]);


        (string Card, int Day, string[] Cells)[] cases =
        [
            ("users", 0, ["1,000", "1,000", "0"]),
            ("users", 1, ["400", "0", "400"]),
            ("users", 3, ["0", "0", "0"]),
            ("users", 7, ["150", "0", "150"]),
            ("sessions", 1, ["400", "1.00", "120,000", "5.0"]),
            ("formats", 0, ["2,000", "2.00", "1,100", "1.10"]),
            ("formats", 1, ["800", "2.00", "440", "1.10"]),
            ("placements", 7, ["300", "2.00", "165", "1.10"]),
            ("house", 0, ["1,000", "100", "10.0%"]),
            ("house", 1, ["0", "0", "–"]),
            ("purchases", 0, ["20", "80.00"]),
            ("arpdau", 0, ["1,000", "0.08", "0.0211", "0.1011"]),
            ("arpdau", 2, ["0", "–", "–", "–"]),
        ];
        // The expected cells leave out the day, which RowAsync uses as the heading. Day 1 has 400
        // sessions of 300 s, hence 120,000 s and 5.0 min. Day 0 earns 80 / 1,000 = 0.08 from
        // purchases and (20 + 1.1) / 1,000 = 0.0211 from ads, 0.1011 in all. Day 2 has no users,
        // so its ratios show a dash instead of a number.
        foreach (var (card, day, cells) in cases)
        {
            var table = await TableAsync(page, card);
            Assert.Equal(cells, await RowAsync(table, D(day)));
        }
        // Fixes the column order that the "formats" cells above rely on: count, then per DAU, for
        // each format in turn.
        Assert.Equal(["Day", "interstitial", "interstitial per DAU", "banner", "banner per DAU"],
            (await page.Locator("#formats thead th").AllInnerTextsAsync()).Select(t => t.Trim()));
    }

    [Fact]
    public async Task Retention_shows_each_day_of_the_cohort_with_its_count()
    {
        var page = await SignedInAsync();
        await OpenAsync(page, "retention", Range + "&group=day");

        var cohort = page.Locator($"tr[data-cohort='{D(0)}']");
        // The first plain cell of a cohort's row is its size; the day cells after it carry
        // data-offset.
        Assert.Equal(["1,000"], [(await cohort.Locator("td").First.InnerTextAsync()).Trim()]);
        (int Day, string Share, string Count, string Shade)[] cells =
        [
            (0, "100.0%", "1,000 of 1,000", "an-heat-10"),
            (1, "40.0%", "400 of 1,000", "an-heat-4"),
            (2, "0.0%", "0 of 1,000", "an-heat-0"),
            (6, "0.0%", "0 of 1,000", "an-heat-0"),
            (7, "15.0%", "150 of 1,000", "an-heat-2"),
        ];
        foreach (var (day, share, count, shade) in cells)
        {
            var cell = cohort.Locator($"td[data-offset='{day}']");
            // Share and count may be set on separate lines in the cell, so runs of white space
            // become one space before comparing.
            var text = Regex.Replace(await cell.InnerTextAsync(), @"\s+", " ");
            Assert.StartsWith(share, text, StringComparison.Ordinal);
            Assert.Contains(count, text, StringComparison.Ordinal);
            // Compares whole class names: a plain text search for "an-heat-1" would also accept
            // "an-heat-10". The steps are tenths, and 15.0% falls in step 2, so the share is not
            // simply cut down to the ten below.
            Assert.Contains(shade, (await cell.GetAttributeAsync("class"))!.Split(' '));
        }
        // Day 8 has not come for the cohort, so the row stops at day 7; the other days installed nobody.
        await Assertions.Expect(cohort.Locator("td[data-offset]")).ToHaveCountAsync(8);
        // One row for the cohort that has installs and one for all cohorts together; empty days
        // add no row.
        await Assertions.Expect(page.Locator("table.an-triangle tbody tr")).ToHaveCountAsync(2);
        var all = page.Locator("tr[data-cohort='all'] td[data-offset='1']");
        Assert.Contains("400 of 1,000", Regex.Replace(await all.InnerTextAsync(), @"\s+", " "), StringComparison.Ordinal);

        // The curves' own table says the same, and the CSV link gives the cohort as numbers.
        var curves = await TableAsync(page, "curves");
        // The two columns are the cohort's own curve and the weighted one, equal here because
        // there is only one cohort.
        Assert.Equal(["100.0%", "100.0%"], await RowAsync(curves, "0"));
        Assert.Equal(["40.0%", "40.0%"], await RowAsync(curves, "1"));
        var link = page.GetByRole(AriaRole.Link, new() { Name = "Download as CSV" });
        // The page's request context shares the browser context's cookies, so the download runs
        // under the viewer's session.
        var csv = await page.APIRequest.GetAsync((await link.GetAttributeAsync("href"))!);
        Assert.Equal(200, csv.Status);
        var lines = (await csv.TextAsync()).Split("\r\n");
        Assert.StartsWith("start,size,day0,day1,", lines[0], StringComparison.Ordinal);
        // After the size of 1,000 come days 0 to 7: 1000, 400, five zeros for days 2 to 6, then
        // 150.
        Assert.StartsWith($"{D(0)},1000,1000,400,0,0,0,0,0,150,", lines[1], StringComparison.Ordinal);

        // By week: one cohort still, its columns days since installing as before.
        await page.Locator("#filters").GetByLabel("Cohorts by").SelectOptionAsync("week");
        await SubmitAsync(page);
        await ReadyAsync(page);
        Assert.Contains("group=week", page.Url, StringComparison.Ordinal);
        await Assertions.Expect(page.Locator("#triangle-h")).ToHaveTextAsync("Cohorts by week");
        // The row keeps day 0 as its key although that date's weekday changes from run to run, so
        // weeks are counted from the range's start and not from a fixed weekday.
        Assert.Contains("400 of 1,000", Regex.Replace(await page.Locator($"tr[data-cohort='{D(0)}'] td[data-offset='1']").InnerTextAsync(), @"\s+", " "), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Funnels_count_levels_tutorial_steps_and_first_purchases()
    {
        var page = await SignedInAsync();
        await OpenAsync(page, "funnels", Range);
        (string Card, string Row, string[] Cells)[] cases =
        [
            ("levels", "1", ["1,000", "500", "500", "50.0%", "100.0%"]),
            ("tutorial", "tutorial 1", ["1,000", "1,000", "0", "100.0%", "100.0%"]),
            ("tutorial", "tutorial 2", ["750", "750", "0", "100.0%", "75.0%"]),
            ("firsts", "Installed", ["1,000", "100.0%", "–"]),
            ("firsts", "Saw a first ad", ["1,000", "100.0%", "100.0%"]),
            ("firsts", "Made a first purchase", ["20", "2.0%", "2.0%"]),
        ];
        // The last two columns of "firsts" are the share of installs and of the step before, which
        // the first row lacks: 20 of 1,000 is 2.0% in both. In "tutorial", step 2 was reached by
        // 750 of 1,000, the 75.0% at the end.
        foreach (var (card, row, cells) in cases)
        {
            Assert.Equal(cells, await RowAsync(await TableAsync(page, card), row));
        }
        await ShotAsync(page, "funnels");
    }

    [Fact]
    public async Task Health_flags_the_installs_whose_queue_is_stuck()
    {
        var page = await SignedInAsync();
        await OpenAsync(page, "health", $"project={DashboardNode.Project}&from={D(0)}&to={D(7)}");
        var tiles = await TilesAsync(page);
        Assert.Equal(site.Known.DuplicateBatches.ToString("N0", CultureInfo.InvariantCulture), tiles["Duplicate batches dropped"]);
        Assert.Equal(KnownAnswers.Forged.ToString(CultureInfo.InvariantCulture), tiles["Refused requests"]);
        Assert.Equal("1", tiles["Events far in the past"]);
        Assert.Equal("10", tiles["Installs with a queue"]);

        // The ten installs left with two events queued and one dropped; their batches all came just now.
        var stuck = page.Locator("#stuck tbody tr");
        // The constant is a rate per thousand, and with 1,000 installs it is also the number of
        // rows: ten.
        await Assertions.Expect(stuck).ToHaveCountAsync(KnownAnswers.QueueingPerThousand);
        foreach (var row in await stuck.AllAsync())
        {
            Assert.Contains("an-flagged", (await row.GetAttributeAsync("class"))!, StringComparison.Ordinal);
            var cells = (await row.Locator("td").AllInnerTextsAsync()).Select(t => t.Trim()).ToArray();
            // The td cells leave out the install's id, which is the row's th. cells[1] is skipped
            // and stays unchecked; the rest are the system, the queue length, the events dropped
            // and the reason.
            Assert.Equal(["linux-x64", "2", "1", "queue outgrew its cap: 1 event dropped on the device"], [cells[0], .. cells[2..]]);
        }
        await ShotAsync(page, "health");
    }

    /// <summary>Installs as the health answer lists them, last seen so many hours before now.</summary>
    private static string HealthSample(params (string Id, double HoursAgo, int Queue, int Evicted)[] installs)
    {
        // Read once so that all installs are aged from the same moment.
        var now = DateTimeOffset.UtcNow;
        var list = installs.Select(i => new
        {
            installId = i.Id,
            lastBatchAt = now.AddHours(-i.HoursAgo).ToString("yyyy-MM-ddTHH:mm:ssK", CultureInfo.InvariantCulture),
            queueLength = i.Queue,
            evicted = i.Evicted,
            os = "android 14",
        });
        // The sums are worked out from the given installs, so the summary always agrees with the
        // list. No hourly rows or refusals are needed for judging queues.
        return System.Text.Json.JsonSerializer.Serialize(new
        {
            hours = Array.Empty<object>(),
            total = new { batches = 0 },
            refusals = new { },
            installs = new { reporting = installs.Length, queueing = installs.Count(i => i.Queue > 0), queued = installs.Sum(i => i.Queue), evicted = installs.Sum(i => i.Evicted), longestQueues = list },
        });
    }

    /// <summary>
    /// Each case is the quiet time in hours, as it goes into the query, and the ids that must then
    /// be flagged.
    /// </summary>
    public static TheoryData<string, string[]> QuietTimes() => new()
    {
        // Events waiting for 30 hours: stuck past a quiet time of 24 hours, not of 72.
        { "24", ["quiet-30h", "dropping"] },
        { "72", ["dropping"] },
        { "6", ["quiet-30h", "quiet-8h", "dropping"] },
    };

    [Theory]
    [MemberData(nameof(QuietTimes))]
    public async Task Health_calls_a_queue_stuck_when_it_waits_longer_than_the_quiet_time(string quiet, string[] flagged)
    {
        var page = await SignedInAsync();
        // One install per rule. "dropping" has an empty queue but lost 3 events, so it is flagged
        // at every quiet time. "busy" has 40 waiting but reported half an hour ago, and
        // "empty-40h" is silent with nothing waiting, so neither is ever flagged.
        var sample = HealthSample(("quiet-30h", 30, 5, 0), ("quiet-8h", 8, 3, 0), ("busy", 0.5, 40, 0), ("empty-40h", 40, 0, 0), ("dropping", 1, 0, 3));
        // Must be in place before the page opens, or its first request would get the node's real
        // answer.
        await page.RouteAsync("**/analytics/health?*", route => route.FulfillAsync(new() { ContentType = "application/json", Body = sample }));
        await OpenAsync(page, "health", $"project={DashboardNode.Project}&from={D(0)}&to={D(7)}&stale={quiet}");
        // Both sides are sorted the same way, so the test does not depend on the table's order.
        var ids = (await page.Locator("#stuck tbody tr th").AllInnerTextsAsync()).Select(t => t.Trim()).Order(StringComparer.Ordinal);
        Assert.Equal(flagged.Order(StringComparer.Ordinal), ids);
        Assert.Contains("3 events dropped on the device", await page.Locator("#stuck tbody tr", new() { HasText = "dropping" }).InnerTextAsync(), StringComparison.Ordinal);
        // With a quiet time of 72 hours this install has no row in the stuck table, so there is no
        // reason to read.
        if (flagged.Contains("quiet-30h"))
        {
            Assert.Matches(@"5 events waiting, no batch for (29\.9|30\.0) h", await page.Locator("#stuck tbody tr", new() { HasText = "quiet-30h" }).InnerTextAsync());
        }
        // Every listed install stays in the longest queues, stuck or not.
        await Assertions.Expect(page.Locator("#queues tbody tr")).ToHaveCountAsync(5);
    }

    [Fact]
    public async Task Another_platform_chosen_by_keyboard_has_no_figures()
    {
        var page = await SignedInAsync();
        await OpenAsync(page, "overview", Range);
        var platform = page.Locator("#filters").GetByLabel("Platform");
        await platform.FocusAsync();
        await platform.SelectOptionAsync("Apple");
        await SubmitAsync(page);
        Assert.Contains("platform=Apple", page.Url, StringComparison.Ordinal);
        // All batches were signed for Google, so Apple has none. The row for day 0 is still there
        // with zeros: a day without data is listed, not left out.
        Assert.Equal(["0", "0", "0"], await RowAsync(await TableAsync(page, "users"), D(0)));
    }

    [Fact]
    public async Task Without_a_session_a_page_says_so_and_links_to_sign_in()
    {
        // A new context has no cookies, hence no session. The refused request does not fail the
        // test, since the base class ignores console errors that begin with "Failed to load
        // resource".
        var page = await NewPageAsync();
        await page.GotoAsync(new Uri(site.Console, "analytics/overview.html").ToString());
        // Waits for any state without ReadyAsync, which would insist on "ready".
        await page.WaitForFunctionAsync("() => document.body.dataset.state");
        await Assertions.Expect(page.Locator("#status")).ToContainTextAsync("Your session has ended.");
        await page.GetByRole(AriaRole.Link, new() { Name = "Sign in again" }).ClickAsync();
        await Assertions.Expect(page.GetByRole(AriaRole.Button, new() { Name = "Sign in" })).ToBeVisibleAsync();
    }

    public static TheoryData<string, bool> PagesAndSizes()
    {
        var data = new TheoryData<string, bool>();
        foreach (var name in Pages)
        {
            data.Add(name, false);
            data.Add(name, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(PagesAndSizes))]
    public async Task Pages_fit_the_window_and_name_every_chart(string name, bool phone)
    {
        var page = await SignedInAsync(phone ? Phone : Desktop);
        // The health page is opened without a platform, as in its own test; the other pages get
        // the full range.
        await OpenAsync(page, name, name == "health" ? $"project={DashboardNode.Project}&from={D(0)}&to={D(7)}" : Range);
        // Wide tables scroll inside their own region; the page itself never scrolls sideways.
        Assert.True(await page.EvaluateAsync<bool>("() => document.documentElement.scrollWidth <= window.innerWidth"),
            $"{name} is wider than the window");
        // Each chart must be announced as an image, take its name from a heading with text in it,
        // and hold one canvas, which shows that it was drawn. A page without charts passes through
        // here unchecked.
        foreach (var chart in await page.Locator(".an-chart").AllAsync())
        {
            Assert.Equal("img", await chart.GetAttributeAsync("role"));
            var heading = await chart.GetAttributeAsync("aria-labelledby");
            Assert.False(string.IsNullOrEmpty(await page.Locator($"#{heading}").InnerTextAsync()));
            await Assertions.Expect(chart.Locator("canvas")).ToHaveCountAsync(1);
        }
        foreach (var control in await page.Locator("#filters select, #filters input").AllAsync())
        {
            // A control without a label yields null and fails, just as a blank label does.
            Assert.False(string.IsNullOrWhiteSpace(await control.EvaluateAsync<string>("e => e.labels[0]?.textContent")));
        }
        // The phone pictures of these two pages come from the month of cohorts under the same file
        // names; taking them here too would let one test overwrite the other's.
        if (phone && name is not ("overview" or "retention"))
        {
            await ShotAsync(page, $"{name}-phone");
        }
    }

    public static TheoryData<bool> Sizes() => new() { false, true };

    /// <summary>
    /// A month of daily cohorts: the triangle fills a row per cohort, each as long as the days it has had,
    /// and the overview's days vary; these pages' pictures come from here.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sizes))]
    public async Task A_month_of_cohorts_fills_the_triangle_and_the_curves(bool phone)
    {
        var cohorts = month.Cohorts;
        string Day(int c) => cohorts.Day0.AddDays(c).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        var range = $"project={DashboardNode.Project}&platform=Google&from={Day(0)}&to={Day(CohortAnswers.Days - 1)}";
        // The month's node has its own account store and password, so it is passed both here and
        // to each OpenAsync below.
        var page = await SignedInAsync(phone ? Phone : Desktop, month);

        await OpenAsync(page, "retention", range + "&group=day", month);
        await Assertions.Expect(page.Locator("table.an-triangle tbody tr[data-cohort]:not([data-cohort='all'])")).ToHaveCountAsync(CohortAnswers.Days);
        // The oldest cohort, one from the middle and the newest, so that rows of different lengths
        // are checked, down to the cohort that installed today.
        foreach (var c in new[] { 0, 12, CohortAnswers.Days - 1 })
        {
            var row = page.Locator($"tr[data-cohort='{Day(c)}']");
            var active = cohorts.Active[c];
            await Assertions.Expect(row.Locator("td[data-offset]")).ToHaveCountAsync(active.Count);
            Assert.Equal(cohorts.Sizes[c].ToString("N0", CultureInfo.InvariantCulture), (await row.Locator("td").First.InnerTextAsync()).Trim());
            // The last day the cohort has had; its cell must exist and show the count for that day
            // over the cohort's size.
            var last = active.Count - 1;
            Assert.Contains($"{active[last]:N0} of {cohorts.Sizes[c]:N0}", Regex.Replace(await row.Locator($"td[data-offset='{last}']").InnerTextAsync(), @"\s+", " "),
                StringComparison.Ordinal);
        }
        // Up to eight curves, one per cohort spread over the month, and the weighted one.
        await TableAsync(page, "curves");
        await Assertions.Expect(page.Locator("#curves details thead th")).ToHaveCountAsync(1 + 8 + 1);
        await PictureAsync(page, phone ? "retention-phone" : "retention");

        await OpenAsync(page, "overview", range, month);
        var users = await TableAsync(page, "users");
        var today = CohortAnswers.Days - 1;
        // Adds up one diagonal of the triangle: the cohort of day c is today - c days old, so
        // today's cohort counts with offset 0, yesterday's with offset 1. Cohorts older than
        // LastOffset add nothing, and the check keeps the index within their lists.
        var activeToday = Enumerable.Range(0, CohortAnswers.Days).Sum(c => today - c <= CohortAnswers.LastOffset ? cohorts.Active[c][today - c] : 0);
        // Active users, new installs and the difference, those who came back.
        Assert.Equal([$"{activeToday:N0}", $"{cohorts.Sizes[today]:N0}", $"{activeToday - cohorts.Sizes[today]:N0}"], await RowAsync(users, Day(today)));
        await PictureAsync(page, phone ? "overview-phone" : "overview");
    }

    /// <summary>The page as a person first sees it: every table folded, nothing focused.</summary>
    private static async Task PictureAsync(IPage page, string name)
    {
        // TableAsync leaves its table open and the summary focused; both would show in the
        // picture.
        await page.EvaluateAsync("() => { document.querySelectorAll('details[open]').forEach(d => d.open = false); document.activeElement?.blur(); }");
        await ShotAsync(page, name);
    }

    [Fact]
    public async Task Vendored_files_are_served_as_their_hash_list_says()
    {
        var list = await File.ReadAllLinesAsync(Path.Combine(AppContext.BaseDirectory, "vendored.sha256"));
        // Without this an empty list would pass, as the loop below would have nothing to check.
        Assert.Contains(list, l => l.EndsWith("uPlot.iife.min.js", StringComparison.Ordinal));
        using var http = new HttpClient { BaseAddress = site.Console };
        foreach (var line in list.Where(l => l.Length > 0))
        {
            // Each line is 64 hex digits, two separating characters and, from position 66, a path
            // relative to console/. The comparison is exact, so the listed digits must be lower
            // case like the computed ones.
            var (hash, path) = (line[..64], line[66..]);
            // This client never signs in, so the files must be served without a session.
            using var answer = await http.GetAsync(path);
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            var served = Convert.ToHexStringLower(SHA256.HashData(await answer.Content.ReadAsByteArrayAsync()));
            Assert.True(hash == served, $"{path}: served {served}, listed {hash}");
        }
    }
}
