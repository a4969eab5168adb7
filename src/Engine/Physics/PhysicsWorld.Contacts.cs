/*
 * Counts the Jitter2 arbiters between two colliders, so that many touching shapes give one enter
 * and one exit. OnBeginCollide and OnEndCollide raise and lower the count of a ContactPair, and
 * the first arbiter queues the enter. When the count falls to zero the pair waits in releasing for
 * ContactExitDelaySteps, and touching again in that time cancels the exit. Contacts ended by the
 * engine itself, through DropContacts or RecheckContacts, skip that wait and also leave the
 * Jitter2 world.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Vornhaus.Engine.Core;
using Vornhaus.Engine.Mathematics;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.Engine.Physics;

// Contact bookkeeping: Jitter2 arbiters become pairs of colliders that enter, stay and exit.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Maps a live arbiter to the key of its pair in pairs; several arbiters may share one pair.
    /// </summary>
    private readonly Dictionary<ArbiterKey, long> arbiters = [];
    private readonly Dictionary<long, ContactPair> pairs = [];
    private readonly List<ArbiterKey> keyScratch = [];
    /// <summary>
    /// Pairs with no arbiter left whose exit is still held back. They stay in pairs, so
    /// OnBeginCollide finds them if the colliders touch again.
    /// </summary>
    private readonly List<ContactPair> releasing = [];

    private void DropContactsOfBody(PhysicsBody body)
    {
        // DropContacts leaves body.Colliders alone, so the list can be walked directly.
        foreach (var c in body.Colliders)
        {
            DropContacts(c);
        }
    }

    /// <summary>Ends every contact of the collider: its arbiters leave the world and the other sides hear an exit.</summary>
    private void DropContacts(Collider c)
    {
        keyScratch.Clear();
        foreach (var (key, pk) in arbiters)
        {
            if (pairs.TryGetValue(pk, out var p) && (p.A == c || p.B == c))
            {
                // EndArbiter removes from arbiters, so the keys are gathered before the first one
                // is ended.
                keyScratch.Add(key);
            }
        }

        foreach (var key in keyScratch)
        {
            EndArbiter(key, removeFromWorld: true);
        }

        // Pairs in their grace steps have no arbiter and were missed above. The loop runs backward
        // because ReleasePair removes from this list.
        for (var i = releasing.Count - 1; i >= 0; i--)
        {
            var p = releasing[i];
            if (p.A == c || p.B == c)
            {
                ReleasePair(ContactPair.Key(p.A, p.B), p);
            }
        }
    }

    private void EndArbiter(ArbiterKey key, bool removeFromWorld)
    {
        // Forgetting the key first means a repeated end for the same arbiter returns here and
        // cannot lower the count twice.
        if (!arbiters.Remove(key, out var pk))
        {
            return;
        }

        if (removeFromWorld && world.GetArbiter(key.Key1, key.Key2, out var arbiter))
        {
            world.Remove(arbiter);
        }

        if (!pairs.TryGetValue(pk, out var pair))
        {
            return;
        }

        // With two arbiters the count goes from 2 to 1 and nothing is reported; the second end
        // brings it to 0 and starts the exit.
        pair.Count--;
        if (pair.Count > 0)
        {
            return;
        }

        if (removeFromWorld || ContactExitDelaySteps <= 0)
        {
            ReleasePair(pk, pair);
        }
        else
        {
            pair.ReleasedAtStep = StepCount;
            releasing.Add(pair);
        }
    }

    private void ReleasePair(long pk, ContactPair pair)
    {
        pairs.Remove(pk);
        releasing.Remove(pair);
        // An exit has no contact left to describe, so its point, normal and velocities are zero.
        Queue(PhysicsEventKind.ContactExit, pair.A, pair.B, Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero);
    }

    /// <summary>Reports exits of pairs that stayed apart through the grace steps.</summary>
    private void ReleaseSeparatedPairs()
    {
        for (var i = releasing.Count - 1; i >= 0; i--)
        {
            var pair = releasing[i];
            if (pair.Count > 0)
            {
                releasing.RemoveAt(i);
                continue;
            }

            // With a delay of 2 and a release at step 10, the pair is kept at step 11 and exits at
            // step 12.
            if (StepCount - pair.ReleasedAtStep >= ContactExitDelaySteps)
            {
                ReleasePair(ContactPair.Key(pair.A, pair.B), pair);
            }
        }
    }

    /// <summary>Ends contacts that the layer matrix or groups no longer allow.</summary>
    private void RecheckContacts()
    {
        keyScratch.Clear();
        foreach (var (key, pk) in arbiters)
        {
            // Pairs already in their grace steps have no arbiter, so this check does not cut them
            // short.
            if (pairs.TryGetValue(pk, out var p) && !ShouldCollide(p.A, p.B))
            {
                keyScratch.Add(key);
            }
        }

        foreach (var key in keyScratch)
        {
            EndArbiter(key, removeFromWorld: true);
        }
    }

    private void OnBeginCollide(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        var key = data.Key;
        // A known key would be counted twice, and a shape without a registered owner has no
        // collider to report to.
        if (arbiters.ContainsKey(key)
            || !shapeOwners.TryGetValue(key.Key1, out var c1)
            || !shapeOwners.TryGetValue(key.Key2, out var c2)
            || c1.Body is null
            || c2.Body is null)
        {
            return;
        }

        // Put the collider of Body1 first; the normal points from Body1 toward Body2.
        if (c1.Body.Jitter != arbiter.Body1)
        {
            (c1, c2) = (c2, c1);
        }

        // The key is taken here in body order but in id order when a pair is released, so
        // ContactPair.Key must give the same value both ways round.
        var pk = ContactPair.Key(c1, c2);
        arbiters[key] = pk;
        if (!pairs.TryGetValue(pk, out var pair))
        {
            pair = c1.Id < c2.Id ? new ContactPair(c1, c2) : new ContactPair(c2, c1);
            pairs[pk] = pair;
        }

        pair.Count++;
        // Further arbiters of a touching pair are counted but raise no second enter.
        if (pair.Count != 1)
        {
            return;
        }

        if (pair.ReleasedAtStep >= 0)
        {
            // Touching again within the grace: the contact never ended.
            pair.ReleasedAtStep = -1;
            releasing.Remove(pair);
            return;
        }

        var (point, normal) = FirstContact(ref data, arbiter.Body1);
        var v1 = c1.Body.PrePointVelocity(point);
        var v2 = c2.Body.PrePointVelocity(point);

        // Seen from c1 the other (c2) lies along +normal, so "from other toward this" is -normal.
        Queue(PhysicsEventKind.ContactEnter, c1, c2, point, -normal, v1, v2);
    }

    private void OnEndCollide(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        // Jitter2 is already ending this arbiter, so it is not removed again and the exit may use
        // the grace steps.
        EndArbiter(data.Key, removeFromWorld: false);
    }

    private static (Vector3 Point, Vector3 Normal) FirstContact(ref ContactData data, RigidBody body1)
    {
        // Uses the lowest contact slot whose bit is set: if just MaskContact2 is set, c refers to
        // Contact2. Slot 0 is also the fallback when none of the four bits is set.
        var mask = data.UsageMask;
        ref var c = ref data.Contact0;
        if ((mask & ContactData.MaskContact0) == 0)
        {
            if ((mask & ContactData.MaskContact1) != 0)
            {
                c = ref data.Contact1;
            }
            else if ((mask & ContactData.MaskContact2) != 0)
            {
                c = ref data.Contact2;
            }
            else if ((mask & ContactData.MaskContact3) != 0)
            {
                c = ref data.Contact3;
            }
        }

        // RelativePosition1 is an offset from body 1, so adding that body's position gives a world
        // point. This is why the caller must treat Body1 as the first side.
        var point = body1.Position.ToNumerics() + c.RelativePosition1.ToNumerics();
        return (point, c.Normal.ToNumerics());
    }
}
