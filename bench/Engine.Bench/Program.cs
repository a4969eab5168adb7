using BenchmarkDotNet.Running;

namespace Vornhaus.Engine.Bench;

public static class Program
{
    /// <summary>Runs the benchmarks picked by the command line (for example --filter *Physics*).</summary>
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
