using System.Numerics;

namespace Vornhaus.Engine.Mathematics;

/// <summary>An axis-aligned box given by its centre and half-size.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Extents)
{
    public Vector3 Min => Center - Extents;

    public Vector3 Max => Center + Extents;

    public Vector3 Size => Extents * 2;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, (max - min) * 0.5f);

    /// <summary>The smallest box holding all the points; an empty box at the origin for none.</summary>
    public static Bounds Enclosing(ReadOnlySpan<Vector3> points)
    {
        if (points.IsEmpty)
        {
            return default;
        }

        var min = points[0];
        var max = points[0];
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        return FromMinMax(min, max);
    }

    public bool Contains(Vector3 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    /// <summary>The world-space box around this box transformed by <paramref name="m"/>.</summary>
    public Bounds Transformed(Matrix4x4 m)
    {
        var c = Vector3.Transform(Center, m);
        var e = new Vector3(
            (MathF.Abs(m.M11) * Extents.X) + (MathF.Abs(m.M21) * Extents.Y) + (MathF.Abs(m.M31) * Extents.Z),
            (MathF.Abs(m.M12) * Extents.X) + (MathF.Abs(m.M22) * Extents.Y) + (MathF.Abs(m.M32) * Extents.Z),
            (MathF.Abs(m.M13) * Extents.X) + (MathF.Abs(m.M23) * Extents.Y) + (MathF.Abs(m.M33) * Extents.Z));
        return new Bounds(c, e);
    }
}
