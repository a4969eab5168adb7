using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using Vornhaus.Backend.Protocol;
using Vornhaus.Backend.Storage;

namespace Vornhaus.Backend.Bench;

/// <summary>
/// What forged batches cost the collector: N clients posting near-limit bodies (a real game key, a wrong
/// signature) back to back, against the standalone service on SQLite; requests per second and the CPU
/// cores the service burns doing it (its user and system time from /proc over the wall time).
/// </summary>
internal static class ForgedLoad
{
    public static async Task<int> RunAsync(string[] args)
    {
        string? serviceCpus = null;
        int clients = 64, seconds = 20, kib = 1000;
        var shape = "events";
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--clients": clients = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--duration": seconds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--kib": kib = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--service-cpus": serviceCpus = args[++i]; break;
                case "--shape": shape = args[++i]; break;
                default:
                    Console.Error.WriteLine("Usage: Backend.Bench analytics-forged [--clients N] [--duration S] [--kib N] [--shape events|padding] [--service-cpus LIST]");
                    return 2;
            }
        }

        var folder = Directory.CreateTempSubdirectory("vornhaus-forged-").FullName;
        try
        {
            await using var service = await ServiceProcess.StartAsync(
                ["--data-folder", folder, "--seed-demo", "true", "--Backend:RateLimit:PermitLimit", "1000000000"], serviceCpus);
            string gameKey;
            await using (var store = StoreFactory.Create(DatabaseKind.Sqlite, "Data Source=" + Path.Combine(folder, "backend.db")))
            {
                gameKey = (await store.ListMediationKeysAsync(7)).Single(k => k.Platform == Platform.Google && k.Network == "GAGameKey").AdKey;
            }

            // One body for every request, with the real game key: "events" is a full batch of 1,000 events
            // whose extra members (which a reader skips) fill it to the size asked for, many small values as
            // a parser meets them; "padding" is one long text after no events.
            var head = $$"""{"BatchId":"{{Guid.NewGuid():N}}","GameKey":"{{gameKey}}","Platform":"Google","Build":"1.0.3","Events":[""";
            var text = new StringBuilder(head);
            if (shape == "padding")
            {
                text.Append("],\"Padding\":\"").Append('x', Math.Max(0, (kib * 1024) - head.Length - 16)).Append("\"}");
            }
            else
            {
                var per = Math.Max(0, ((kib * 1024) - head.Length) / AnalyticsBatchReader.MaxEvents - 140) / 2;
                var extra = string.Join(',', Enumerable.Repeat("7", Math.Max(1, per)));
                for (var e = 0; e < AnalyticsBatchReader.MaxEvents; e++)
                {
                    text.Append(e == 0 ? "" : ",")
                        .Append(CultureInfo.InvariantCulture, $$"""{"Id":"{{Guid.NewGuid()}}","Time":"2026-12-24T05:00:00Z","Kind":"progression","Status":"Start","Progression":["4"],"Extra":[{{extra}}]}""");
                }
                text.Append("]}");
            }
            var body = Encoding.UTF8.GetBytes(text.ToString());
            var signature = Convert.ToBase64String(new byte[32]);

            using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = Timeout.InfiniteTimeSpan };
            using var http = new HttpClient(handler) { BaseAddress = service.Url, Timeout = TimeSpan.FromSeconds(60) };
            await LoadAsync(http, clients, 3, body, signature);
            var cpuBefore = CpuSeconds(service.Pid);
            var clock = Stopwatch.StartNew();
            var (refused, other) = await LoadAsync(http, clients, seconds, body, signature);
            var wall = clock.Elapsed.TotalSeconds;
            var cores = (CpuSeconds(service.Pid) - cpuBefore) / wall;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{clients} clients, {body.Length / 1024} KiB forged bodies, {seconds} s: {refused / wall:N0} refused/s, service at {cores:0.00} cores, " +
                $"{cores * 1000 / Math.Max(1, refused / wall):0.00} ms of CPU per request, {other} other answers"));
            return other == 0 ? 0 : 1;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static async Task<(long Refused, long Other)> LoadAsync(HttpClient http, int clients, int seconds, byte[] body, string signature)
    {
        var deadline = Stopwatch.GetTimestamp() + (long)(seconds * (double)Stopwatch.Frequency);
        long refused = 0, other = 0;
        await Task.WhenAll(Enumerable.Range(0, clients).Select(_ => Task.Run(async () =>
        {
            while (Stopwatch.GetTimestamp() < deadline)
            {
                using var content = new ByteArrayContent(body);
                content.Headers.ContentType = new("application/json");
                using var request = new HttpRequestMessage(HttpMethod.Post, "analytics/collect") { Content = content };
                request.Headers.TryAddWithoutValidation("X-Signature", signature);
                using var response = await http.SendAsync(request);
                await response.Content.ReadAsByteArrayAsync();
                Interlocked.Increment(ref response.StatusCode == HttpStatusCode.Unauthorized ? ref refused : ref other);
            }
        })));
        return (refused, other);
    }

    /// <summary>User and system time of a process so far, from /proc/PID/stat (fields 14 and 15, in clock ticks).</summary>
    private static double CpuSeconds(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid.ToString(CultureInfo.InvariantCulture)}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        return ticks / 100.0;
    }
}
