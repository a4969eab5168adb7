using Vornhaus.Engine.Hosting;
using Vornhaus.Engine.Rendering;

namespace Vornhaus.Engine.Tests;

public class ParticleBurstTests
{
    /// <summary>The runtime's next random number after a burst with this seed has started (null: no burst).</summary>
    private static (int Next, ParticleBurst? Burst) NextAfter(int? seed)
    {
        using var host = new HeadlessHost(randomSeed: 42);
        ParticleBurst? burst = null;
        if (seed is { } s)
        {
            burst = host.Runtime.CreateObject("Burst").AddComponent<ParticleBurst>(p =>
            {
                p.Count = 16;
                p.Seed = s;
            });
        }

        host.Step();
        return (host.Runtime.Random.Next(), burst);
    }

    [Fact]
    public void A_seeded_burst_scatters_without_drawing_from_the_games_random_numbers_and_the_same_seed_scatters_alike()
    {
        var untouched = NextAfter(null).Next;
        Assert.NotEqual(untouched, NextAfter(0).Next);

        var (next, first) = NextAfter(7);
        Assert.Equal(untouched, next);
        var second = NextAfter(7).Burst!;
        var other = NextAfter(8).Burst!;
        Assert.Equal(16, first!.Particles.Length);
        for (var i = 0; i < 16; i++)
        {
            Assert.Equal(first.Particles[i].Velocity, second.Particles[i].Velocity);
        }

        Assert.NotEqual(first.Particles[0].Velocity, other.Particles[0].Velocity);
    }
}
