/*
 * Checks generated meshes by geometry instead of by stored vertex lists. Each primitive must have
 * the expected bounds, unit normals and triangles that wind towards those normals, and the closed
 * ones must also enclose the right volume. Further tests cover merging parts under transforms, the
 * refusal of bad indices, and the version number that moves when mesh data changes.
 * Vector3Comparer gives the vector comparisons their tolerance.
 */
using System.Numerics;
using Vornhaus.Engine.Rendering;

namespace Vornhaus.Engine.Tests;

public class MeshFactoryTests
{
    /// <summary>
    /// The vector is the full extent: a sphere of radius 0.5 measures 1 across, and a capsule's
    /// height of 1.8 includes its round ends. Plane and quad are flat, so one extent is 0.
    /// </summary>
    public static TheoryData<string, Mesh, Vector3> Primitives => new()
    {
        { "box", MeshFactory.Box(2, 3, 4), new Vector3(2, 3, 4) },
        { "rounded box", MeshFactory.RoundedBox(2, 3, 4, 0.4f), new Vector3(2, 3, 4) },
        { "sphere", MeshFactory.Sphere(0.5f), new Vector3(1, 1, 1) },
        { "capsule", MeshFactory.Capsule(0.3f, 1.8f), new Vector3(0.6f, 1.8f, 0.6f) },
        { "cylinder", MeshFactory.Cylinder(0.5f, 2), new Vector3(1, 2, 1) },
        { "cone", MeshFactory.Cone(0.5f, 1.5f), new Vector3(1, 1.5f, 1) },
        { "plane", MeshFactory.Plane(10, 6, 3), new Vector3(10, 0, 6) },
        { "quad", MeshFactory.Quad(2, 1), new Vector3(2, 1, 0) },
    };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void Primitives_wind_counter_clockwise_towards_their_normals(string name, Mesh mesh, Vector3 size)
    {
        Assert.True(mesh.TriangleCount > 0, name);
        for (var t = 0; t < mesh.TriangleCount; t++)
        {
            var (a, b, c) = (mesh.Indices[t * 3], mesh.Indices[(t * 3) + 1], mesh.Indices[(t * 3) + 2]);
            // By the right-hand rule this product points at a viewer who sees a, b, c
            // counter-clockwise. Its length is twice the triangle's area, so near zero means a
            // degenerate triangle.
            var face = Vector3.Cross(mesh.Positions[b] - mesh.Positions[a], mesh.Positions[c] - mesh.Positions[a]);
            Assert.True(face.Length() > 1e-6f, $"{name}: triangle {t} is degenerate");
            // The sum is not divided by three, because only the sign of the dot product matters.
            var averageNormal = mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c];
            Assert.True(Vector3.Dot(face, averageNormal) > 0, $"{name}: triangle {t} faces away from its normals");
        }

        foreach (var n in mesh.Normals)
        {
            Assert.Equal(1f, n.Length(), 3);
        }

