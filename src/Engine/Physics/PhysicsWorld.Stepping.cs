/*
 * Carries poses between scene transforms and Jitter2 bodies in both directions. PrepareBodies runs
 * before a step: it teleports dynamic bodies that were moved by hand, turns the movement of other
 * bodies into velocities, and rechecks contacts if a layer changed. WriteBack runs after the step
 * and copies dynamic poses to the transforms. Transform.Version is compared with SeenVersion to
 * detect a move, while SyncTransforms uses QueryVersion so that a query between steps does not
 * hide a move from the next step.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Vornhaus.Engine.Mathematics;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.Engine.Physics;

// Moving bodies to their transforms before a step and writing dynamic poses back after it.
public sealed partial class PhysicsWorld
{
    /// <summary>Brings every body whose transform changed since the last step or query to its new pose.</summary>
    public void SyncTransforms()
    {
        // Bodies must not be moved by a query made in the middle of a step.
        if (stepping)
        {
            return;
        }

        foreach (var b in bodies)
        {
            var version = b.Transform.Version;
            if (version == b.SeenVersion || version == b.QueryVersion)
            {
                continue;
            }

            // SeenVersion is left alone here. If it is 4 and the version is 5, the first query
            // moves the body, a second one skips it, and PrepareBodies still sees the change and
            // works out the velocity.
            b.QueryVersion = version;
            if (b.IsDynamic)
            {
                b.TeleportToTransform();
            }
            else
            {
                var (p, r) = b.TransformPose();
                b.Jitter.Position = p.ToJ();
                b.Jitter.Orientation = r.ToJ();
            }
        }
    }

    private void PrepareBodies(float dt)
    {
        // A zero or negative dt gives 0, so the derived velocities become zero and nothing is
        // divided by zero.
        var inv = dt > 0 ? 1f / dt : 0f;
        for (var i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            foreach (var c in b.Colliders)
            {
                var layer = c.SceneObject.Layer;
                if (layer != c.CachedLayer)
                {
                    c.CachedLayer = layer;
                    // Just noted here; one RecheckContacts after the loop serves all layer changes
                    // of this step.
                    contactsNeedRecheck = true;
                }
            }

            var version = b.Transform.Version;
            if (b.IsDynamic)
            {
                if (version != b.SeenVersion)
                {
                    b.TeleportToTransform();
                }

                var v = b.Jitter.Velocity.ToNumerics();
                // Keeps the velocities from before the step, since the solver changes the Jitter2
                // ones during it.
                b.PreVelocity = v;
                b.PreAngularVelocity = b.Jitter.AngularVelocity.ToNumerics();
                // Compares squares to avoid a square root. Fast bodies get continuous collision
                // even when the component does not ask for it.
                var ccd = b.Rigidbody!.ContinuousCollision || v.LengthSquared() > CcdSpeedThreshold * CcdSpeedThreshold;
                if (b.Jitter.EnableCcd != ccd)
                {
                    b.Jitter.EnableCcd = ccd;
                }

                continue;
            }

            if (version == b.SeenVersion)
            {
                // The first step without movement after a move. A kinematic body would otherwise
                // keep its last velocity and drift on, so it is stopped and put exactly on its
                // target pose. Later still steps find zeros and do nothing.
                if (b.PreVelocity != Vector3.Zero || b.PreAngularVelocity != Vector3.Zero)
                {
                    b.PreVelocity = Vector3.Zero;
                    b.PreAngularVelocity = Vector3.Zero;
                    if (b.IsKinematic)
                    {
                        b.Jitter.Velocity = JVector.Zero;
                        b.Jitter.AngularVelocity = JVector.Zero;
                        b.Jitter.Position = b.StepPosition.ToJ();
                        b.Jitter.Orientation = b.StepRotation.ToJ();
                    }
                }

                continue;
            }

            if (b.IsStatic && ScaleChanged(b))
            {
                // The old shapes' contacts end, with their exits queued, before Rebuild replaces
                // the shapes.
                DropContactsOfBody(b);
                b.Rebuild();
                continue;
            }

            var (p, r) = b.TransformPose();
            // Distance since the last step times 1/dt: moving 0.1 along X with a dt of 0.02 gives
            // 0.1 * 50 = 5 units per second.
            var lin = (p - b.StepPosition) * inv;
            var ang = AngularVelocity(b.StepRotation, r, inv);
            b.PreVelocity = lin;
            b.PreAngularVelocity = ang;
            if (b.IsKinematic)
            {
                // Start from last step's pose and move there within the step, pushing what is in the way.
                b.Jitter.Position = b.StepPosition.ToJ();
                b.Jitter.Orientation = b.StepRotation.ToJ();
                b.Jitter.Velocity = lin.ToJ();
                b.Jitter.AngularVelocity = ang.ToJ();
                // Wakes the body, so a sleeping one takes part in the step and follows its new
                // velocity.
                b.Jitter.SetActivationState(true);
            }
            else
            {
                b.Jitter.Position = p.ToJ();
                b.Jitter.Orientation = r.ToJ();
            }

            // This step's target is the start of the next one, so the pose must be stored after
            // the velocities are taken from the old values.
            b.StepPosition = p;
            b.StepRotation = r;
            b.SeenVersion = version;
        }

        // Waits until the loop has refreshed all cached layers, so both sides of a pair are judged
        // by current values.
        if (contactsNeedRecheck)
        {
            contactsNeedRecheck = false;
            RecheckContacts();
        }
    }

    private static bool ScaleChanged(PhysicsBody b)
    {
        foreach (var c in b.Colliders)
        {
            // The limit is on the squared distance, so differences up to about 0.00001 count as
            // rounding.
            if (Vector3.DistanceSquared(c.Transform.LossyScale, c.BuiltScale) > 1e-10f)
            {
                return true;
            }
        }

        return false;
    }

    private static Vector3 AngularVelocity(Quaternion from, Quaternion to, float invDt)
    {
        var dq = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        // A quaternion and its negative are the same rotation; a positive W picks the shorter way
        // round.
        if (dq.W < 0)
        {
            dq = -dq;
        }

        var axis = new Vector3(dq.X, dq.Y, dq.Z);
        var sinHalf = axis.Length();
        // With almost no rotation the axis has no usable direction, and dividing by its length
        // would blow up.
        if (sinHalf < 1e-7f)
        {
            return Vector3.Zero;
        }

        // A quarter turn about Y in 0.5 s has sinHalf and W both near 0.707, so the angle is 2 *
        // atan2 = 1.571, and times an invDt of 2 gives 3.14 radians per second about Y.
        var angle = 2f * MathF.Atan2(sinHalf, dq.W);
        return axis / sinHalf * angle * invDt;
    }

    private void WriteBack()
    {
        // AddBody and RemoveBody set the flag, so the sort is not repeated while the set of bodies
        // stays the same.
        if (writeOrderDirty)
        {
            writeOrderDirty = false;
            writeOrder.Clear();
            writeOrder.AddRange(bodies.Where(static b => !b.IsStatic));

            // Parents first, so a child's world pose is set against its parent's new one.
            var indexed = writeOrder.Select((b, i) => (b, i)).OrderBy(static x => x.b.Depth).ThenBy(static x => x.i).Select(static x => x.b).ToList();
            writeOrder.Clear();
            writeOrder.AddRange(indexed);
        }

        foreach (var b in writeOrder)
        {
            // A sleeping body is written too when a parent's write moved its transform.
            if (b.IsDynamic && (b.Jitter.IsActive || b.Transform.Version != b.SeenVersion))
            {
                // Kinematic bodies are in the list but are not written, because their transforms
                // drive them.
                b.WriteBack();
            }
        }
    }
}
