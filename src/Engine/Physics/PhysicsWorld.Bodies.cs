/*
 * Keeps the Jitter2 world in step with the scene's colliders, rigid bodies and joints. A collider
 * joins the body of the nearest registered rigid body at or above it, or gets a static body of its
 * own; a mesh takes the second path whatever is above it. Changes that arrive while stepping is
 * set go into deferred and run again later, though RegisterJoint updates its lists at once and
 * delays just the build. Attach and Detach keep a collider, its body and the trigger list in
 * agreement, and Detach comes before RemoveBody so that contacts end while the body is still in
 * the world.
 */
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Vornhaus.Engine.Core;
using Vornhaus.Engine.Mathematics;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.Engine.Physics;

// Colliders, rigid bodies and joints joining and leaving the Jitter2 world.
public sealed partial class PhysicsWorld
{
    private readonly List<PhysicsBody> bodies = [];
    /// <summary>
    /// Non-static bodies, parents first. WriteBack refills it when writeOrderDirty is set.
    /// </summary>
    private readonly List<PhysicsBody> writeOrder = [];
    /// <summary>
    /// Maps a Jitter2 shape id to its collider, which is how OnBeginCollide turns an arbiter key
    /// into two colliders.
    /// </summary>
    private readonly Dictionary<ulong, Collider> shapeOwners = [];
    private readonly List<Joint> joints = [];
    /// <summary>
    /// Joints waiting for both of their bodies. They stay in joints as well, so a joint can come
    /// back here when one of its bodies leaves.
    /// </summary>
    private readonly List<Joint> pendingJoints = [];
    /// <summary>
    /// Starts at 1 because an Id of 0 marks a collider that has no number yet.
    /// </summary>
    private int nextColliderId = 1;
    private bool writeOrderDirty;

    internal void RememberShape(RigidBodyShape shape) => shapeOwners[shape.ShapeId] = ((IOwnedShape)shape).Owner;

    internal void ForgetShapes(Collider c)
    {
        // The ids are read from c.Shapes, so the map entries must go before the list is cleared.
        foreach (var s in c.Shapes)
        {
            shapeOwners.Remove(s.ShapeId);
        }

        c.Shapes.Clear();
    }

    internal void RegisterCollider(Collider c)
    {
        if (stepping)
        {
            deferred.Add(() =>
            {
                // The collider may have been disabled between the request and the deferred run, so
                // its state is checked again.
                if (c.IsActiveAndEnabled)
                {
                    RegisterCollider(c);
                }
            });
            return;
        }

        if (c.Body is not null)
        {
            return;
        }

        c.World = this;
        // A collider keeps its number through unregistering and rebuilding, so event and query
        // order do not change for it.
        if (c.Id == 0)
        {
            c.Id = nextColliderId++;
        }

        var rb = c.IsMesh ? null : FindRigidbody(c);
        if (rb?.Body is { } body)
        {
            // Colliders already on the body lose their contacts before Rebuild, and their exits
            // are queued.
            DropContactsOfBody(body);
            Attach(c, body);
            body.Rebuild();
        }
        else
        {
            var b = AddBody(c.Transform, null);
            Attach(c, b);
            b.Rebuild();
        }
    }

    internal void UnregisterCollider(Collider c)
    {
        if (stepping)
        {
            deferred.Add(() => UnregisterCollider(c));
            return;
        }

        var body = c.Body;
        if (body is null)
        {
            return;
        }

        // A static body carries one collider and goes with it; a rigid body's body outlives the
        // collider and is rebuilt from those that remain.
        if (body.IsStatic)
        {
            Detach(c);
            RemoveBody(body);
        }
        else
        {
            DropContactsOfBody(body);
            Detach(c);
            if (!body.Removed)
            {
                body.Rebuild();
            }
        }
    }

    internal void RebuildCollider(Collider c)
    {
        if (stepping)
        {
            deferred.Add(() => RebuildCollider(c));
            return;
        }

        UnregisterCollider(c);
        if (c.IsActiveAndEnabled)
        {
            RegisterCollider(c);
        }
    }

    internal void RegisterRigidbody(Rigidbody rb)
    {
        if (stepping)
        {
            deferred.Add(() =>
            {
                if (rb.IsActiveAndEnabled)
                {
                    RegisterRigidbody(rb);
                }
            });
            return;
        }

        if (rb.Body is not null)
        {
            return;
        }

        rb.World = this;
        var body = AddBody(rb.Transform, rb);
        body.Depth = rb.Depth;
        rb.Body = body;

        // Colliders at or below the object that have no nearer rigid body move into this one.
        foreach (var c in rb.SceneObject.GetComponentsInChildren<Collider>())
        {
            // Skips colliders that are not registered, which will find this body themselves, and
            // those with a nearer rigid body. FindRigidbody can return rb here because rb.Body was
            // set above.
            if (c.Body is null || c.IsMesh || c.Body == body || FindRigidbody(c) != rb)
            {
                continue;
            }

            var old = c.Body;
            if (old.IsStatic)
            {
                Detach(c);
                RemoveBody(old);
            }
            else
            {
                DropContactsOfBody(old);
                Detach(c);
                old.Rebuild();
            }

            Attach(c, body);
        }

        // One Rebuild after the loop covers all the colliders that moved in. The stored velocities
        // are applied after it.
        body.Rebuild();
        if (!rb.IsKinematic)
        {
            body.Jitter.Velocity = rb.PendingVelocity.ToJ();
            body.Jitter.AngularVelocity = rb.PendingAngularVelocity.ToJ();
        }
    }

