using BenchmarkDotNet.Attributes;

namespace Vornhaus.Game.Bench;

/// <summary>
/// Headless frame of each level while autoplay plays it. Every iteration opens the level afresh and lets
/// the pilot play past "GO" and the first reveal (plus half a second), so each measured frame is a frame
/// of a level in progress: people scanned, aliens running, grabbed and thrown, ragdolls falling. The
/// frames of one iteration are consecutive; the iteration fails if the level ends inside them.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(Frames)]
public class LevelBenchmarks
{
    /// <summary>Measured frames per iteration: two seconds of play; the shortest level lasts about four after its first reveal.</summary>
    public const int Frames = 120;

    private LevelSession? session;

    [Params(0, 1, 2, 3, 4, 5)]
    public int Level { get; set; }

    [IterationSetup]
    public void OpenLevel()
    {
        session?.Dispose();
        session = LevelSession.OpenInPlay(Level);
    }

    [IterationCleanup]
    public void CheckStillInPlay()
    {
        if (!LevelSession.InPlay)
        {
            throw new InvalidOperationException($"Level {Level} ended inside the measured frames; measure fewer.");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => session?.Dispose();

    /// <summary>One frame of the level in play, the pilot included.</summary>
    [Benchmark]
    public void LevelFrame() => session!.Host.Step();
}
