using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Vornhaus.Engine.Core;
using Vornhaus.Engine.Mathematics;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.Engine.Physics;

/// <summary>
/// The runtime's physics: a Jitter2 world stepped at the fixed rate, the colliders and rigid bodies of the
/// loaded scenes, ray casts, and contact and trigger callbacks. Each fixed step: bodies follow their
/// transforms (static and kinematic) or take changes made by game code (dynamic); the world steps with the
/// deterministic solver on this thread; dynamic bodies write their poses back; trigger overlaps are
/// measured; then contact and trigger changes are delivered to components in a fixed order.
/// Bodies added or removed while the world steps join or leave after the step.
/// </summary>
public sealed class PhysicsWorld : IFixedStepSystem, IDisposable
{
    private readonly GameRuntime runtime;
    private readonly World world;
    private readonly List<PhysicsBody> bodies = [];
    private readonly List<PhysicsBody> writeOrder = [];
    private readonly List<Collider> triggers = [];
    private readonly Dictionary<ulong, Collider> shapeOwners = [];
    private readonly Dictionary<ArbiterKey, long> arbiters = [];
    private readonly Dictionary<long, ContactPair> pairs = [];
    private readonly List<PhysicsEvent> pending = [];
    private readonly List<PhysicsEvent> delivering = [];
    private readonly List<Action> deferred = [];
    private readonly List<IDynamicTreeProxy> queryHits = [];
    private readonly List<Collider> overlapScratch = [];
    private readonly List<Component> handlerScratch = [];
    private readonly List<ArbiterKey> keyScratch = [];
    private readonly List<ContactPair> releasing = [];
    private readonly List<Joint> joints = [];
    private readonly List<Joint> pendingJoints = [];
    private int nextGroup = 1;
    private readonly Action<Arbiter> onBegin;
    private readonly Action<Arbiter> onEnd;
    private readonly DynamicTree.RayCastFilterPre rayFilter;
    private int rayMask;
    private bool rayTriggers;
    private int nextColliderId = 1;
    private long sequence;
    private bool stepping;
    private bool writeOrderDirty;
    private bool contactsNeedRecheck;

    private PhysicsWorld(GameRuntime runtime)
    {
        this.runtime = runtime;
        world = new World
        {
            SolveMode = SolveMode.Deterministic,
            Gravity = new JVector(0, -9.81f, 0),
            SubstepCount = 4,
        };
        world.BroadPhaseFilter = new PairFilter(this);
        Layers = new LayerCollisionMatrix();
        Layers.Changed += () => contactsNeedRecheck = true;
        onBegin = OnBeginCollide;
        onEnd = OnEndCollide;
        rayFilter = RayPreFilter;
    }

    /// <summary>Which layers collide with which.</summary>
    public LayerCollisionMatrix Layers { get; }

    public Vector3 Gravity
    {
        get => world.Gravity.ToNumerics();
        set => world.Gravity = value.ToJ();
    }

    /// <summary>Solver substeps per fixed step: 4 keeps ragdoll joints within a few centimetres on impact.</summary>
    public int Substeps
    {
        get => world.SubstepCount;
        set => world.SubstepCount = Math.Max(1, value);
    }

    /// <summary>Dynamic bodies faster than this (metres per second) are swept so they do not tunnel.</summary>
    public float CcdSpeedThreshold { get; set; } = 4f;

    /// <summary>Steps on Jitter2's worker threads; results are the same, it only pays off with very many bodies.</summary>
    public bool MultiThreaded { get; set; }

    /// <summary>Ray casts first bring moved bodies to their transforms, so they see this frame's poses.</summary>
    public bool AutoSyncTransforms { get; set; } = true;

    /// <summary>
    /// Steps a pair must stay apart before its exit is reported. Jitter2 drops and re-creates a contact
    /// around a swept impact and on small bounces; a short grace keeps that from reading as leave-and-return.
    /// </summary>
    public int ContactExitDelaySteps { get; set; } = 6;

    /// <summary>Fixed steps taken so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>Bodies in the Jitter2 world (one per static collider, one per rigid body).</summary>
    public int BodyCount => bodies.Count;

    /// <summary>Colliders currently in contact (pairs), for diagnostics.</summary>
    public int ContactPairCount => pairs.Count;

    /// <summary>A collision group no other caller has been given: one per ragdoll.</summary>
    public int NewCollisionGroup() => nextGroup++;

    internal World JitterWorld => world;

