/*
 * Drives a whole fleet while it is being disturbed, and measures how quickly a switch change
 * reaches the nodes. RunAsync empties and seeds the database, starts the nodes one by one, then
 * puts nginx in front of them through the nested FleetNginx. From there three things run side by
 * side: wrk sending load through nginx, a sampler counting PostgreSQL connections, and a loop that
 * changes a switch each second and polls the nodes directly until they show it. The same loop
 * kills and restarts nodes at set fractions of the run. The report is written after load and
 * sampler have ended, and the finally block stops the processes before deleting their folder.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Npgsql;
using Vornhaus.Backend.Admin;
using Vornhaus.Backend.Demo;
using Vornhaus.Backend.Storage;

namespace Vornhaus.Backend.Bench;

/// <summary>
/// The fleet under load: N nodes of the standalone service on one PostgreSQL behind nginx (the shipped
/// configuration), wrk through nginx, the admin command line making a change every second, one node
/// killed and started again and another restarted gracefully. Counts failed requests, the delay from each
/// change to every node, and the most connections PostgreSQL saw.
/// </summary>
internal static class FleetLoad
{
    /// <summary>
    /// Returns 2 for bad or missing arguments, 1 when wrk saw an error or any measured delay
    /// reached 100 ms, and 0 otherwise.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        string? pg = null, outFile = null, nginxConf = null, serviceCpus = null;
        int nodes = 3, connections = 256, seconds = 30, threads = 4;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--pg": pg = args[++i]; break;
                case "--out": outFile = args[++i]; break;
                case "--nginx-conf": nginxConf = args[++i]; break;
                case "--service-cpus": serviceCpus = args[++i]; break;
                case "--wrk-cpus": Wrk.Cpus = args[++i]; break;
                case "--nodes": nodes = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--connections": connections = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--duration": seconds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default:
                    Console.Error.WriteLine("Usage: Backend.Bench fleet --pg CONNECTION --nginx-conf FILE [--nodes N] [--connections N] [--duration S] [--service-cpus LIST] [--wrk-cpus LIST] [--out FILE]");
                    return 2;
            }
        }
        if (pg is null || nginxConf is null)
        {
            Console.Error.WriteLine("fleet needs --pg and --nginx-conf.");
            return 2;
        }

        // Empties the public schema before anything else starts, so --pg must name a database
        // whose contents may be lost.
        await using (var c = new NpgsqlConnection(pg))
        {
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            cmd.CommandText = "DROP SCHEMA public CASCADE; CREATE SCHEMA public;";
            await cmd.ExecuteNonQueryAsync();
        }
        var work = Directory.CreateTempSubdirectory("vornhaus-fleet-bench-").FullName;
        // A slot stays null until its node has started, so if a later start throws, the finally
        // block disposes only the nodes that exist.
        var services = new ServiceProcess?[nodes];
        // Ports are settled before any node starts because nginx's configuration names them and a
        // restarted node has to come back on the same one. ToArray matters: a lazy sequence would
        // ask for new ports each time it was read.
        var ports = Enumerable.Range(0, nodes).Select(_ => ServiceProcess.FreePort()).ToArray();
        FleetNginx? nginx = null;
        try
        {
            // The schema and demo data are put in place once, before the nodes start, so the nodes
            // find project 7 ready and do not have to create it side by side.
            await using (var store = StoreFactory.Create(DatabaseKind.Postgres, pg))
            {
                await store.MigrateAsync();
                await DemoSeeder.EnsureAsync(store, Path.Combine(work, "admin"), BackendOptions.DefaultDemoSignature, "bench");
            }
            string[] Settings(int i) =>
            [
                "--profile", "fleet", "--database", "postgres", "--connection", pg, "--data-folder", Path.Combine(work, "node" + i),
                "--trusted-proxies", "127.0.0.1", "--Backend:DrainSeconds", "1",
                // wrk's requests all come from one address: lift the per-client limit for the run.
                "--Backend:RateLimit:PermitLimit", "1000000000",
            ];
            for (var i = 0; i < nodes; i++)
            {
                services[i] = await ServiceProcess.StartAsync(Settings(i), serviceCpus, ports[i]);
            }
            nginx = await FleetNginx.StartAsync(nginxConf, ports, Path.Combine(work, "nginx"));

            // Written only by the sampler task, and read for the report only after that task has
            // been awaited.
            var maxConnections = 0;
            int limit;
            // Pooling is off so that disposing really closes the connection; a pooled one would
            // stay open and be counted by the sampler.
            await using (var c = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(pg) { Pooling = false }.ConnectionString))
            {
                await c.OpenAsync();
                await using var cmd = c.CreateCommand();
                cmd.CommandText = "SHOW max_connections";
                limit = int.Parse((string)(await cmd.ExecuteScalarAsync())!, CultureInfo.InvariantCulture);
            }
            using var stop = new CancellationTokenSource();
            // Keeps one connection of its own and asks about 20 times a second, so a shorter peak
            // can fall between two samples. The count covers client connections to the whole
            // PostgreSQL server, including this one and those of the admin command.
            var sampler = Task.Run(async () =>
            {
                await using var c = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(pg) { Pooling = false }.ConnectionString);
                await c.OpenAsync();
                while (!stop.IsCancellationRequested)
                {
                    await using var cmd = c.CreateCommand();
                    cmd.CommandText = "SELECT COUNT(*) FROM pg_stat_activity WHERE backend_type = 'client backend'";
                    maxConnections = Math.Max(maxConnections, Convert.ToInt32(await cmd.ExecuteScalarAsync(), CultureInfo.InvariantCulture));
                    await Task.Delay(50);
                }
            });

            const string Sig = BackendOptions.DefaultDemoSignature;
            var form = $"ProjectId=7&Signature={Sig}&Version=1.0.3&Platform=Google";
            // Started but not awaited here: the load runs for the given seconds while the loop
            // below makes its changes, and is awaited after the loop.
            var load = Wrk.RunAsync(new Uri(nginx.Url, "orx/fetchproject.php"), form, connections, threads, seconds);

            var clock = Stopwatch.StartNew();
            var delays = new List<double>();
            var perChange = new List<string>();
            var changes = 0;
            var events = new List<string>();
            var enableLog = false;
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
            var killed = false;
            var restarted = false;
            var graceful = false;
            // Stops starting changes two seconds before the load is due to end, to leave time for
            // the last one to be measured while wrk is still running.
            while (clock.Elapsed < TimeSpan.FromSeconds(seconds - 2))
            {
                // Waits for the next whole second of the run's clock instead of a fixed second, so
                // time spent on a change does not add up: at 3,400 ms it waits 600 ms.
                await Task.Delay(TimeSpan.FromSeconds(1) - TimeSpan.FromMilliseconds(clock.ElapsedMilliseconds % 1000));
                var t = clock.Elapsed.TotalSeconds;
                // The three disturbances happen in order, at most one per pass. In a 30-second run
                // their thresholds are 9, 13.5 and 19.5 seconds, and as passes begin on whole
                // seconds they fall at about 9, 14 and 20. The graceful restart needs a third
                // node, so a two-node run skips it.
                if (!killed && t >= seconds * 0.3)
                {
                    await services[1]!.KillAsync();
                    killed = true;
                    events.Add($"{t:0.0} s: node 2 killed (SIGKILL)");
                }
                else if (killed && !restarted && t >= seconds * 0.45)
                {
                    // Awaited inside the loop, so no switch is changed while the node is starting,
                    // and the polling below can count on it again.
                    services[1] = await ServiceProcess.StartAsync(Settings(1), serviceCpus, ports[1]);
                    restarted = true;
                    events.Add($"{t:0.0} s: node 2 started again, ready at {clock.Elapsed.TotalSeconds:0.0} s");
                }
                else if (restarted && !graceful && nodes > 2 && t >= seconds * 0.65)
                {
                    var before = clock.Elapsed.TotalSeconds;
                    await services[2]!.StopAsync(TimeSpan.FromSeconds(20));
                    services[2] = await ServiceProcess.StartAsync(Settings(2), serviceCpus, ports[2]);
                    graceful = true;
                    events.Add($"{before:0.0} s: node 3 stopped gracefully (SIGTERM) and started again, ready at {clock.Elapsed.TotalSeconds:0.0} s");
                }

                // Flipping the value makes it differ from the one before, so an answer holding the
                // new value shows that the node has taken up this change. The first change sets
                // true.
                enableLog = !enableLog;
                using var output = new StringWriter();
                using var error = new StringWriter();
                var admin = new BackendOptions { DatabaseKind = DatabaseKind.Postgres, ConnectionString = pg, DataFolder = Path.Combine(work, "admin") };
                var code = await AdminCli.RunAsync(admin,
                    ["switches", "set", "--project", "7", "--platform", "Google", "--enable-log", enableLog ? "true" : "false", "--author", "bench"], output, error);
                // The clock for the delay starts when the admin command has returned, so the
                // command's own running time is not part of it.
                var committed = Stopwatch.GetTimestamp();
                if (code != 0)
                {
                    events.Add($"admin failed: {error}");
                    // A failed command is noted in the report but neither counted as a change nor
                    // waited for, as its value might never appear.
                    continue;
                }
                changes++;
                var expected = enableLog ? "\"EnableLog\":true" : "\"EnableLog\":false";
                // Nodes are asked on their own ports, not through nginx, which would choose a node
                // itself and hide one that lags. They are polled in parallel, so a slow node does
                // not delay the reading of the others.
                var seen = await Task.WhenAll(ports.Select(async (port, i) =>
                {
                    // Nodes that are down are skipped: they read the store afresh when they start.
                    if (i == 1 && killed && !restarted)
                    {
                        return (double?)null;
                    }
                    var until = Stopwatch.GetTimestamp() + Stopwatch.Frequency * 5;
                    while (Stopwatch.GetTimestamp() < until)
                    {
                        try
                        {
                            using var content = new StringContent(form, Encoding.UTF8, "application/x-www-form-urlencoded");
                            using var r = await http.PostAsync($"http://127.0.0.1:{port}/orx/fetchproject.php", content);
                            if ((await r.Content.ReadAsStringAsync()).Contains(expected, StringComparison.Ordinal))
                            {
                                return Stopwatch.GetElapsedTime(committed).TotalMilliseconds;
                            }
                        }
                        catch (HttpRequestException)
                        {
                            // Null means no measurement: the node could not be reached, and it is
                            // left out of this change's delays.
                            return null;
                        }
                        await Task.Delay(1);
                    }
                    // A node that answered for five seconds without showing the value yields
                    // infinity, which stays in the delays and so fails the final 100 ms test.
                    return double.PositiveInfinity;
                }));
                delays.AddRange(seen.Where(d => d is not null).Select(d => d!.Value));
                // DefaultIfEmpty gives 0 when no node was measured, where Max on an empty sequence
                // would throw.
                var slowest = seen.Where(d => d is not null).Select(d => d!.Value).DefaultIfEmpty(0).Max();
                perChange.Add(string.Create(CultureInfo.InvariantCulture, $"{t:0.0}s:{slowest:0}"));
            }
            // The order matters: the sampler must go on until the load has ended, and awaiting it
            // after the cancel makes its highest count final before it is printed.
            var result = await load;
            await stop.CancelAsync();
            await sampler;

            var sorted = delays.Order().ToArray();
            var report = new StringBuilder();
            void Say(string line)
            {
                Console.WriteLine(line);
                report.AppendLine(line);
            }
            Say(string.Create(CultureInfo.InvariantCulture,
                $"Date: {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC; {nodes} nodes (--profile fleet, default pools) on PostgreSQL behind nginx (deploy/nginx/vornhaus-backend.conf); " +
                $"wrk -t{threads} -c{connections} -d{seconds}s through nginx posting the project record; the admin command line changes a switch every second"));
            Say("");
            foreach (var e in events)
            {
                Say("- " + e);
            }
            Say("");
            Say("Slowest node per change (time of the change: ms): " + string.Join(", ", perChange));
            Say("");
            Say("| requests/s | p50 ms | p99 ms | requests | failed requests | changes | change to every node: median / max ms | PostgreSQL connections: most / limit |");
            Say("|---:|---:|---:|---:|---:|---:|---:|---:|");
            // The median is the element at half the length, so with six delays it is index 3, the
            // upper of the two middle ones.
            Say(string.Create(CultureInfo.InvariantCulture,
                $"| {result.RequestsPerSecond:N0} | {result.P50Ms:0.00} | {result.P99Ms:0.00} | {result.Requests:N0} | {result.Errors} | {changes} | " +
                $"{(sorted.Length == 0 ? 0 : sorted[sorted.Length / 2]):0.0} / {(sorted.Length == 0 ? 0 : sorted[^1]):0.0} | {maxConnections} / {limit} |"));
            if (outFile is not null)
            {
                await File.WriteAllTextAsync(outFile, report.ToString());
            }
            return result.Errors == 0 && sorted.All(d => d < 100) ? 0 : 1;
        }
        finally
        {
            // nginx and the nodes go before the folder is deleted, because their configuration,
            // logs and data are inside it.
            if (nginx is not null)
            {
                await nginx.DisposeAsync();
            }
            foreach (var s in services)
            {
                if (s is not null)
                {
                    await s.DisposeAsync();
                }
            }
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>nginx with the shipped fleet configuration, pointed at this run's nodes.</summary>
    private sealed class FleetNginx : IAsyncDisposable
    {
        private readonly NginxProcess process;

        private FleetNginx(NginxProcess process, Uri url)
        {
            this.process = process;
            Url = url;
        }

        public Uri Url { get; }

        /// <summary>
        /// Turns the shipped configuration into one that can run beside other servers: node
        /// addresses and the listening port are replaced, other lines are kept as they are, and the
        /// whole is wrapped in the outer blocks nginx needs. It returns once the health address
        /// answers with success through nginx, so at least one node must already be up.
        /// </summary>
        public static async Task<FleetNginx> StartAsync(string shipped, int[] nodePorts, string prefix)
        {
            // nginx does not create the directory of its error log, so it has to exist before the
            // start.
            Directory.CreateDirectory(Path.Combine(prefix, "logs"));
            var port = ServiceProcess.FreePort();
            var lines = new List<string>();
            var upstreamsWritten = false;
            foreach (var line in await File.ReadAllLinesAsync(shipped))
            {
                var trimmed = line.Trim();
                // Matches on the start of the shipped server lines. The first match is replaced by
                // one line per node of this run and further matches are dropped, so three shipped
                // lines and five nodes give five lines where the first one stood. If the shipped
                // addresses change, this prefix has to change too.
                if (trimmed.StartsWith("server 127.0.0.1:508", StringComparison.Ordinal))
                {
                    if (!upstreamsWritten)
                    {
                        // With these settings one failed attempt makes nginx pass over a node for
                        // five seconds, which shapes how the load fares while a node is down.
                        lines.AddRange(nodePorts.Select(p => $"    server 127.0.0.1:{p} max_fails=1 fail_timeout=5s;"));
                        upstreamsWritten = true;
                    }
                    continue;
                }
                // Only a line that is exactly this directive, spaces around it aside, is
                // rewritten; any other wording would keep the shipped port.
                lines.Add(trimmed == "listen 8080;" ? $"    listen 127.0.0.1:{port};" : line);
            }
            // The shipped text goes inside the http block. Braces mark interpolation in this
            // string, so the literal ones for nginx are inserted as small strings.
            await File.WriteAllTextAsync(NginxProcess.ConfPath(prefix), $"""
                worker_processes auto;
                pid {prefix}/nginx.pid;
                error_log {prefix}/logs/error.log warn;
                events {"{"} worker_connections 4096; {"}"}
                http {"{"}
                access_log off;
                {string.Join('\n', lines)}
                {"}"}
                """);
            var url = new Uri($"http://127.0.0.1:{port}/");

            // Up once a node answers through it.
            var process = await NginxProcess.StartAsync(prefix, new Uri(url, "health"), static r => r.IsSuccessStatusCode);
            return new FleetNginx(process, url);
        }

        public ValueTask DisposeAsync() => process.DisposeAsync();
    }
}
