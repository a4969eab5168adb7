using BenchmarkDotNet.Attributes;

namespace Vornhaus.Game.Bench;

/// <summary>
/// Headless frame of the 1,000-character level: the whole crowd animated and frightened, the scenario
/// manager running, <see cref="Revealed"/> aliens running at the camera on the navigation mesh. Before
/// each iteration the runners that have come near are sent back, so aliens are always on their way.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(GameBenchConfig))]
[InvocationCount(Frames)]
public class StressBenchmarks
{
    public const int Frames = 60;

    private StressScene scene = null!;

    [Params(1000)]
    public int People { get; set; }

    [Params(50)]
    public int Revealed { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        scene = StressScene.Open(People);
        scene.Reveal(Revealed);
        // Past the half second after which revealed aliens start to run, and their first paths.
        scene.Host.Step(60);
    }

    [IterationSetup]
    public void KeepThemRunning() => scene.Rearm();

    [GlobalCleanup]
    public void Cleanup() => scene.Dispose();

    [Benchmark]
    public void CrowdFrame() => scene.Host.Step();
}
