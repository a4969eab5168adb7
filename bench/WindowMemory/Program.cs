using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

// Peak resident size of the window process over an autoplay run, as a player's machine sees it: runs the
// game executable in a window several times and reports, per run, the peak (VmHWM), how much of the
// resident size was anonymous and file-backed when it was highest, and the frame rate it kept. The
// processes the window starts beside it (its backend, its video decoder) are reported apart, by their
// own peaks, with how many of each ran at once and the highest resident size of the window and its
// processes together at one sample, so what the game costs the machine in all stays in view.
// Peaks of identical runs differ by up to 20 MB (timing of shader compiles and collections), so read the
// median of a few runs.
var runs = 3;
var seconds = 60.0;
for (var i = 0; i < args.Length - 1; i++)
{
    switch (args[i])
    {
        case "--runs":
            runs = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            break;
        case "--seconds":
            seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
            break;
    }
}

if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.WriteLine("No DISPLAY: run under xvfb-run -a -s '-screen 0 1280x720x24'");
    return 2;
}

var exe = Path.Combine(AppContext.BaseDirectory, "AlienSweep");
Console.WriteLine($"AlienSweep window memory, {runs} runs of {seconds:F0} s autoplay (seed 7), {Environment.ProcessorCount} cores, .NET {Environment.Version}");
var peaks = new List<double>();
var shares = new List<double>();
var lowest = new List<double>();
var longest = new List<double>();
var over = new List<double>();
var unique = new List<double>();
for (var run = 1; run <= runs; run++)
{
    var r = Run(run);
    peaks.Add(r.PeakMb);
    shares.Add(r.PssMb);
    lowest.Add(r.MinFps);
    longest.Add(r.LongFrames.Count == 0 ? 0 : r.LongFrames.Max(f => f.Ms));
    over.Add(r.LongFrames.Count);
    unique.Add(r.UssMb);
    Console.WriteLine($"run {run}: peak {r.PeakMb:F1} MB (at the highest sample: anonymous {r.AnonMb:F1}, file-backed and shared {r.FileMb:F1}); frame rate min {r.MinFps:F1}, median {r.MedianFps:F1} fps; beside it: {r.Beside}; the game's processes' PSS together at most {r.PssMb:F1} MB, their own pages (USS) at most {r.UssMb:F1} MB");
    Console.WriteLine($"run {run}: {r.LongFrames.Count} frames over 33 ms after the first{(r.LongFrames.Count == 0 ? "" : ", longest " + r.LongFrames.Max(f => f.Ms).ToString("F1", CultureInfo.InvariantCulture) + " ms")}");
    foreach (var f in r.LongFrames)
    {
        Console.WriteLine("    " + f.Line);
    }
}

var median = Median(peaks);
Console.WriteLine($"median peak {median:F1} MB (min {peaks.Min():F1}, max {peaks.Max():F1}); goal under 250 MB: {(median < 250 ? "met" : "not met")}");
// What users pay: pages shared between the window, its backend and its decoder counted once, split among them.
var pss = Median(shares);
Console.WriteLine($"median PSS of the game's processes together {pss:F1} MB (min {shares.Min():F1}, max {shares.Max():F1}); goal under 250 MB: {(pss < 250 ? "met" : "not met")}");
Console.WriteLine($"median of the processes' own pages together (USS, unmoved by other programs) {Median(unique):F1} MB (min {unique.Min():F1}, max {unique.Max():F1})");
Console.WriteLine($"lowest one-second frame rate min {lowest.Min():F1}, median {Median(lowest):F1}, max {lowest.Max():F1} fps; frames over 33 ms after the first: {string.Join(", ", over)} a run, longest {longest.Max():F1} ms (median of the runs' longest {Median(longest):F1} ms)");
return 0;

