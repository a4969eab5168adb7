/*
 * Lets the autoplay pilot play level after level and prints memory and results as rows of a
 * Markdown table. The game is installed first, then the backend connected and the pilot attached,
 * all before the first scene boots. The loop steps the host until the pilot has enough results or
 * the log reports memory exhausted.
 */
using System.Diagnostics;
using System.Globalization;
using Vornhaus.Autoplay;
using Vornhaus.Content;
using Vornhaus.Desktop;
using Vornhaus.Engine.Core;
using Vornhaus.Engine.Hosting;
using Vornhaus.Engine.Logging;
using Vornhaus.Tidewell;
using Vornhaus.Video;

// Soak: headless autoplay with a fixed seed, the embedded backend included, as `--headless --autoplay`
// runs it, for a number of levels. Every checkpoint prints the live managed heap (after a full
// collection) and the resident size. Usage: Vornhaus.Bench.Soak [LEVELS] [EVERY] [SEED]
var levels = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 500;
var every = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 50;
var seed = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 7;

var log = new EngineLog { WriteToConsole = false, MemoryLimit = 200 };
using var host = new HeadlessHost(new RuntimeOptions { Log = log, RandomSeed = seed, ProductName = GameSetup.ProductName, CompanyName = GameSetup.CompanyName, Video = VideoDecoding.InThisProcess, Services = DesktopSdks.Choose() });
GameSetup.Install(host.Runtime);
var backend = GameBackend.Connect(new DesktopOptions { Headless = true }, host.Runtime);
try
{
    var pilot = AutoplayPilot.Attach(host.Runtime);
    host.Boot(GameSetup.FirstScene);
    var wall = Stopwatch.StartNew();
    Console.WriteLine($"Soak: {levels} levels, seed {seed}, a line every {every} levels");
    Console.WriteLine("| Levels | Game time (s) | Live heap (MB) | Resident (MB) | Won | Lost | Stuck | Wall (s) |");
    Console.WriteLine("|---:|---:|---:|---:|---:|---:|---:|---:|");
    var next = every;
    while (pilot.Results.Count < levels)
    {
        host.Step();
        if (log.OutOfMemory)
        {
            Console.WriteLine("Out of memory after " + pilot.Results.Count + " levels");
            return 1;
        }

        if (pilot.Results.Count >= next)
        {
            // With 500 levels and a line every 50, the row for 500 is still printed, in the same
            // pass that ends the loop.
            next += every;
            var heap = GC.GetTotalMemory(forceFullCollection: true) / 1048576.0;
            Console.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"| {pilot.Results.Count} | {host.Runtime.Clock.RealTime:0} | {heap:0.0} | {ResidentMegabytes():0.0} | {pilot.Won} | {pilot.Lost} | {pilot.Stuck} | {wall.Elapsed.TotalSeconds:0} |"));
        }
    }

    // Lost levels do not fail the run; a stuck level or a logged exception does.
    return pilot.Stuck == 0 && log.ExceptionCount == 0 ? 0 : 1;
}
finally
{
    // Runs on the early return too, and waits for the backend to close before the host is
    // disposed.
    backend?.DisposeAsync().AsTask().GetAwaiter().GetResult();
}

static double ResidentMegabytes()
{
    // The kernel gives this value in kB: "VmRSS: 123456 kB" becomes 120.6 MB. Without such a line
    // the result is NaN.
    foreach (var line in File.ReadLines("/proc/self/status"))
    {
        if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
        {
            return double.Parse(line.AsSpan(6).Trim().ToString().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
        }
    }

    return double.NaN;
}
