using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;

namespace Vornhaus.Game.Bench;

/// <summary>
/// The game's benchmarks run as the game does: with invariant globalization (the executable's setting,
/// which the runner's generated program does not inherit) and enough warm-up for tiered JIT to settle.
/// </summary>
public sealed class GameBenchConfig : ManualConfig
{
    public GameBenchConfig() =>
        AddJob(Job.Default
            .WithEnvironmentVariable("DOTNET_SYSTEM_GLOBALIZATION_INVARIANT", "1")
            .WithWarmupCount(8)
            .WithIterationCount(20));
}
