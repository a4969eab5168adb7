using System.Numerics;

namespace Vornhaus.Engine.Rendering;

/// <summary>
/// Low-poly primitives centred on the origin, and a way to merge parts into one mesh so a character costs
/// one draw call. Every primitive winds its triangles counter-clockwise seen from outside.
/// </summary>
public static class MeshFactory
{
    /// <summary>A box of the given size with flat faces (24 vertices).</summary>
    public static Mesh Box(Vector3 size)
    {
        var h = size * 0.5f;
        // Each face: normal, and two axes u, v along it with u x v = normal.
        ReadOnlySpan<(Vector3 N, Vector3 U, Vector3 V)> faces =
        [
            (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
            (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
            (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
            (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
        ];
        var pos = new Vector3[24];
        var nor = new Vector3[24];
        var uv = new Vector2[24];
        var idx = new int[36];
        for (var f = 0; f < 6; f++)
        {
            var (n, u, v) = faces[f];
            var b = f * 4;
            pos[b] = (n - u - v) * h;
            pos[b + 1] = (n + u - v) * h;
            pos[b + 2] = (n + u + v) * h;
            pos[b + 3] = (n - u + v) * h;
            uv[b] = new Vector2(0, 1);
            uv[b + 1] = new Vector2(1, 1);
            uv[b + 2] = new Vector2(1, 0);
            uv[b + 3] = new Vector2(0, 0);
            for (var k = 0; k < 4; k++)
            {
                nor[b + k] = n;
            }

            var t = f * 6;
            idx[t] = b;
            idx[t + 1] = b + 1;
            idx[t + 2] = b + 2;
            idx[t + 3] = b;
            idx[t + 4] = b + 2;
            idx[t + 5] = b + 3;
        }

        return Build("Box", pos, idx, nor, uv);
    }

    public static Mesh Box(float width, float height, float depth) => Box(new Vector3(width, height, depth));

    /// <summary>A UV sphere; 16 x 10 keeps a head round enough at a fraction of the usual count.</summary>
    public static Mesh Sphere(float radius, int segments = 16, int rings = 10)
    {
        rings = Math.Max(2, rings);
        var rows = new List<LatheRow>(rings + 1);
        for (var i = 0; i <= rings; i++)
        {
            var phi = MathF.PI * i / rings;
            var nr = MathF.Sin(phi);
            var ny = MathF.Cos(phi);
            rows.Add(new LatheRow(radius * nr, radius * ny, nr, ny, (float)i / rings));
        }

        return Build("Sphere", Lathe(rows, segments));
    }

    /// <summary>
    /// A box with rounded edges and corners, smooth shaded: a sphere's vertices pushed out to the box's
    /// faces, keeping the sphere's normals, so flat sides read softly curved. The radius is clamped to half the
    /// smallest side.
    /// </summary>
    public static Mesh RoundedBox(Vector3 size, float radius, int segments = 12, int rings = 8)
    {
        var half = size * 0.5f;
        var r = MathF.Max(1e-4f, MathF.Min(radius, MathF.Min(half.X, MathF.Min(half.Y, half.Z))));
        var inner = half - new Vector3(r);
        var sphere = Sphere(1, segments, rings);
        var pos = new Vector3[sphere.VertexCount];
        var nor = new Vector3[sphere.VertexCount];
        var uv = new Vector2[sphere.VertexCount];
        for (var i = 0; i < pos.Length; i++)
        {
            var d = sphere.Positions[i];
            // Points past a fifth of the way to a side sit on that side's flat part.
            var push = new Vector3(Math.Clamp(d.X * 5, -1, 1), Math.Clamp(d.Y * 5, -1, 1), Math.Clamp(d.Z * 5, -1, 1));
            pos[i] = (inner * push) + (d * r);
            nor[i] = sphere.Normals[i];
            uv[i] = sphere.Uvs[i];
        }

        return Build("RoundedBox", pos, [.. sphere.Indices], nor, uv);
    }

    public static Mesh RoundedBox(float width, float height, float depth, float radius, int segments = 12, int rings = 8) =>
        RoundedBox(new Vector3(width, height, depth), radius, segments, rings);

    /// <summary>A capsule along Y whose total height (caps included) is <paramref name="height"/>.</summary>
    public static Mesh Capsule(float radius, float height, int segments = 12, int capRings = 4)
    {
        capRings = Math.Max(1, capRings);
        var half = MathF.Max(0, (height * 0.5f) - radius);
        var total = (2 * half) + (2 * radius);
        var rows = new List<LatheRow>((2 * capRings) + 2);
        for (var i = 0; i <= capRings; i++)
        {
            var phi = MathF.PI * 0.5f * i / capRings;
            rows.Add(Row(phi, half));
        }

        for (var i = 0; i <= capRings; i++)
        {
            var phi = (MathF.PI * 0.5f) + (MathF.PI * 0.5f * i / capRings);
            rows.Add(Row(phi, -half));
        }

        return Build("Capsule", Lathe(rows, segments));

        LatheRow Row(float phi, float offset)
        {
            var nr = MathF.Sin(phi);
            var ny = MathF.Cos(phi);
            var y = (radius * ny) + offset;
            return new LatheRow(radius * nr, y, nr, ny, total <= 0 ? 0 : ((total * 0.5f) - y) / total);
        }
    }

    /// <summary>A closed cylinder along Y with flat caps.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 12)
    {
        var h = height * 0.5f;
        var side = Lathe([new LatheRow(radius, h, 1, 0, 0), new LatheRow(radius, -h, 1, 0, 1)], segments);
        AddCap(side, radius, h, up: true, segments);
        AddCap(side, radius, -h, up: false, segments);
        return Build("Cylinder", side);
    }

    /// <summary>A cone along Y: base of the given radius at the bottom, apex at the top.</summary>
    public static Mesh Cone(float radius, float height, int segments = 12)
    {
        var h = height * 0.5f;
        var slant = Vector2.Normalize(new Vector2(height, radius));
        var side = Lathe([new LatheRow(0, h, slant.X, slant.Y, 0), new LatheRow(radius, -h, slant.X, slant.Y, 1)], segments);
        AddCap(side, radius, -h, up: false, segments);
        return Build("Cone", side);
    }

    /// <summary>A flat ground on X-Z facing +Y, split into a grid of <paramref name="subdivisions"/> squared cells.</summary>
    public static Mesh Plane(float width, float depth, int subdivisions = 1)
    {
        var n = Math.Max(1, subdivisions);
        var pos = new Vector3[(n + 1) * (n + 1)];
        var uv = new Vector2[pos.Length];
        var nor = new Vector3[pos.Length];
        for (var i = 0; i <= n; i++)
        {
            for (var k = 0; k <= n; k++)
            {
                var u = (float)i / n;
                var v = (float)k / n;
                var at = (i * (n + 1)) + k;
                pos[at] = new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth);
                uv[at] = new Vector2(u, v);
                nor[at] = Vector3.UnitY;
            }
        }

        var idx = new int[n * n * 6];
        var t = 0;
        for (var i = 0; i < n; i++)
        {
            for (var k = 0; k < n; k++)
            {
                var a = (i * (n + 1)) + k;
                var b = a + 1;
                var c = a + n + 2;
                var d = a + n + 1;
                idx[t++] = a;
                idx[t++] = b;
                idx[t++] = c;
                idx[t++] = a;
                idx[t++] = c;
                idx[t++] = d;
            }
        }

        return Build("Plane", pos, idx, nor, uv);
    }

    /// <summary>A rectangle on X-Y facing +Z (towards a camera that looks down -Z at it).</summary>
    public static Mesh Quad(float width, float height)
    {
        var w = width * 0.5f;
        var h = height * 0.5f;
        Vector3[] pos = [new(-w, -h, 0), new(w, -h, 0), new(w, h, 0), new(-w, h, 0)];
        Vector2[] uv = [new(0, 1), new(1, 1), new(1, 0), new(0, 0)];
        Vector3[] nor = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ];
        return Build("Quad", pos, [0, 1, 2, 0, 2, 3], nor, uv);
    }

    /// <summary>
    /// Merges parts, each placed by its matrix and painted with its colour (kept as vertex colours), into one
    /// mesh: a character built of a dozen primitives then draws in one call.
    /// </summary>
    public static Mesh Combine(IEnumerable<(Mesh Mesh, Matrix4x4 Transform, Color Color)> parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        var pos = new List<Vector3>();
        var nor = new List<Vector3>();
        var uv = new List<Vector2>();
        var col = new List<Color>();
        var idx = new List<int>();
        foreach (var (mesh, m, color) in parts)
        {
            var baseIndex = pos.Count;
            var normalMatrix = Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : m;
            for (var i = 0; i < mesh.VertexCount; i++)
            {
                pos.Add(Vector3.Transform(mesh.Positions[i], m));
                var n = Vector3.TransformNormal(mesh.Normals[i], normalMatrix);
                nor.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY);
                uv.Add(mesh.Uvs[i]);
                col.Add(mesh.Colors is { } c ? c[i] * color : color);
            }

            // A mirroring matrix turns the winding inside out; swap two corners to keep it counter-clockwise.
            var mirrored = m.GetDeterminant() < 0;
            for (var t = 0; t + 2 < mesh.Indices.Count; t += 3)
            {
                idx.Add(baseIndex + mesh.Indices[t]);
                idx.Add(baseIndex + mesh.Indices[mirrored ? t + 2 : t + 1]);
                idx.Add(baseIndex + mesh.Indices[mirrored ? t + 1 : t + 2]);
            }
        }

        var result = new Mesh { Name = "Combined" };
        result.SetData([.. pos], [.. idx], [.. nor], [.. uv], [.. col]);
        return result;
    }

    private static Mesh Build(string name, Vector3[] pos, int[] idx, Vector3[] nor, Vector2[] uv)
    {
        var mesh = new Mesh { Name = name };
        mesh.SetData(pos, idx, nor, uv);
        return mesh;
    }

    private static Mesh Build(string name, LatheData d) => Build(name, [.. d.Positions], [.. d.Indices], [.. d.Normals], [.. d.Uvs]);

    /// <summary>
    /// Sweeps a profile (rows from top to bottom) around Y. Rows of zero radius (poles, apexes) get no
    /// degenerate triangles.
    /// </summary>
    private static LatheData Lathe(IReadOnlyList<LatheRow> rows, int segments)
    {
        segments = Math.Max(3, segments);
        var d = new LatheData();
        var cols = segments + 1;
        foreach (var row in rows)
        {
            for (var j = 0; j <= segments; j++)
            {
                var theta = 2 * MathF.PI * j / segments;
                var (s, c) = MathF.SinCos(theta);
                // Increasing theta turns counter-clockwise seen from above.
                d.Positions.Add(new Vector3(row.Radius * c, row.Y, -row.Radius * s));
                d.Normals.Add(Vector3.Normalize(new Vector3(row.NormalRadial * c, row.NormalY, -row.NormalRadial * s)));
                d.Uvs.Add(new Vector2((float)j / segments, row.V));
            }
        }

        for (var i = 0; i + 1 < rows.Count; i++)
        {
            for (var j = 0; j < segments; j++)
            {
                var a = (i * cols) + j;
                var b = a + cols;
                var c = b + 1;
                var e = a + 1;
                if (rows[i + 1].Radius > 1e-7f)
                {
                    d.Indices.AddRange([a, b, c]);
                }

                if (rows[i].Radius > 1e-7f)
                {
                    d.Indices.AddRange([a, c, e]);
                }
            }
        }

        return d;
    }

    private static void AddCap(LatheData d, float radius, float y, bool up, int segments)
    {
        segments = Math.Max(3, segments);
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        var centre = d.Positions.Count;
        d.Positions.Add(new Vector3(0, y, 0));
        d.Normals.Add(n);
        d.Uvs.Add(new Vector2(0.5f, 0.5f));
        for (var j = 0; j <= segments; j++)
        {
            var (s, c) = MathF.SinCos(2 * MathF.PI * j / segments);
            d.Positions.Add(new Vector3(radius * c, y, -radius * s));
            d.Normals.Add(n);
            d.Uvs.Add(new Vector2(0.5f + (0.5f * c), 0.5f + (0.5f * s)));
        }

        for (var j = 0; j < segments; j++)
        {
            var a = centre + 1 + j;
            if (up)
            {
                d.Indices.AddRange([centre, a, a + 1]);
            }
            else
            {
                d.Indices.AddRange([centre, a + 1, a]);
            }
        }
    }

    private readonly record struct LatheRow(float Radius, float Y, float NormalRadial, float NormalY, float V);

    private sealed class LatheData
    {
        public List<Vector3> Positions { get; } = [];

        public List<Vector3> Normals { get; } = [];

        public List<Vector2> Uvs { get; } = [];

        public List<int> Indices { get; } = [];
    }
}
