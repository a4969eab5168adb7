using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Vornhaus.Content.Audio;

namespace Vornhaus.Game.Bench;

/// <summary>
/// What synthesizing the game's sounds costs: the parallel warm-up as the window runs it (first call, JIT
/// included), then each sound made again on one thread, with its time, the bytes it allocated and a
/// SHA-256 of its samples (so a change to the synthesis that alters a sound shows).
/// </summary>
internal static class SoundTimeline
{
    public static void Run(int rounds)
    {
        var before = GC.GetTotalAllocatedBytes(precise: true);
        var warm = SoundBank.Warm();
        var warmBytes = GC.GetTotalAllocatedBytes(precise: true) - before;
        var info = GC.GetGCMemoryInfo();
        Console.WriteLine($"warm-up (parallel, first call): {warm.TotalMilliseconds:F1} ms wall, {warmBytes / 1e6:F2} MB allocated, " +
            $"heap committed {GC.GetGCMemoryInfo().TotalCommittedBytes / 1e6:F1} MB after it (last collection: gen {info.Generation}, {info.Index} collections)");

        var kept = SoundBank.Names.Sum(n => (long)SoundBank.Get(n).Samples.Length * sizeof(float));
        Console.WriteLine($"kept samples: {kept / 1e6:F2} MB");

        var best = new Dictionary<string, (double Ms, long Bytes)>();
        for (var round = 0; round < Math.Max(1, rounds); round++)
        {
            foreach (var name in SoundBank.Names)
            {
                var start = GC.GetTotalAllocatedBytes(precise: true);
                var watch = Stopwatch.StartNew();
                _ = SoundBank.Render(name);
                var ms = watch.Elapsed.TotalMilliseconds;
                var bytes = GC.GetTotalAllocatedBytes(precise: true) - start;
                best[name] = best.TryGetValue(name, out var b) ? (Math.Min(b.Ms, ms), Math.Min(b.Bytes, bytes)) : (ms, bytes);
            }
        }

        // "warm-up ms": the sound's own time inside the parallel warm-up (first call, JIT included);
        // "ms" and "allocated MB": made again on this thread, best of the rounds.
        Console.WriteLine($"{"sound",-26} {"warm-up ms",10} {"ms",7} {"allocated MB",13}  sha256 of the samples");
        foreach (var name in SoundBank.Names)
        {
            var sound = SoundBank.Get(name);
            var hash = Convert.ToHexStringLower(SHA256.HashData(MemoryMarshal.AsBytes(sound.Samples.AsSpan())));
            Console.WriteLine($"{name,-26} {sound.MakeTime.TotalMilliseconds,10:F2} {best[name].Ms,7:F2} {best[name].Bytes / 1e6,13:F3}  {hash}");
        }

        Console.WriteLine($"{"all, one after the other",-26} {SoundBank.Names.Sum(n => SoundBank.Get(n).MakeTime.TotalMilliseconds),10:F2} {best.Values.Sum(v => v.Ms),7:F2} {best.Values.Sum(v => v.Bytes) / 1e6,13:F3}");
    }
}
