using System.Globalization;
using BenchmarkDotNet.Running;
using Vornhaus.Game.Bench;

if (args.Length > 0 && args[0] == "--timeline")
{
    // --timeline ROUNDS [SLOW]: SLOW lists that many of each level's slowest frames of play.
    LevelTimeline.SlowFramesShown = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 0;
    LevelTimeline.Run(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1);
    return;
}

if (args.Length > 0 && args[0] == "--stress")
{
    StressTimeline.Run(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1000, args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 10);
    return;
}

if (args.Length > 0 && args[0] == "--sounds")
{
    // --sounds [ROUNDS]: the warm-up, then each sound made ROUNDS times on one thread (best kept).
    SoundTimeline.Run(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5);
    return;
}

if (args.Length > 1 && args[0] == "--creative-cache")
{
    // --creative-cache CASE [CLIP-MB]: the house-ad cache against hostile files (CreativeCacheRun lists the cases).
    CreativeCacheRun.Run(args[1], (args.Length > 2 ? long.Parse(args[2], CultureInfo.InvariantCulture) : 400) * 1024 * 1024);
    return;
}

if (args.Length == 3 && args[0] == "--write-save")
{
    LevelSession.WriteSave(args[1], int.Parse(args[2], CultureInfo.InvariantCulture));
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(FrameBenchmarks).Assembly).Run(args);