        Assert.Equal(Vector3.Zero, mesh.Bounds.Center, new Vector3Comparer(1e-4f));
        Assert.Equal(size, mesh.Bounds.Size, new Vector3Comparer(1e-4f));
    }

    /// <summary>
    /// The tolerance is a fraction of the volume and is wider for curved shapes, which flat
    /// triangles only approximate. For the capsule, a 1.2 high cylinder gives 0.33929 and the two
    /// half spheres 0.11310, together 0.45239.
    /// </summary>
    [Theory]
    [InlineData("box", 24.0, 0.001)]
    [InlineData("sphere", 4.18879, 0.08)]
    [InlineData("rounded box", 22.85, 0.06)]
    [InlineData("capsule", 0.45239, 0.08)]
    [InlineData("cylinder", 6.28319, 0.05)]
    [InlineData("cone", 0.39270, 0.05)]
    public void Closed_primitives_enclose_their_volume_with_outward_faces(string name, double expected, double tolerance)
    {
        // Sphere and cylinder have radius 1 here, unlike in the table above. The last arm catches
        // all other names, so a new data row needs its own arm or it will be measured as a cone.
        var mesh = name switch
        {
            "box" => MeshFactory.Box(2, 3, 4),
            "rounded box" => MeshFactory.RoundedBox(2, 3, 4, 0.4f),
            "sphere" => MeshFactory.Sphere(1),
            "capsule" => MeshFactory.Capsule(0.3f, 1.8f),
            "cylinder" => MeshFactory.Cylinder(1, 2),
            _ => MeshFactory.Cone(0.5f, 1.5f),
        };

        // Signed volume by the divergence theorem: positive only when every face points outwards.
        double volume = 0;
        for (var t = 0; t < mesh.TriangleCount; t++)
        {
            var a = mesh.Positions[mesh.Indices[t * 3]];
            var b = mesh.Positions[mesh.Indices[(t * 3) + 1]];
            var c = mesh.Positions[mesh.Indices[(t * 3) + 2]];
            // One signed tetrahedron between the origin and the triangle. A face turned inwards
            // subtracts its share, and a mesh turned inside out ends up negative.
            volume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
        }

        Assert.InRange(volume, expected * (1 - tolerance), expected * (1 + tolerance));
    }

    [Fact]
    public void Low_poly_defaults_stay_small()
    {
        Assert.InRange(MeshFactory.Sphere(1).VertexCount, 100, 250);
        Assert.InRange(MeshFactory.Capsule(0.3f, 1.8f).VertexCount, 80, 200);
        // Six faces with four corners each: corners are not shared between faces, so each face can
        // keep its own flat normal.
        Assert.Equal(24, MeshFactory.Box(1, 1, 1).VertexCount);
        Assert.Equal(4, MeshFactory.Quad(1, 1).VertexCount);
    }

    [Fact]
    public void Combine_places_and_paints_parts_and_keeps_mirrored_parts_outward()
    {
        var box = MeshFactory.Box(1, 1, 1);
        var red = new Color(1, 0, 0);
        var blue = new Color(0, 0, 1);
        // Scaling x by -1 reverses the winding of every triangle, so Combine has to turn them back
        // for the facing check below to pass. The scale applies first, then the lift by 3.
        var mirror = Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(0, 3, 0);
        var merged = MeshFactory.Combine([(box, Matrix4x4.CreateTranslation(2, 0, 0), red), (box, mirror, blue)]);

        Assert.Equal(48, merged.VertexCount);
        Assert.Equal(24, merged.TriangleCount);
        Assert.Equal(red, merged.Colors![0]);
        Assert.Equal(blue, merged.Colors![47]);
        // The first box spans x 1.5 to 2.5 around y = 0, the mirrored one x -0.5 to 0.5 around y =
        // 3; these are the corners of both together.
        Assert.Equal(new Vector3(-0.5f, -0.5f, -0.5f), merged.Bounds.Min, new Vector3Comparer(1e-5f));
        Assert.Equal(new Vector3(2.5f, 3.5f, 0.5f), merged.Bounds.Max, new Vector3Comparer(1e-5f));
        for (var t = 0; t < merged.TriangleCount; t++)
        {
            var (a, b, c) = (merged.Indices[t * 3], merged.Indices[(t * 3) + 1], merged.Indices[(t * 3) + 2]);
            var face = Vector3.Cross(merged.Positions[b] - merged.Positions[a], merged.Positions[c] - merged.Positions[a]);
            Assert.True(Vector3.Dot(face, merged.Normals[a]) > 0, $"triangle {t} of the merged mesh faces inwards");
        }
    }

    /// <summary>
    /// Two indices make no whole triangle; with three vertices the valid range is 0 to 2, so both 3
    /// and -1 fall outside.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1 }, "threes")]
    [InlineData(new[] { 0, 1, 3 }, "outside")]
    [InlineData(new[] { 0, -1, 2 }, "outside")]
    public void SetData_refuses_bad_indices(int[] indices, string message)
    {
        var mesh = new Mesh();
        var e = Assert.Throws<ArgumentException>(() => mesh.SetData([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], indices));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
        // A refused call must leave the mesh as it was, so the version still stands at its
        // starting value.
        Assert.Equal(0, mesh.Version);
    }

    [Fact]
    public void Changes_move_the_version_so_the_renderer_uploads_again()
    {
        var mesh = MeshFactory.Quad(1, 1);
        var v = mesh.Version;
        mesh.SetColor(Color.Red);
        Assert.Equal(v + 1, mesh.Version);
        Assert.All(mesh.Colors!, c => Assert.Equal(Color.Red, c));
        mesh.SetData([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, 2]);
        Assert.Equal(v + 2, mesh.Version);
        // New geometry drops the old colours, which belonged to the previous vertices.
        Assert.Null(mesh.Colors);
        // No normals were passed, so they come from the winding: X cross Y is Z.
        Assert.Equal(Vector3.UnitZ, mesh.Normals[0]);
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

        /// <summary>
        /// A constant, because vectors that count as equal must share a hash and nearness offers no
        /// finer key.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
