/*
 * Links one Jitter2 body to the transform and colliders it stands for, and carries poses between
 * them. Rebuild turns the colliders into shapes, finds the centre of mass, applies the rigid
 * body's settings and ends by placing the body at the transform, so it has to run again when the
 * Colliders list changes. TransformPose maps the object's pose to the body's, and WriteBack maps
 * it back after a step. Both go through ComOffset, and SeenVersion records the transform version
 * at which the two sides last agreed.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.Engine.Physics;

/// <summary>
/// One Jitter2 body and the colliders that make it: either a rigid body's compound, or a single static
/// collider. The body sits at the centre of mass; <see cref="ComOffset"/> maps between it and the object.
/// </summary>
internal sealed class PhysicsBody
{
    private readonly PhysicsWorld owner;

    public PhysicsBody(PhysicsWorld owner, World world, Transform transform, Rigidbody? rigidbody)
    {
        this.owner = owner;
        Transform = transform;
        Rigidbody = rigidbody;
        Jitter = world.CreateRigidBody();
        Jitter.Tag = this;
        if (rigidbody is null)
        {
            // A body with a Rigidbody gets its motion type later, from ApplyMotionType during
            // Rebuild.
            Jitter.MotionType = MotionType.Static;
        }
    }

    public RigidBody Jitter { get; }

    public Rigidbody? Rigidbody { get; }

    public Transform Transform { get; }

    public List<Collider> Colliders { get; } = [];

    /// <summary>
    /// Exactly one of IsStatic, IsKinematic and IsDynamic is true. The last two follow the
    /// Rigidbody at once, while the Jitter2 motion type changes only in ApplyMotionType.
    /// </summary>
    public bool IsStatic => Rigidbody is null;

    public bool IsKinematic => Rigidbody is { IsKinematic: true };

    public bool IsDynamic => Rigidbody is { IsKinematic: false };

    public int Group => Rigidbody?.CollisionGroup ?? 0;

    /// <summary>Centre of mass relative to the object origin, in the object's rotation frame.</summary>
    public Vector3 ComOffset { get; private set; }

    /// <summary>Transform version this body last matched.</summary>
    public long SeenVersion { get; set; } = long.MinValue;

    /// <summary>Transform version a query last synced the body to (between steps).</summary>
    public long QueryVersion { get; set; } = long.MinValue;

    /// <summary>Pose at the end of the last step; kinematic and static velocities are measured from it.</summary>
    public Vector3 StepPosition { get; set; }

    public Quaternion StepRotation { get; set; } = Quaternion.Identity;

    /// <summary>Velocities saved before the step, for impact speeds.</summary>
    public Vector3 PreVelocity { get; set; }

    public Vector3 PreAngularVelocity { get; set; }

    public bool Removed { get; set; }

    public int Depth { get; set; }

    /// <summary>
    /// Inverse of TransformPose, read from the simulated pose: the turned offset is subtracted from
    /// the centre of mass.
    /// </summary>
    public Vector3 ObjectPosition => Jitter.Position.ToNumerics() - Vector3.Transform(ComOffset, Jitter.Orientation.ToNumerics());

    /// <summary>Velocity of a world point as saved before the step.</summary>
    public Vector3 PrePointVelocity(Vector3 point) =>
        PreVelocity + Vector3.Cross(PreAngularVelocity, point - Jitter.Position.ToNumerics());

    /// <summary>Target pose of the Jitter body from the transform.</summary>
    public (Vector3 Position, Quaternion Rotation) TransformPose()
    {
        var rot = Transform.Rotation;
        // With ComOffset (0, 1, 0) and an object at (5, 0, 0) turned 90 degrees about Z, the
        // offset turns to (-1, 0, 0) and the body sits at (4, 0, 0).
        return (Transform.Position + Vector3.Transform(ComOffset, rot), rot);
    }

    public void TeleportToTransform()
    {
        var (p, r) = TransformPose();
        Jitter.Position = p.ToJ();
        Jitter.Orientation = r.ToJ();
        // The step pose moves along with the body, so the jump is not measured as velocity.
        StepPosition = p;
        StepRotation = r;
        SeenVersion = Transform.Version;
        if (!IsStatic)
        {
            Jitter.SetActivationState(true);
        }
    }

    /// <summary>Builds the shapes of every collider anew and places the body at the transform.</summary>
    public void Rebuild()
    {
        // Has to come before the shapes are made, because the code below only appends to each
        // collider's Shapes.
        foreach (var c in Colliders)
        {
            owner.ForgetShapes(c);
        }

        if (Jitter.Shapes.Count > 0)
        {
            Jitter.ClearShapes(MassInertiaUpdateMode.Preserve);
        }

        var rbRot = Transform.Rotation;
        var rbPos = Transform.Position;
        var invRot = Quaternion.Inverse(rbRot);
        // Two passes are needed: shapes can be placed only once all primitives have been weighed
        // and ComOffset is known.
        var pending = new List<(Collider Collider, RigidBodyShape Primitive, Vector3 Center, Quaternion Rotation)>();
        var meshShapes = new List<(Collider Collider, List<RigidBodyShape> Shapes)>();
        var comSum = Vector3.Zero;
        var massSum = 0f;
        foreach (var c in Colliders)
        {
            var scale = c.Transform.LossyScale;
            c.BuiltScale = scale;
            c.CachedLayer = c.SceneObject.Layer;
            c.CachedTrigger = c.IsTrigger;
            // Mesh vertices already contain scale and Center, so the triangles skip the offset and
            // the centre of mass.
            if (c is MeshCollider mesh)
            {
                meshShapes.Add((c, mesh.CreateMeshShapes(scale)));
                continue;
            }

            var primitive = c.CreatePrimitive(scale, out var offset);
            if (primitive is null)
            {
                continue;
            }

            Quaternion relRot;
            Vector3 relPos;
            if (IsStatic)
            {
                relRot = Quaternion.Identity;
                relPos = Vector3.Zero;
            }
            else
            {
                // Pose relative to the body's object. Scale is not divided out, since the world
                // positions already include it.
                relRot = Quaternion.Normalize(invRot * c.Transform.Rotation);
                relPos = Vector3.Transform(c.Transform.Position - rbPos, invRot);
            }

            c.LocalPositionInBody = relPos;
            c.LocalRotationInBody = relRot;
            var centerInBody = relPos + Vector3.Transform(offset, relRot);
            pending.Add((c, primitive, centerInBody, relRot));
            // Triggers do not shift the centre of mass. The masses here come from the shapes and
            // serve only as weights: 1 at x = 0 and 3 at x = 2 give 6 / 4 = 1.5.
            if (!c.IsTrigger)
            {
                primitive.CalculateMassInertia(out _, out _, out var m);
                comSum += centerInBody * m;
                massSum += m;
            }
        }

        // With only triggers or meshes the mass sum is zero, so the body stays at the object's
        // origin and nothing is divided by zero.
        ComOffset = IsStatic || massSum <= 0 ? Vector3.Zero : comSum / massSum;
        var shapes = new List<RigidBodyShape>();
        foreach (var (c, primitive, center, rot) in pending)
        {
            var m = JMatrix.CreateFromQuaternion(rot.ToJ());
            // Jitter2 takes the body's position as its centre of mass, so shapes are shifted to
            // balance there: the two weights above land at -1.5 and 0.5.
            var shape = new OwnedShape(c, primitive, (center - ComOffset).ToJ(), m);
            c.Shapes.Add(shape);
            shapes.Add(shape);
        }

        foreach (var (c, list) in meshShapes)
        {
            c.Shapes.AddRange(list);
            shapes.AddRange(list);
        }

        foreach (var s in shapes)
        {
            owner.RememberShape(s);
        }

        if (shapes.Count > 0)
        {
            // Update derives mass and inertia from the shapes; ApplyMass then replaces the mass
            // with the Rigidbody's own.
            Jitter.AddShapes(shapes, IsStatic ? MassInertiaUpdateMode.Preserve : MassInertiaUpdateMode.Update);
        }

        if (!IsStatic)
        {
            ApplyMotionType();
            ApplyDamping();
            ApplyConstraints();
            Jitter.Friction = Rigidbody!.Friction;
            Jitter.Restitution = Rigidbody.Restitution;
            Jitter.AffectedByGravity = Rigidbody.UseGravity;
        }

        // Last, because the body's position depends on the new ComOffset.
        TeleportToTransform();
    }

    public void ApplyMass()
    {
        if (Rigidbody is null)
        {
            return;
        }

        if (Jitter.MotionType == MotionType.Dynamic || Jitter.MotionType == MotionType.Kinematic)
        {
            Jitter.SetMassInertia(Rigidbody.Mass);
        }
    }

    public void ApplyMotionType()
    {
        if (Rigidbody is null)
        {
            return;
        }

        var wanted = Rigidbody.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (Jitter.MotionType != wanted)
        {
            Jitter.MotionType = wanted;
        }

        // Follows the type change because ApplyMass checks the current motion type.
        ApplyMass();
        if (wanted == MotionType.Kinematic)
        {
            // Clears leftover motion, on each Rebuild of a kinematic body too; a dynamic body
            // keeps its velocity.
            Jitter.Velocity = JVector.Zero;
            Jitter.AngularVelocity = JVector.Zero;
        }

        Jitter.SetActivationState(true);
    }

    public void ApplyDamping()
    {
        if (Rigidbody is not null)
        {
            // The value depends on the step length, so it has to be applied again if FixedDelta
            // changes.
            Jitter.Damping = Rigidbody.StepDamping(owner.FixedDelta);
        }
    }

    public void ApplyConstraints()
    {
        if (Rigidbody is not null)
        {
            Jitter.AllowedMotion = Rigidbody.ToMotionAxes(Rigidbody.Constraints);
        }
    }

    /// <summary>Writes the simulated pose to the transform (dynamic bodies, after a step).</summary>
    public void WriteBack()
    {
        var rot = Jitter.Orientation.ToNumerics();
        var pos = Jitter.Position.ToNumerics() - Vector3.Transform(ComOffset, rot);
        Transform.SetPositionAndRotation(pos, rot);
        // Read after the write, so that the body's own move is not mistaken for one made by the
        // game.
        SeenVersion = Transform.Version;
        // Holds the centre of mass, not the object's origin, as in TeleportToTransform.
        StepPosition = Jitter.Position.ToNumerics();
        StepRotation = rot;
    }
}