    internal float FixedDelta => runtime.Clock.FixedDeltaTime;

    internal GameRuntime Runtime => runtime;

    /// <summary>The runtime's physics world, added on first use.</summary>
    public static PhysicsWorld For(GameRuntime runtime)
    {
        var w = runtime.GetSystem<PhysicsWorld>();
        if (w is null)
        {
            w = new PhysicsWorld(runtime);
            runtime.AddFixedStepSystem(w);
        }

        return w;
    }

    /// <summary>True when the two colliders may touch: layers, groups, triggers and bodies allow it.</summary>
    public bool ShouldCollide(Collider a, Collider b)
    {
        if (a.CachedTrigger || b.CachedTrigger || a.Body is null || b.Body is null || a.Body == b.Body)
        {
            return false;
        }

        if (!Layers.Collides(a.CachedLayer, b.CachedLayer))
        {
            return false;
        }

        var g = a.Body.Group;
        return g == 0 || g != b.Body.Group;
    }

    public void FixedStep(GameRuntime rt, float dt)
    {
        RunDeferred();
        BuildPendingJoints();
        PrepareBodies(dt);
        stepping = true;
        try
        {
            world.Step(dt, MultiThreaded);
        }
        finally
        {
            stepping = false;
        }

        StepCount++;
        WriteBack();
        ReleaseSeparatedPairs();
        UpdateTriggers();
        RunDeferred();
        Deliver();
        RunDeferred();
    }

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
        if (!world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance, rayFilter, null, out var proxy, out var normal, out var lambda))
        {
            return false;
        }

        if (proxy is not IOwnedShape owned)
        {
            return false;
        }

        var n = normal.ToNumerics();
        if (n.LengthSquared() < 1e-12f)
        {
            n = -dir;
        }

        hit = new RaycastHit(owned.Owner, origin + (dir * lambda), n, lambda);
        return true;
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
        var probe = new SphereShape(MathF.Max(radius, 1e-4f));
        var box = new JBoundingBox(center.ToJ() - new JVector(radius), center.ToJ() + new JVector(radius));
        queryHits.Clear();
        world.DynamicTree.Query(queryHits, box);
        var pos = center.ToJ();
        var ori = JQuaternion.Identity;
        foreach (var proxy in queryHits)
        {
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

    /// <summary>Brings every body whose transform changed since the last step or query to its new pose.</summary>
    public void SyncTransforms()
    {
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

    public void Dispose()
    {
        if (!world.IsDisposed)
        {
            world.Dispose();
        }
    }

    internal void RememberShape(RigidBodyShape shape) => shapeOwners[shape.ShapeId] = ((IOwnedShape)shape).Owner;

    internal void ForgetShapes(Collider c)
    {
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
        if (c.Id == 0)
        {
            c.Id = nextColliderId++;
        }

        var rb = c.IsMesh ? null : FindRigidbody(c);
        if (rb?.Body is { } body)
        {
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

        rb.KeepVelocities(body.Jitter.Velocity.ToNumerics(), body.Jitter.AngularVelocity.ToNumerics());
        var colliders = body.Colliders.ToArray();
        DropContactsOfBody(body);
        foreach (var c in colliders)
        {
            Detach(c);
        }

        RemoveBody(body);
        rb.Body = null;
        foreach (var j in joints)
        {
            if (j.Involves(rb) && j.IsBuilt)
            {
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
                pendingJoints.RemoveAt(i--);
                continue;
            }

            if (j.Body?.Body is null || j.ConnectedBody?.Body is null || j.Body == j.ConnectedBody)
            {
                continue;
            }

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

        body.Removed = true;
        bodies.Remove(body);
        writeOrderDirty = true;
        body.Jitter.BeginCollide -= onBegin;
        body.Jitter.EndCollide -= onEnd;
        world.Remove(body.Jitter);
    }

    private void Attach(Collider c, PhysicsBody body)
    {
        var list = body.Colliders;
        var at = list.Count;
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
        DropContacts(c);
        DropTriggerOverlaps(c);
        triggers.Remove(c);
        c.Body?.Colliders.Remove(c);
        ForgetShapes(c);
        c.Body = null;
    }

    private void DropContactsOfBody(PhysicsBody body)
    {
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
                keyScratch.Add(key);
            }
        }

        foreach (var key in keyScratch)
        {
            EndArbiter(key, removeFromWorld: true);
        }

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

            if (StepCount - pair.ReleasedAtStep >= ContactExitDelaySteps)
            {
                ReleasePair(ContactPair.Key(pair.A, pair.B), pair);
            }
        }
    }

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

    private void Queue(PhysicsEventKind kind, Collider x, Collider y, Vector3 point, Vector3 normalYX, Vector3 vx, Vector3 vy)
    {
        // Lower id first, so one pair always reads the same way.
        var swap = y.Id < x.Id;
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
        return rb is not null && rb.SceneObject != c.SceneObject ? rb.SceneObject : null;
    }

    private void PrepareBodies(float dt)
    {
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
                b.PreVelocity = v;
                b.PreAngularVelocity = b.Jitter.AngularVelocity.ToNumerics();
                var ccd = b.Rigidbody!.ContinuousCollision || v.LengthSquared() > CcdSpeedThreshold * CcdSpeedThreshold;
                if (b.Jitter.EnableCcd != ccd)
                {
                    b.Jitter.EnableCcd = ccd;
                }

                continue;
            }

            if (version == b.SeenVersion)
            {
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
                DropContactsOfBody(b);
                b.Rebuild();
                continue;
            }

            var (p, r) = b.TransformPose();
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
                b.Jitter.SetActivationState(true);
            }
            else
            {
                b.Jitter.Position = p.ToJ();
                b.Jitter.Orientation = r.ToJ();
            }

            b.StepPosition = p;
            b.StepRotation = r;
            b.SeenVersion = version;
        }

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
        if (dq.W < 0)
        {
            dq = -dq;
        }

        var axis = new Vector3(dq.X, dq.Y, dq.Z);
        var sinHalf = axis.Length();
        if (sinHalf < 1e-7f)
        {
            return Vector3.Zero;
        }

        var angle = 2f * MathF.Atan2(sinHalf, dq.W);
        return axis / sinHalf * angle * invDt;
    }

    /// <summary>Ends contacts that the layer matrix or groups no longer allow.</summary>
    private void RecheckContacts()
    {
        keyScratch.Clear();
        foreach (var (key, pk) in arbiters)
        {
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

    private void WriteBack()
    {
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
                b.WriteBack();
            }
        }
    }

    private void UpdateTriggers()
    {
        for (var ti = 0; ti < triggers.Count; ti++)
        {
            var t = triggers[ti];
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
                    if (NarrowPhase.Overlap(shape, other, oa, ob, pa, pb))
                    {
                        overlapScratch.Add(o);
                    }
                }
            }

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

            before.Clear();
            before.AddRange(overlapScratch);
        }
    }

    private void OnBeginCollide(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        var key = data.Key;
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

        var pk = ContactPair.Key(c1, c2);
        arbiters[key] = pk;
        if (!pairs.TryGetValue(pk, out var pair))
        {
            pair = c1.Id < c2.Id ? new ContactPair(c1, c2) : new ContactPair(c2, c1);
            pairs[pk] = pair;
        }

        pair.Count++;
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
        EndArbiter(data.Key, removeFromWorld: false);
    }

    private static (Vector3 Point, Vector3 Normal) FirstContact(ref ContactData data, RigidBody body1)
    {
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

        var point = body1.Position.ToNumerics() + c.RelativePosition1.ToNumerics();
        return (point, c.Normal.ToNumerics());
    }

    private void Deliver()
    {
        if (pending.Count == 0)
        {
            return;
        }

        delivering.Clear();
        delivering.AddRange(pending);
        pending.Clear();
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

        var handlers = handlerScratch.ToArray();
        foreach (var comp in handlers)
        {
            if (!comp.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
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

    private bool PrepareRay(Ray ray, ref float maxDistance, out Vector3 origin, out Vector3 dir)
    {
        origin = ray.Origin;
        dir = ray.Direction;
        var len = dir.Length();
        if (len < 1e-9f || !(maxDistance > 0))
        {
            return false;
        }

        dir /= len;
        if (float.IsPositiveInfinity(maxDistance))
        {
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
        return c.Body is not null && (rayTriggers || !c.CachedTrigger) && LayerMask.Contains(rayMask, c.SceneObject.Layer);
    }

    /// <summary>Jitter2's broad-phase hook: pairs our layer rules forbid never reach the narrow phase.</summary>
    private sealed class PairFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IOwnedShape a || proxyB is not IOwnedShape b)
            {
                return true;
            }

            return owner.ShouldCollide(a.Owner, b.Owner);
        }
    }
}
