using BenchmarkDotNet.Attributes;

namespace Vornhaus.Game.Bench;

/// <summary>
/// Headless frame of each level while autoplay plays it. Every iteration opens the level afresh, lets the
/// pilot play to "GO" and then measures <see cref="Frames"/> consecutive frames of play: the first four
/// seconds after "GO" (scanning, the first reveal, aliens starting to run, the first grabs), or the last
/// four before the verdict (most aliens thrown, their ragdolls lying about). The pilot's own work is in
/// the frame, as a player's input handling would be. A fixed seed makes every playthrough the same, so
/// the frames measured are the same frames on every iteration.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(GameBenchConfig))]
[InvocationCount(Frames)]
public class LevelBenchmarks
{
    /// <summary>Four seconds: the shortest level (the park) plays for 259 frames from "GO" to the verdict.</summary>
    public const int Frames = 240;

    private LevelSession? session;
    private int playFrames;

    public enum Stretch
    {
        AfterGo,
        BeforeVerdict,
    }

    [Params(0, 1, 2, 3, 4, 5)]
    public int Level { get; set; }

    [Params(Stretch.AfterGo, Stretch.BeforeVerdict)]
    public Stretch Part { get; set; }

    [GlobalSetup]
    public void MeasurePlay()
    {
        // One playthrough to learn how many frames the level lasts from "GO" to the verdict.
        using var probe = OpenAtGo();
        while (LevelSession.InPlay && playFrames < 200 * 60)
        {
            probe.Host.Step();
            playFrames++;
        }

        if (playFrames < Frames + 1)
        {
            throw new InvalidOperationException($"Level {Level} plays only {playFrames} frames; measure fewer.");
        }
    }

    [IterationSetup]
    public void OpenLevel()
    {
        session?.Dispose();
        session = OpenAtGo();
        if (Part == Stretch.BeforeVerdict)
        {
            session.Host.Step(playFrames - Frames);
        }
    }

    [IterationCleanup]
    public void CheckStillInPlay()
    {
        if (Part == Stretch.AfterGo && !LevelSession.InPlay)
        {
            throw new InvalidOperationException($"Level {Level} ended inside the measured frames.");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => session?.Dispose();

    /// <summary>One frame of the level in play.</summary>
    [Benchmark]
    public void LevelFrame() => session!.Host.Step();

    private LevelSession OpenAtGo() => LevelSession.OpenAtGo(Level);
}
