using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using BenchmarkDotNet.Running;
using Vornhaus.Backend;
using Vornhaus.Backend.Bench;

// Throughput and latency of the service under wrk, each figure beside a bare Kestrel constant measured in
// the same run; creative downloads beside nginx serving the same files.
if (args.Length > 0 && args[0] == "micro")
{
    BenchmarkSwitcher.FromAssembly(typeof(MicroBenchmarks).Assembly).Run(args[1..]);
    return 0;
}

string? pg = null, outFile = null;
int seconds = 10, connections = 64, threads = 4;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--pg": pg = args[++i]; break;
        case "--out": outFile = args[++i]; break;
        case "--duration": seconds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--connections": connections = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--threads": threads = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        default:
            Console.Error.WriteLine("Usage: Backend.Bench [--pg CONNECTION] [--duration S] [--connections N] [--threads N] [--out FILE] | micro [BenchmarkDotNet args]");
            return 2;
    }
}

const string Sig = BackendOptions.DefaultDemoSignature;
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
void Say(string line)
{
    Console.WriteLine(line);
    report.AppendLine(line);
}

async Task<Wrk.Result> Measure(Uri url, string? body)
{
    await Wrk.RunAsync(url, body, connections, threads, 2); // warm-up: JIT tiers, pools, caches
    return await Wrk.RunAsync(url, body, connections, threads, seconds);
}

static string Row(string name, Wrk.Result r, Wrk.Result reference) =>
    string.Create(CultureInfo.InvariantCulture,
        $"| {name} | {reference.RequestsPerSecond:N0} | {r.RequestsPerSecond:N0} | {r.P50Ms:0.00} | {r.P99Ms:0.00} | {100 * r.RequestsPerSecond / reference.RequestsPerSecond:0}% | {r.Errors} |");

Say($"Machine: {Environment.ProcessorCount} logical CPUs, {RuntimeInformation.OSDescription}, .NET {Environment.Version}");
Say($"Date: {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC; wrk -t{threads} -c{connections} -d{seconds}s after a 2 s warm-up, loopback");
Say("");

await using var constant = await ConstantServer.StartAsync();
var stores = new List<(string Name, DatabaseKind Kind, string? Connection)> { ("SQLite", DatabaseKind.Sqlite, null) };
if (pg is not null)
{
    stores.Add(("PostgreSQL", DatabaseKind.Postgres, pg));
}

string? creativeFolder = null;
var folders = new List<string>();
foreach (var (storeName, kind, connection) in stores)
{
    foreach (var cached in new[] { true, false })
    {
        var folder = Directory.CreateTempSubdirectory("vornhaus-bench-").FullName;
        folders.Add(folder);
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
            // The constant is measured right before each endpoint, so drift on a shared machine hits both alike.
            var reference = await Measure(constant.Url, body);
            Say(Row(name, await Measure(new Uri(server.BaseUrl, path), body), reference));
        }
        Say("");
        if (kind == DatabaseKind.Postgres)
        {
            // Each PostgreSQL run seeds the same database afresh.
            await using var c = new Npgsql.NpgsqlConnection(connection);
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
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
    await using var nginx = await Nginx.StartAsync(server.CreativeFolder);
    Say("### Creative downloads (GET), against nginx 1.22 on the same files");
    Say("");
    Say("| file | nginx requests/s | ours requests/s | ours p50 ms | ours p99 ms | of nginx | errors |");
    Say("|---|---:|---:|---:|---:|---:|---:|");
    foreach (var file in new[] { "21/icon.png", "21/interstitial-landscape.png", "21/video.mp4", "22/video.mp4" })
    {
        var size = new FileInfo(Path.Combine(server.CreativeFolder, file)).Length;
        var reference = await Measure(new Uri(nginx.Root, file), null);
        var ours = await Measure(new Uri(server.BaseUrl, "vornads/ads/" + file), null);
        Say(string.Create(CultureInfo.InvariantCulture,
            $"| {file} ({size / 1024.0:0.#} KB) | {reference.RequestsPerSecond:N0} | {ours.RequestsPerSecond:N0} | {ours.P50Ms:0.00} | {ours.P99Ms:0.00} | {100 * ours.RequestsPerSecond / reference.RequestsPerSecond:0}% | {ours.Errors + reference.Errors} |"));
    }
    Say("");
}

foreach (var folder in folders)
{
    Directory.Delete(folder, recursive: true);
}
if (outFile is not null)
{
    await File.WriteAllTextAsync(outFile, report.ToString());
}
return 0;
