/*
 * Measures how the game's house-ad cache copes with one chosen hostile case and prints the
 * figures. Run plants the case's entries in a temporary data folder, starts the nested loopback
 * server, then boots a headless game pointed at it. The calling thread steps the game while a
 * watchdog thread shares its last-frame timestamp and running flag; the server answers requests on
 * tasks of its own. Planting has to come before the boot, so that the entries are already there
 * when the game starts. The report is read from the process, the host's log and the folders before
 * the temporary root is deleted.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Net;
using System.Text.RegularExpressions;
using System.Text;
using Vornhaus.Content;
using Vornhaus.Engine.Core;
using Vornhaus.Engine.Hosting;
using Vornhaus.Shared;
using Vornhaus.Tidewell;
using Vornhaus.Video;

namespace Vornhaus.Game.Bench;

/// <summary>
/// The house-ad cache against hostile files, headless, one case a process (peaks are per process): a
/// loopback server serves a catalogue of four projects and the case's files; the game runs 20 s of game
/// time with a watchdog. Reports the peak resident size (VmHWM) and managed heap, the longest frame, whether
/// the game froze (no frame for 10 s: the watchdog then opens a planted pipe's writing end to free it),
/// what landed outside the data folder, and the cache's refusal and download lines.
/// Cases: big-clips (four 400 MB clips: an "ftyp" box, then zeros), linked-folder, linked-file, pipe,
/// folder, header-zeros, truncated-picture.
/// </summary>
internal static class CreativeCacheRun
{
    /// <summary>
    /// Project ids run from 1 to this number and name both the cache folders and the server's
    /// paths. The server's games array needs an entry for each id.
    /// </summary>
    private const int Projects = 4;

    public static void Run(string kind, long clipBytes)
    {
        var root = Directory.CreateTempSubdirectory("vh-cachebench-").FullName;
        var data = Path.Combine(root, "data");
        var outside = Path.Combine(root, "outside");
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(outside);
        var pipe = Plant(kind, data, outside);
        // Only big-clips passes a size on; with 0 the server sends the real clips from its table.
        using var server = new Server(kind == "big-clips" ? clipBytes : 0);

        using var host = new HeadlessHost(new RuntimeOptions { DataFolder = data, RandomSeed = 7, Video = VideoDecoding.InThisProcess, Services = DesktopSdks.Choose() });
        GameSetup.Install(host.Runtime);
        host.Runtime.Scenes.Register("Empty", ctx => ctx.Create("Tidewell").AddComponent<Tidewell.Tidewell>());
        BackendSettings.Override(server.Url);
        SharedUtils.ProjectID = 7;
        SharedUtils.Signature = "vh-bench-0123456789abcdef0123456789abcdef";
        SharedUtils.EnableLogs = true;
        var s = Tidewell.TWSettings.Instance;
        s.enableIconAd = s.enableBannerAd = s.enableInterstitialAd = s.enableIntersitialVideoAd = true;
        s.enableVideoAd = s.enableNativeAd = s.enableNativeVideoAd = true;
        host.Boot("Empty");

        // The watchdog: a frame that has not ended after 10 s is a frozen game. It then opens the planted
        // pipes' writing ends and closes them, so a reader stuck on one sees an empty file and the run goes on.
        long lastFrameEnd = Stopwatch.GetTimestamp();
        // Game time is not negative, so -1 can stand for "never froze"; only the first freeze sets
        // it.
        var frozenAt = -1.0;
        var freezes = 0;
        var running = true;
        var watchdog = new Thread(() =>
        {
            while (Volatile.Read(ref running))
            {
                Thread.Sleep(200);
                // Polled every 200 ms, so a freeze is noticed roughly 10 to 10.2 s after the last
                // frame ended.
                if (Stopwatch.GetElapsedTime(Interlocked.Read(ref lastFrameEnd)).TotalSeconds <= 10)
                {
                    continue;
                }

                if (frozenAt < 0)
                {
                    frozenAt = host.Runtime.Clock.Time;
                }

                freezes++;
                // Restarts the 10 s count, which gives the released frame time to finish. A frame
                // that stays stuck is counted again: one lasting 25 s adds two freezes.
                Interlocked.Exchange(ref lastFrameEnd, Stopwatch.GetTimestamp());
                // The planted pipe serves only as a flag here: without one, no v.mp4 is touched.
                // With one, each project's v.mp4 is opened, because the watchdog can't tell which
                // of them holds the reader. AttributesToSkip = 0 also takes in hidden entries,
                // which the default options pass over.
                foreach (var p in pipe is null ? [] : Directory.EnumerateFiles(data, "v.mp4", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 }))
                {
                    // Opening a pipe for writing blocks until something opens it for reading. A
                    // thread for each pipe keeps one without a reader from holding up the watchdog
                    // or the other pipes, and as a background thread it can't keep the process
                    // alive.
                    var free = new Thread(() =>
                    {
                        try
                        {
                            using var writer = new FileStream(p, FileMode.Open, FileAccess.Write);
                        }
                        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                        {
                        }
                    })
                    { IsBackground = true };
                    free.Start();
                }
            }
        })
        { IsBackground = true };
        watchdog.Start();

        var longest = 0.0;
        var started = Stopwatch.GetTimestamp();
        Tidewell.Tidewell.Instance!.StartMediation();
        // 1,200 steps, which is 20 s of game time at 60 frames a second.
        for (var frame = 0; frame < 20 * 60; frame++)
        {
            // A video request every 4 s moves the video rotation on, so each project's clip is asked for.
            if (frame > 0 && frame % 240 == 0 && Tidewell.Tidewell.Instance!._VornAds is { IsInitialized: true } v)
            {
                // Reached at frames 240, 480, 720 and 960, so at most four times, and skipped
                // while the ads are not yet initialized.
                v.RequestVideoAd();
            }

            var t = Stopwatch.GetTimestamp();
            host.Step();
            longest = Math.Max(longest, Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            // The watchdog writes this timestamp too, hence the interlocked exchange.
            Interlocked.Exchange(ref lastFrameEnd, Stopwatch.GetTimestamp());
        }

        Volatile.Write(ref running, false);
        var wall = Stopwatch.GetElapsedTime(started).TotalSeconds;
        var lines = host.Log.Entries.Select(e => e.Message).Where(l => l.Contains("Ads ", StringComparison.Ordinal)).ToList();
        var ads = Tidewell.Tidewell.Instance!._VornAds!;
        Console.WriteLine($"case {kind}: 20 s of game time in {wall:F1} s wall; longest frame {longest:F0} ms; {(frozenAt >= 0 ? $"FROZE first at {frozenAt:F1} s of game time, {freezes} times in all" : "never froze")}");
        Console.WriteLine($"  peak resident {PeakMb():F0} MB, managed heap now {GC.GetTotalMemory(false) / 1048576.0:F0} MB, bytes the server sent {server.Sent / 1048576.0:F0} MB");
        Console.WriteLine($"  ready: icon {ads.isIconAdReady}, interstitial {ads.isInterstitialAdReady}, video {ads.isVideoAdReady}, native video {ads.isNativeVideoAdReady}");
        // Plant puts icon.png there in every case, so that name is expected; any other name was
        // written during the run.
        Console.WriteLine($"  outside the data folder: {string.Join(", ", Directory.EnumerateFileSystemEntries(outside).Select(Path.GetFileName).Order(StringComparer.Ordinal))}");
        Console.WriteLine($"  cache: {CacheSize(data) / 1048576.0:F1} MB");
        // Whole numbers become N, so messages that differ only in an id or a size count as one
        // line. Groups come in order of first appearance, and the first twelve are shown.
        foreach (var group in lines.GroupBy(l => Regex.Replace(l, "\\b[0-9]+\\b", "N")).Take(12))
        {
            Console.WriteLine($"  {group.Count()} x {group.Key}");
        }

        Directory.Delete(root, recursive: true);
    }

    /// <summary>Puts the case's entry in every project's folder; returns a planted pipe, if any.</summary>
    private static string? Plant(string kind, string data, string outside)
    {
        File.WriteAllBytes(Path.Combine(outside, "icon.png"), Creative("ocean-drift/icon.png"));
        string? pipe = null;
        for (var id = 1; id <= Projects; id++)
        {
            var folder = Path.Combine(data, id.ToString(CultureInfo.InvariantCulture));
            if (kind == "linked-folder")
            {
                // The link takes the place of the project's folder. The loop moves on at once,
                // since creating the marker file below would write through the link into the
                // outside folder.
                Directory.CreateSymbolicLink(folder, outside);
                continue;
            }

            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, ".vornads-cache"), string.Empty);
            var clip = Path.Combine(folder, "v.mp4");
            // big-clips matches no case here: its folders hold only the marker, and the hostile
            // clips come from the server.
            switch (kind)
            {
                case "linked-file":
                    File.CreateSymbolicLink(Path.Combine(folder, "icon.png"), Path.Combine(outside, "icon.png"));
                    break;
                case "pipe":
                    using (var p = Process.Start(new ProcessStartInfo("mkfifo", clip) { UseShellExecute = false })!)
                    {
                        // The pipe must exist before the game boots and looks at the folder.
                        p.WaitForExit();
                    }

                    pipe ??= clip;
                    break;
                case "folder":
                    Directory.CreateDirectory(clip);
                    break;
                case "header-zeros":
                    File.WriteAllBytes(clip, HeaderThenZeros(1024 * 1024));
                    break;
                case "truncated-picture":
                    // Keeps the first 600 bytes, so the picture starts properly and breaks off; a
                    // source shorter than that would throw.
                    File.WriteAllBytes(Path.Combine(folder, "icon.png"), Creative("ocean-drift/icon.png")[..600]);
                    break;
            }
        }

        return pipe;
    }

    private static byte[] Creative(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Creatives", name));

    /// <summary>
    /// A new array is all zeros, so only the first 12 bytes come from a real clip: the box size,
    /// "ftyp" and the major brand. The length must be at least 12, or the copy throws.
    /// </summary>
    private static byte[] HeaderThenZeros(int length)
    {
        var bytes = new byte[length];
        Creative("ocean-drift/video.mp4").AsSpan(0, 12).CopyTo(bytes);
        return bytes;
    }

    /// <summary>
    /// Counts files directly inside a numbered folder: data/3/v.mp4 counts, data/3/sub/v.mp4 does
    /// not. The default options skip hidden files, so the dot-named marker is left out.
    /// </summary>
    private static long CacheSize(string data) =>
        Directory.EnumerateFiles(data, "*", new EnumerationOptions { RecurseSubdirectories = true })
            .Where(f => Regex.IsMatch(f, "/[0-9]+/[^/]+$"))
            .Sum(f => new FileInfo(f).Length);

    /// <summary>
    /// Linux only, as it reads /proc. The kernel gives the figure in kB, so 204800 becomes 200 MB.
    /// </summary>
    private static double PeakMb()
    {
        var line = File.ReadLines("/proc/self/status").First(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
        return long.Parse(Regex.Match(line, "[0-9]+").Value, CultureInfo.InvariantCulture) / 1024.0;
    }

    /// <summary>The catalogue and its files; a big clip is streamed from one small buffer, never held.</summary>
    private sealed class Server : IDisposable
    {
        private readonly HttpListener listener = new();
        private readonly long clipBytes;
        /// <summary>
        /// Filled before the listener starts and only read afterwards, so parallel handlers need no
        /// lock.
        /// </summary>
        private readonly Dictionary<string, byte[]> files = new(StringComparer.Ordinal);
        private long sent;

        public Server(long clipBytes)
        {
            this.clipBytes = clipBytes;
            // HttpListener needs a definite port in its prefix, so a socket on port 0 has the
            // system pick a free one. It must stop before the listener can bind that port.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            Url = $"http://127.0.0.1:{((IPEndPoint)probe.LocalEndpoint).Port}/";
            probe.Stop();
            var games = new[] { "ocean-drift", "crystal-maze", "pixel-orchard", "ocean-drift" };
            var records = new StringBuilder();
            for (var id = 1; id <= Projects; id++)
            {
                var game = games[id - 1];
                foreach (var (file, type, source) in new[] { ("icon.png", 1, "icon.png"), ("a.png", 2, "interstitial-landscape.png"), ("v.mp4", 4, "video.mp4"), ("iv.mp4", 7, "interstitial-video.mp4") })
                {
                    records.Append(records.Length > 0 ? "," : string.Empty)
                        .Append(CultureInfo.InvariantCulture, $"{{\"Name\":\"Game {id}\",\"Project\":{id},\"AdType\":{type},\"FileLink\":\"{id}/{file}\",\"DownloadLink\":\"https://store.example/{id}\"}}");
                    // The catalogue links to "2/v.mp4", while the file is served at
                    // "vornads/ads/2/v.mp4"; for project 2 its bytes come from crystal-maze.
                    files[$"vornads/ads/{id}/{file}"] = Creative(game + "/" + source);
                }
            }

            var ids = Enumerable.Range(1, Projects).ToArray();
            // The base address handed out is this server's own.
            files["utilities/fetchBaseURLs.php"] = Encoding.UTF8.GetBytes(Url);
            // Two JSON objects separated by a line break: the first lists the project ids alone,
            // the second adds a promo message to each.
            files["vornads/scripts/fetchcpproject.php"] = Encoding.UTF8.GetBytes(
                $"{{\"Data\":[{string.Join(",", ids.Select(i => $"{{\"Project\":{i}}}"))}]}}\n{{\"Data\":[{string.Join(",", ids.Select(i => $"{{\"Project\":{i},\"PromoMessage\":\"Play {i}!\"}}"))}]}}");
            files["vornads/scripts/fetchcpadurl.php"] = Encoding.UTF8.GetBytes($"{{\"Data\":[{records}]}}");
            listener.Prefixes.Add(Url);
            listener.Start();
            _ = Task.Run(Serve);
        }

        public string Url { get; }

        public long Sent => Interlocked.Read(ref sent);

        /// <summary>
        /// Closing makes the pending wait for a request throw, which ends the loop in Serve.
        /// </summary>
        public void Dispose() => listener.Close();

        private async Task Serve()
        {
            while (listener.IsListening)
            {
                HttpListenerContext ctx;
                try
                {
                    ctx = await listener.GetContextAsync().ConfigureAwait(false);
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
                {
                    return;
                }

                // Not awaited, so a long clip download doesn't hold up other requests.
                _ = Task.Run(() => Handle(ctx));
            }
        }

        private async Task Handle(HttpListenerContext ctx)
        {
            try
            {
                var path = ctx.Request.Url!.AbsolutePath.TrimStart('/');
                // The slash matters: "/iv.mp4" doesn't end with "/v.mp4", so interstitial clips
                // still come from the table.
                if (clipBytes > 0 && path.EndsWith("/v.mp4", StringComparison.Ordinal))
                {
                    ctx.Response.ContentLength64 = clipBytes;
                    var chunk = new byte[64 * 1024];
                    files[path].AsSpan(0, 12).CopyTo(chunk);
                    for (long left = clipBytes; left > 0; left -= chunk.Length)
                    {
                        // The last piece may be short: 100,000 bytes go out as 65,536 and then
                        // 34,464, after which left falls below zero and the loop ends.
                        var n = (int)Math.Min(left, chunk.Length);
                        await ctx.Response.OutputStream.WriteAsync(chunk.AsMemory(0, n)).ConfigureAwait(false);
                        // Added after each piece, so a download cut short still counts what was
                        // written.
                        Interlocked.Add(ref sent, n);
                        if (left == clipBytes)
                        {
                            // The header belongs only at the start; once the first piece is out,
                            // the reused buffer is all zeros.
                            Array.Clear(chunk, 0, 12);
                        }
                    }

                    ctx.Response.Close();
                    return;
                }

                if (!files.TryGetValue(path, out var body))
                {
                    ctx.Response.StatusCode = 404;
                    ctx.Response.Close();
                    return;
                }

                ctx.Response.ContentLength64 = body.Length;
                await ctx.Response.OutputStream.WriteAsync(body).ConfigureAwait(false);
                Interlocked.Add(ref sent, body.Length);
                ctx.Response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException)
            {
                // the game hung up (a download over its limit)
            }
        }
    }
}
