using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.Engine.Physics;

/// <summary>
/// Base of the joints between the rigid body on this object and <see cref="ConnectedBody"/>. The joint is
/// made from the pose both bodies have when they are first both in the world, and is removed with either.
/// </summary>
public abstract class Joint : Component
{
    private readonly List<Constraint> constraints = [];
    private Jitter2.Dynamics.Constraints.Joint? jitterJoint;
    private Vector3 anchorOnThis;
    private Vector3 anchorOnOther;

    /// <summary>The body this one hangs from (the parent part of a ragdoll).</summary>
    public Rigidbody? ConnectedBody { get; set; }

    /// <summary>Joint centre in this object's local space.</summary>
    public Vector3 Anchor { get; set; }

    /// <summary>Main axis in this object's local space: the twist axis, or the hinge axis.</summary>
    public Vector3 Axis { get; set; } = Vector3.UnitY;

    /// <summary>True once the constraints exist in the physics world.</summary>
    public bool IsBuilt => constraints.Count > 0 || jitterJoint is not null;

    /// <summary>Distance in metres between where the two bodies hold the anchor: near zero for a healthy joint.</summary>
    public float Stretch
    {
        get
        {
            var a = Body?.Body?.Jitter;
            var b = ConnectedBody?.Body?.Jitter;
            if (!IsBuilt || a is null || b is null)
            {
                return 0;
            }

            var pa = JVector.Transform(anchorOnThis.ToJ(), a.Orientation) + a.Position;
            var pb = JVector.Transform(anchorOnOther.ToJ(), b.Orientation) + b.Position;
            return (pa - pb).ToNumerics().Length();
        }
    }

    internal Rigidbody? Body => SceneObject.GetComponent<Rigidbody>();

    internal PhysicsWorld? World { get; set; }

    protected override void OnEnable() => PhysicsWorld.For(Runtime).RegisterJoint(this);

    protected override void OnDisable() => World?.UnregisterJoint(this);

    /// <summary>Creates the Jitter2 constraints; both bodies exist.</summary>
    internal void Build(PhysicsWorld world)
    {
        var a = Body!.Body!.Jitter;
        var b = ConnectedBody!.Body!.Jitter;
        var anchor = Transform.TransformPoint(Anchor);
        var axis = Vector3.Normalize(Transform.TransformDirection(Axis.LengthSquared() > 0 ? Axis : Vector3.UnitY));
        var ja = anchor.ToJ();
        anchorOnThis = JVector.ConjugatedTransform(ja - a.Position, a.Orientation).ToNumerics();
        anchorOnOther = JVector.ConjugatedTransform(ja - b.Position, b.Orientation).ToNumerics();
        jitterJoint = Create(world, b, a, anchor, axis, constraints);
    }

    /// <summary>Forgets constraints the world already dropped with a removed body.</summary>
    internal void MarkRemoved()
    {
        constraints.Clear();
        jitterJoint = null;
    }

    internal void Remove(Jitter2.World world)
    {
        if (jitterJoint is not null)
        {
            foreach (var c in jitterJoint.Constraints)
            {
                if (c.IsValid)
                {
                    world.Remove(c);
                }
            }
        }

        foreach (var c in constraints)
        {
            if (c.IsValid)
            {
                world.Remove(c);
            }
        }

        MarkRemoved();
    }

    internal bool Involves(Rigidbody rb) => Body == rb || ConnectedBody == rb;

    /// <summary>
    /// Makes the constraints between the connected (parent) body and this one, from a world anchor and axis;
    /// adds them to <paramref name="made"/> or returns a Jitter2 joint that owns them.
    /// </summary>
    private protected abstract Jitter2.Dynamics.Constraints.Joint? Create(
        PhysicsWorld world, Jitter2.Dynamics.RigidBody parent, Jitter2.Dynamics.RigidBody self, Vector3 anchor, Vector3 axis, List<Constraint> made);
}
