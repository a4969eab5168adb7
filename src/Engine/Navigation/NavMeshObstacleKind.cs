namespace Vornhaus.Engine.Navigation;

/// <summary>The outline of an obstacle's footprint on the ground.</summary>
public enum NavMeshObstacleKind
{
    /// <summary>A rectangle, possibly turned about the vertical axis.</summary>
    Box = 0,

    /// <summary>A circle: cylinders, upright capsules, spheres.</summary>
    Circle = 1,
}
