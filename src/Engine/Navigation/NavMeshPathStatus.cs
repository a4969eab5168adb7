namespace Vornhaus.Engine.Navigation;

public enum NavMeshPathStatus
{
    /// <summary>The path reaches the destination.</summary>
    Complete = 0,

    /// <summary>No path: start or end is off the mesh, or on a part not connected to the other.</summary>
    Invalid = 1,
}
