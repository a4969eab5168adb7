using System.Numerics;

namespace Vornhaus.Engine.Navigation;

/// <summary>The footprint of a static obstacle that agents walk around.</summary>
public readonly record struct NavMeshObstacleShape(NavMeshObstacleKind Kind, Vector2 Center, Vector2 Size, float YawRadians, float Radius)
{
    /// <summary>A rectangle of the given X and Z size centred at (x, z), turned by <paramref name="yawRadians"/> about +Y as a transform turns.</summary>
    public static NavMeshObstacleShape Box(Vector2 center, Vector2 size, float yawRadians = 0) => new(NavMeshObstacleKind.Box, center, size, yawRadians, 0);

    public static NavMeshObstacleShape Circle(Vector2 center, float radius) => new(NavMeshObstacleKind.Circle, center, Vector2.Zero, 0, radius);

    /// <summary>Horizontal distance from a point to the footprint (zero inside).</summary>
    public float Distance(Vector2 p)
    {
        var d = p - Center;
        if (Kind == NavMeshObstacleKind.Circle)
        {
            return MathF.Max(0, d.Length() - Radius);
        }

        var c = MathF.Cos(YawRadians);
        var s = MathF.Sin(YawRadians);
        var local = new Vector2((d.X * c) - (d.Y * s), (d.X * s) + (d.Y * c));
        var q = Vector2.Abs(local) - (Size / 2);
        return Vector2.Max(q, Vector2.Zero).Length();
    }

    /// <summary>Half the side of a square around the centre that holds the footprint.</summary>
    public float Extent => Kind == NavMeshObstacleKind.Circle ? Radius : Size.Length() / 2;
}
