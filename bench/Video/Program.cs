/*
 * Runs four measurements in turn and prints each as a Markdown table. Every case opens a headless
 * host of its own and disposes it at the end of its pass, so players do not carry over; the two
 * house-ad starts share a backend and a data folder on purpose. PacedFrames supplies the tick
 * times for the two real-time sections, and DecoderChildren with PeakMb reads the decoder
 * processes from /proc. The exit code is 1 if video decoding is unavailable.
 */
using System.Diagnostics;
using System.Globalization;
using Vornhaus.Backend;
using Vornhaus.Content;
using Vornhaus.Engine.Core;
using Vornhaus.Engine.Hosting;
using Vornhaus.Engine.Video;
using Vornhaus.Shared;
using Vornhaus.Tidewell;
using Vornhaus.Video;

// Decoding the demo clips into textures: how fast the decoder fills them, what playing one costs the game
// thread at 60 frames a second (in this process, and through the one decoder process a window uses), and
// what a cold and a warm start of the house-ad layer download.
// Run: dotnet run -c Release --project bench/Video
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
if (VideoDecoding.Unavailable is { } unavailable)
{
    Console.Error.WriteLine(unavailable);
    return 1;
}

// Sorted, so the same clips go to the same players from run to run.
var clips = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Clips"), "*.mp4", SearchOption.AllDirectories).Order().ToArray();
Console.WriteLine($"{Environment.ProcessorCount} cores, {clips.Length} demo clips");
Console.WriteLine();
Console.WriteLine("Decoding into the texture as fast as it goes (headless frames of 0.1 s, the longest frame the clock takes)");
Console.WriteLine("| clip | size | pictures | wall ms | pictures/s |");
Console.WriteLine("|---|---|---|---|---|");
foreach (var clip in clips)
{
    using var host = new HeadlessHost(new RuntimeOptions { Video = VideoDecoding.InThisProcess });
    host.Runtime.Scenes.Register("S", _ => { });
    host.Boot("S");
    var player = host.Runtime.CreateObject("screen").AddComponent<VideoPlayer>();
    player.Url = clip;
    player.IsLooping = true;
    var laps = 0;
    player.LoopPointReached += _ => laps++;
    player.Play();
    // Two steps get playback going before the start position is read and the frame time raised.
    host.Step(2);
    host.FrameTime = 0.1f;
    var startTime = player.PlaybackTime;
    var sw = Stopwatch.StartNew();
    host.Step(600);
    sw.Stop();
    // Derived from the playback position, which falls back at each loop, so finished laps are
    // added in. A 10 s clip at 30 pictures a second that loops 6 times and ends where it started
    // gives (60 + 0) * 30 = 1800.
    var pictures = ((laps * player.Length) + player.PlaybackTime - startTime) * player.FrameRate;
    Console.WriteLine($"| {Name(clip)} | {player.Width}x{player.Height} | {pictures:0} | {sw.Elapsed.TotalMilliseconds:0} | {pictures / sw.Elapsed.TotalSeconds:0} |");
}

Console.WriteLine();
Console.WriteLine("Playing at 60 frames a second in real time, as a window does (no waiting for the decoder)");
Console.WriteLine("| clips playing | game-thread ms per frame (mean) | p99 | share of a 16.7 ms frame | process CPU (all threads) |");
Console.WriteLine("|---|---|---|---|---|");
// The row for 0 clips is the cost of an empty host, the baseline to read the other rows against.
foreach (var count in new[] { 0, 1, 3 })
{
    using var host = new HeadlessHost(new RuntimeOptions { Video = VideoDecoding.InThisProcess });
    host.Runtime.Scenes.Register("S", _ => { });
    host.Boot("S");
    VideoSystem.For(host.Runtime).WaitForDecoder = false;
    for (var i = 0; i < count; i++)
    {
        var p = host.Runtime.CreateObject("screen " + i).AddComponent<VideoPlayer>();
        p.Url = clips[i % clips.Length];
        p.IsLooping = true;
        p.Play();
    }

    host.Step(30);
    const int frames = 600;
    var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
    var wall = Stopwatch.StartNew();
    var ticks = PacedFrames(host, frames, null);
    // CPU time of all threads over wall time, so 1 is one core fully busy and several decoding
    // threads can push it above that. 500 ms of CPU in a 10 s run prints as 5 %. It is read before
    // the sorting below adds work.
    var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds / wall.Elapsed.TotalMilliseconds;
    // The p99 lookup needs ascending order: index (int)(600 * 0.99) = 594 leaves five values above
    // it.
    Array.Sort(ticks);
    var mean = ticks.Average();
    Console.WriteLine($"| {count} | {mean:0.000} | {ticks[(int)(frames * 0.99)]:0.000} | {mean / 16.667 * 100:0.00} % | {cpu * 100:0.0} % of one core |");
}

