using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Vornhaus.Engine.Physics;

/// <summary>A Jitter2 shape that knows the collider it was built for: filters and events route through it.</summary>
internal interface IOwnedShape
{
    Collider Owner { get; }
}

/// <summary>A collider's primitive, offset and turned into its body's frame.</summary>
internal sealed class OwnedShape(Collider owner, RigidBodyShape shape, JVector translation, JMatrix rotation)
    : TransformedShape(shape, translation, rotation), IOwnedShape
{
    public Collider Owner { get; } = owner;
}

/// <summary>One triangle of a mesh collider.</summary>
internal sealed class OwnedTriangleShape(Collider owner, TriangleMesh mesh, int index) : TriangleShape(mesh, index), IOwnedShape
{
    public Collider Owner { get; } = owner;
}
