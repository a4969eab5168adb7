using System.Numerics;
using Vornhaus.Engine.Mathematics;

namespace Vornhaus.Engine.Desktop.Rendering;

/// <summary>The six planes of a view-projection (row vectors, depth 0..1), to skip meshes off screen.</summary>
internal readonly struct Frustum
{
    private readonly Plane[] planes;

    public Frustum(Matrix4x4 viewProjection)
    {
        var m = viewProjection;
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes =
        [
            Make(c4 + c1), Make(c4 - c1), Make(c4 + c2), Make(c4 - c2), Make(c3), Make(c4 - c3),
        ];
    }

    /// <summary>False only when the box is wholly outside one plane.</summary>
    public bool Intersects(Bounds b)
    {
        foreach (var p in planes)
        {
            var r = (MathF.Abs(p.Normal.X) * b.Extents.X) + (MathF.Abs(p.Normal.Y) * b.Extents.Y) + (MathF.Abs(p.Normal.Z) * b.Extents.Z);
            if (Vector3.Dot(p.Normal, b.Center) + p.D + r < 0)
            {
                return false;
            }
        }

        return true;
    }

    private static Plane Make(Vector4 v) => Plane.Normalize(new Plane(v.X, v.Y, v.Z, v.W));
}