RunResult Run(int run)
{
    var data = Path.Combine(Path.GetTempPath(), "aliensweep-winmem-" + Guid.NewGuid().ToString("N")[..8]);
    var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    foreach (var a in new[] { "--autoplay", "--seed", "7", "--report-fps", "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--data-dir", data })
    {
        psi.ArgumentList.Add(a);
    }

    using var p = Process.Start(psi)!;
    var stdout = p.StandardOutput.ReadToEndAsync();
    var stderr = p.StandardError.ReadToEndAsync();
    double peak = 0, highest = 0, anon = 0, file = 0;
    var helpers = new Dictionary<int, (string Name, double PeakKb)>();
    var atOnce = new Dictionary<string, int>();
    double together = 0, pssTogether = 0, ussTogether = 0;
    var pssAt = "";
    while (!p.WaitForExit(250))
    {
        try
        {
            var status = File.ReadAllText($"/proc/{p.Id}/status");
            peak = Math.Max(peak, Kb(status, "VmHWM"));
            var rss = Kb(status, "VmRSS");
            if (rss > highest)
            {
                highest = rss;
                var rollup = File.ReadAllText($"/proc/{p.Id}/smaps_rollup");
                anon = Kb(rollup, "Anonymous");
                file = Kb(rollup, "Rss") - anon;
            }

            var sum = rss;
            var pssSum = Pss(p.Id);
            var ussSum = Uss(p.Id);
            var split = new List<string> { $"window {pssSum / 1024:F1}" };
            var running = new Dictionary<string, int>();
            foreach (var child in Children(p.Id))
            {
                string childStatus;
                try
                {
                    childStatus = File.ReadAllText($"/proc/{child}/status");
                }
                catch (IOException)
                {
                    continue; // Ended between the list and the read.
                }

                var name = Regex.Match(childStatus, @"^Name:\s+(\S+)", RegexOptions.Multiline).Groups[1].Value;
                var hwm = Kb(childStatus, "VmHWM");
                helpers[child] = (name, Math.Max(hwm, helpers.TryGetValue(child, out var seen) ? seen.PeakKb : 0));
                running[name] = running.GetValueOrDefault(name) + 1;
                sum += Kb(childStatus, "VmRSS");
                var childPss = Pss(child);
                pssSum += childPss;
                ussSum += Uss(child);
                split.Add($"{name} {childPss / 1024:F1}");
            }

            together = Math.Max(together, sum);
            ussTogether = Math.Max(ussTogether, ussSum);
            if (pssSum > pssTogether)
            {
                pssTogether = pssSum;
                pssAt = $"at {(DateTime.Now - p.StartTime).TotalSeconds:F1} s: {string.Join(", ", split)}";
            }

            foreach (var (name, count) in running)
            {
                atOnce[name] = Math.Max(count, atOnce.GetValueOrDefault(name));
            }
        }
        catch (IOException)
        {
            // The process ended between the check and the read.
        }
    }

    var text = stdout.Result + stderr.Result;
    Directory.Delete(data, recursive: true);
    if (p.ExitCode != 0)
    {
        throw new InvalidOperationException($"run {run} failed (exit {p.ExitCode}): {text}");
    }

    var fps = Regex.Matches(text, @"Frame rate: ([0-9.]+) fps").Select(m => double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToList();
    // The game logs each frame after its first that took longer than two frames' time (--report-fps).
    var longFrames = Regex.Matches(text, @"long frame ([0-9.]+) ms[^\n]*").Select(m => new LongFrame(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), m.Value.TrimEnd())).ToList();
    var beside = helpers.Count == 0 ? "none" : string.Join(", ", helpers.Values.GroupBy(h => h.Name).Select(g => $"{g.Key} x{g.Count()} (at most {atOnce.GetValueOrDefault(g.Key)} at once) peak {g.Max(h => h.PeakKb) / 1024:F1} MB"));
    beside += $"; window and these together at most {together / 1024:F1} MB resident; their PSS highest {pssAt}";
    return new RunResult(peak / 1024, anon / 1024, file / 1024, fps.Count > 0 ? fps.Min() : 0, fps.Count > 0 ? Median(fps) : 0, beside, pssTogether / 1024, longFrames, ussTogether / 1024);
}

// Processes the game started, read from the kernel's list of each thread's children.
static IEnumerable<int> Children(int pid)
{
    var found = new List<int>();
    foreach (var task in Directory.EnumerateDirectories($"/proc/{pid}/task"))
    {
        var list = Path.Combine(task, "children");
        if (File.Exists(list))
        {
            found.AddRange(File.ReadAllText(list).Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(t => int.Parse(t, CultureInfo.InvariantCulture)));
        }
    }

    return found;
}

// Pages only this process maps (its unique set): unlike PSS, it does not move with what other programs on
// the machine map of the same files. 0 when it ended before the read.
static double Uss(int pid)
{
    try
    {
        var rollup = File.ReadAllText($"/proc/{pid}/smaps_rollup");
        return Kb(rollup, "Private_Clean") + Kb(rollup, "Private_Dirty");
    }
    catch (IOException)
    {
        return 0;
    }
}

// A process's proportional share of the memory it maps; 0 when it ended before the read.
static double Pss(int pid)
{
    try
    {
        return Kb(File.ReadAllText($"/proc/{pid}/smaps_rollup"), "Pss");
    }
    catch (IOException)
    {
        return 0;
    }
}

static double Kb(string text, string key)
{
    var m = Regex.Match(text, "^" + key + @":\s+(\d+) kB", RegexOptions.Multiline);
    return m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : 0;
}

static double Median(List<double> values)
{
    var s = values.Order().ToArray();
    return s.Length % 2 == 1 ? s[s.Length / 2] : (s[(s.Length / 2) - 1] + s[s.Length / 2]) / 2;
}

internal readonly record struct RunResult(double PeakMb, double AnonMb, double FileMb, double MinFps, double MedianFps, string Beside, double PssMb, List<LongFrame> LongFrames, double UssMb);

internal readonly record struct LongFrame(double Ms, string Line);
