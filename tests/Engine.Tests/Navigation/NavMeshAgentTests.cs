/*
 * Tests agents walking on a mesh that is baked from physics colliders. Level builds the shared
 * scene and returns its fixture with the agent, and each test adjusts the agent through the
 * configure callback, then steps the host and inspects position, velocity and path state. The
 * tests cover arrival, turning, stopping, destinations off the mesh, a body carried along by the
 * agent, and the baked mesh itself.
 */
using System.Numerics;
using Vornhaus.Engine.Mathematics;
using Vornhaus.Engine.Navigation;
using Vornhaus.Engine.Physics;
using Vornhaus.Engine.Scenes;
using Vornhaus.Engine.Tests.PhysicsLayer;
using PhysicsApi = Vornhaus.Engine.Physics.Physics;

namespace Vornhaus.Engine.Tests.NavigationLayer;

public class NavMeshAgentTests
{
    /// <summary>
    /// Repeats the footprint and turn of the pillar collider in Level, so distances can be measured
    /// without asking the mesh under test. The two must be changed together.
    /// </summary>
    private static readonly NavMeshObstacleShape Pillar = NavMeshObstacleShape.Box(new Vector2(0, 0), new Vector2(6, 2), 0.4f);

    /// <summary>A level with ground collider, a turned box pillar collider, a low kerb and an agent at the south.</summary>
    private static (PhysicsFixture Fixture, NavMeshAgent Agent) Level(Action<NavMeshAgent> configure)
    {
        // Filled in by the scene callback, which must have run by the time the fixture's
        // constructor returns; the null-forgiving return relies on that.
        NavMeshAgent? agent = null;
        var f = new PhysicsFixture((ctx, _) =>
        {
            PhysicsFixture.Ground(ctx);
            var pillar = PhysicsFixture.Box(ctx, "Pillar", new Vector3(0, 1.5f, 0), new Vector3(6, 3, 2), body: false);
            pillar.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f);
            PhysicsFixture.Box(ctx, "Kerb", new Vector3(-6, 0.1f, -4), new Vector3(3, 0.2f, 0.3f), body: false);
            var level = ctx.Create("Level");
            level.AddComponent<NavMeshSurface>(s =>
            {
                s.WalkableTag = "Ground";
                s.AgentRadius = 0.45f;
            });
            var walker = ctx.Create("Alien");
            // The height equals BaseOffset, which puts the agent's base on the ground at height 0.
            walker.Transform.Position = new Vector3(0, 1.6f, -8);
            agent = walker.AddComponent<NavMeshAgent>(a =>
            {
                a.BaseOffset = 1.6f;
                a.Radius = 0.45f;
                configure(a);
            });
        });
        return (f, agent!);
    }

    /// <summary>
    /// The rows range from near-instant to sluggish braking. Stopping takes speed squared over
    /// twice the acceleration: 9 / 240 = 0.04 m in the first row, 36 / 8 = 4.5 m in the last, which
    /// therefore has to slow down long before the goal.
    /// </summary>
    public static TheoryData<float, float, float, float> Movers => new()
    {
        // speed, acceleration, angular speed, stopping distance
        { 3f, 120f, 1000f, 0f },
        { 3f, 120f, 1000f, 1.5f },
        { 3.5f, 8f, 120f, 0f },
        { 6f, 4f, 90f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Movers))]
    public void The_agent_walks_around_the_obstacle_and_stops_within_stopping_distance(float speed, float accel, float turn, float stop)
    {
        var (f, agent) = Level(a =>
        {
            a.Speed = speed;
            a.Acceleration = accel;
            a.AngularSpeed = turn;
            a.StoppingDistance = stop;
        });
        // Variables from a deconstruction cannot be declared with using, so a second name takes
        // over the disposal.
        using var fixture = f;
        var goal = new Vector3(0, 0, 8);
        Assert.True(agent.SetDestination(goal));
        Assert.True(agent.HasPath);
        // Start and goal lie exactly 16 m apart with the pillar between them, so a longer path
        // proves that it bends.
        Assert.True(agent.RemainingDistance > 16f);

        var closest = float.MaxValue;
        var fastest = 0f;
        var arrived = f.Host.RunUntil(
            () =>
            {
                var p = agent.Transform.Position;
                // Sampled on each check, so a corner cut in passing is caught and not just the
                // final position. The distance runs from the agent's centre to the pillar's edge
                // on the ground plane.
                closest = MathF.Min(closest, Pillar.Distance(new Vector2(p.X, p.Z)));
                fastest = MathF.Max(fastest, agent.Velocity.Length());
                // The speed condition matters too: an agent that merely rushes past the goal has
                // not arrived.
                return agent.RemainingDistance <= stop + 0.01f && agent.Velocity.Length() < 0.01f;
            },
            maxSeconds: 30);

        Assert.True(arrived, $"agent at {agent.Transform.Position}, {agent.RemainingDistance:F2} m to go");
        var final = agent.Transform.Position;
        Assert.InRange(Vector2.Distance(new Vector2(final.X, final.Z), new Vector2(goal.X, goal.Z)), 0, stop + 0.05f);
        Assert.Equal(1.6f, final.Y, 3);
        // The centre should keep one agent radius away; 0.08 m of tolerance makes the limit 0.37
        // m.
        Assert.True(closest >= 0.45f - 0.08f, $"came within {closest:F3} m of the pillar");
        // The agent must come close to its full speed on the way and may exceed it only by
        // rounding.
        Assert.InRange(fastest, speed * 0.9f, speed * 1.001f);
    }

    [Fact]
    public void The_agent_turns_toward_where_it_walks_at_its_angular_speed()
    {
        var (f, agent) = Level(a =>
        {
            a.Speed = 2;
            a.Acceleration = 100;
            a.AngularSpeed = 90;
        });
        using var fixture = f;

        // Facing north (-Z) at first; sent east it needs a quarter turn, one second at 90 degrees a second.
        agent.SetDestination(new Vector3(8, 0, -8));
        f.Host.RunSeconds(0.5f);
        var halfway = Vector3.Transform(-Vector3.UnitZ, agent.Transform.Rotation);
        f.Host.RunSeconds(0.7f);
        var facing = Vector3.Transform(-Vector3.UnitZ, agent.Transform.Rotation);

        // Half a second at 90 degrees a second is 45 degrees. The clamp keeps rounding from
        // pushing the dot product past 1, where Acos returns NaN.
        Assert.InRange(MathF.Acos(Math.Clamp(Vector3.Dot(halfway, -Vector3.UnitZ), -1, 1)) * MathUtil.Rad2Deg, 40, 50);
        // After 1.2 seconds in all the quarter turn must be complete.
        Assert.True(facing.X > 0.99f, $"facing {facing}");
    }

    [Fact]
    public void Unreachable_destinations_give_no_path_and_stop_or_reset_stand_the_agent_still()
    {
        var (f, agent) = Level(a => a.DestinationSnapDistance = 5f);
        using var fixture = f;

        Assert.False(agent.SetDestination(new Vector3(300, 0, 0)));
        Assert.False(agent.HasPath);
        // Infinity keeps a failed request from looking like an arrival to code that compares the
        // distance with a threshold.
        Assert.Equal(float.PositiveInfinity, agent.RemainingDistance);

        Assert.True(agent.SetDestination(new Vector3(-5, 0, 8)));
        f.Host.RunSeconds(1);
        Assert.True(agent.Velocity.Length() > 1);
        agent.Stop();
        var at = agent.Transform.Position;
        f.Host.RunSeconds(1);
        // Exact equality: the agent was moving faster than 1 and must stop dead instead of
        // coasting, while its path is kept.
        Assert.Equal(at, agent.Transform.Position);
        Assert.True(agent.HasPath);

        // Lifted first, so that standing still afterwards is due to the cleared path and not to
        // the earlier stop.
        agent.IsStopped = false;
        agent.ResetPath();
        f.Host.RunSeconds(2);
        Assert.False(agent.HasPath);
        Assert.Equal(Vector3.Zero, agent.Velocity);
    }

    [Fact]
    public void A_destination_off_the_mesh_is_walked_to_its_nearest_point()
    {
        var (f, agent) = Level(a => a.Acceleration = 50);
        using var fixture = f;

        // The camera stands above and beyond the ground's far edge.
        Assert.True(agent.SetDestination(new Vector3(2, 1.7f, 104)));
        Assert.True(f.Host.RunUntil(() => agent.RemainingDistance < 0.01f, 60));
        // The band fits an edge at z = 100 drawn in by the 0.45 agent radius, which gives 99.55.
        Assert.InRange(agent.Transform.Position.Z, 99.4f, 99.6f);
    }

    [Fact]
    public void A_kinematic_body_on_the_agent_follows_it_and_rays_find_it_where_it_walked()
    {
        var (f, agent) = Level(a => a.Speed = 3);
        using var fixture = f;
        agent.SceneObject.AddComponent<CapsuleCollider>(c =>
        {
            c.Radius = 0.45f;
            c.Height = 3.2f;
        });
        var rb = agent.SceneObject.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        // A layer of its own lets the ray below ignore everything but the agent.
        agent.SceneObject.Layer = 6;

        agent.SetDestination(new Vector3(8, 0, -8));
        f.Host.RunSeconds(2);

        var p = agent.Transform.Position;
        Assert.True(p.X > 3);
        // Two seconds at speed 3 leave the agent short of x = 8 and still walking, so the body
        // must report a velocity taken from that movement.
        Assert.InRange(rb.Velocity.X, 2.5f, 3.1f);
        Assert.True(PhysicsApi.Raycast(f.Host.Runtime, new Ray(new Vector3(p.X, 1.6f, 0), -Vector3.UnitZ), 50, LayerMask.GetMask(6), out var hit));
        Assert.Same(agent.SceneObject, hit.SceneObject);
        // The ray comes from z = 0 toward -Z and meets the near side of the capsule, one radius in
        // front of its centre.
        Assert.Equal(p.Z + 0.45f, hit.Point.Z, 1);
    }

    [Fact]
    public void The_surface_bakes_obstacles_from_static_colliders_and_steps_over_low_ones()
    {
        var (f, agent) = Level(_ => { });
        using var fixture = f;
        var mesh = NavMesh.Find(f.Host.Runtime)!;

        Assert.False(mesh.IsWalkable(new Vector3(0, 0, 0)));
        // Tells the direction of the turn. Along the pillar's own axes the point lies about 2.69
        // of 3 out and 0.05 of 1 across, so it is inside; turned the other way, the pillar would
        // miss it by more than the agent radius.
        Assert.False(mesh.IsWalkable(new Vector3(2.5f, 0, -1f)));
        // The middle of the kerb: a collider only 0.2 high must not cut a hole in the mesh.
        Assert.True(mesh.IsWalkable(new Vector3(-6, 0, -4)));
        Assert.True(mesh.IsWalkable(new Vector3(0, 0, -8)));
        Assert.Same(mesh, NavMesh.Find(f.Host.Runtime, agent.Transform.Position));
        // The pillar leaves room to pass on either side, so the ground stays one connected region.
        Assert.Equal(1, mesh.RegionCount);
    }
}
