using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Vornhaus.Engine.Physics;

/// <summary>
/// A static triangle mesh (uneven ground, ramps). It never moves with a rigid body: when one is on the
/// object it is still treated as static. Triangles face the side from which their vertices run
/// counter-clockwise; both sides collide.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] vertices = [];
    private int[] indices = [];

    /// <summary>Vertex positions in the object's local space.</summary>
    public Vector3[] Vertices
    {
        get => vertices;
        set
        {
            vertices = value ?? [];
            Invalidate();
        }
    }

    /// <summary>Three indices into <see cref="Vertices"/> per triangle.</summary>
    public int[] Indices
    {
        get => indices;
        set
        {
            indices = value ?? [];
            Invalidate();
        }
    }

    internal override bool IsMesh => true;

    internal override RigidBodyShape? CreatePrimitive(Vector3 scale, out Vector3 offset)
    {
        offset = Vector3.Zero;
        return null;
    }

    internal List<RigidBodyShape> CreateMeshShapes(Vector3 scale)
    {
        var list = new List<RigidBodyShape>();
        if (vertices.Length < 3 || indices.Length < 3)
        {
            return list;
        }

        var jv = new JVector[vertices.Length];
        for (var i = 0; i < vertices.Length; i++)
        {
            jv[i] = ((vertices[i] * scale) + (Center * scale)).ToJ();
        }

        var mesh = new TriangleMesh(jv, indices.AsSpan(0, indices.Length - (indices.Length % 3)), true);
        var count = mesh.Indices.Length;
        for (var i = 0; i < count; i++)
        {
            list.Add(new OwnedTriangleShape(this, mesh, i));
        }

        return list;
    }
}
