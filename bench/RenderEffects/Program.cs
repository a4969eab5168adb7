/*
 * Opens one window on a fixed scene, times its frames with the effects off and on, and prints
 * median, 90th percentile and allocation for both sides. The top-level code registers the scene's
 * Build and boots it. That run of Build fills the outline, beam and burst fields, so SetEffects
 * can be called after Boot but not before. Samples from all rounds gather in one pair of lists per
 * side, which Percentile sorts at the end.
 */
using System.Diagnostics;
using System.Numerics;
using Vornhaus.Engine.Core;
using Vornhaus.Engine.Logging;
using Vornhaus.Engine.Desktop.Hosting;
using Vornhaus.Engine.Rendering;
using Vornhaus.Engine.Scenes;

// What outlines, a beam and particle bursts add to a frame in the window: 12 characters of 12 separate
// parts on a ground, one of them outlined, a beam and two bursts of 64 particles. Effects are switched off
// and on in alternating rounds in one window, so both sides see the same machine state.
var rounds = ArgValue("--rounds", 4);
// Frames timed per side in a round: the defaults, 4 rounds of 300, give 1200 samples in each list.
// A flag with no integer after it falls back to the default.
var frames = ArgValue("--frames", 300);
// The process id in the folder name keeps two benchmarks running at once from sharing data.
var data = Path.Combine(Path.GetTempPath(), "vornhaus-bench-effects-" + Environment.ProcessId);
using var runtime = new GameRuntime(new RuntimeOptions { DataFolder = data, Headless = false, Log = new EngineLog { WriteToConsole = false } });
var scene = new BenchScene();
runtime.Scenes.Register("Bench", scene.Build);
// IndexOf gives -1 without the flag. A flag with no path after it schedules no screenshot either.
var shotAt = Array.IndexOf(args, "--shot");
using var host = new WindowHost(runtime, new WindowHostOptions
{
    Resizable = false,
    Screenshots = shotAt >= 0 && shotAt + 1 < args.Length ? [new ScheduledScreenshot(0.5, args[shotAt + 1])] : [],
});
host.Open();
runtime.Clock.TargetFrameRate = 0;
runtime.Boot("Bench");
// Warm up with the effects on (and the screenshot, if asked for, shows them).
scene.SetEffects(true);
// These frames go unrecorded, so first-use costs such as JIT compilation stay out of the figures.
for (var i = 0; i < 120; i++)
{
    host.RunFrame();
}

var off = new List<double>();
var on = new List<double>();
var offRender = new List<double>();
var onRender = new List<double>();
long offBytes = 0;
long onBytes = 0;
var counts = "";
for (var r = 0; r < rounds; r++)
{
    foreach (var effects in new[] { false, true })
    {
        scene.SetEffects(effects);
        // Another 30 untimed frames after the switch, so what the change itself costs does not
        // land in either side's samples.
        for (var i = 0; i < 30; i++)
        {
            host.RunFrame();
        }

        // This counter covers the current thread alone, so allocations made by other threads are
        // not in the per-frame figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            // The clock brackets RunFrame alone; the list additions come after it is read.
            var t = Stopwatch.GetTimestamp();
            host.RunFrame();
            (effects ? on : off).Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            (effects ? onRender : offRender).Add(runtime.Statistics.LastRenderMilliseconds);
        }

        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        if (effects)
        {
            onBytes += bytes;
            // Overwritten in each effects-on pass, so the summary shows the draw counts of the
            // last such frame.
            counts = $"mesh draws {host.LastDrawCalls}, outline hulls {host.LastOutlineDraws}, effect quads {host.LastEffectQuads}";
        }
        else
        {
            offBytes += bytes;
        }
    }
}

host.Close();
Console.WriteLine($"1280x720, {rounds} rounds of {frames} frames each way; {counts}");
// Bytes are divided by the timed frames of one side, rounds times frames, since each side adds up
// its bytes over all rounds.
Console.WriteLine($"effects off: frame median {Median(off):0.00} ms (p90 {Percentile(off, 0.9):0.00}), render median {Median(offRender):0.00} ms, {offBytes / (double)(rounds * frames):0} bytes allocated a frame");
Console.WriteLine($"effects on:  frame median {Median(on):0.00} ms (p90 {Percentile(on, 0.9):0.00}), render median {Median(onRender):0.00} ms, {onBytes / (double)(rounds * frames):0} bytes allocated a frame");
// A difference of two medians, not a median of paired differences; noise can make it negative.
Console.WriteLine($"difference:  {Median(on) - Median(off):0.00} ms a frame");

int ArgValue(string name, int fallback)
{
    var at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out var v) ? v : fallback;
}

static double Median(List<double> v) => Percentile(v, 0.5);

