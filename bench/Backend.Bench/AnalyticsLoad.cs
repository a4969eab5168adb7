/*
 * Measures how fast the analytics collector takes in signed batches and whether the store ends up
 * holding what the clients were told it holds. RunAsync reads the options, then calls RunOneAsync
 * for SQLite and, when a connection is given, for PostgreSQL. RunOneAsync starts the service on a
 * fresh store, fetches the game's keys straight from that store, and calls LoadAsync twice: a
 * warm-up, then the measured run. Store totals taken before and after the measured run are
 * subtracted and set against the batches the clients saw accepted; a mismatch or a failed request
 * makes the exit code 1.
 */
using System.Buffers;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Vornhaus.Backend.Protocol;
using Vornhaus.Backend.Storage;

namespace Vornhaus.Backend.Bench;

/// <summary>
/// The analytics collector under many games at once: N clients each posting signed batches of M events
/// back to back for a fixed time, against the standalone service on SQLite and on PostgreSQL.
/// </summary>
internal static class AnalyticsLoad
{
    /// <summary>
    /// LoadAsync fills in what the clients saw and leaves Store empty and the stored counts at 0;
    /// RunOneAsync then sets those three from the database. Batches counts accepted posts only, so
    /// posts attempted are Batches + Errors.
    /// </summary>
    public sealed record Result(string Store, long Batches, long Errors, double Seconds, double P50Ms, double P99Ms, double MaxMs, long StoredEvents, long StoredBatches,
        string? FirstError);