Console.WriteLine();
Console.WriteLine("Through the decoder process beside the game (as the window decodes), 60 frames a second in real time for 10 s");
Console.WriteLine("| clips playing | decoder processes | decoder peak resident | game-thread ms per frame (mean) | p99 | pictures shown per second, each clip |");
Console.WriteLine("|---|---|---|---|---|---|");
var decoder = Path.Combine(AppContext.BaseDirectory, "Vornhaus.VideoDecoder");
foreach (var count in new[] { 1, 2, 3 })
{
    using var host = new HeadlessHost(new RuntimeOptions { Video = VideoDecoding.InDecoderProcess(decoder) });
    host.Runtime.Scenes.Register("S", _ => { });
    host.Boot("S");
    VideoSystem.For(host.Runtime).WaitForDecoder = false;
    var players = new List<VideoPlayer>();
    for (var i = 0; i < count; i++)
    {
        var p = host.Runtime.CreateObject("screen " + i).AddComponent<VideoPlayer>();
        p.Url = clips[i % clips.Length];
        p.IsLooping = true;
        p.PlaySound = false;
        p.Play();
        players.Add(p);
    }

    // Until every clip shows pictures (the first one starts the decoder).
    for (var i = 0; i < 600 && players.Any(p => p.Frame < 1); i++)
    {
        // Sleeping between ticks gives the separate decoder process real time to deliver. After
        // 600 ticks, about 10 s, the measurement starts even if a clip has shown nothing.
        host.Runtime.Tick(1f / 60);
        Thread.Sleep(16);
    }

    const int frames = 600;
    var shown = new int[count];
    // Starts from the pictures already on screen, so those shown while waiting are not counted.
    var last = players.Select(p => p.Frame).ToArray();
    var wall = Stopwatch.StartNew();
    var ticks = PacedFrames(host, frames, () =>
    {
        for (var i = 0; i < count; i++)
        {
            // Any change counts as one picture, however far the clip moved: going from 12 to 15
            // adds 1, and so does the jump back at a loop.
            if (players[i].Frame != last[i])
            {
                shown[i]++;
                last[i] = players[i].Frame;
            }
        }
    });
    var seconds = wall.Elapsed.TotalSeconds;
    // Looked up while this pass's host is still open, since the players and their decoder go with
    // it.
    var processes = DecoderChildren();
    // Max throws on an empty sequence; with no decoder found, the default makes the peak 0.
    var peak = processes.Select(PeakMb).DefaultIfEmpty(0).Max();
    Array.Sort(ticks);
    // Pictures seen per second next to the clip's own rate: 300 in 10 s reads "30.0 of 30".
    var rates = string.Join(", ", shown.Select((n, i) => $"{n / seconds:0.0} of {players[i].FrameRate:0}"));
    Console.WriteLine($"| {count} | {processes.Count} | {peak:0.0} MB | {ticks.Average():0.000} | {ticks[(int)(frames * 0.99)]:0.000} | {rates} |");
}

