/*
 * Finds which colliders overlap each trigger and queues enter and exit events when that set
 * changes. FixedStep calls UpdateTriggers after the world has stepped and poses are written back,
 * and delivers events afterwards. Each trigger's TriggerOverlaps list carries the result from one
 * step to the next, while overlapScratch and queryHits are refilled during the scan.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Vornhaus.Engine.Core;
using Vornhaus.Engine.Mathematics;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.Engine.Physics;

// Trigger overlaps, measured after each step.
public sealed partial class PhysicsWorld
{
    private readonly List<Collider> triggers = [];

    /// <summary>
    /// Ends every overlap that involves this collider, on both sides: those it holds as a trigger,
    /// then those other triggers hold on it. Removing an entry keeps the remaining ones in Id
    /// order, which UpdateTriggers relies on.
    /// </summary>
    private void DropTriggerOverlaps(Collider c)
    {
        if (c.IsTrigger || c.TriggerOverlaps.Count > 0)
        {
            foreach (var other in c.TriggerOverlaps)
            {
                Queue(PhysicsEventKind.TriggerExit, c, other, Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero);
            }

            c.TriggerOverlaps.Clear();
        }

        foreach (var t in triggers)
        {
            if (t != c && t.TriggerOverlaps.Remove(c))
            {
                Queue(PhysicsEventKind.TriggerExit, t, c, Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero);
            }
        }
    }

    private void UpdateTriggers()
    {
        for (var ti = 0; ti < triggers.Count; ti++)
        {
            var t = triggers[ti];
            // A trigger without a body is skipped before the comparison, so its recorded overlaps
            // stay as they were and no exit is queued.
            if (t.Body is null)
            {
                continue;
            }

            overlapScratch.Clear();
            foreach (var s in t.Shapes)
            {
                var box = s.WorldBoundingBox;
                queryHits.Clear();
                world.DynamicTree.Query(queryHits, box);
                foreach (var proxy in queryHits)
                {
                    if (proxy is not IOwnedShape owned || proxy is not RigidBodyShape other)
                    {
                        continue;
                    }

                    var o = owned.Owner;
                    // ShouldCollide rejects triggers outright, so the layer rule is applied here
                    // directly; collision groups are not consulted. The Contains test lists a
                    // collider once even if several shape pairs overlap.
                    if (o == t || o.CachedTrigger || o.Body == t.Body || o.Body is null || overlapScratch.Contains(o)
                        || !Layers.Collides(t.CachedLayer, o.CachedLayer))
                    {
                        continue;
                    }

                    var shape = s;
                    var oa = shape.RigidBody.Orientation;
                    var pa = shape.RigidBody.Position;
                    var ob = other.RigidBody.Orientation;
                    var pb = other.RigidBody.Position;
                    // The tree query only compares bounding boxes, so the actual shapes are tested
                    // before an overlap counts.
                    if (NarrowPhase.Overlap(shape, other, oa, ob, pa, pb))
                    {
                        overlapScratch.Add(o);
                    }
                }
            }

            // The merge below needs both lists in ascending Id order. With before 2, 5 and now 5,
            // 7, it queues an exit for 2, passes over 5 and queues an enter for 7.
            overlapScratch.Sort(static (a, b) => a.Id.CompareTo(b.Id));
            var before = t.TriggerOverlaps;
            int i = 0, j = 0;
            while (i < before.Count || j < overlapScratch.Count)
            {
                if (j >= overlapScratch.Count || (i < before.Count && before[i].Id < overlapScratch[j].Id))
                {
                    Queue(PhysicsEventKind.TriggerExit, t, before[i], Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero);
                    i++;
                }
                else if (i >= before.Count || overlapScratch[j].Id < before[i].Id)
                {
                    var o = overlapScratch[j];
                    Queue(PhysicsEventKind.TriggerEnter, t, o, o.Transform.Position, Vector3.Zero, Vector3.Zero, o.Body?.PreVelocity ?? Vector3.Zero);
                    j++;
                }
                else
                {
                    i++;
                    j++;
                }
            }

            // The entries are copied because overlapScratch is cleared for the next trigger.
            before.Clear();
            before.AddRange(overlapScratch);
        }
    }
}
