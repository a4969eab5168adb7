/*
 * Builds a headless crowd scene of standing capsules, walkers and ragdolls, then advances it by a
 * bare physics step or a whole engine frame. The scene callback registered in the constructor
 * fills the ragdoll, walker and agent lists, so the code after Boot relies on it having run.
 * PhysicsStep and Frame both finish in Tick, which owns the frame counter and every 120 ticks
 * restores the ragdolls and sends idle agents off again. The host belongs to this object and goes
 * with Dispose.
 */
using System.Numerics;
using Vornhaus.Engine.Hosting;
using Vornhaus.Engine.Navigation;
using Vornhaus.Engine.Physics;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.Engine.Bench;

/// <summary>Crowd scenes for the physics and navigation benchmarks: standing characters, walkers, ragdolls.</summary>
internal sealed class PhysicsScenes : IDisposable
{
    public const int CharacterLayer = 9;

    /// <summary>
    /// Each ragdoll is kept with the world pose its parts had when built, which Tick writes back to
    /// make it fall again.
    /// </summary>
    private readonly List<(Ragdoll Ragdoll, List<(Transform Part, Vector3 Position, Quaternion Rotation)> Pose)> ragdolls = [];
    private readonly List<SceneObject> walkers = [];
    private readonly List<NavMeshAgent> agents = [];
    private readonly float half;
    private int frame;

    public PhysicsScenes(int characters, int ragdollCount, int walking, bool withAgents, int substeps = 4, bool ragdollsAlwaysSwept = false, bool multiThreaded = false)
    {
        Host = new HeadlessHost();
        var side = (int)MathF.Ceiling(MathF.Sqrt(characters));
        // Characters stand 1.5 apart, so half the grid is side * 0.75, plus a margin of 5. 100
        // characters give side 10 and 12.5, raised to 15; 400 give side 20 and 20.
        half = MathF.Max(15f, side * 0.75f + 5);
        Host.Runtime.Scenes.Register("Bench", ctx =>
        {
            var ground = ctx.Create("Ground");
            ground.Tag = "Ground";
            // The box is 1 high, so its centre at -0.5 puts the top at y = 0, where the characters
            // stand.
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>(b => b.Size = new Vector3(half * 2, 1, half * 2));
            if (withAgents)
            {
                ctx.Create("Level").AddComponent<NavMeshSurface>(s =>
                {
                    s.WalkableTag = "Ground";
                    // The complement leaves out only the characters' own layer, so the crowd is
                    // not taken for obstacles.
                    s.ObstacleLayerMask = ~LayerMask.GetMask(CharacterLayer);
                });
            }

            for (var i = 0; i < characters; i++)
            {
                var c = ctx.Create("Character" + i);
                c.Tag = "Human";
                c.Layer = CharacterLayer;
                // With side 10, character 23 is in column 3 of row 2 and stands at x = -3, z =
                // -4.5. Zero characters make side 0, but then this division is never reached.
                c.Transform.Position = new Vector3(((i % side) - (side / 2f)) * 1.5f, 0, ((i / side) - (side / 2f)) * 1.5f);
                c.AddComponent<CapsuleCollider>(k =>
                {
                    k.Radius = 0.45f;
                    k.Height = 1.9f;
                    k.Center = new Vector3(0, 0.95f, 0);
                });
                if (i < walking)
                {
                    walkers.Add(c);
                    if (withAgents)
                    {
                        agents.Add(c.AddComponent<NavMeshAgent>(a =>
                        {
                            a.Speed = 3;
                            a.Acceleration = 120;
                            a.AngularSpeed = 1000;
                        }));
                    }
                }
            }

            for (var i = 0; i < ragdollCount; i++)
            {
                var root = ctx.Create("Ragdoll" + i);
                root.Transform.Position = new Vector3(((i % 10) - 5) * 2.5f, 1.5f, -half + 3 + ((i / 10) * 2.5f));
                var r = Ragdoll.Build(root, RagdollDescription.Humanoid());
                foreach (var p in r.Parts)
                {
                    p.ContinuousCollision = ragdollsAlwaysSwept;
                }

                ragdolls.Add((r, r.Parts.Select(p => (p.Transform, p.Transform.Position, p.Transform.Rotation)).ToList()));
            }
        });
        Host.Boot("Bench");
        World = PhysicsWorld.For(Host.Runtime);
        World.Substeps = substeps;
        World.MultiThreaded = multiThreaded;
        foreach (var a in agents)
        {
            // The target is the mirror image through the origin, so agents cross the crowd. The
            // 0.3 offset still gives an agent at the origin somewhere to go: (-3, 0, -4.5) is sent
            // to (3.3, 0, 4.8).
            a.SetDestination(-a.Transform.Position + new Vector3(0.3f, 0, 0.3f));
        }
    }

    public HeadlessHost Host { get; }

    public PhysicsWorld World { get; }

    /// <summary>Moves the walkers without agents a little, as navigation would, then steps physics once.</summary>
    public void PhysicsStep()
    {
        var dt = Host.Runtime.Clock.FixedDeltaTime;
        for (var i = 0; i < walkers.Count; i++)
        {
            var t = walkers[i].Transform;
            // Frames 0 to 239 move along +x and 240 to 479 back, so walkers do not drift off the
            // ground.
            var dir = ((frame / 240) % 2 == 0) ? 1f : -1f;
            t.Position += new Vector3(3f * dt * dir, 0, 0);
        }

        World.FixedStep(Host.Runtime, dt);
        Tick();
    }

    /// <summary>One whole frame of the engine.</summary>
    public void Frame()
    {
        Host.Step();
        Tick();
    }

    public void Dispose() => Host.Dispose();

    private void Tick()
    {
        frame++;

        // Keep the work steady: ragdolls fall again every two seconds, agents turn back when they arrive.
        if (frame % 120 == 0)
        {
            foreach (var (_, pose) in ragdolls)
            {
                foreach (var (part, position, rotation) in pose)
                {
                    part.SetPositionAndRotation(position, rotation);
                    var rb = part.SceneObject.GetComponent<Rigidbody>()!;
                    // Without clearing both velocities a part would carry its old falling speed
                    // into the restored pose.
                    rb.Velocity = Vector3.Zero;
                    rb.AngularVelocity = Vector3.Zero;
                }
            }

            foreach (var a in agents)
            {
                // Agents still on their way keep their destination; only those that arrived or
                // have no path turn back.
                if (a.RemainingDistance < 0.5f || !a.HasPath)
                {
                    a.SetDestination(-a.Transform.Position + new Vector3(0.3f, 0, 0.3f));
                }
            }
        }
    }
}
