using System.Diagnostics;
using System.Globalization;
using Vornhaus.Engine.Core;
using Vornhaus.Orxframe;

namespace Vornhaus.Desktop;

/// <summary>
/// Logs, once a second of wall time, the frames shown in that second and the average update and render
/// time of a frame, with the level being played if one is: what the level benchmark script reads.
/// </summary>
internal sealed class FrameRateReport(GameRuntime runtime)
{
    private long windowStart = Stopwatch.GetTimestamp();
    private int frames;
    private double update;
    private double render;

    /// <summary>Called after each frame has been shown.</summary>
    public void Frame()
    {
        frames++;
        update += runtime.Statistics.LastUpdateMilliseconds;
        render += runtime.Statistics.LastRenderMilliseconds;
        var seconds = Stopwatch.GetElapsedTime(windowStart).TotalSeconds;
        if (seconds < 1)
        {
            return;
        }

        // The save record exists only once the game manager does, so this never creates it early.
        var play = SaveData.Instance is { } save && GameManager.Instance.IsGameStarted ? $"level {save.LevelNumber} in play" : "not in play";
        runtime.Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Frame rate: {frames / seconds:0.0} fps, update {update / frames:0.00} ms, render {render / frames:0.00} ms a frame; {play}"));
        windowStart = Stopwatch.GetTimestamp();
        frames = 0;
        update = 0;
        render = 0;
    }
}
