/*
 * Times the dashboard queries against a PostgreSQL store filled to a chosen size. Unless an
 * earlier load is reused, RunAsync wipes the schema, starts the service and posts rounds of
 * KnownAnswers batches until enough events are stored, stopping at the first round with an
 * unexpected answer. The service is then disposed, and AnalyticsDashboards runs in this process
 * directly on the store, so the timings hold no HTTP or service overhead. The load and the queries
 * share one date window, worked out from today's date.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Vornhaus.Backend.Analytics;
using Vornhaus.Backend.Hosting;
using Vornhaus.Backend.Protocol;
using Vornhaus.Backend.Storage;

namespace Vornhaus.Backend.Bench;

/// <summary>
/// The dashboards' queries over a full PostgreSQL store: known-answer batches (installs starting on each of
/// 30 days, with scene events added for volume) sent through the standalone service's collector until the
/// store holds the asked number of events, then each query timed over the 30 days.
/// </summary>
internal static class AnalyticsQueries
{
    private const int InstallDays = 30;
    /// <summary>
    /// Also the grain of the load: the target is checked only between rounds, so a smaller number
    /// overshoots less but needs more rounds.
    /// </summary>
    private const int InstallsPerRound = 10_000;

    public static async Task<int> RunAsync(string[] args)
    {
        string? pg = null, outFile = null, serviceCpus = null;
        long events = 10_000_000;
        int padding = 20, repeats = 20;
        var reuse = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--pg": pg = args[++i]; break;
                case "--out": outFile = args[++i]; break;
                case "--events": events = long.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--padding": padding = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--repeats": repeats = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--service-cpus": serviceCpus = args[++i]; break;
                case "--reuse": reuse = true; break;
                default:
                    Console.Error.WriteLine("Usage: Backend.Bench analytics-queries --pg CONNECTION [--events N] [--padding N] [--repeats N] [--service-cpus LIST] [--reuse] [--out FILE]");
                    return 2;
            }
        }
        // Checked before anything is touched; there is no default connection, because the run
        // without --reuse drops the schema it points at.
        if (pg is null)
        {
            Console.Error.WriteLine("analytics-queries needs --pg CONNECTION (its public schema is wiped)");
            return 2;
        }
        // --reuse: time the queries over what an earlier run of the same day loaded.
        if (!reuse)
        {
            await using var c = new Npgsql.NpgsqlConnection(pg);
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            cmd.CommandText = "DROP SCHEMA public CASCADE; CREATE SCHEMA public;";
            await cmd.ExecuteNonQueryAsync();
        }
        var folder = Directory.CreateTempSubdirectory("vornhaus-queries-").FullName;
        try
        {
            // Day 7 of the last install day is today; the far-past window is widened to keep the older days.
            var today = DateOnly.FromDateTime(DateTime.UtcNow);
            // Comes to today minus 36 days. The last of the 30 install days is day0 + 29, which is
            // today minus 7, so even the newest installs have a full week behind them. Since it
            // moves with the date, reused data only fits on the day it was loaded.
            var day0 = today.AddDays(-(InstallDays - 1) - 7);
            // The oldest events are about 36 days old, well inside the 60 past days allowed here.
            var settings = new List<string>
            {
                "--data-folder", folder, "--seed-demo", "true", "--Backend:RateLimit:PermitLimit", "1000000000",
                "--database", "postgres", "--connection", pg, "--Backend:Analytics:PastDays", "60",
            };
            // Both stay 0 with --reuse; the report then leaves out the posts and takes its event
            // count from the store.
            long stored = 0, posts = 0;
            var load = Stopwatch.StartNew();
            if (!reuse)
            {
                // Scoped to this block, so the service is disposed before the first query is timed
                // and doesn't compete with it for the database.
                await using var service = await ServiceProcess.StartAsync(settings, serviceCpus);
                string gameKey, secret;
                await using (var store = StoreFactory.Create(DatabaseKind.Postgres, pg))
                {
                    var keys = await store.ListMediationKeysAsync(7);
                    gameKey = keys.Single(k => k.Platform == Platform.Google && k.Network == "GAGameKey").AdKey;
                    secret = keys.Single(k => k.Platform == Platform.Google && k.Network == "GASecretKey").AdKey;
                }
                // Matches the 256 parallel sends below, so that sends don't wait for a free
                // connection.
                using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = 256 };
                using var http = new HttpClient(handler) { BaseAddress = service.Url, Timeout = TimeSpan.FromSeconds(120) };
                // Ends at the first round that reaches the target: if a round stored 3 million
                // events, asking for 10 million would take four rounds and leave 12 million.
                for (var round = 0; stored < events; round++)
                {
                    // The round number is the seed, so a round differs from the one before while
                    // the whole load can be repeated.
                    var known = new KnownAnswers(gameKey, secret, day0, InstallsPerRound, InstallDays, padding, seed: round);
                    var sent = await known.SendAsync(http, parallel: 256);
                    // One wrong answer means the store may not hold what was intended, so timing
                    // it would be meaningless. The finally block still removes the folder on this
                    // return.
                    if (sent.Unexpected > 0)
                    {
                        Console.Error.WriteLine($"round {round}: {sent.Unexpected} unexpected answers, first: {sent.FirstUnexpected}");
                        return 1;
                    }
                    // Adds the count the generator expects to be stored, not the posts sent, as
                    // some posts are duplicates or forgeries.
                    stored += known.StoredEvents;
                    posts += sent.Posts;
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"round {round}: {stored:N0} events stored, {load.Elapsed.TotalSeconds:0} s"));
                }
            }
            var loadSeconds = load.Elapsed.TotalSeconds;

            await using var reader = StoreFactory.Create(DatabaseKind.Postgres, pg);
            // The dashboards are built here and not by the service, so they get their options from
            // this code and not from the settings above.
            var options = new AnalyticsCollectorOptions();
            options.Ecpm["interstitial"] = 10;
            options.Ecpm["banner"] = 1;
            var dashboards = new AnalyticsDashboards(reader, options, TimeProvider.System);
            // Both ends count, which makes 37 days, the InstallDays + 7 in the query names.
            var (from, to) = (day0, today);
            var summary = await reader.SummariseAnalyticsAsync(7);
            // Holds the queries as delegates; nothing runs until the loop below. Retention stops
            // at day0 + 29, the last day on which installs start, while the others run on to
            // today.
            var queries = new (string Name, Func<Task> Run)[]
            {
                ($"daily, all platforms, {InstallDays + 7} days", () => dashboards.DailyAsync(7, null, from, to)),
                ($"daily, Google, {InstallDays + 7} days", () => dashboards.DailyAsync(7, Platform.Google, from, to)),
                ($"retention by day, {InstallDays} cohorts", () => dashboards.RetentionAsync(7, null, from, day0.AddDays(InstallDays - 1), CohortGroup.Day)),
                ("retention by week", () => dashboards.RetentionAsync(7, null, from, day0.AddDays(InstallDays - 1), CohortGroup.Week)),
                ("retention by month", () => dashboards.RetentionAsync(7, null, from, day0.AddDays(InstallDays - 1), CohortGroup.Month)),
                ($"funnels, {InstallDays + 7} days", () => dashboards.FunnelAsync(7, null, from, to)),
                ($"health, {InstallDays + 7} days", () => dashboards.HealthAsync(7, from, to)),
            };
            var report = new StringBuilder();
            void Say(string line)
            {
                Console.WriteLine(line);
                report.AppendLine(line);
            }
            var loaded = reuse ? "(loaded by an earlier run)"
                : string.Create(CultureInfo.InvariantCulture, $"({posts:N0} posts with duplicates and forgeries, loaded through the collector in {loadSeconds:0} s)");
            Say(string.Create(CultureInfo.InvariantCulture,
                $"Date: {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC; PostgreSQL; {summary.Events:N0} events in {summary.Batches:N0} batches {loaded}; each query {repeats} times after 3 warm-ups"));
            Say("");
            Say("| query | median ms | max ms |");
            Say("|---|---:|---:|");
            foreach (var (name, run) in queries)
            {
                // Warm-ups are run per query and not timed, so that first-run costs such as JIT
                // compilation and cold caches stay out of the figures.
                for (var w = 0; w < 3; w++)
                {
                    await run();
                }
                var times = new List<double>();
                for (var r = 0; r < repeats; r++)
                {
                    var started = Stopwatch.GetTimestamp();
                    await run();
                    times.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                }
                times.Sort();
                // The list is sorted, so the last entry is the maximum. For an even count the
                // median is the upper of the two middle values: with 20 repeats, index 10, the
                // 11th fastest. At least one repeat is needed.
                Say(string.Create(CultureInfo.InvariantCulture, $"| {name} | {times[times.Count / 2]:0.0} | {times[^1]:0.0} |"));
            }
            if (outFile is not null)
            {
                await File.WriteAllTextAsync(outFile, report.ToString());
            }
            return 0;
        }
        finally
        {
            // Removes only the service's data folder. The loaded PostgreSQL schema stays, which is
            // what --reuse depends on.
            Directory.Delete(folder, recursive: true);
        }
    }
}