    internal void UnregisterRigidbody(Rigidbody rb)
    {
        if (stepping)
        {
            deferred.Add(() => UnregisterRigidbody(rb));
            return;
        }

        var body = rb.Body;
        if (body is null)
        {
            return;
        }

        // Velocities are read while the Jitter2 body still exists; RegisterRigidbody applies the
        // pending ones if the object comes back.
        rb.KeepVelocities(body.Jitter.Velocity.ToNumerics(), body.Jitter.AngularVelocity.ToNumerics());
        // Detach removes from body.Colliders, so the loops below need a copy.
        var colliders = body.Colliders.ToArray();
        DropContactsOfBody(body);
        foreach (var c in colliders)
        {
            Detach(c);
        }

        RemoveBody(body);
        // Must be null before the colliders register again, or FindRigidbody would choose this
        // rigid body once more.
        rb.Body = null;
        foreach (var j in joints)
        {
            if (j.Involves(rb) && j.IsBuilt)
            {
                // A built joint loses its body here, so it is marked and queued to be made again
                // when both bodies are present.
                j.MarkRemoved();
                if (!pendingJoints.Contains(j))
                {
                    pendingJoints.Add(j);
                }
            }
        }

        // Colliders that stay live fall back to a rigid body further up, or become static.
        foreach (var c in colliders)
        {
            if (c.IsActiveAndEnabled)
            {
                RegisterCollider(c);
            }
        }
    }

    internal void RegisterJoint(Joint joint)
    {
        joint.World = this;
        if (!joints.Contains(joint))
        {
            joints.Add(joint);
        }

        if (!pendingJoints.Contains(joint))
        {
            pendingJoints.Add(joint);
        }

        // During a step the joint just waits in pendingJoints, since building it would change the
        // world.
        if (!stepping)
        {
            BuildPendingJoints();
        }
    }

    internal void UnregisterJoint(Joint joint)
    {
        if (stepping)
        {
            deferred.Add(() => UnregisterJoint(joint));
            return;
        }

        joints.Remove(joint);
        pendingJoints.Remove(joint);
        joint.Remove(world);
    }

    /// <summary>Makes the joints whose two bodies are both in the world now.</summary>
    private void BuildPendingJoints()
    {
        for (var i = 0; i < pendingJoints.Count; i++)
        {
            var j = pendingJoints[i];
            if (!j.IsActiveAndEnabled)
            {
                // Stepping i back after the removal keeps the loop from passing over the joint
                // that slides into this slot.
                pendingJoints.RemoveAt(i--);
                continue;
            }

            if (j.Body?.Body is null || j.ConnectedBody?.Body is null || j.Body == j.ConnectedBody)
            {
                continue;
            }

            // Taken off the list before Build, so a joint that throws is logged once and not tried
            // again on the next pass.
            pendingJoints.RemoveAt(i--);
            try
            {
                j.Build(this);
            }
            catch (Exception ex)
            {
                runtime.Log.Exception(ex, $"joint on '{j.Name}' could not be made");
            }
        }
    }

    private static Rigidbody? FindRigidbody(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            foreach (var comp in t.SceneObject.Components)
            {
                // A rigid body without a Body is not registered and is passed over, so the search
                // goes on to the parents.
                if (comp is Rigidbody { IsDestroyed: false, Body: not null } rb)
                {
                    return rb;
                }
            }
        }

        return null;
    }

    private PhysicsBody AddBody(Transform transform, Rigidbody? rb)
    {
        var body = new PhysicsBody(this, world, transform, rb);
        body.Jitter.BeginCollide += onBegin;
        body.Jitter.EndCollide += onEnd;
        bodies.Add(body);
        writeOrderDirty = true;
        return body;
    }

    private void RemoveBody(PhysicsBody body)
    {
        if (body.Removed)
        {
            return;
        }

        // Marks the body first, so a second call returns early and UnregisterCollider can tell
        // that no Rebuild is wanted.
        body.Removed = true;
        bodies.Remove(body);
        writeOrderDirty = true;
        // The handlers come off before world.Remove, so nothing raised by the removal reaches the
        // contact bookkeeping.
        body.Jitter.BeginCollide -= onBegin;
        body.Jitter.EndCollide -= onEnd;
        world.Remove(body.Jitter);
    }

    private void Attach(Collider c, PhysicsBody body)
    {
        var list = body.Colliders;
        var at = list.Count;
        // Keeps the list sorted by Id whatever the order of registration. With ids 2, 5, 9 and a
        // new 7, at goes from 3 to 2 and stops because 5 is lower, giving 2, 5, 7, 9.
        while (at > 0 && list[at - 1].Id > c.Id)
        {
            at--;
        }

        list.Insert(at, c);
        c.Body = body;
        c.World = this;
        if (c.IsTrigger && !triggers.Contains(c))
        {
            triggers.Add(c);
        }
    }

    private void Detach(Collider c)
    {
        // Exits are queued while c.Body and the shapes are still in place; both are cleared
        // further down.
        DropContacts(c);
        DropTriggerOverlaps(c);
        triggers.Remove(c);
        c.Body?.Colliders.Remove(c);
        ForgetShapes(c);
        c.Body = null;
    }
}
