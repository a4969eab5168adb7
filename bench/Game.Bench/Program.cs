using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Vornhaus.Game.Bench.FrameBenchmarks).Assembly).Run(args);
