using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vornhaus.Engine.Navigation;

namespace Vornhaus.Engine.Bench;

/// <summary>Baking and path finding on a 60 m x 60 m level with 80 scattered obstacles, at 0.25 m cells.</summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class NavigationBenchmarks
{
    private NavMeshBuildSettings settings = null!;
    private NavMesh mesh = null!;
    private readonly NavMeshPath path = new();

    [GlobalSetup]
    public void Setup()
    {
        settings = new NavMeshBuildSettings { CellSize = 0.25f, AgentRadius = 0.45f };
        settings.Areas.Add(NavMeshArea.FromCenter(Vector3.Zero, new Vector2(60, 60)));
        var rng = new Random(11);
        for (var i = 0; i < 80; i++)
        {
            var c = new Vector2((float)(rng.NextDouble() - 0.5) * 50, (float)(rng.NextDouble() - 0.5) * 50);
            settings.Obstacles.Add(i % 3 == 0
                ? NavMeshObstacleShape.Circle(c, 0.5f + (float)rng.NextDouble())
                : NavMeshObstacleShape.Box(c, new Vector2(1 + (float)(rng.NextDouble() * 4), 0.5f + (float)(rng.NextDouble() * 2)), (float)rng.NextDouble() * 3));
        }

        mesh = NavMesh.Bake(settings);
    }

    [Benchmark]
    public NavMesh Bake() => NavMesh.Bake(settings);

    /// <summary>Corner to corner, the longest walk on the level.</summary>
    [Benchmark]
    public int PathAcross()
    {
        mesh.CalculatePath(new Vector3(-29, 0, -29), new Vector3(29, 0, 29), path);
        return path.Corners.Count;
    }

    /// <summary>A running alien's walk: from the crowd to the camera's end of the level.</summary>
    [Benchmark]
    public int PathToCamera()
    {
        mesh.CalculatePath(new Vector3(3, 0, -10), new Vector3(0, 0, 28), path);
        return path.Corners.Count;
    }
}
