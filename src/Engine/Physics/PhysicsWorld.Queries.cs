using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Vornhaus.Engine.Mathematics;

namespace Vornhaus.Engine.Physics;

// Ray casts and overlap queries against the colliders in the world.
public sealed partial class PhysicsWorld
{
    private readonly List<IDynamicTreeProxy> queryHits = [];
    private readonly List<Collider> overlapScratch = [];
    private readonly DynamicTree.RayCastFilterPre rayFilter;
    private int rayMask;
    private bool rayTriggers;
    private bool rayStaticOnly;
    private Scenes.SceneObject? rayIgnore;

    /// <summary>
    /// Casts a ray against colliders whose object's layer is in <paramref name="layerMask"/> and returns the
    /// nearest hit within <paramref name="maxDistance"/>. Triggers are skipped unless asked for. A ray that
    /// starts inside a collider hits it at distance 0, with the normal facing back along the ray.
    /// </summary>
    public bool Raycast(Ray ray, float maxDistance, int layerMask, out RaycastHit hit, bool includeTriggers = false)
    {
        hit = default;
        if (!PrepareRay(ray, ref maxDistance, out var origin, out var dir))
        {
            return false;
        }

        rayMask = layerMask;
        rayTriggers = includeTriggers;
        // The direction has length 1 after PrepareRay, so lambda is a distance in world units and
        // can be used for the hit point as it is.
        if (!world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance, rayFilter, null, out var proxy, out var normal, out var lambda))
        {
            return false;
        }

        if (proxy is not IOwnedShape owned)
        {
            return false;
        }

        var n = normal.ToNumerics();
        // A near-zero normal cannot be used as a direction, as when the ray starts inside the
        // shape, so the reversed ray direction stands in.
        if (n.LengthSquared() < 1e-12f)
        {
            n = -dir;
        }

