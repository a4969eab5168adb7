using System.Diagnostics;

namespace Vornhaus.Engine.Timing;

/// <summary>
/// Measures how long the update part and the render part of each frame take, and the longest of each over a
/// five-second window, for the frame diagnostics overlay and the benchmarks.
/// </summary>
public sealed class FrameStatistics
{
    private const double WindowSeconds = 5;
    private double windowStart;
    private double windowMaxUpdate;
    private double windowMaxRender;

    /// <summary>Names of the parts of a frame that <see cref="PhaseMilliseconds"/> adds up.</summary>
    public static readonly string[] PhaseNames = ["input and UI", "physics", "first-frame and every-frame calls", "routines and delayed calls", "tweens and animation", "late calls", "destruction and scene loads"];

    /// <summary>When on, the runtime adds each frame's time per part into <see cref="PhaseMilliseconds"/> (off: no cost).</summary>
    public bool PhaseTiming { get; set; }

    /// <summary>Milliseconds spent in each part of the frame since timing was switched on or reset.</summary>
    public double[] PhaseMilliseconds { get; } = new double[PhaseNames.Length];

    internal void Phase(int index, ref long mark)
    {
        var now = Stopwatch.GetTimestamp();
        PhaseMilliseconds[index] += Stopwatch.GetElapsedTime(mark, now).TotalMilliseconds;
        mark = now;
    }

    public double LastUpdateMilliseconds { get; private set; }

    public double LastRenderMilliseconds { get; private set; }

    public double LongestUpdateMilliseconds { get; private set; }

    public double LongestRenderMilliseconds { get; private set; }

    /// <summary>A timestamp to pass back to the Record methods.</summary>
    public static long Stamp() => Stopwatch.GetTimestamp();

    internal void RecordUpdate(long start, double realTime)
    {
        LastUpdateMilliseconds = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        windowMaxUpdate = Math.Max(windowMaxUpdate, LastUpdateMilliseconds);
        Roll(realTime);
    }

    /// <summary>Records the render part of a frame begun at <paramref name="start"/>.</summary>
    public void RecordRender(long start)
    {
        LastRenderMilliseconds = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        windowMaxRender = Math.Max(windowMaxRender, LastRenderMilliseconds);
    }

    private void Roll(double realTime)
    {
        if (realTime - windowStart < WindowSeconds)
        {
            return;
        }

        LongestUpdateMilliseconds = windowMaxUpdate;
        LongestRenderMilliseconds = windowMaxRender;
        windowMaxUpdate = 0;
        windowMaxRender = 0;
        windowStart = realTime;
    }
}
