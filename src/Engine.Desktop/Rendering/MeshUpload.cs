using Vornhaus.Engine.Rendering;

namespace Vornhaus.Engine.Desktop.Rendering;

/// <summary>
/// Copies an engine mesh into raylib's native arrays. raylib indexes with 16 bits, so a mesh of more than
/// 65,535 vertices is expanded to one vertex per triangle corner and drawn unindexed.
/// </summary>
internal static unsafe class MeshUpload
{
    public static Raylib_cs.Mesh Build(Mesh m)
    {
        var indexed = m.VertexCount <= ushort.MaxValue;
        var count = indexed ? m.VertexCount : m.Indices.Count;
        var native = new Raylib_cs.Mesh(count, m.TriangleCount);
        if (count == 0)
        {
            return native;
        }

        native.AllocVertices();
        native.AllocNormals();
        native.AllocTexCoords();
        var colors = m.Colors;
        if (colors is not null)
        {
            native.AllocColors();
        }

        for (var i = 0; i < count; i++)
        {
            var v = indexed ? i : m.Indices[i];
            var p = m.Positions[v];
            var n = m.Normals[v];
            var uv = m.Uvs[v];
            native.Vertices[(i * 3) + 0] = p.X;
            native.Vertices[(i * 3) + 1] = p.Y;
            native.Vertices[(i * 3) + 2] = p.Z;
            native.Normals[(i * 3) + 0] = n.X;
            native.Normals[(i * 3) + 1] = n.Y;
            native.Normals[(i * 3) + 2] = n.Z;
            native.TexCoords[(i * 2) + 0] = uv.X;
            native.TexCoords[(i * 2) + 1] = uv.Y;
            if (colors is not null)
            {
                var (r, g, b, a) = colors[v].ToBytes();
                native.Colors[(i * 4) + 0] = r;
                native.Colors[(i * 4) + 1] = g;
                native.Colors[(i * 4) + 2] = b;
                native.Colors[(i * 4) + 3] = a;
            }
        }

        if (indexed)
        {
            native.AllocIndices();
            for (var i = 0; i < m.Indices.Count; i++)
            {
                native.Indices[i] = (ushort)m.Indices[i];
            }
        }

        return native;
    }

    /// <summary>
    /// Frees the native arrays of a mesh whose buffers are uploaded: drawing reads only the buffers, and the
    /// software driver holds its own copy of them, so keeping these would hold every mesh twice in memory.
    /// Unloading the mesh later frees no array twice (each is null). The indices stay: raylib draws indexed
    /// only while the mesh has them, and they are the small part.
    /// </summary>
    public static void ReleaseArrays(ref Raylib_cs.Mesh native)
    {
        Raylib_cs.Raylib.MemFree(native.Vertices);
        Raylib_cs.Raylib.MemFree(native.Normals);
        Raylib_cs.Raylib.MemFree(native.TexCoords);
        Raylib_cs.Raylib.MemFree(native.Colors);
        native.Vertices = null;
        native.Normals = null;
        native.TexCoords = null;
        native.Colors = null;
    }
}