        hit = new RaycastHit(owned.Owner, origin + (dir * lambda), n, lambda);
        return true;
    }

    /// <summary>
    /// The nearest hit on a static collider (one without a rigidbody) of the masked layers, triggers
    /// skipped. Static colliders do not move, so transforms are not synchronised first: a renderer may cast
    /// between steps without touching the simulation's state. Colliders of <paramref name="ignore"/> are
    /// passed through (a prop finding the ground below itself).
    /// </summary>
    public bool RaycastStatic(Ray ray, float maxDistance, int layerMask, out RaycastHit hit, Scenes.SceneObject? ignore = null)
    {
        hit = default;
        var origin = ray.Origin;
        var len = ray.Direction.Length();
        if (len < 1e-9f || !(maxDistance > 0))
        {
            return false;
        }

        var dir = ray.Direction / len;
        rayMask = layerMask;
        rayTriggers = false;
        rayStaticOnly = true;
        rayIgnore = ignore;
        try
        {
            if (!world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance, rayFilter, null, out var proxy, out var normal, out var lambda)
                || proxy is not IOwnedShape owned)
            {
                return false;
            }

            var n = normal.ToNumerics();
            hit = new RaycastHit(owned.Owner, origin + (dir * lambda), n.LengthSquared() < 1e-12f ? -dir : n, lambda);
            return true;
        }
        finally
        {
            rayStaticOnly = false;
            rayIgnore = null;
        }
    }

    /// <summary>Every collider the ray passes within <paramref name="maxDistance"/>, nearest first.</summary>
    public List<RaycastHit> RaycastAll(Ray ray, float maxDistance, int layerMask, bool includeTriggers = false)
    {
        var results = new List<RaycastHit>();
        if (!PrepareRay(ray, ref maxDistance, out var origin, out var dir))
        {
            return results;
        }

        rayMask = layerMask;
        rayTriggers = includeTriggers;
        queryHits.Clear();
        var o = origin.ToJ();
        var d = dir.ToJ();
        // This query knows nothing of maxDistance, so the limit is applied to lambda after the
        // exact shape test.
        world.DynamicTree.Query(queryHits, o, d);
        foreach (var proxy in queryHits)
        {
            if (!RayPreFilter(proxy) || proxy is not RigidBodyShape shape)
            {
                continue;
            }

            if (!shape.RayCast(o, d, out var normal, out var lambda) || lambda > maxDistance)
            {
                continue;
            }

            var owner = ((IOwnedShape)proxy).Owner;
            // A collider may own several shapes but gets one result, the nearest. Distances 4, 2.5
            // and 3 for one collider leave 2.5: the second replaces the first and the third is
            // skipped.
            var index = results.FindIndex(h => h.Collider == owner);
            if (index >= 0 && results[index].Distance <= lambda)
            {
                continue;
            }

            var n = normal.ToNumerics();
            if (n.LengthSquared() < 1e-12f)
            {
                n = -dir;
            }

            var h = new RaycastHit(owner, origin + (dir * lambda), n, lambda);
            if (index >= 0)
            {
                results[index] = h;
            }
            else
            {
                results.Add(h);
            }
        }

        // Equal distances fall back to the collider id, so the order does not depend on the tree.
        results.Sort(static (a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Collider.Id.CompareTo(b.Collider.Id));
        return results;
    }

    /// <summary>Colliders (not triggers unless asked) overlapping a sphere, in a stable order.</summary>
    public List<Collider> OverlapSphere(Vector3 center, float radius, int layerMask, bool includeTriggers = false)
    {
        if (AutoSyncTransforms)
        {
            SyncTransforms();
        }

        var results = new List<Collider>();
        // The probe is a free shape that is never added to the world. The lower bound keeps it
        // from having no size when the radius is 0.
        var probe = new SphereShape(MathF.Max(radius, 1e-4f));
        var box = new JBoundingBox(center.ToJ() - new JVector(radius), center.ToJ() + new JVector(radius));
        queryHits.Clear();
        // The box also takes in shapes near its corners that the sphere does not reach;
        // NarrowPhase.Overlap sorts those out below.
        world.DynamicTree.Query(queryHits, box);
        var pos = center.ToJ();
        var ori = JQuaternion.Identity;
        foreach (var proxy in queryHits)
        {
            // The Contains test stops a collider with several shapes from being listed twice, and
            // saves the narrow test once one shape has matched.
            if (proxy is not IOwnedShape owned || proxy is not RigidBodyShape shape || results.Contains(owned.Owner))
            {
                continue;
            }

            var c = owned.Owner;
            if ((!includeTriggers && c.CachedTrigger) || !LayerMask.Contains(layerMask, c.SceneObject.Layer))
            {
                continue;
            }

            var bo = shape.RigidBody.Orientation;
            var bp = shape.RigidBody.Position;
            if (NarrowPhase.Overlap(probe, shape, ori, bo, pos, bp))
            {
                results.Add(c);
            }
        }

        results.Sort(static (a, b) => a.Id.CompareTo(b.Id));
        return results;
    }

    private bool PrepareRay(Ray ray, ref float maxDistance, out Vector3 origin, out Vector3 dir)
    {
        origin = ray.Origin;
        dir = ray.Direction;
        var len = dir.Length();
        // Written as a negated comparison so that a NaN distance is refused along with zero and
        // negative ones.
        if (len < 1e-9f || !(maxDistance > 0))
        {
            return false;
        }

        // A direction of (0,0,5) becomes (0,0,1), so maxDistance is measured in world units and
        // not in multiples of the given vector.
        dir /= len;
        if (float.IsPositiveInfinity(maxDistance))
        {
            // An infinite limit is turned into the largest finite float before it reaches the ray
            // cast.
            maxDistance = float.MaxValue;
        }

        if (AutoSyncTransforms)
        {
            SyncTransforms();
        }

        return true;
    }

    private bool RayPreFilter(IDynamicTreeProxy proxy)
    {
        if (proxy is not IOwnedShape owned)
        {
            return false;
        }

        var c = owned.Owner;
        return c.Body is not null && (rayTriggers || !c.CachedTrigger) && (!rayStaticOnly || (c.Body.IsStatic && c.SceneObject != rayIgnore)) && LayerMask.Contains(rayMask, c.SceneObject.Layer);
    }
}
