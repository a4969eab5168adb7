using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Vornhaus.Engine.Core;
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
public sealed partial class PhysicsWorld : IFixedStepSystem, IDisposable, IRuntimeService<PhysicsWorld>
{
    private readonly GameRuntime runtime;
    private readonly World world;
    private int nextGroup = 1;
    private readonly Action<Arbiter> onBegin;
    private readonly Action<Arbiter> onEnd;
    private bool stepping;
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
    public static PhysicsWorld For(GameRuntime runtime) => runtime.Service<PhysicsWorld>();

    static PhysicsWorld IRuntimeService<PhysicsWorld>.Create(GameRuntime runtime)
    {
        var w = new PhysicsWorld(runtime);
        runtime.AddFixedStepSystem(w);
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

    public void FixedStep(GameRuntime runtime, float dt)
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

    public void Dispose()
    {
        if (!world.IsDisposed)
        {
            world.Dispose();
        }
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
