/*
 * Checks navigation mesh baking and the queries on it: path calculation, region lookup,
 * nearest-point sampling and the walkable test. Level bakes a fresh mesh per call from a floor, an
 * island and the Wall obstacle, so tests share only the immutable inputs and may run in any order.
 * Obstacles live in a 2D plane where Vector2.Y means world Z, hence the conversions from Vector3.
 * Tolerances of a few centimetres absorb the difference between exact geometry and the baked
 * walkable cells.
 */
using System.Numerics;
using Vornhaus.Engine.Navigation;

namespace Vornhaus.Engine.Tests.NavigationLayer;

public class NavMeshTests
{
    /// <summary>
    /// Centre and size, so the wall covers x from -4 to 4 and z from -0.5 to 0.5. The numbers
    /// expected in the tests below are derived from these edges.
    /// </summary>
    private static readonly NavMeshObstacleShape Wall = NavMeshObstacleShape.Box(new Vector2(0, 0), new Vector2(8, 1));

    /// <summary>A 20 m square with a wall across the middle, and a 4 m island 6 m off its east edge.</summary>
    internal static NavMesh Level(float radius = 0.45f, params NavMeshObstacleShape[] obstacles)
    {
        // The radius shrinks the walkable ground: at 0.45 the wall blocks z up to about 0.95, and
        // the floor ends near x = 9.55 instead of 10.
        var s = new NavMeshBuildSettings { AgentRadius = radius };
        s.Areas.Add(NavMeshArea.FromCenter(Vector3.Zero, new Vector2(20, 20)));
        s.Areas.Add(NavMeshArea.FromCenter(new Vector3(18, 0.5f, 0), new Vector2(4, 4)));
        s.Obstacles.Add(Wall);
        s.Obstacles.AddRange(obstacles);
        return NavMesh.Bake(s);
    }

    /// <summary>
    /// Walks each segment in steps of a hundredth of its length and measures the distance to the
    /// obstacle in XZ, so a 10 m segment is probed about every 10 cm. A path with fewer than two
    /// corners passes unchecked; callers must assert the corners first.
    /// </summary>
    private static void AssertClear(NavMeshPath path, NavMeshObstacleShape obstacle, float clearance)
    {
        for (var i = 1; i < path.Corners.Count; i++)
        {
            var a = path.Corners[i - 1];
            var b = path.Corners[i];
            for (var t = 0f; t <= 1f; t += 0.01f)
            {
                var p = Vector3.Lerp(a, b, t);
                var d = obstacle.Distance(new Vector2(p.X, p.Z));
                Assert.True(d >= clearance, $"segment {i} passes {d:F3} m from the obstacle at {p}");
            }
        }
    }

    /// <summary>
    /// The straight line between the points of each pair crosses the wall. The second pair crosses
    /// z = 0 at x = 1 and is shorter round the east end; the other two are equally long round
    /// either end.
    /// </summary>
    public static TheoryData<Vector3, Vector3> AroundWall => new()
    {
        { new Vector3(0, 0, -6), new Vector3(0, 0, 6) },
        { new Vector3(-2, 0, -3), new Vector3(3, 0, 2) },
        { new Vector3(5, 0, 1), new Vector3(-5, 0, -1) },
    };

    [Theory]
    [MemberData(nameof(AroundWall))]
    public void A_path_goes_around_an_obstacle_and_is_pulled_straight(Vector3 from, Vector3 to)
    {
        var mesh = Level();
        var path = new NavMeshPath();

        Assert.True(mesh.CalculatePath(from, to, path));
        Assert.Equal(NavMeshPathStatus.Complete, path.Status);
        Assert.Equal(from, path.Corners[0]);
        Assert.Equal(to, path.Corners[^1]);
        // Start, one or two turns at the wall's end, and goal. Two corners would mean a line
        // through the wall, and more than four a path that was not pulled straight.
        Assert.InRange(path.Corners.Count, 3, 4);
        AssertClear(path, Wall, 0.45f - 0.06f);

        // Near the shortest way round the wall grown by the agent's clearance, past its nearer end.
        static float Around(Vector3 a, Vector3 b, float x)
        {
            var near = new Vector3(x, 0, MathF.Sign(a.Z) * 1f);
            var far = new Vector3(x, 0, MathF.Sign(b.Z) * 1f);
            return Vector3.Distance(a, near) + Vector3.Distance(near, far) + Vector3.Distance(far, b);
        }

        // 4.5 is the wall's half length of 4 plus roughly the agent radius. For the first pair
        // each slanted leg is about 6.73 m and the stretch past the end 2 m, so best is about
        // 15.45 m and 14.7 to 16.2 m is accepted.
        var best = MathF.Min(Around(from, to, 4.5f), Around(from, to, -4.5f));
        Assert.InRange(path.Length, best * 0.95f, best * 1.05f);
    }

