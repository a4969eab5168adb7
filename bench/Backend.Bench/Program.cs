/*
 * Compares the service's throughput, latency and CPU cost with reference servers, unless the first
 * argument names another benchmark, which then gets the remaining arguments. The default run
 * parses its options, measures the form endpoints against ConstantServer for each store with the
 * answer cache on and off, and last the creative files against nginx. Compare drives both sides
 * through Wrk and reduces the rounds to a Pair, Row turns that into a table line, and Say prints
 * it and gathers it in report. Temporary folders are deleted after the servers using them are
 * disposed.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using BenchmarkDotNet.Running;
using Vornhaus.Backend;
using Vornhaus.Backend.Bench;

// Throughput and latency of the service under wrk, each figure beside a bare Kestrel constant measured in
// the same run; creative downloads beside nginx serving the same files.
if (args.Length > 0 && args[0] == "analytics")
{
    // The mode word is cut off, so the benchmark sees only its own arguments.
    return await AnalyticsLoad.RunAsync(args[1..]);
}
if (args.Length > 0 && args[0] == "analytics-queries")
{
    return await AnalyticsQueries.RunAsync(args[1..]);
}
if (args.Length > 0 && args[0] == "analytics-forged")
{
    return await ForgedLoad.RunAsync(args[1..]);
}
if (args.Length > 0 && args[0] == "fleet")
{
    return await FleetLoad.RunAsync(args[1..]);
}
if (args.Length > 0 && args[0] == "fuzz")
{
    return await Fuzz.RunAsync(args[1..]);
}
if (args.Length > 0 && args[0] == "micro")
{
    BenchmarkSwitcher.FromAssembly(typeof(MicroBenchmarks).Assembly).Run(args[1..]);
    return 0;
}

// The servers of this run live in this process: the same socket completions as the standalone service.
Vornhaus.Backend.Hosting.SocketCompletions.PreferInline();
string? pg = null, outFile = null;
int seconds = 10, connections = 64, threads = 4, rounds = 3;
var creativesOnly = false;
for (var i = 0; i < args.Length; i++)
{
    // Options with a value advance i past it, so the loop resumes at the next option. An unknown
    // word ends the run with code 2 before any server has started.
    switch (args[i])
    {
        case "--pg": pg = args[++i]; break;
        case "--out": outFile = args[++i]; break;
        case "--duration": seconds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--connections": connections = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--threads": threads = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--rounds": rounds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        // Kept in a static of Wrk rather than passed along, so it has to be set before the first
        // Compare.
        case "--wrk-cpus": Wrk.Cpus = args[++i]; break;
        case "--creatives-only": creativesOnly = true; break;
        default:
            Console.Error.WriteLine("Usage: Backend.Bench [--pg CONNECTION] [--duration S] [--rounds N] [--connections N] [--threads N] [--wrk-cpus LIST] [--creatives-only] [--out FILE]");
            Console.Error.WriteLine("       Backend.Bench micro [BenchmarkDotNet arguments]");
            return 2;
    }
}

const string Sig = BackendOptions.DefaultDemoSignature;
// Name labels the table row, Path is resolved against the service's base URL, and Body is sent to
// the reference and the service alike, so both receive the same request bytes.
var forms = new (string Name, string Path, string Body)[]
{
    ("project record", "orx/fetchproject.php", $"ProjectId=7&Signature={Sig}&Version=1.0.3&Platform=Google"),
    ("placements", "orx/fetchadplacements.php", $"ProjectId=7&Signature={Sig}&Platform=Google"),
    ("mediation keys", "tw/fetchServerAdIds.php", $"Signature={Sig}&ProjectId=7&Platform=Google"),
    ("creative base", "utilities/fetchBaseURLs.php", $"Signature={Sig}&UrlType=VornAds"),
    ("cross-promo projects", "vornads/scripts/fetchcpproject.php", $"ProjectId=7&Signature={Sig}&Platform=Google&Brand=Quarryhill&Category=Arcade"),
    ("cross-promo creatives", "vornads/scripts/fetchcpadurl.php", $"ProjectId1=21&ProjectId2=22&ProjectId3=23&ProjectId4=24&Signature={Sig}&Platform=Google&Count=4"),
};

var report = new StringBuilder();
// Lines meant for the --out file have to go through here; a plain Console.WriteLine would be
// missing from it.
void Say(string line)
{
    Console.WriteLine(line);
    report.AppendLine(line);
}

// Reference and subject take turns, several rounds each, after one warm-up of each (JIT tiers, pools,
// caches); a shared machine's drift then hits both alike, and the medians tell.
// With CPU probes, each round also reports the CPU time its server spent per request answered.
async Task<Pair> Compare(Uri reference, Uri subject, string? body, Func<double>? referenceCpu = null, Func<double>? subjectCpu = null)
{
    // The results of these two-second runs are dropped on purpose.
    await Wrk.RunAsync(reference, body, connections, threads, 2);
    await Wrk.RunAsync(subject, body, connections, threads, 2);
    var refs = new List<Wrk.Result>();
    var ours = new List<Wrk.Result>();
    var refCpu = new List<double>();
    var ourCpu = new List<double>();
    async Task<Wrk.Result> Round(Uri url, Func<double>? cpu, List<double> perRequest)
    {
        // The probes return CPU seconds since process start, so a round's cost is the difference
        // around it. 2.5 s more over 100,000 requests gives 25 us each; Max keeps a round without
        // answers from dividing by zero.
        var before = cpu?.Invoke() ?? 0;
        var result = await Wrk.RunAsync(url, body, connections, threads, seconds);
        if (cpu is not null)
        {
            perRequest.Add((cpu() - before) / Math.Max(1, result.Requests) * 1e6);
        }
        return result;
    }
    // Both sides add one entry per pass, so equal indexes in the lists belong to the same round,
    // which the Zip calls below rely on.
    for (var r = 0; r < rounds; r++)
    {
        refs.Add(await Round(reference, referenceCpu, refCpu));
        ours.Add(await Round(subject, subjectCpu, ourCpu));
    }
    // Ours over reference, so above 1 means the service was faster. Ratios of 0.9, 1.1 and 0.8
    // sort to 0.8, 0.9, 1.1 and index 3 / 2 = 1 picks 0.9; with an even number of rounds the upper
    // of the two middle values is taken.
    var ratios = refs.Zip(ours, (a, b) => b.RequestsPerSecond / a.RequestsPerSecond).Order().ToList();
    // Below 1 means the service spent less CPU per request. Without both probes the list is empty
    // and the Pair reports 0.
    var cpuRatios = refCpu.Zip(ourCpu, (a, b) => b / a).Order().ToList();
    return new Pair(Median(refs), Median(ours), ratios[ratios.Count / 2])
    {
        ReferenceCpuUs = refCpu.Count > 0 ? refCpu.Order().ElementAt(refCpu.Count / 2) : 0,
        OursCpuUs = ourCpu.Count > 0 ? ourCpu.Order().ElementAt(ourCpu.Count / 2) : 0,
        CpuRatio = cpuRatios.Count > 0 ? cpuRatios[cpuRatios.Count / 2] : 0,
    };
}

// The latencies come from the very run whose throughput is the median, not from medians of their
// own. Errors are summed over the runs instead, so that a failure in another round still shows.
static Wrk.Result Median(List<Wrk.Result> runs) => runs.OrderBy(r => r.RequestsPerSecond).ElementAt(runs.Count / 2) with
{
    Errors = runs.Sum(r => r.Errors),
};

// Yields seven columns and the closing bar without a line break, so a caller can append further
// cells. A Ratio of 0.873 prints as 87%.
static string Row(string name, Pair p) =>
    string.Create(CultureInfo.InvariantCulture,
        $"| {name} | {p.Reference.RequestsPerSecond:N0} | {p.Ours.RequestsPerSecond:N0} | {p.Ours.P50Ms:0.00} | {p.Ours.P99Ms:0.00} | {100 * p.Ratio:0}% | {p.Reference.Errors + p.Ours.Errors} |");

Say($"Machine: {MachineDescription()}, {RuntimeInformation.OSDescription}, .NET {Environment.Version}; " +
    $"the servers run on {Environment.ProcessorCount} of its CPUs");
Say($"Date: {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC; wrk -t{threads} -c{connections} -d{seconds}s on loopback{(Wrk.Cpus is null ? "" : $" (wrk on CPUs {Wrk.Cpus})")}; " +
    $"reference and service alternate, {rounds} rounds after a 2 s warm-up each; medians, and the median of the per-round ratios");
Say("");

// Stays up until the program ends, since the tables of all stores are measured against it.
await using var constant = await ConstantServer.StartAsync();
var stores = new List<(string Name, DatabaseKind Kind, string? Connection)> { ("SQLite", DatabaseKind.Sqlite, null) };
if (pg is not null)
{
    stores.Add(("PostgreSQL", DatabaseKind.Postgres, pg));
}

string? creativeFolder = null;
var folders = new List<string>();
// With --creatives-only the list is empty and the run goes straight to the downloads.
foreach (var (storeName, kind, connection) in creativesOnly ? [] : stores)
{
    foreach (var cached in new[] { true, false })
    {
        var folder = Directory.CreateTempSubdirectory("vornhaus-bench-").FullName;
        folders.Add(folder);
        // Disposed at the end of each pass, so the next combination starts its own server on its
        // own folder.
        await using var server = await BackendServer.StartAsync(new BackendOptions
        {
            DataFolder = folder,
            DatabaseKind = kind,
            ConnectionString = connection,
            SeedDemoWhenEmpty = true,
            CacheAnswers = cached,
            // Without the cache every request waits on the database; SQLite does that on the calling thread,
            // which must then not be a socket thread.
            InlineScheduling = cached,
        });
        creativeFolder ??= server.CreativeFolder;
        Say($"### {storeName}, answer cache {(cached ? "on" : "off")}");
        Say("");
        Say("| endpoint | constant requests/s | ours requests/s | ours p50 ms | ours p99 ms | of constant | errors |");
        Say("|---|---:|---:|---:|---:|---:|---:|");
        foreach (var (name, path, body) in forms)
        {
            Say(Row(name, await Compare(constant.Url, new Uri(server.BaseUrl, path), body)));
        }
        Say("");
        if (kind == DatabaseKind.Postgres)
        {
            // Each PostgreSQL run seeds the same database afresh.
            await using var c = new Npgsql.NpgsqlConnection(connection);
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            // This wipes everything in the public schema, so --pg must name a database kept for
            // benchmarking alone. It runs after the measurements, which means the first pass meets
            // the database as it was found.
            cmd.CommandText = "DROP SCHEMA public CASCADE; CREATE SCHEMA public;";
            await cmd.ExecuteNonQueryAsync();
        }
    }
}

// Creative downloads: our server and nginx on copies of the same files, measured back to back.
{
    var folder = Directory.CreateTempSubdirectory("vornhaus-bench-").FullName;
    folders.Add(folder);
    await using var server = await BackendServer.StartAsync(new BackendOptions { DataFolder = folder, SeedDemoWhenEmpty = true });
    // Started after the service, whose creative folder it copies.
    await using var nginx = await Nginx.StartAsync(server.CreativeFolder);
    Say("### Creative downloads (GET), against nginx 1.22 on the same files");
    Say("");
    Say("CPU: user and system time per request answered, nginx's master and workers against this process (which runs nothing else meanwhile).");
    Say("");
    Say("| file | nginx requests/s | ours requests/s | ours p50 ms | ours p99 ms | of nginx | errors | nginx p99 ms | nginx CPU us/request | ours CPU us/request | CPU of nginx |");
    Say("|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
    var self = Environment.ProcessId;
    foreach (var file in new[] { "21/icon.png", "21/interstitial-landscape.png", "21/video.mp4", "22/video.mp4" })
    {
        var size = new FileInfo(Path.Combine(server.CreativeFolder, file)).Length;
        // The null body makes these plain downloads. nginx's probe includes its child processes,
        // while ours reads this process only, leaving out the wrk load generator.
        var p = await Compare(new Uri(nginx.Root, file), new Uri(server.BaseUrl, "vornads/ads/" + file), null,
            nginx.CpuSeconds, () => ProcessCpu.Seconds(self, withChildren: false));
        // Row's seven cells and these four fill the eleven columns of the header above. Sizes keep
        // one decimal only if needed: 1,536 bytes print as 1.5 KB, 2,048 as 2 KB.
        Say(Row($"{file} ({(size / 1024.0).ToString("0.#", CultureInfo.InvariantCulture)} KB)", p) + string.Create(CultureInfo.InvariantCulture,
            $" {p.Reference.P99Ms:0.00} | {p.ReferenceCpuUs:0.0} | {p.OursCpuUs:0.0} | {p.CpuRatio:0.00}x |"));
    }
    Say("");
}

// The scopes above have closed by now, so the servers that used these folders are already
// disposed.
foreach (var folder in folders)
{
    Directory.Delete(folder, recursive: true);
}
if (outFile is not null)
{
    await File.WriteAllTextAsync(outFile, report.ToString());
}
return 0;

// Counts the "processor" entries of /proc/cpuinfo and takes the total from the first line of
// /proc/meminfo, which is in kB. Integer division rounds down: 16,384,000 kB becomes 15 GB. Where
// /proc is missing, the IOException leads to the plain CPU count.
static string MachineDescription()
{
    try
    {
        var info = File.ReadAllLines("/proc/cpuinfo");
        var model = info.FirstOrDefault(l => l.StartsWith("model name", StringComparison.Ordinal))?.Split(':', 2)[1].Trim() ?? "unknown CPU";
        var count = info.Count(l => l.StartsWith("processor", StringComparison.Ordinal));
        var memory = File.ReadLines("/proc/meminfo").First().Split(' ', StringSplitOptions.RemoveEmptyEntries)[1];
        return $"{count} x {model}, {long.Parse(memory, CultureInfo.InvariantCulture) / 1024 / 1024} GB";
    }
    catch (IOException)
    {
        return $"{Environment.ProcessorCount} logical CPUs";
    }
}

/// <summary>
/// Ratio is the median of the per-round ratios, so it can differ from Ours divided by Reference,
/// whose medians may stem from different rounds.
/// </summary>
internal sealed record Pair(Wrk.Result Reference, Wrk.Result Ours, double Ratio)
{
    /// <summary>
    /// Microseconds per request, each the median over the rounds; 0 stands for not measured.
    /// </summary>
    public double ReferenceCpuUs { get; init; }
    public double OursCpuUs { get; init; }
    public double CpuRatio { get; init; }
}