    public static async Task<int> RunAsync(string[] args)
    {
        string? pg = null, outFile = null, serviceCpus = null;
        int clients = 1000, seconds = 60, events = 100;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--pg": pg = args[++i]; break;
                case "--out": outFile = args[++i]; break;
                case "--clients": clients = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--duration": seconds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--events": events = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--service-cpus": serviceCpus = args[++i]; break;
                default:
                    Console.Error.WriteLine("Usage: Backend.Bench analytics [--pg CONNECTION] [--clients N] [--duration S] [--events N] [--service-cpus LIST] [--out FILE]");
                    return 2;
            }
        }

        var report = new StringBuilder();
        // Keeps the report file the same as the table on the console. First failures go to
        // standard error instead, so they don't break up the table.
        void Say(string line)
        {
            Console.WriteLine(line);
            report.AppendLine(line);
        }
        Say(string.Create(CultureInfo.InvariantCulture,
            $"Date: {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC; {clients} clients, each posting signed batches of {events} events back to back for {seconds} s; " +
            $"the load generator on {Environment.ProcessorCount} CPUs{(serviceCpus is null ? "" : $", the service on CPUs {serviceCpus}")}"));
        Say("");
        Say("| store | batches/s | events/s | p50 ms | p99 ms | max ms | failed requests | events stored / sent |");
        Say("|---|---:|---:|---:|---:|---:|---:|---|");

        var stores = new List<(string Name, DatabaseKind Kind, string? Connection)> { ("SQLite", DatabaseKind.Sqlite, null) };
        if (pg is not null)
        {
            stores.Add(("PostgreSQL", DatabaseKind.Postgres, pg));
        }
        var failed = false;
        foreach (var (name, kind, connection) in stores)
        {
            var r = await RunOneAsync(name, kind, connection, clients, seconds, events, serviceCpus);
            // Rates count accepted batches only, over the time really taken: 30,000 batches of 100
            // events in 60 s print as 500 batches/s and 50,000 events/s.
            Say(string.Create(CultureInfo.InvariantCulture,
                $"| {name} | {r.Batches / r.Seconds:N0} | {r.Batches * events / r.Seconds:N0} | {r.P50Ms:0.0} | {r.P99Ms:0.0} | {r.MaxMs:0.0} | {r.Errors} | " +
                $"{r.StoredEvents:N0} / {r.Batches * events:N0} |"));
            if (r.FirstError is not null)
            {
                Console.Error.WriteLine($"{name}: first failure: {r.FirstError}");
            }
            // Passing needs more than error-free answers: with 1,000 accepted batches of 100
            // events, the store must have gained exactly 1,000 batches and 100,000 events. A batch
            // acknowledged but lost, or stored twice, fails the run.
            failed |= r.Errors > 0 || r.StoredEvents != r.Batches * events || r.StoredBatches != r.Batches;
        }
        if (outFile is not null)
        {
            await File.WriteAllTextAsync(outFile, report.ToString());
        }
        return failed ? 1 : 0;
    }

    private static async Task<Result> RunOneAsync(string name, DatabaseKind kind, string? connection, int clients, int seconds, int events, string? cpus)
    {
        // The service is declared inside the try block, so it is disposed before the finally block
        // deletes the folder it works in.
        var folder = Directory.CreateTempSubdirectory("vornhaus-analytics-").FullName;
        try
        {
            if (kind == DatabaseKind.Postgres)
            {
                // Must come before the service starts, or the tables would be dropped from under
                // it.
                await ResetPostgresAsync(connection!);
            }
            // The permit limit is raised to a billion so that the run measures the collector and
            // not the rate limiter.
            var settings = new List<string> { "--data-folder", folder, "--seed-demo", "true", "--Backend:RateLimit:PermitLimit", "1000000000" };
            if (kind == DatabaseKind.Postgres)
            {
                settings.AddRange(["--database", "postgres", "--connection", connection!]);
            }
            await using var service = await ServiceProcess.StartAsync(settings, cpus);
            // SQLite has no connection given, so the path is built from the data folder passed to
            // the service; both processes then open the same database.
            var storeConnection = connection ?? "Data Source=" + Path.Combine(folder, "backend.db");
            string gameKey, secret;
            // Opened only long enough to read the keys, so the bench holds no store of its own
            // open while the load runs.
            await using (var store = StoreFactory.Create(kind, storeConnection))
            {
                var keys = await store.ListMediationKeysAsync(7);
                // Single throws unless exactly one key matches, which stops the run here instead
                // of sending batches under a wrong key.
                gameKey = keys.Single(k => k.Platform == Platform.Google && k.Network == "GAGameKey").AdKey;
                secret = keys.Single(k => k.Platform == Platform.Google && k.Network == "GASecretKey").AdKey;
            }

            // One connection per client lets all clients have a request in flight at once; a lower
            // cap would make them queue inside HttpClient and add that wait to the latencies. The
            // unlimited lifetime avoids reconnects in mid-run.
            using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = Timeout.InfiniteTimeSpan };
            using var http = new HttpClient(handler) { BaseAddress = service.Url, Timeout = TimeSpan.FromSeconds(60) };
            var secretBytes = Encoding.UTF8.GetBytes(secret);

            // A short warm-up (JIT, pools), then the measured run.
            await LoadAsync(http, Math.Min(clients, 100), 5, events, gameKey, secretBytes);
            // Whatever the warm-up stored has to be taken off the final totals, since both runs
            // write to the same store.
            long warmBatches;
            await using (var store = StoreFactory.Create(kind, storeConnection))
            {
                warmBatches = (await store.SummariseAnalyticsAsync(null)).Batches;
            }
            var run = await LoadAsync(http, clients, seconds, events, gameKey, secretBytes);
            AnalyticsSummary after;
            await using (var store = StoreFactory.Create(kind, storeConnection))
            {
                after = await store.SummariseAnalyticsAsync(null);
            }
            // Relies on warm-up batches having the same size as measured ones. With 300 warm-up
            // batches of 100 events and final totals of 3,300 and 330,000, the measured run is
            // credited with 3,000 batches and 300,000 events.
            var warmEvents = warmBatches * events;
            return run with
            {
                Store = name,
                StoredBatches = after.Batches - warmBatches,
                StoredEvents = after.Events - warmEvents,
            };
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// A client sends its next batch only after the last one is answered, so a slower service also
    /// receives fewer requests; the load is never more than one request per client at a time.
    /// </summary>
    private static async Task<Result> LoadAsync(HttpClient http, int clients, int seconds, int events, string gameKey, byte[] secret)
    {
        // Compared as exact text, so a 200 answer that reports a duplicate, a flagged event or a
        // smaller stored count is still an error.
        var expected = $$"""{"Stored":{{events}},"Duplicate":false,"Flagged":0}""";
        // Checked only before a new batch is begun. Requests already in flight run to their end,
        // which is why the elapsed time is read after all clients finish and can exceed the asked
        // duration.
        var deadline = Stopwatch.GetTimestamp() + (long)(seconds * (double)Stopwatch.Frequency);
        long batches = 0, errors = 0;
        string? firstError = null;
        // One list per client, written by that client's task alone, so adding needs no lock; the
        // lists are merged once all tasks are done.
        var latencies = new List<double>[clients];
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            var mine = latencies[c] = new List<double>(4096);
            var buffer = new ArrayBufferWriter<byte>(32 * 1024);
            while (Stopwatch.GetTimestamp() < deadline)
            {
                // Reuses the buffer's memory between batches. This works because the body is
                // copied out below before the next round overwrites it.
                buffer.ResetWrittenCount();
                WriteBatch(buffer, gameKey, events, c);
                var body = buffer.WrittenMemory.ToArray();
                // The HMAC must cover the very bytes that are sent, so it is taken over the
                // finished body. Building and signing happen before the latency clock starts,
                // though they still use up the client's time.
                var signature = Convert.ToBase64String(HMACSHA256.HashData(secret, body));
                using var content = new ByteArrayContent(body);
                content.Headers.ContentType = new("application/json");
                using var request = new HttpRequestMessage(HttpMethod.Post, "analytics/collect") { Content = content };
                request.Headers.TryAddWithoutValidation("X-Signature", signature);
                var started = Stopwatch.GetTimestamp();
                string? problem = null;
                try
                {
                    using var response = await http.SendAsync(request);
                    var text = await response.Content.ReadAsStringAsync();
                    if (response.StatusCode != HttpStatusCode.OK || text != expected)
                    {
                        problem = $"{(int)response.StatusCode} {text}";
                    }
                }
                catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
                {
                    // Connection failures and the 60 s timeout count as failed requests. Other
                    // exceptions are not caught; they fault the client's task and end the run
                    // through WhenAll.
                    problem = ex.Message;
                }
                // Failed requests are timed too, so a timeout shows up in the percentiles and the
                // maximum.
                mine.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                if (problem is null)
                {
                    Interlocked.Increment(ref batches);
                }
                else
                {
                    Interlocked.Increment(ref errors);
                    // Clients race to report; the exchange writes only while the field is still
                    // null, so the first problem stays.
                    Interlocked.CompareExchange(ref firstError, problem, null);
                }
            }
        })));
        var elapsed = clock.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(l => l).Order().ToArray();
        // Takes the sample at the truncated rank without interpolating: of 250 samples, At(0.5) is
        // index 125 and At(0.99) index 247. No samples give 0.
        double At(double q) => all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)(q * all.Length))];
        return new Result("", batches, errors, elapsed, At(0.5), At(0.99), all.Length == 0 ? 0 : all[^1], 0, 0, firstError);
    }

    private static readonly string[] Statuses = ["Start", "Complete", "Fail"];

    /// <summary>
    /// Appends one batch with fresh batch, event and transaction ids, so that repeated calls are
    /// not duplicates of each other.
    /// </summary>
    private static void WriteBatch(IBufferWriter<byte> buffer, string gameKey, int events, int client)
    {
        // Disposing the writer on return flushes it, so the buffer holds the whole batch only once
        // this method has returned.
        using var w = new Utf8JsonWriter(buffer);
        w.WriteStartObject();
        w.WriteString("BatchId", Guid.NewGuid().ToString("N"));
        w.WriteString("GameKey", gameKey);
        w.WriteString("Platform", "Google");
        w.WriteString("Build", "1.0.3");
        // One install per client, with the members a current game sends, so the rollups have work to do.
        w.WriteString("InstallId", client.ToString("x32", CultureInfo.InvariantCulture));
        w.WriteString("Os", "linux-x64");
        w.WriteNumber("QueueLength", 0);
        w.WriteNumber("Evicted", 0);
        // Fixed per client and padded to 32 hex digits: client 255 has an install ending in ff and
        // a session ending in 100.
        var session = (client + 1).ToString("x32", CultureInfo.InvariantCulture);
        w.WriteStartArray("Events");
        var time = DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture);
        // The order of the branches matters, as their conditions overlap: 15 would also match the
        // ad test, and so would 99. A batch of 100 comes to 1 session, 10 impressions, 1 purchase,
        // 19 ads and 69 progressions; one of fewer than 100 has no purchase.
        for (var i = 0; i < events; i++)
        {
            w.WriteStartObject();
            w.WriteString("Id", Guid.NewGuid());
            w.WriteString("Time", time);
            w.WriteString("SessionId", session);
            w.WriteNumber("SessionNumber", 1);
            if (i == 0)
            {
                w.WriteString("Kind", "session");
                w.WriteString("Status", "Start");
                w.WriteNumber("Length", 0);
            }
            else if (i % 10 == 5)
            {
                w.WriteString("Kind", "impression");
                w.WriteString("Format", i % 20 == 5 ? "interstitial" : "banner");
                w.WriteString("Placement", "Ocean Drift");
                w.WriteString("Network", "house");
            }
            else if (i == 99)
            {
                w.WriteString("Kind", "purchase");
                w.WriteString("Product", "coins_100");
                w.WriteNumber("Price", 0.99);
                w.WriteString("Currency", "EUR");
                w.WriteString("Transaction", Guid.NewGuid().ToString("N"));
            }
            else if (i % 4 == 3)
            {
                w.WriteString("Kind", "ad");
                // Only indexes with i % 4 == 3 get here, so i % 8 is 3 or 7: event 3 is a Show,
                // event 7 a Clicked.
                w.WriteString("Action", i % 8 == 3 ? "Show" : "Clicked");
                w.WriteString("AdType", "Interstitial");
                w.WriteString("AdSdkName", "vornadinterstitial");
                w.WriteString("AdPlacement", "Ocean Drift");
            }
            else
            {
                w.WriteString("Kind", "progression");
                w.WriteString("Status", Statuses[i % 3]);
                w.WriteStartArray("Progression");
                // Stays within 1 to 24 and shifts with the client: client 30 at event 1 writes 31
                // % 24 + 1 = 8.
                w.WriteStringValue(((client + i) % 24 + 1).ToString(CultureInfo.InvariantCulture));
                w.WriteEndArray();
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>
    /// Destroys everything in the database's public schema, so the connection must point at a
    /// database kept for benchmarks.
    /// </summary>
    private static async Task ResetPostgresAsync(string connection)
    {
        await using var c = new Npgsql.NpgsqlConnection(connection);
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "DROP SCHEMA public CASCADE; CREATE SCHEMA public;";
        await cmd.ExecuteNonQueryAsync();
    }
}
