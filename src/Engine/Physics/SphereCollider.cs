/*
 * Builds a Jitter2 sphere from the radius and scale, calling Invalidate whenever the radius is
 * set.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Vornhaus.Engine.Physics;

/// <summary>A sphere collider.</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            Invalidate();
        }
    }

    internal override RigidBodyShape CreatePrimitive(Vector3 scale, out Vector3 offset)
    {
        var s = Abs(scale);
        offset = Center * scale;
        // The largest axis wins, since a sphere cannot stretch: radius 0.5 at scale (1, -3, 2)
        // gives 1.5.
        return new SphereShape(MathF.Max(radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), 1e-3f));
    }
}
