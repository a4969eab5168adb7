using System.Numerics;
using Jitter2.Collision.Shapes;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.Engine.Physics;

/// <summary>
/// A collision shape on a scene object. Without a <see cref="Rigidbody"/> on the object or an ancestor
/// it is static: it follows its transform when the game moves it (a teleport each fixed step, as with
/// characters moved by navigation), but nothing pushes it. With one, it becomes part of that body.
/// A trigger collider has no physical response: it only reports overlaps through <see cref="ITriggerHandler"/>.
/// </summary>
public abstract class Collider : Component
{
    private Vector3 center;
    private bool isTrigger;

    /// <summary>Offset of the shape from the object's origin, in its local space.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            Invalidate();
        }
    }

    /// <summary>Reports overlaps instead of colliding.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger != value)
            {
                isTrigger = value;
                Invalidate();
            }
        }
    }

    /// <summary>The rigid body this collider is part of, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => Body?.Rigidbody;

    /// <summary>True while the collider takes part in the physics world.</summary>
    public bool IsInWorld => Body is not null;

    /// <summary>World-space bounds of the collider as the physics world last saw it.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (Shapes.Count == 0)
            {
                return (Transform.Position, Transform.Position);
            }

            var box = Shapes[0].WorldBoundingBox;
            for (var i = 1; i < Shapes.Count; i++)
            {
                var b = Shapes[i].WorldBoundingBox;
                box = Jitter2.LinearMath.JBoundingBox.CreateMerged(box, b);
            }

            return (box.Min.ToNumerics(), box.Max.ToNumerics());
        }
    }

    /// <summary>Stable number for deterministic ordering of events; given when first registered.</summary>
    internal int Id { get; set; }

    internal PhysicsBody? Body { get; set; }

    internal List<RigidBodyShape> Shapes { get; } = [];

    /// <summary>Layer as the filters see it; refreshed before each step.</summary>
    internal int CachedLayer { get; set; }

    internal bool CachedTrigger { get; set; }

    /// <summary>Pose of the collider in its body's frame (identity for a static collider).</summary>
    internal Vector3 LocalPositionInBody { get; set; }

    internal Quaternion LocalRotationInBody { get; set; } = Quaternion.Identity;

    internal Vector3 BuiltScale { get; set; }

    internal PhysicsWorld? World { get; set; }

    /// <summary>For a trigger: the colliders inside it after the last step, by id.</summary>
    internal List<Collider> TriggerOverlaps { get; } = [];

    /// <summary>Creates the primitive in the collider's own frame, scaled, with <paramref name="offset"/> its centre.</summary>
    internal abstract RigidBodyShape? CreatePrimitive(Vector3 scale, out Vector3 offset);

    /// <summary>Mesh colliders build many shapes directly; the others one primitive.</summary>
    internal virtual bool IsMesh => false;

    protected override void OnEnable() => PhysicsWorld.For(Runtime).RegisterCollider(this);

    protected override void OnDisable() => World?.UnregisterCollider(this);

    /// <summary>Rebuilds the shape after a change of its settings.</summary>
    protected void Invalidate()
    {
        if (World is not null && Body is not null)
        {
            World.RebuildCollider(this);
        }
    }

    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}
