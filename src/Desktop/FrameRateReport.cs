using System.Diagnostics;
using System.Globalization;
using Vornhaus.Engine.Core;
using Vornhaus.Orxframe;

namespace Vornhaus.Desktop;

/// <summary>
/// Logs, once a second of wall time, the frames shown in that second and the average update and render
/// time of a frame, with the level being played if one is: what the level benchmark script reads. Once
/// the first seconds of a level's play are over it also logs the longest frame among them (the time from
/// one shown frame to the next): a hitch of code reached for the first time shows there. Any frame after the
/// first that takes longer than two frames' time is logged by itself, with where its update went.
/// </summary>
internal sealed class FrameRateReport(GameRuntime runtime)
{
    /// <summary>How long after "GO" frames count as the first of a level's play.</summary>
    public const double FirstPlaySeconds = 3;

    /// <summary>A frame longer than this (two frames at 60 fps) is logged by itself.</summary>
    public const double LongFrameMilliseconds = 33.4;

    private long windowStart = Stopwatch.GetTimestamp();
    private long lastFrame = Stopwatch.GetTimestamp();
    private int frames;
    private double update;
    private double render;
    private bool wasInPlay;
    private long playStart;
    private bool playWatched;
    private double longest;
    private double longestUpdate;
    private double longestRender;
    private int over20;
    private double longestUpdateFrame;
    private string slowestPart = "";
    private readonly double[] phasesBefore = new double[Engine.Timing.FrameStatistics.PhaseNames.Length];
    private readonly long started = Stopwatch.GetTimestamp();
    private bool firstShown;

    /// <summary>Called after each frame has been shown.</summary>
    public void Frame()
    {
        var now = Stopwatch.GetTimestamp();
        var interval = Stopwatch.GetElapsedTime(lastFrame, now).TotalMilliseconds;
        lastFrame = now;
        // Phase timing costs a few clock reads a frame; the report keeps it on to say where a long frame went.
        runtime.Statistics.PhaseTiming = true;
        WatchLongFrame(interval);
        WatchFirstPlay(interval, now);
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

    private void WatchLongFrame(double interval)
    {
        if (!firstShown)
        {
            // The first frame's interval runs from the report's creation and holds the first scene's build.
            firstShown = true;
            return;
        }

        if (interval <= LongFrameMilliseconds)
        {
            return;
        }

        var phases = runtime.Statistics.PhaseMilliseconds;
        var top = 0;
        for (var i = 1; i < phases.Length; i++)
        {
            top = phases[i] - phasesBefore[i] > phases[top] - phasesBefore[top] ? i : top;
        }

        runtime.Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Frame rate: long frame {interval:0.0} ms at {Stopwatch.GetElapsedTime(started).TotalSeconds:0.00} s (update {runtime.Statistics.LastUpdateMilliseconds:0.00} ms, render {runtime.Statistics.LastRenderMilliseconds:0.00} ms; most in {Engine.Timing.FrameStatistics.PhaseNames[top]} {phases[top] - phasesBefore[top]:0.00} ms) in {runtime.Scenes.ActiveScene.Name}"));
    }

    private void WatchFirstPlay(double interval, long now)
    {
        var inPlay = SaveData.Instance is not null && GameManager.Instance.IsGameStarted;
        if (inPlay && !wasInPlay)
        {
            // The frame that turned play on is the countdown's last, not one of play.
            playStart = now;
            playWatched = true;
            longest = longestUpdate = longestRender = longestUpdateFrame = 0;
            over20 = 0;
            slowestPart = "";
            runtime.Statistics.PhaseTiming = true;
        }
        else if (inPlay && playWatched)
        {
            if (interval > longest)
            {
                longest = interval;
                longestUpdate = runtime.Statistics.LastUpdateMilliseconds;
                longestRender = runtime.Statistics.LastRenderMilliseconds;
            }

            over20 += interval > 20 ? 1 : 0;
            var phases = runtime.Statistics.PhaseMilliseconds;
            if (runtime.Statistics.LastUpdateMilliseconds > longestUpdateFrame)
            {
                // Where the longest update of these frames went: the part of the frame that took most of it.
                longestUpdateFrame = runtime.Statistics.LastUpdateMilliseconds;
                var top = 0;
                for (var i = 1; i < phases.Length; i++)
                {
                    top = phases[i] - phasesBefore[i] > phases[top] - phasesBefore[top] ? i : top;
                }

                slowestPart = string.Create(CultureInfo.InvariantCulture, $"{Engine.Timing.FrameStatistics.PhaseNames[top]} {phases[top] - phasesBefore[top]:0.00} ms");
            }

            if (Stopwatch.GetElapsedTime(playStart, now).TotalSeconds >= FirstPlaySeconds)
            {
                playWatched = false;
                runtime.Log.Info(string.Create(CultureInfo.InvariantCulture,
                    $"Frame rate: first {FirstPlaySeconds:0} s of level {SaveData.Instance!.LevelNumber}: longest frame {longest:0.0} ms (update {longestUpdate:0.00} ms, render {longestRender:0.00} ms), {over20} frames over 20 ms; longest update {longestUpdateFrame:0.00} ms, most in {slowestPart}"));
            }
        }

        Array.Copy(runtime.Statistics.PhaseMilliseconds, phasesBefore, phasesBefore.Length);

        wasInPlay = inPlay;
    }
}