Console.WriteLine();
Console.WriteLine("House-ad layer against the embedded backend's demo catalogue (headless)");
Console.WriteLine("| start | ms until every format is ready | creative downloads |");
Console.WriteLine("|---|---|---|");
var root = Path.Combine(Path.GetTempPath(), "vh-video-bench-" + Guid.NewGuid().ToString("N")[..8]);
try
{
    await using var server = await BackendServer.StartAsync(new BackendOptions { DataFolder = Path.Combine(root, "backend"), SeedDemoWhenEmpty = true });
    // The order matters: the cold start fills the game's data folder, and the warm one opens the
    // same folder again.
    foreach (var start in new[] { "cold (empty cache)", "warm (full cache)" })
    {
        using var host = new HeadlessHost(new RuntimeOptions { DataFolder = Path.Combine(root, "game"), RandomSeed = 3, Video = VideoDecoding.InThisProcess, Services = DesktopSdks.Choose() });
        GameSetup.Install(host.Runtime);
        BackendSettings.Override(server.BaseUrl.AbsoluteUri);
        var s = Vornhaus.Tidewell.TWSettings.Instance;
        s.enableIconAd = s.enableBannerAd = s.enableInterstitialAd = s.enableIntersitialVideoAd = true;
        // All seven formats are switched on before boot because the wait below asks for all seven.
        s.enableVideoAd = s.enableNativeAd = s.enableNativeVideoAd = true;
        // The downloads are counted from log messages further down, so logging has to be on before
        // the game boots.
        SharedUtils.EnableLogs = true;
        host.Boot(GameSetup.FirstScene);
        var sw = Stopwatch.StartNew();
        // False when the limit passes first, which prints as "not ready". Until the ads object
        // exists and is initialized, the condition is simply false.
        var ready = host.RunUntil(
            () => Vornhaus.Tidewell.Tidewell.Instance?._VornAds is { IsInitialized: true } a
                && a.isIconAdReady && a.isBannerAdReady && a.isInterstitialAdReady && a.isInterstitialVideoAdReady && a.isVideoAdReady && a.isNativeAdReady && a.isNativeVideoAdReady,
            60);
        sw.Stop();
        // Tied to the wording of that log message: if the text changes, the count drops to 0.
        var downloads = host.Log.Entries.Count(e => e.Message.Contains("Ads download Complete.", StringComparison.Ordinal));
        Console.WriteLine($"| {start} | {(ready ? sw.Elapsed.TotalMilliseconds.ToString("0", CultureInfo.InvariantCulture) : "not ready")} (game clock {host.Runtime.Clock.RealTime:0.0} s) | {downloads} |");
    }
}
finally
{
    try
    {
        // The server was disposed on leaving the try block, so its files are closed by now. A
        // folder that still can't be deleted is left behind rather than failing a finished run.
        Directory.Delete(root, recursive: true);
    }
    catch (IOException)
    {
    }
}

return 0;

// Ticks the runtime 60 times a second in real time; returns each tick's milliseconds on the game thread.
static double[] PacedFrames(HeadlessHost host, int frames, Action? afterTick)
{
    var ticks = new double[frames];
    var wall = Stopwatch.StartNew();
    var next = 0.0;
    for (var f = 0; f < frames; f++)
    {
        // Deadlines are counted from the start of the run, not from the previous frame, so an
        // overlong sleep does not add up. If frame 1 ends at 18 ms, frame 2 is still due at 33.3
        // ms. A frame that is already late skips the sleep.
        next += 1000.0 / 60;
        var t0 = Stopwatch.GetTimestamp();
        host.Runtime.Tick(1f / 60);
        // Taken before afterTick runs, so the caller's bookkeeping is not in the tick's time.
        ticks[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        afterTick?.Invoke();
        var wait = next - wall.Elapsed.TotalMilliseconds;
        if (wait > 0)
        {
            Thread.Sleep(TimeSpan.FromMilliseconds(wait));
        }
    }

    return ticks;
}

static string Name(string path) => Path.GetFileName(Path.GetDirectoryName(path)) + "/" + Path.GetFileName(path);

// This process's decoder children, from the process table (the kernel cuts names to 15 characters).
static List<int> DecoderChildren()
{
    var me = Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
    var found = new List<int>();
    foreach (var dir in Directory.GetDirectories("/proc"))
    {
        try
        {
            var stat = File.ReadAllText(Path.Combine(dir, "stat"));
            // The name in parentheses may itself hold spaces or brackets, so the split starts
            // after the last one. "812 (Vornhaus.VideoD) S 790 ..." gives fields[0] = "S", the
            // state, and fields[1] = "790", the parent. State Z, a process that has ended but was
            // not yet reaped, is left out.
            var close = stat.LastIndexOf(')');
            var fields = stat[(close + 2)..].Split(' ');
            if (stat[(stat.IndexOf('(') + 1)..close] == "Vornhaus.VideoD" && fields[1] == me && fields[0] != "Z")
            {
                found.Add(int.Parse(Path.GetFileName(dir), CultureInfo.InvariantCulture));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not a process, or it ended while we looked.
        }
    }

    return found;
}

static double PeakMb(int pid)
{
    try
    {
        // VmHWM is the highest resident size over the process's life, so one reading at the end is
        // enough. It is in kB: 204800 gives 200 MB.
        var line = File.ReadLines($"/proc/{pid}/status").FirstOrDefault(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
        return line is null ? 0 : double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024;
    }
    catch (IOException)
    {
        // The process may end between the listing and this read; it then counts as 0 and does not
        // raise the maximum.
        return 0;
    }
}
