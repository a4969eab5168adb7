/*
 * Holds contact and trigger changes until it is time to tell components, and holds world changes
 * asked for during a step. Queue stores an event with the lower collider id first; Deliver sorts
 * what has gathered and calls the handlers on both sides through Notify. RunDeferred replays the
 * postponed changes in the order they were made. An exception in a handler or a deferred change is
 * logged and the rest still run.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Vornhaus.Engine.Core;
using Vornhaus.Engine.Mathematics;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.Engine.Physics;

// Queued contact and trigger changes reach components after the step, each handler guarded.
public sealed partial class PhysicsWorld
{
    private readonly List<PhysicsEvent> pending = [];
    /// <summary>
    /// The batch being handed out, kept apart from pending so that handlers can queue new events
    /// during delivery.
    /// </summary>
    private readonly List<PhysicsEvent> delivering = [];
    private readonly List<Action> deferred = [];
    private readonly List<Component> handlerScratch = [];
    /// <summary>
    /// Numbers events in the order they were queued, so an enter and an exit of the same pair keep
    /// their order when sorted.
    /// </summary>
    private long sequence;

    private void Queue(PhysicsEventKind kind, Collider x, Collider y, Vector3 point, Vector3 normalYX, Vector3 vx, Vector3 vy)
    {
        // Lower id first, so one pair always reads the same way.
        var swap = y.Id < x.Id;
        // The normal and velocities must follow the swap. With x as 7 and y as 3, A becomes y, so
        // the normal from y toward x is negated to point from B toward A.
        var a = swap ? y : x;
        var b = swap ? x : y;
        pending.Add(new PhysicsEvent(
            kind,
            a,
            b,
            point,
            swap ? -normalYX : normalYX,
            swap ? vy : vx,
            swap ? vx : vy,
            BodyObject(a),
            BodyObject(b),
            sequence++));
    }

    private static SceneObject? BodyObject(Collider c)
    {
        var rb = c.AttachedRigidbody;
        // Null when the rigid body sits on the collider's own object, so that object's handlers
        // are not called twice.
        return rb is not null && rb.SceneObject != c.SceneObject ? rb.SceneObject : null;
    }

    private void Deliver()
    {
        if (pending.Count == 0)
        {
            return;
        }

        delivering.Clear();
        // Events queued by handlers land in pending and wait for the next Deliver.
        delivering.AddRange(pending);
        pending.Clear();
        // Orders by A, then B, then Sequence: pairs (2,5), (2,3), (1,8) are delivered as (1,8),
        // (2,3), (2,5). List.Sort is not stable, so the sequence is needed to settle ties.
        delivering.Sort(static (x, y) =>
        {
            if (x.A.Id != y.A.Id)
            {
                return x.A.Id.CompareTo(y.A.Id);
            }

            return x.B.Id != y.B.Id ? x.B.Id.CompareTo(y.B.Id) : x.Sequence.CompareTo(y.Sequence);
        });

        foreach (var e in delivering)
        {
            switch (e.Kind)
            {
                case PhysicsEventKind.ContactEnter:
                case PhysicsEventKind.ContactExit:
                    var enter = e.Kind == PhysicsEventKind.ContactEnter;
                    // Each side sees the normal pointing from the other toward itself and its own
                    // velocity minus the other's. With A at (3,0,0) and B at (1,0,0), A gets
                    // (2,0,0) and B gets (-2,0,0).
                    var forA = new Collision(e.A, e.B, e.Point, e.NormalBA, e.VelocityA - e.VelocityB);
                    var forB = new Collision(e.B, e.A, e.Point, -e.NormalBA, e.VelocityB - e.VelocityA);
                    NotifyCollision(e.A, e.BodyObjectA, forA, enter);
                    NotifyCollision(e.B, e.BodyObjectB, forB, enter);
                    break;
                default:
                    var tEnter = e.Kind == PhysicsEventKind.TriggerEnter;
                    NotifyTrigger(e.A, e.BodyObjectA, e.B, tEnter);
                    NotifyTrigger(e.B, e.BodyObjectB, e.A, tEnter);
                    break;
            }
        }

        delivering.Clear();
    }

    private void CollectHandlers<T>(SceneObject obj, SceneObject? extra)
        where T : class
    {
        // Fills the shared scratch list, the collider's own object first and then the body's.
        // Disabled components are included here and skipped in Notify.
        handlerScratch.Clear();
        foreach (var comp in obj.Components)
        {
            if (comp is T)
            {
                handlerScratch.Add(comp);
            }
        }

        if (extra is not null && extra != obj)
        {
            foreach (var comp in extra.Components)
            {
                if (comp is T)
                {
                    handlerScratch.Add(comp);
                }
            }
        }
    }

    private void NotifyCollision(Collider self, SceneObject? extra, Collision collision, bool enter) =>
        Notify<ICollisionHandler>(self, extra, enter ? "OnCollisionEnter" : "OnCollisionExit", h =>
        {
            if (enter)
            {
                h.OnCollisionEnter(collision);
            }
            else
            {
                h.OnCollisionExit(collision);
            }
        });

    private void NotifyTrigger(Collider self, SceneObject? extra, Collider other, bool enter) =>
        Notify<ITriggerHandler>(self, extra, enter ? "OnTriggerEnter" : "OnTriggerExit", h =>
        {
            if (enter)
            {
                h.OnTriggerEnter(other);
            }
            else
            {
                h.OnTriggerExit(other);
            }
        });

    /// <summary>Calls the handlers of a kind on the collider's object (and the body's), each guarded.</summary>
    private void Notify<THandler>(Collider self, SceneObject? extra, string callback, Action<THandler> call)
        where THandler : class
    {
        CollectHandlers<THandler>(self.SceneObject, extra);
        if (handlerScratch.Count == 0)
        {
            return;
        }

        // Handlers may add or remove components or reuse the scratch list, so the calls run over a
        // copy.
        var handlers = handlerScratch.ToArray();
        foreach (var comp in handlers)
        {
            // Tested just before the call, because an earlier handler in the same loop may have
            // disabled this component.
            if (!comp.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                // The cast goes through object because C# has no direct conversion from Component
                // to an unrelated type parameter.
                call((THandler)(object)comp);
            }
            catch (Exception ex)
            {
                runtime.Log.Exception(ex, $"{comp.GetType().Name}.{callback} on '{comp.Name}' failed");
            }
        }
    }

    private void RunDeferred()
    {
        // Must run with stepping off: a register call made while it is on would defer itself again
        // and this loop would not end. Changes deferred by the batch itself are picked up by the
        // next round.
        while (deferred.Count > 0)
        {
            var batch = deferred.ToArray();
            deferred.Clear();
            foreach (var a in batch)
            {
                try
                {
                    a();
                }
                catch (Exception ex)
                {
                    runtime.Log.Exception(ex, "deferred physics change failed");
                }
            }
        }
    }
}
