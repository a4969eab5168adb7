using System.Numerics;
using Vornhaus.Engine.Mathematics;

namespace Vornhaus.Engine.Rendering;

/// <summary>
/// Triangle geometry held on the CPU: positions, normals, texture coordinates, optional vertex colours and
/// counter-clockwise triangles. The renderer uploads it once and again only when <see cref="Version"/>
/// moves, so build meshes once and share them between renderers.
/// </summary>
public sealed class Mesh
{
    private Vector3[] positions = [];
    private Vector3[] normals = [];
    private Vector2[] uvs = [];
    private Color[]? colors;
    private int[] indices = [];

    public string Name { get; set; } = string.Empty;

    public IReadOnlyList<Vector3> Positions => positions;

    public IReadOnlyList<Vector3> Normals => normals;

    /// <summary>Texture coordinates, (0,0) at the top left of the picture.</summary>
    public IReadOnlyList<Vector2> Uvs => uvs;

    /// <summary>Per-vertex colours multiplied with the material colour; null when the mesh has none.</summary>
    public IReadOnlyList<Color>? Colors => colors;

    /// <summary>Three vertex indices per triangle, counter-clockwise seen from the front.</summary>
    public IReadOnlyList<int> Indices => indices;

    public int VertexCount => positions.Length;

    public int TriangleCount => indices.Length / 3;

    /// <summary>The box around the positions, in the mesh's own space.</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>Bumped on every change; the renderer re-uploads when it differs from what it holds.</summary>
    public int Version { get; private set; }

    /// <summary>The renderer's own handle for the uploaded copy.</summary>
    public object? NativeHandle { get; set; }

    /// <summary>Replaces the geometry. Normals and UVs may be null (flat normals are computed, UVs zero).</summary>
    public void SetData(Vector3[] positions, int[] indices, Vector3[]? normals = null, Vector2[]? uvs = null, Color[]? colors = null)
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException("Indices must come in threes.", nameof(indices));
        }

        foreach (var i in indices)
        {
            if ((uint)i >= (uint)positions.Length)
            {
                throw new ArgumentException($"Index {i} is outside the {positions.Length} vertices.", nameof(indices));
            }
        }

        CheckLength(normals, positions.Length, nameof(normals));
        CheckLength(uvs, positions.Length, nameof(uvs));
        CheckLength(colors, positions.Length, nameof(colors));
        this.positions = positions;
        this.indices = indices;
        this.uvs = uvs ?? new Vector2[positions.Length];
        this.colors = colors;
        this.normals = normals ?? ComputeNormals(positions, indices);
        Bounds = Bounds.Enclosing(positions);
        Version++;
    }

    /// <summary>Sets every vertex colour (adds colours when the mesh had none).</summary>
    public void SetColor(Color color)
    {
        colors = new Color[positions.Length];
        Array.Fill(colors, color);
        Version++;
    }

    /// <summary>Area-weighted vertex normals from the triangles.</summary>
    public static Vector3[] ComputeNormals(Vector3[] positions, int[] indices)
    {
        var n = new Vector3[positions.Length];
        for (var t = 0; t + 2 < indices.Length; t += 3)
        {
            var a = indices[t];
            var b = indices[t + 1];
            var c = indices[t + 2];
            var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }

        for (var i = 0; i < n.Length; i++)
        {
            n[i] = n[i].LengthSquared() > 1e-12f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        }

        return n;
    }

    private static void CheckLength<T>(T[]? array, int count, string name)
    {
        if (array is not null && array.Length != count)
        {
            throw new ArgumentException($"Expected {count} entries, got {array.Length}.", name);
        }
    }
}
