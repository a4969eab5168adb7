using System.Globalization;
using System.Text;

namespace Vornhaus.Bench.SoundCheck;

/// <summary>
/// The figures of a recording. A click is a sample step far larger than the signal's own steps around
/// it (a cut, a jump, a discontinuity); a hole is a stretch of silence of a couple of milliseconds or
/// more inside sound (a loop restarted late). Both are what a listener hears as a tick.
/// </summary>
internal sealed record Analysis(double Seconds, double RmsDb, double PeakDb, double Dc, double WorstWindowDc, double WorstWindowAt, List<double> Clicks, List<double> Holes)
{
    private const double ClickFloor = 0.02;
    private const double ClickRatio = 8;

    public static Analysis Run(WaveFile wav, double skipSeconds)
    {
        var start = Math.Clamp((int)(skipSeconds * wav.Rate), 0, wav.Frames);
        var n = wav.Frames - start;
        double sum = 0, sumSq = 0, peak = 0;
        foreach (var ch in wav.Channels)
        {
            for (var i = start; i < wav.Frames; i++)
            {
                sum += ch[i];
                sumSq += (double)ch[i] * ch[i];
                peak = Math.Max(peak, Math.Abs(ch[i]));
            }
        }

        var count = Math.Max(1, (double)n * wav.Channels.Length);
        var (worstDc, worstAt) = FindWorstWindowDc(wav, start);
        var clicks = new SortedSet<double>();
        var holes = new SortedSet<double>();
        foreach (var ch in wav.Channels)
        {
            FindClicks(ch, start, wav.Rate, clicks);
            FindHoles(ch, start, wav.Rate, holes);
        }

        return new Analysis(n / (double)wav.Rate, Db(Math.Sqrt(sumSq / count)), Db(peak), sum / count, worstDc, worstAt, Merge(clicks), Merge(holes));
    }

    public string Describe()
    {
        var s = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        s.AppendLine(inv, $"length        {Seconds:0.00} s");
        s.AppendLine(inv, $"RMS           {RmsDb:0.00} dBFS");
        s.AppendLine(inv, $"peak          {PeakDb:0.00} dBFS");
        s.AppendLine(inv, $"DC offset     {Dc:0.00000}");
        s.AppendLine(inv, $"worst 1 s DC  {WorstWindowDc:0.00000} (at {WorstWindowAt:0.0} s)");
        s.AppendLine(inv, $"clicks        {Clicks.Count}{Times(Clicks)}");
        s.AppendLine(inv, $"holes         {Holes.Count}{Times(Holes)}");
        return s.ToString();
    }

    private static string Times(List<double> at) =>
        at.Count == 0 ? string.Empty : " at " + string.Join(", ", at.Take(12).Select(t => t.ToString("0.000", CultureInfo.InvariantCulture))) + (at.Count > 12 ? ", ..." : string.Empty);

    private static double Db(double x) => x <= 0 ? double.NegativeInfinity : 20 * Math.Log10(x);

    private static (double Dc, double At) FindWorstWindowDc(WaveFile wav, int start)
    {
        var w = wav.Rate;
        double worst = 0, at = 0;
        for (var i = start; i + w <= wav.Frames; i += w / 4)
        {
            double sum = 0;
            foreach (var ch in wav.Channels)
            {
                for (var k = i; k < i + w; k++)
                {
                    sum += ch[k];
                }
            }

            var dc = sum / (w * wav.Channels.Length);
            if (Math.Abs(dc) > Math.Abs(worst))
            {
                worst = dc;
                at = (double)i / wav.Rate;
            }
        }

        return (worst, at);
    }

    /// <summary>Sample steps far above the typical step of the surrounding 10 ms: a jump, not a steep but smooth sound.</summary>
    private static void FindClicks(float[] x, int start, int rate, SortedSet<double> found)
    {
        var n = x.Length;
        if (n - start < 3)
        {
            return;
        }

        var d = new float[n];
        for (var i = Math.Max(2, start); i < n; i++)
        {
            d[i] = x[i] - x[i - 1];
        }

        var half = rate / 200;
        double window = 0;
        var count = 0;
        var lo = Math.Max(2, start);

        // A running mean square of the steps over the window around each sample.
        for (var i = lo; i < Math.Min(n, lo + half); i++)
        {
            window += (double)d[i] * d[i];
            count++;
        }

        for (var i = lo; i < n; i++)
        {
            var add = i + half;
            if (add < n)
            {
                window += (double)d[add] * d[add];
                count++;
            }

            var drop = i - half - 1;
            if (drop >= lo)
            {
                window -= (double)d[drop] * d[drop];
                count--;
            }

            var v = Math.Abs(d[i]);
            if (v < ClickFloor || count == 0)
            {
                continue;
            }

            // Leave the sample itself out of the level it is compared with.
            var others = Math.Max(0, window - ((double)v * v)) / Math.Max(1, count - 1);
            if (v > ClickRatio * Math.Sqrt(others))
            {
                found.Add((double)i / rate);
            }
        }
    }

    /// <summary>At least 2 ms below -80 dBFS with sound (-46 dBFS) on both sides within 20 ms.</summary>
    private static void FindHoles(float[] x, int start, int rate, SortedSet<double> found)
    {
        var block = rate / 1000;
        var blocks = (x.Length - start) / block;
        var rms = new double[blocks];
        for (var b = 0; b < blocks; b++)
        {
            double s = 0;
            for (var k = 0; k < block; k++)
            {
                var v = x[start + (b * block) + k];
                s += v * v;
            }

            rms[b] = Math.Sqrt(s / block);
        }

        for (var b = 20; b < blocks - 20; b++)
        {
            if (rms[b] >= 1e-4 || rms[b - 1] < 1e-4)
            {
                continue;
            }

            var end = b;
            while (end < blocks && rms[end] < 1e-4)
            {
                end++;
            }

            var length = end - b;
            if (length >= 2 && length <= 40 && end + 20 < blocks && Loud(rms, b - 20, b) && Loud(rms, end, end + 20))
            {
                found.Add((double)(start + (b * block)) / rate);
            }
        }
    }

    private static bool Loud(double[] rms, int from, int to)
    {
        double s = 0;
        for (var b = from; b < to; b++)
        {
            s += rms[b] * rms[b];
        }

        return Math.Sqrt(s / (to - from)) > 0.005;
    }

    /// <summary>One event per burst: hits closer than 5 ms to the previous one are the same event.</summary>
    private static List<double> Merge(SortedSet<double> times)
    {
        var list = new List<double>();
        foreach (var t in times)
        {
            if (list.Count == 0 || t - list[^1] > 0.005)
            {
                list.Add(t);
            }
        }

        return list;
    }
}