// Nearest-rank percentile over a sorted copy; v must hold at least one value. With 1200 values, q
// = 0.9 gives 0.9 * 1199 = 1079.1, so index 1079. For the median, 599.5 rounds to the even 600:
// the upper of the two middle values, with no averaging.
static double Percentile(List<double> v, double q)
{
    var s = v.Order().ToArray();
    return s[(int)Math.Clamp(Math.Round(q * (s.Length - 1)), 0, s.Length - 1)];
}

internal sealed class BenchScene
{
    private Outline? outline;
    private BeamLine? beam;
    private readonly List<ParticleBurst> bursts = [];

    /// <summary>
    /// Flips the effects and leaves the characters alone, so both sides draw the same meshes. All
    /// objects stay in the scene.
    /// </summary>
    public void SetEffects(bool on)
    {
        outline!.Enabled = on;
        beam!.Visible = on;
        foreach (var b in bursts)
        {
            b.Enabled = on;
        }
    }

    public void Build(TemplateContext ctx)
    {
        var cam = ctx.Create("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(0, 2.2f, 9f);
        cam.Transform.LookAt(new Vector3(0, 1f, 0));
        cam.AddComponent<Camera>();
        var sun = ctx.Create("Sun");
        sun.Transform.LookAt(new Vector3(-0.5f, -1f, -0.7f));
        sun.AddComponent<Light>();
        Part(ctx, null, "Ground", MeshFactory.Plane(40, 40, 4), Vector3.Zero, new Color(0.35f, 0.6f, 0.3f));

        // These meshes are made once and shared by the 12 characters.
        var torso = MeshFactory.Box(0.45f, 0.6f, 0.25f);
        var head = MeshFactory.Sphere(0.17f, 10, 6);
        var limb = MeshFactory.Capsule(0.07f, 0.4f, 8, 2);
        var hand = MeshFactory.Sphere(0.07f, 6, 4);
        for (var i = 0; i < 12; i++)
        {
            var root = ctx.Create("Person " + i);
            // Two rows of six, centred on x = 0: integer division picks the row. For i = 7, x = (1
            // - 2.5) * 1.3 = -1.95 and z = -1.8.
            root.Transform.Position = new Vector3(((i % 6) - 2.5f) * 1.3f, 0, -(i / 6) * 1.8f);
            var color = Color.Lerp(new Color(0.9f, 0.4f, 0.3f), new Color(0.3f, 0.5f, 0.9f), i / 11f);
            Part(ctx, root, "Torso", torso, new Vector3(0, 1.15f, 0), color);
            Part(ctx, root, "Head", head, new Vector3(0, 1.62f, 0), new Color(0.95f, 0.8f, 0.65f));
            foreach (var side in new[] { -1f, 1f })
            {
                Part(ctx, root, "Upper arm", limb, new Vector3(side * 0.3f, 1.2f, 0), color);
                Part(ctx, root, "Forearm", limb, new Vector3(side * 0.3f, 0.8f, 0), color);
                Part(ctx, root, "Hand", hand, new Vector3(side * 0.3f, 0.55f, 0), new Color(0.95f, 0.8f, 0.65f));
                Part(ctx, root, "Thigh", limb, new Vector3(side * 0.12f, 0.62f, 0), new Color(0.2f, 0.2f, 0.3f));
                Part(ctx, root, "Shin", limb, new Vector3(side * 0.12f, 0.22f, 0), new Color(0.2f, 0.2f, 0.3f));
            }

            if (i == 2)
            {
                outline = root.AddComponent<Outline>();
            }
        }

        var hand0 = ctx.Create("Laser hand");
        hand0.Transform.Position = new Vector3(0.6f, 1.4f, 6f);
        beam = hand0.AddComponent<BeamLine>(b => b.End = new Vector3(-1.3f, 1.2f, 0));
        foreach (var x in new[] { -2f, 2f })
        {
            var o = ctx.Create("Burst");
            o.Transform.Position = new Vector3(x, 1.5f, 0.5f);
            bursts.Add(o.AddComponent<ParticleBurst>(p =>
            {
                p.Count = 64;
                // So long a lifetime, with no gravity, keeps the particles from running out during
                // the run, so late rounds carry the same load as early ones.
                p.Lifetime = 1e6f;
                p.Gravity = 0;
                p.Drag = 0.8f;
                p.Speed = 1.2f;
            }));
        }
    }

    /// <summary>
    /// Adds one mesh with a material of its own, placed relative to the parent; a null parent puts
    /// it at the top level, as for the ground.
    /// </summary>
    private static void Part(TemplateContext ctx, SceneObject? parent, string name, Mesh mesh, Vector3 position, Color color)
    {
        var o = ctx.Create(name, parent);
        o.Transform.LocalPosition = position;
        o.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.Material = new Material(color);
        });
    }
}
