using System.Numerics;

namespace Vornhaus.Engine.Navigation;

/// <summary>A flat walkable rectangle at a height: a level's ground, a platform.</summary>
public readonly record struct NavMeshArea(Vector2 Min, Vector2 Max, float Height)
{
    /// <summary>The rectangle centred on <paramref name="center"/> (X, Z) with the given size, at the centre's Y.</summary>
    public static NavMeshArea FromCenter(Vector3 center, Vector2 size) =>
        new(new Vector2(center.X, center.Z) - (size / 2), new Vector2(center.X, center.Z) + (size / 2), center.Y);

    public bool Contains(float x, float z) => x >= Min.X && x <= Max.X && z >= Min.Y && z <= Max.Y;
}
