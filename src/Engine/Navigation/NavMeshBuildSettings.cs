namespace Vornhaus.Engine.Navigation;

/// <summary>What a navigation mesh is baked from.</summary>
public sealed class NavMeshBuildSettings
{
    /// <summary>Edge of one grid cell in metres: finer follows obstacles closer, coarser plans faster.</summary>
    public float CellSize { get; set; } = 0.25f;

    /// <summary>Agents keep this far from obstacles and from the edge of the walkable area.</summary>
    public float AgentRadius { get; set; } = 0.45f;

    public List<NavMeshArea> Areas { get; } = [];

    public List<NavMeshObstacleShape> Obstacles { get; } = [];
}
