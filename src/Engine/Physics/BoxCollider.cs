using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Vornhaus.Engine.Physics;

/// <summary>A box collider: also the usual ground of a level (a large static box).</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    /// <summary>Full edge lengths in the object's local space.</summary>
    public Vector3 Size
    {
        get => size;
        set
        {
            size = value;
            Invalidate();
        }
    }

    internal override RigidBodyShape CreatePrimitive(Vector3 scale, out Vector3 offset)
    {
        var s = Abs(size * scale);
        offset = Center * scale;
        return new BoxShape(MathF.Max(s.X, 1e-3f), MathF.Max(s.Y, 1e-3f), MathF.Max(s.Z, 1e-3f));
    }
}
