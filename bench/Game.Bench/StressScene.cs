using System.Numerics;
using Vornhaus.AlienSweep;
using Vornhaus.Content.Levels;
using Vornhaus.Content;
using Vornhaus.Engine.Core;
using Vornhaus.Engine.Hosting;
using Vornhaus.Engine.Mathematics;
using Vornhaus.Engine.Physics;
using Vornhaus.Engine.Rendering;
using Vornhaus.Engine.Scenes;
using Vornhaus.Orxframe;
using Vornhaus.Video;
using B = Vornhaus.AlienSweep.Behaviours;
using Vornhaus.Tidewell;

namespace Vornhaus.Game.Bench;

/// <summary>
/// A benchmark-only level built from the game's own builders: a large ground with a few props, a crowd
/// of <see cref="People"/> characters in rows in front of the camera, the end trigger and the scenario
/// manager running it. <see cref="Reveal"/> unmasks aliens at the back, which then run at the camera on
/// the navigation mesh, as they do in play.
/// </summary>
internal sealed class StressScene : IDisposable
{
    public const string SceneName = "Stress";
    private const int Columns = 40;
    private const float ColumnSpacing = 1.9f;
    private const float RowSpacing = 1.6f;
    private static readonly B[] Mix = [B.StandTalking, B.Walking, B.Dancing, B.StandTalking, B.Sitting];

    private readonly List<(CharacterParentController Alien, Vector3 Start)> runners = [];

    private StressScene(HeadlessHost host, int people)
    {
        Host = host;
        People = people;
    }

    public HeadlessHost Host { get; }

    public int People { get; }

    public int Runners => runners.Count;

    public static StressScene Open(int people, int seed = 1)
    {
        var host = new HeadlessHost(new RuntimeOptions { RandomSeed = seed, Video = VideoDecoding.InThisProcess, Services = DesktopSdks.Choose() }) { NetworkWait = TimeSpan.Zero };
        GameSetup.Install(host.Runtime);
        host.Runtime.Scenes.Register(SceneName, ctx => Build(ctx, people));
        host.Boot(SceneName);
        GameManager.Instance.IsGameStarted = true;
        host.Step(10);
        return new StressScene(host, people);
    }

    public static int RowsFor(int people) => (people + Columns - 1) / Columns;

    private static void Build(TemplateContext ctx, int people)
    {
        var world = ctx.Create("World");
        var sun = ctx.Create("Sun", world);
        sun.Transform.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(-50, -30, 0));
        sun.AddComponent<Light>(l => l.Intensity = 1.1f);
        var cameraObj = ctx.Create("Main Camera", world);
        cameraObj.Tag = "MainCamera";
        cameraObj.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 55;
            c.CullingMask = LayerMask.Everything & ~(1 << Layers.XRay) & ~(1 << Layers.UI);
        });

        // The crowd fills rows from just in front of the camera's spawn point back to about 38 m away.
        var depth = RowsFor(people) * RowSpacing;
        var kit = new LevelKit(ctx, world, 0, "Stress", Vector3.Zero);
        kit.Ground(new Vector2(84, (depth * 2) + 24), LevelTextures.Grass(Color.FromHex("#6DBE45"), Color.FromHex("#5AA83A")), 3, Color.White);
        for (var i = 0; i < 8; i++)
        {
            kit.Tree(new Vector3(-41 + (i * 11.7f), 0, -depth - 3), 4.5f, i);
            kit.Bench(new Vector3(-38 + (i * 10.8f), 0, 4.5f), 0, Color.FromHex("#8B5A2B"));
        }

        for (var i = 0; i < people; i++)
        {
            var at = new Vector3(-(Columns - 1) * ColumnSpacing / 2 + (i % Columns * ColumnSpacing), 0, 2 - (i / Columns * RowSpacing));
            kit.Person(at, ((i * 37) % 60) - 30, Mix[i % Mix.Length]);
        }

        kit.Crate(new Vector3(-1.8f, 0, 5.6f));
        kit.Ball(new Vector3(2.2f, 0, 5.2f), Palette.Coral);
        kit.EndTrigger(84, 7.6f);

        var managers = ctx.Create("Game Managers", world);
        managers.AddComponent<currentScenarioManager>(m =>
        {
            m.levels = [kit.Root];
            m.SpawnPoints = [kit.Spawn];
            m.testing = true;
            m.NumberLevel = 0;
            m.ForceToThrowObject = GameWorldContent.ThrowForce;
        });
    }

    /// <summary>Unmasks up to <paramref name="count"/> aliens, back rows first; half a second later they run.</summary>
    public void Reveal(int count)
    {
        var manager = currentScenarioManager.Instance ?? throw new InvalidOperationException("No scenario manager.");
        foreach (var c in manager.charactersPack.Where(c => c.IsAlien && !c.isOneTimeCall).OrderBy(c => c.Transform.Position.Z).Take(count).ToList())
        {
            runners.Add((c, c.Transform.Position));
            c.DetectedAlien();
        }
    }

    /// <summary>Sends runners that are close to the camera back to where they started, so aliens keep running.</summary>
    public int Rearm(float within = 12)
    {
        var cam = Camera.Main(Host.Runtime) ?? throw new InvalidOperationException("No main camera.");
        var sent = 0;
        foreach (var (alien, start) in runners)
        {
            if (alien.Agent is { } agent && (agent.IsStopped || !agent.HasPath || agent.RemainingDistance < within))
            {
                agent.IsStopped = false;
                agent.Warp(start);
                agent.SetDestination(cam.Transform.Position);
                sent++;
            }
        }

        return sent;
    }

    /// <summary>How many runners are on their way now.</summary>
    public int Running => runners.Count(r => r.Alien.Agent is { IsStopped: false, HasPath: true });

    public void Dispose() => Host.Dispose();
}
