/*
 * Loads one recording, has Analysis.Run measure it and prints the whole report before any limit is
 * tested, so a failing run still shows its figures. Each limit starts at a value that means "not
 * set" (-1 or NaN) and then skips its test, so without limits the tool only reports. Scripts read
 * the outcome from the exit code: 0 when no limit is broken, 1 when at least one is, 2 for the
 * usage text, an unknown option or a file WaveFile.Read refuses.
 */
using System.Globalization;
using Vornhaus.Bench.SoundCheck;

// Measures a recording of the game: loudness, peak, DC offset, clicks and holes.
// Usage: SoundCheck FILE.wav [--skip SECONDS] [--max-clicks N] [--max-dc X] [--max-peak-db DB]
if (args.Length == 0 || args[0] is "-h" or "--help")
{
    Console.WriteLine("usage: SoundCheck FILE.wav [--skip SECONDS] [--max-clicks N] [--max-dc X] [--max-peak-db DB]");
    return 2;
}

double skip = 0, maxDc = double.NaN, maxPeakDb = double.NaN;
var maxClicks = -1;
for (var i = 1; i + 1 < args.Length; i += 2)
{
    var v = args[i + 1];
    switch (args[i])
    {
        case "--skip": skip = double.Parse(v, CultureInfo.InvariantCulture); break;
        case "--max-clicks": maxClicks = int.Parse(v, CultureInfo.InvariantCulture); break;
        case "--max-dc": maxDc = double.Parse(v, CultureInfo.InvariantCulture); break;
        case "--max-peak-db": maxPeakDb = double.Parse(v, CultureInfo.InvariantCulture); break;
        default: Console.Error.WriteLine("unknown option " + args[i]); return 2;
    }
}

WaveFile wav;
try
{
    wav = WaveFile.Read(args[0]);
}
catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"{args[0]}: {e.Message}");
    return 2;
}

var report = Analysis.Run(wav, skip);
Console.Write(report.Describe());
var failed = new List<string>();
// Clicks and holes share one budget: with a limit of 3, two clicks and two holes fail. Zero is a
// real limit, hence the test for >= 0.
if (maxClicks >= 0 && report.Clicks.Count + report.Holes.Count > maxClicks)
{
    failed.Add($"{report.Clicks.Count} clicks and {report.Holes.Count} holes (at most {maxClicks} allowed)");
}

if (!double.IsNaN(maxDc) && Math.Abs(report.Dc) > maxDc)
{
    failed.Add($"DC offset {report.Dc:0.00000} (at most {maxDc} allowed)");
}

if (!double.IsNaN(maxPeakDb) && report.PeakDb > maxPeakDb)
{
    failed.Add($"peak {report.PeakDb:0.00} dBFS (at most {maxPeakDb} allowed)");
}

foreach (var f in failed)
{
    Console.WriteLine("FAIL: " + f);
}

return failed.Count == 0 ? 0 : 1;
