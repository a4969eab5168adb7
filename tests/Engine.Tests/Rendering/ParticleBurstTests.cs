/*
 * Checks two effects on a headless host: the particle burst and the trail. The burst tests compare
 * the game's next random number and the particle velocities between runs that start from the same
 * host seed. The trail test moves an object frame by frame and reads back which positions are
 * kept.
 */
using Vornhaus.Engine.Hosting;
using Vornhaus.Engine.Rendering;

namespace Vornhaus.Engine.Tests;

public class ParticleBurstTests
{
    /// <summary>The runtime's next random number after a burst with this seed has started (null: no burst).</summary>
    private static (int Next, ParticleBurst? Burst) NextAfter(int? seed)
    {
        // The fixed host seed makes every call start from the same random sequence, so a different
        // next number means that the burst drew from it.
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
        // Seed 0 is the unseeded case: the burst takes its scatter from the game's generator and
        // shifts the sequence.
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

public class TrailTests
{
    [Fact]
    public void A_trail_keeps_the_newest_positions_while_emitting_and_shrinks_away_after()
    {
        using var host = new HeadlessHost();
        var o = host.Runtime.CreateObject("Thrown");
        var trail = o.AddComponent<Trail>(t =>
        {
            t.Enabled = false;
            t.Length = 5;
        });
        host.Step();
        // A disabled trail is not registered with the render world, even after a step.
        Assert.DoesNotContain(trail, RenderWorld.For(host.Runtime).Trails);

        trail.Emitting = true;
        trail.Enabled = true;
        for (var i = 1; i <= 8; i++)
        {
            o.Transform.Position = new System.Numerics.Vector3(i, 0, 0);
            host.Step();
        }

        Assert.Contains(trail, RenderWorld.For(host.Runtime).Trails);
        Assert.Equal(5, trail.Count);
        // Index 0 is the newest point. Eight steps with room for five leave x = 8, 7, 6, 5, 4.
        Assert.Equal(8f, trail.Point(0).X);
        Assert.Equal(4f, trail.Point(4).X);

        trail.Emitting = false;
        host.Step(3);
        // One point goes per step, oldest first: 5 - 3 = 2, with the newest still at x = 8. The
        // next three steps remove the last two and the count then stays at 0.
        Assert.Equal(2, trail.Count);
        Assert.Equal(8f, trail.Point(0).X);
        host.Step(3);
        Assert.Equal(0, trail.Count);
    }
}
