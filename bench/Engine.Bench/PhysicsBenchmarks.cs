/*
 * Four benchmark classes time physics steps, ray casts and whole frames on scenes built by
 * PhysicsScenes. Each builds its scene in Setup, outside the measured time, and disposes it in
 * Cleanup, once per combination of parameters. The step and frame benchmarks advance the same
 * scene on every call without resetting it, so each call continues from the state the last one
 * left.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vornhaus.Engine.Mathematics;
using Vornhaus.Engine.Physics;

namespace Vornhaus.Engine.Bench;

/// <summary>Cost of one fixed physics step with a crowd (a quarter of it walking) and falling ragdolls.</summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class PhysicsStepBenchmarks
{
    private PhysicsScenes scene = null!;

    /// <summary>
    /// Written as characters+ragdolls and split at the plus sign in Setup: "1000+50" gives 1000
    /// characters, 50 ragdolls and 1000 / 4 = 250 walkers.
    /// </summary>
    [Params("20+5", "1000+50")]
    public string Crowd { get; set; } = "20+5";

    [Params(1, 4)]
    public int Substeps { get; set; } = 4;

    [GlobalSetup]
    public void Setup()
    {
        var parts = Crowd.Split('+');
        var characters = int.Parse(parts[0]);
        scene = new PhysicsScenes(characters, int.Parse(parts[1]), characters / 4, withAgents: false, Substeps);
        // Thirty unmeasured steps move the scene past its starting state before timing begins.
        for (var i = 0; i < 30; i++)
        {
            scene.PhysicsStep();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => scene.Dispose();

    [Benchmark]
    public void Step() => scene.PhysicsStep();
}

/// <summary>The 1,000 + 50 step with ragdoll parts swept always or only when fast, on one thread or Jitter2's workers.</summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class LargeCrowdStepBenchmarks
{
    private PhysicsScenes scene = null!;

    [Params(true, false)]
    public bool PartsAlwaysSwept { get; set; } = true;

    [Params(false, true)]
    public bool MultiThreaded { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // Matches the "1000+50" crowd with 4 substeps of PhysicsStepBenchmarks, so that only the
        // two switches vary here.
        scene = new PhysicsScenes(1000, 50, 250, withAgents: false, 4, PartsAlwaysSwept, MultiThreaded);
        for (var i = 0; i < 30; i++)
        {
            scene.PhysicsStep();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => scene.Dispose();

    [Benchmark]
    public void Step() => scene.PhysicsStep();
}

/// <summary>Layer-masked ray casts into a crowd of 1,000 capsules, as the scanner and laser cast them.</summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class RaycastBenchmarks
{
    private PhysicsScenes scene = null!;
    private Ray[] rays = [];
    private int next;

    [GlobalSetup]
    public void Setup()
    {
        scene = new PhysicsScenes(1000, 0, 0, withAgents: false);
        scene.PhysicsStep();
        // The fixed seed gives the same 256 rays in every run, which keeps results comparable.
        var rng = new Random(7);
        rays = new Ray[256];
        for (var i = 0; i < rays.Length; i++)
        {
            // Targets lie within 22.5 units of the centre on both ground axes, at height 1.2. All
            // rays start from one raised point at z = 40, outside that square.
            var target = new Vector3((float)(rng.NextDouble() - 0.5) * 45, 1.2f, (float)(rng.NextDouble() - 0.5) * 45);
            var origin = new Vector3(0, 2.5f, 40);
            rays[i] = new Ray(origin, Vector3.Normalize(target - origin));
        }
    }

    [GlobalCleanup]
    public void Cleanup() => scene.Dispose();

    [Benchmark]
    public bool MaskedRay()
    {
        // The mask cycles through the 256 rays: 255 is followed by 256 & 255 = 0. It needs an
        // array length that is a power of two, and stays in range even after the counter overflows
        // to negative.
        var r = rays[next++ & 255];
        return scene.World.Raycast(r, 100, LayerMask.GetMask(PhysicsScenes.CharacterLayer), out _);
    }

    [Benchmark]
    public bool MaskedRayMissingEverything()
    {
        // Uses the same rays and length as MaskedRay, so a difference in time comes from the layer
        // mask alone.
        var r = rays[next++ & 255];
        return scene.World.Raycast(r, 100, LayerMask.GetMask(3), out _);
    }
}

/// <summary>Whole engine frames headless: a level of 12 characters (3 running on agents) and a crowd of 1,000 (100 running).</summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class CrowdFrameBenchmarks
{
    private PhysicsScenes scene = null!;

    [Params(12, 1000)]
    public int Characters { get; set; } = 12;

    [GlobalSetup]
    public void Setup()
    {
        // 12 characters give 1 ragdoll and Math.Max(3, 1) = 3 runners, and 1000 give 10 ragdolls
        // and 100 runners.
        scene = new PhysicsScenes(Characters, Characters > 100 ? 10 : 1, Math.Max(3, Characters / 10), withAgents: true);
        for (var i = 0; i < 30; i++)
        {
            scene.Frame();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => scene.Dispose();

    [Benchmark]
    public void Frame() => scene.Frame();
}
