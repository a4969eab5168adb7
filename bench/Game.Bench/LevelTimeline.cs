using System.Diagnostics;
using System.Globalization;

namespace Vornhaus.Game.Bench;

/// <summary>
/// Plays each level start to finish under autoplay and times every headless frame with a stopwatch,
/// split by phase of the level: a check on the BenchmarkDotNet figures and a view of the whole level.
/// </summary>
internal static class LevelTimeline
{
    private static readonly string[] PhaseNames = ["menu and countdown", "play, before the first reveal", "play, after the first reveal", "after the verdict"];

    /// <summary>How many of a level's slowest frames of play are listed (0: none).</summary>
    public static int SlowFramesShown { get; set; }

    public static void Run(int rounds)
    {
        // One pass first, so the figures are of jitted code.
        for (var level = 0; level < LevelSession.LevelCount; level++)
        {
            Play(level, print: false);
        }

        for (var round = 0; round < rounds; round++)
        {
            for (var level = 0; level < LevelSession.LevelCount; level++)
            {
                Play(level, print: true);
            }
        }
    }

    private static void Play(int level, bool print)
    {
        using var session = LevelSession.Open(level);
        var times = Enumerable.Range(0, PhaseNames.Length).Select(_ => new List<double>()).ToArray();
        var bytes = new long[PhaseNames.Length];
        var maxFrames = 200 * 60;
        var afterVerdict = 0;
        var stats = session.Host.Runtime.Statistics;
        var inPlayFrames = 0;
        var slow = new List<(double Ms, int Frame, double Physics, int Ragdolls, int Bodies)>();
        var physicsBefore = 0.0;
        // On past the verdict until the pilot has seen the dialog and logged the level (the win or lose delay).
        for (var frame = 0; frame < maxFrames && (afterVerdict < 60 || !session.Finished); frame++)
        {
            // Where a frame's time goes, over the frames of play only.
            stats.PhaseTiming = LevelSession.InPlay && !session.Finished;
            inPlayFrames += stats.PhaseTiming ? 1 : 0;
            var phase = session.Finished || (!LevelSession.InPlay && times[1].Count + times[2].Count > 0) ? 3
                : !LevelSession.InPlay ? 0
                : LevelSession.Revealed ? 2 : 1;
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            session.Host.Step();
            var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (SlowFramesShown > 0 && phase is 1 or 2)
            {
                // What the slowest frames of play held: their physics share, the ragdolls and bodies in the world.
                var physics = stats.PhaseMilliseconds[1] - physicsBefore;
                slow.Add((ms, frame, physics, session.Host.Runtime.FindObjectsOfType<Engine.Physics.Ragdoll>().Count, session.Host.Runtime.FindObjectsOfType<Engine.Physics.Rigidbody>().Count(r => r.IsActiveAndEnabled)));
            }

            physicsBefore = stats.PhaseMilliseconds[1];
            bytes[phase] += GC.GetAllocatedBytesForCurrentThread() - allocated;
            times[phase].Add(ms);
            if (phase == 3)
            {
                afterVerdict++;
            }
        }

        if (!print)
        {
            return;
        }

        var result = session.Pilot.Results.Count > 0 ? (session.Pilot.Results[0].Won ? "won" : "lost") + string.Create(CultureInfo.InvariantCulture, $" in {session.Pilot.Results[0].Seconds:0.0} s") : "unfinished";
        Console.WriteLine($"Level {level}: {result}");
        var sortedPlay = times[1].Concat(times[2]).Order().ToList();
        if (sortedPlay.Count > 0)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  play frames: median {sortedPlay[sortedPlay.Count / 2]:0.000} ms  p99 {sortedPlay[Math.Min(sortedPlay.Count - 1, (int)(0.99 * sortedPlay.Count))]:0.000} ms  worst {sortedPlay[^1]:0.00} ms"));
        }

        foreach (var f in slow.OrderByDescending(f => f.Ms).Take(SlowFramesShown))
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    slow frame {f.Frame,5}: {f.Ms:0.000} ms, physics {f.Physics:0.000} ms, {f.Ragdolls} ragdolls, {f.Bodies} rigid bodies"));
        }

        var play = times[1].Concat(times[2]).ToList();
        for (var p = 0; p < PhaseNames.Length; p++)
        {
            Print(PhaseNames[p], times[p], bytes[p]);
        }

        Print("whole play (GO to verdict)", play, bytes[1] + bytes[2]);
        for (var p = 0; p < Engine.Timing.FrameStatistics.PhaseNames.Length; p++)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    {Engine.Timing.FrameStatistics.PhaseNames[p],-36} {stats.PhaseMilliseconds[p] / Math.Max(1, inPlayFrames):0.000} ms a frame of play"));
        }
    }

    private static void Print(string name, List<double> ms, long bytes)
    {
        if (ms.Count == 0)
        {
            Console.WriteLine($"  {name,-32} no frames");
            return;
        }

        var sorted = ms.Order().ToList();
        double At(double q) => sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {name,-32} {ms.Count,6} frames  mean {ms.Average():0.000} ms  median {At(0.5):0.000}  p95 {At(0.95):0.000}  max {sorted[^1]:0.00}  {bytes / (double)ms.Count:0} B/frame"));
    }
}

/// <summary>The 1,000-character level timed frame by frame with a stopwatch, in one-second blocks.</summary>
internal static class StressTimeline
{
    public static void Run(int people, int seconds)
    {
        var build = Stopwatch.StartNew();
        using var scene = StressScene.Open(people);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{people} people: built and first 10 frames in {build.Elapsed.TotalMilliseconds:0} ms, {AlienSweep.currentScenarioManager.Instance?.charactersPack.Count} characters in the scenario manager's crowd"));
        scene.Reveal(50);
        var stats = scene.Host.Runtime.Statistics;
        var timed = 0;
        for (var s = 0; s < seconds; s++)
        {
            var rearmed = s % 2 == 0 ? scene.Rearm() : 0;
            var ms = new List<double>();
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            // Where the frame goes, from the second second on (the first holds the runs' start).
            stats.PhaseTiming = s > 0;
            for (var f = 0; f < 60; f++)
            {
                timed += s > 0 ? 1 : 0;
                var start = Stopwatch.GetTimestamp();
                scene.Host.Step();
                ms.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }

            var bytes = (GC.GetAllocatedBytesForCurrentThread() - allocated) / 60.0;
            ms.Sort();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  second {s,2}: running {scene.Running,3} (sent back {rearmed,2})  mean {ms.Average():0.00} ms  median {ms[30]:0.00}  max {ms[^1]:0.00}  {bytes:0} B/frame"));
        }

        for (var p = 0; p < Engine.Timing.FrameStatistics.PhaseNames.Length; p++)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    {Engine.Timing.FrameStatistics.PhaseNames[p],-36} {stats.PhaseMilliseconds[p] / Math.Max(1, timed):0.000} ms a frame"));
        }
    }
}