    [Fact]
    public void An_open_field_path_is_one_straight_segment()
    {
        var mesh = Level();
        var path = new NavMeshPath();
        Assert.True(mesh.CalculatePath(new Vector3(-8, 0, 3), new Vector3(8, 0, 7), path));
        // Exact equality also requires that the end points are returned unchanged, not moved to a
        // cell centre.
        Assert.Equal([new Vector3(-8, 0, 3), new Vector3(8, 0, 7)], path.Corners);
    }

    [Fact]
    public void No_path_reaches_an_unconnected_island()
    {
        var mesh = Level();
        var path = new NavMeshPath();
        // The 8 m wall leaves gaps on both sides of the 20 m floor, so the floor stays one region
        // and the island is the second.
        Assert.Equal(2, mesh.RegionCount);
        Assert.NotEqual(mesh.RegionAt(new Vector3(0, 0, -6)), mesh.RegionAt(new Vector3(18, 0.5f, 0)));

        // The same path object is reused below, so a failed query must leave it empty and a later
        // one must be able to fill it again.
        Assert.False(mesh.CalculatePath(new Vector3(0, 0, -6), new Vector3(18, 0.5f, 0), path));
        Assert.Equal(NavMeshPathStatus.Invalid, path.Status);
        Assert.Empty(path.Corners);

        // Within the island a path exists, at the island's height.
        Assert.True(mesh.CalculatePath(new Vector3(17, 0.5f, -1), new Vector3(19, 0.5f, 1), path));
        Assert.All(path.Corners, c => Assert.Equal(0.5f, c.Y));
    }

    [Fact]
    public void A_wall_closing_the_level_splits_it_and_blocks_every_path()
    {
        // Spans x from -15 to 15: wider than the floor, which ends at 10, yet short of the island,
        // which starts at 16. The three regions are the two floor halves and the island.
        var across = NavMeshObstacleShape.Box(new Vector2(0, 0), new Vector2(30, 0.5f));
        var mesh = Level(0.45f, across);
        var path = new NavMeshPath();
        Assert.False(mesh.CalculatePath(new Vector3(0, 0, -6), new Vector3(0, 0, 6), path));
        Assert.Equal(3, mesh.RegionCount);
    }

    /// <summary>
    /// The first query hangs 5 m above the floor with a limit of 1 m and is still found, so height
    /// does not count towards the distance. The fourth fails because the floor's walkable edge is
    /// about 2.5 m away. Where found is false the expected position is ignored.
    /// </summary>
    public static TheoryData<Vector3, float, bool, Vector3> Samples => new()
    {
        // query, max distance, found, expected position (XZ)
        { new Vector3(3, 5, 3), 1f, true, new Vector3(3, 0, 3) },
        { new Vector3(0, 0, 0.2f), 2f, true, new Vector3(0, 0, 1.0f) },
        { new Vector3(12, 0, 0), 5f, true, new Vector3(9.5f, 0, 0) },
        { new Vector3(12, 0, 0), 1f, false, Vector3.Zero },
        { new Vector3(40, 0, 40), 10f, false, Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void Sample_position_finds_the_nearest_walkable_point(Vector3 query, float max, bool found, Vector3 expected)
    {
        var mesh = Level();
        Assert.Equal(found, mesh.SamplePosition(query, max, out var hit));
        Assert.Equal(found, hit.Hit);
        if (found)
        {
            Assert.Equal(expected.X, hit.Position.X, 0.02f);
            Assert.Equal(expected.Z, hit.Position.Z, 0.02f);
            Assert.Equal(0f, hit.Position.Y);
            Assert.True(mesh.IsWalkable(hit.Position));
            Assert.InRange(hit.Distance, 0, max);
        }
    }

    [Theory]
    [InlineData(0.3f)]
    [InlineData(0.45f)]
    [InlineData(1.0f)]
    public void Erosion_keeps_walkable_cells_an_agent_radius_from_obstacles(float radius)
    {
        var post = NavMeshObstacleShape.Circle(new Vector2(-6, 5), 0.8f);
        var mesh = Level(radius, post);
        for (var z = -10f; z <= 10f; z += 0.05f)
        {
            for (var x = -10f; x <= 10f; x += 0.05f)
            {
                var p = new Vector3(x, 0, z);
                if (!mesh.IsWalkable(p))
                {
                    continue;
                }

                // Inside a walkable cell the body may reach at most a few centimetres past its radius.
                var flat = new Vector2(x, z);
                Assert.True(Wall.Distance(flat) >= radius - 0.06f, $"{p} near the wall");
                Assert.True(post.Distance(flat) >= radius - 0.06f, $"{p} near the post");
            }
        }

        // Guards against an empty mesh, which would pass the loop above without a single check.
        // The point lies 0.3 m beyond the radius, measured from the wall's face at z = 0.5.
        Assert.True(mesh.IsWalkable(new Vector3(0, 0, radius + 0.5f + 0.3f)));
    }
}
