using System.Numerics;
using Vornhaus.Engine.Rendering;

namespace Vornhaus.Content.Levels;

/// <summary>
/// Ambient occlusion baked into the vertex colours of a level's static meshes when it is built: a vertex
/// darkens near the ground (for props) and near the boxes of other solid props (for everything), so props
/// sit on the ground instead of floating over it. Computed from the props' boxes, not traced, so a level
/// costs a few milliseconds to bake and nothing afterwards.
/// </summary>
internal static class OcclusionBake
{
    /// <summary>A solid prop's box in level space: centre of its base, half size across, height, yaw in radians.</summary>
    public readonly record struct Occluder(Vector3 Base, Vector2 Half, float Height, float Yaw);

    /// <summary>How much light reaches a point with this normal, 0.35..1.</summary>
    public static float Light(Vector3 p, Vector3 n, IReadOnlyList<Occluder> occluders, int self, bool onGround)
    {
        var occ = 0f;
        if (!onGround && p.Y < 0.6f)
        {
            // Low on a prop: the ground blocks half the sky.
            var t = 1 - (MathF.Max(p.Y, 0) / 0.6f);
            occ += 0.38f * t * t * (1 - MathF.Max(n.Y, 0));
        }

        var probe = p + (n * 0.05f);
        for (var i = 0; i < occluders.Count; i++)
        {
            if (i == self)
            {
                continue;
            }

            var o = occluders[i];
            var d = Distance(probe, o);
            var reach = MathF.Min(1.3f, 0.35f + (0.35f * o.Height));
            if (d >= reach)
            {
                continue;
            }

            var k = 1 - (d / reach);
            occ += 0.5f * k * k;
        }

        return 1 - MathF.Min(occ, 0.65f);
    }

    /// <summary>A copy of the mesh with its vertex colours (white when it had none) times the light at each vertex.</summary>
    public static Mesh Baked(Mesh mesh, Matrix4x4 toLevel, IReadOnlyList<Occluder> occluders, int self, bool onGround)
    {
        var count = mesh.VertexCount;
        var positions = new Vector3[count];
        var normals = new Vector3[count];
        var uvs = new Vector2[count];
        var colors = new Color[count];
        for (var i = 0; i < count; i++)
        {
            positions[i] = mesh.Positions[i];
            normals[i] = mesh.Normals[i];
            uvs[i] = mesh.Uvs[i];
            var c = mesh.Colors is { } cs ? cs[i] : Color.White;
            var p = Vector3.Transform(positions[i], toLevel);
            var n = Vector3.Normalize(Vector3.TransformNormal(normals[i], toLevel));
            var l = Light(p, n, occluders, self, onGround);
            // Occlusion tints slightly cool, as the sky's light is what it takes away.
            colors[i] = new Color(c.R * l, c.G * l, c.B * (0.1f + (0.9f * l)), c.A);
        }

        var baked = new Mesh { Name = mesh.Name + " (baked)" };
        baked.SetData(positions, [.. mesh.Indices], normals, uvs, colors);
        return baked;
    }

    /// <summary>Distance from a point to a box standing on the ground, turned about Y.</summary>
    private static float Distance(Vector3 p, Occluder o)
    {
        var d = p - o.Base;
        var cos = MathF.Cos(-o.Yaw);
        var sin = MathF.Sin(-o.Yaw);
        var x = (d.X * cos) + (d.Z * sin);
        var z = (-d.X * sin) + (d.Z * cos);
        var dx = MathF.Max(MathF.Abs(x) - o.Half.X, 0);
        var dz = MathF.Max(MathF.Abs(z) - o.Half.Y, 0);
        var dy = MathF.Max(MathF.Max(-d.Y, d.Y - o.Height), 0);
        return MathF.Sqrt((dx * dx) + (dy * dy) + (dz * dz));
    }
}
