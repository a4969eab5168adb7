using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

// Start-up to the first frame: runs the game executable several times, headless and (with a display)
// in a window, and reports what it prints ("First frame after N ms", measured from process start) next
// to the whole-process wall time of a run that quits after its first frames.
var runs = 10;
for (var i = 0; i < args.Length - 1; i++)
{
    if (args[i] == "--runs")
    {
        runs = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
    }
}

var dll = Path.Combine(AppContext.BaseDirectory, "AlienSweep.dll");
var hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
Console.WriteLine($"AlienSweep start-up, {runs} runs each, {Environment.ProcessorCount} cores, .NET {Environment.Version}");
Measure("headless", ["--headless", "--seconds", "0.05"]);
if (hasDisplay)
{
    Measure("window", ["--seconds", "0.05"]);
}
else
{
    Console.WriteLine("window: skipped (no DISPLAY; run under xvfb-run -a -s '-screen 0 1280x720x24')");
}

void Measure(string name, string[] flags)
{
    var firstFrame = new List<double>();
    var wall = new List<double>();
    var data = Path.Combine(Path.GetTempPath(), "aliensweep-bench-" + Guid.NewGuid().ToString("N")[..8]);
    // One warm-up run so the file cache holds the assemblies, as it does for a player's second start.
    Run(flags, data);
    for (var i = 0; i < runs; i++)
    {
        var (ms, total) = Run(flags, data);
        firstFrame.Add(ms);
        wall.Add(total);
    }

    Directory.Delete(data, recursive: true);
    Console.WriteLine($"{name,-8} first frame: median {Median(firstFrame):F0} ms, min {firstFrame.Min():F0}, max {firstFrame.Max():F0}; whole process: median {Median(wall):F0} ms");
}

(double FirstFrame, double Wall) Run(string[] flags, string data)
{
    var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    psi.ArgumentList.Add(dll);
    foreach (var f in flags)
    {
        psi.ArgumentList.Add(f);
    }

    psi.ArgumentList.Add("--data-dir");
    psi.ArgumentList.Add(data);
    psi.Environment["ALIENSWEEP_REPORT_STARTUP"] = "1";
    var sw = Stopwatch.StartNew();
    using var p = Process.Start(psi)!;
    var stdout = p.StandardOutput.ReadToEnd();
    p.StandardError.ReadToEnd();
    p.WaitForExit();
    sw.Stop();
    var m = Regex.Match(stdout, @"First frame after (\d+) ms");
    if (p.ExitCode != 0 || !m.Success)
    {
        throw new InvalidOperationException($"run failed (exit {p.ExitCode}): {stdout}");
    }

    return (double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), sw.Elapsed.TotalMilliseconds);
}

static double Median(List<double> values)
{
    var s = values.Order().ToArray();
    return s.Length % 2 == 1 ? s[s.Length / 2] : (s[(s.Length / 2) - 1] + s[s.Length / 2]) / 2;
}
