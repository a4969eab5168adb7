using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Vornhaus.Engine.Physics;

/// <summary>A capsule along the object's local Y axis: the collider of a standing character.</summary>
public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;

    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            Invalidate();
        }
    }

    /// <summary>Total height, end caps included (at least twice the radius).</summary>
    public float Height
    {
        get => height;
        set
        {
            height = value;
            Invalidate();
        }
    }

    internal override RigidBodyShape CreatePrimitive(Vector3 scale, out Vector3 offset)
    {
        var s = Abs(scale);
        offset = Center * scale;
        var r = MathF.Max(radius * MathF.Max(s.X, s.Z), 1e-3f);
        var h = height * s.Y;
        return new CapsuleShape(r, MathF.Max(h - (2 * r), 1e-4f));
    }
}
