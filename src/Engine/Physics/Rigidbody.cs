using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.Engine.Physics;

/// <summary>
/// Makes its object and the colliders on it and below it (those without a rigid body of their own) one
/// body. A dynamic body is moved by the simulation and writes its pose back to the transform after each
/// fixed step. A kinematic body follows its transform every step (moved by game code, navigation or a
/// parent) and pushes dynamic bodies on its way, at the velocity that brings it to the transform's pose.
/// </summary>
public sealed class Rigidbody : Component
{
    /// <summary>Angular drag that gives ragdoll parts the per-step damping of 0.05 at 60 steps a second.</summary>
    public const float RagdollAngularDrag = 3.1579f;

    private float mass = 1f;
    private bool isKinematic;
    private bool useGravity = true;
    private Vector3 velocity;
    private Vector3 angularVelocity;
    private RigidbodyConstraints constraints;
    private float drag;
    private float angularDrag = 0.3f;
    private float friction = 0.6f;
    private float restitution;
    private bool continuousCollision;
    private int collisionGroup;

    /// <summary>Mass in kilograms (positive).</summary>
    public float Mass
    {
        get => mass;
        set
        {
            mass = MathF.Max(value, 1e-4f);
            Body?.ApplyMass();
        }
    }

    /// <summary>Follows its transform instead of being simulated.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic != value)
            {
                isKinematic = value;
                Body?.ApplyMotionType();
            }
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (Body is not null)
            {
                Body.Jitter.AffectedByGravity = value;
            }
        }
    }

    /// <summary>Linear velocity in metres per second (for a kinematic body: the velocity of its following).</summary>
    public Vector3 Velocity
    {
        get => Body is null ? velocity : Body.Jitter.Velocity.ToNumerics();
        set
        {
            velocity = value;
            if (Body is not null && !isKinematic)
            {
                Body.Jitter.Velocity = value.ToJ();
                Body.Jitter.SetActivationState(true);
            }
        }
    }

    /// <summary>Angular velocity in radians per second, world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is null ? angularVelocity : Body.Jitter.AngularVelocity.ToNumerics();
        set
        {
            angularVelocity = value;
            if (Body is not null && !isKinematic)
            {
                Body.Jitter.AngularVelocity = value.ToJ();
                Body.Jitter.SetActivationState(true);
            }
        }
    }

    /// <summary>World axes the body may not move along or turn about.</summary>
    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set
        {
            constraints = value;
            Body?.ApplyConstraints();
        }
    }

    /// <summary>Shorthand for freezing all rotation.</summary>
    public bool FreezeRotation
    {
        get => (constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => Constraints = value ? constraints | RigidbodyConstraints.FreezeRotation : constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    /// <summary>Linear drag per second: each step scales velocity by 1 / (1 + drag x step).</summary>
    public float Drag
    {
        get => drag;
        set
        {
            drag = MathF.Max(0, value);
            Body?.ApplyDamping();
        }
    }

    /// <summary>Angular drag per second, as <see cref="Drag"/>.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set
        {
            angularDrag = MathF.Max(0, value);
            Body?.ApplyDamping();
        }
    }

    public float Friction
    {
        get => friction;
        set
        {
            friction = MathF.Max(0, value);
            if (Body is not null)
            {
                Body.Jitter.Friction = friction;
            }
        }
    }

    /// <summary>Bounciness, 0 to 1.</summary>
    public float Restitution
    {
        get => restitution;
        set
        {
            restitution = Math.Clamp(value, 0, 1);
            if (Body is not null)
            {
                Body.Jitter.Restitution = restitution;
            }
        }
    }

    /// <summary>Always sweep this body (fast bodies are swept anyway above <see cref="PhysicsWorld.CcdSpeedThreshold"/>).</summary>
    public bool ContinuousCollision
    {
        get => continuousCollision;
        set => continuousCollision = value;
    }

    /// <summary>Bodies sharing a non-zero group never collide with each other: the parts of one ragdoll.</summary>
    public int CollisionGroup
    {
        get => collisionGroup;
        set => collisionGroup = value;
    }

    /// <summary>True while the simulation has put the body to sleep.</summary>
    public bool IsSleeping => Body is not null && !Body.Jitter.IsActive;

    /// <summary>Centre of mass in the object's local frame (unscaled), from its colliders.</summary>
    public Vector3 CenterOfMass => Body?.ComOffset ?? Vector3.Zero;

    /// <summary>World position of the body's object as last simulated.</summary>
    public Vector3 Position => Body is null ? Transform.Position : Body.ObjectPosition;

    public Quaternion Rotation => Body is null ? Transform.Rotation : Body.Jitter.Orientation.ToNumerics();

    internal PhysicsBody? Body { get; set; }

    internal PhysicsWorld? World { get; set; }

    internal int Depth
    {
        get
        {
            var d = 0;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                d++;
            }

            return d;
        }
    }

    /// <summary>Pushes the body: see <see cref="ForceMode"/>. Forces act over the next fixed step.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        var dt = Runtime.Clock.FixedDeltaTime;
        var dv = mode switch
        {
            ForceMode.Force => force * dt / mass,
            ForceMode.Acceleration => force * dt,
            ForceMode.Impulse => force / mass,
            _ => force,
        };
        AddVelocityChange(dv);
    }

    /// <summary>An impulse in newton-seconds through the centre of mass.</summary>
    public void AddImpulse(Vector3 impulse) => AddForce(impulse, ForceMode.Impulse);

    /// <summary>Changes the velocity at once, whatever the mass.</summary>
    public void AddVelocityChange(Vector3 deltaVelocity)
    {
        if (isKinematic)
        {
            return;
        }

        Velocity += deltaVelocity;
    }

    /// <summary>An impulse (or force, see <see cref="ForceMode"/>) at a world point: pushes and spins.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        var arm = worldPoint - (Body?.Jitter.Position.ToNumerics() ?? (Transform.Position + Vector3.Transform(CenterOfMass, Transform.Rotation)));
        AddTorque(Vector3.Cross(arm, force), mode);
    }

    /// <summary>A torque (or angular impulse with <see cref="ForceMode.Impulse"/>) about world axes.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic)
        {
            return;
        }

        var dt = Runtime.Clock.FixedDeltaTime;
        var dw = mode switch
        {
            ForceMode.Force => AngularFromImpulse(torque * dt),
            ForceMode.Impulse => AngularFromImpulse(torque),
            ForceMode.Acceleration => torque * dt,
            _ => torque,
        };
        AngularVelocity += dw;
    }

    /// <summary>
    /// Moves the body to a world position. A kinematic body gets there over the next step (pushing what is
    /// in the way); a dynamic one is placed there at once.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        Transform.Position = position;
        if (!isKinematic)
        {
            Body?.TeleportToTransform();
        }
    }

    /// <summary>Turns the body to a world rotation, as <see cref="MovePosition"/>.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        Transform.Rotation = rotation;
        if (!isKinematic)
        {
            Body?.TeleportToTransform();
        }
    }

    /// <summary>Wakes a sleeping body.</summary>
    public void WakeUp() => Body?.Jitter.SetActivationState(true);

    protected override void OnEnable() => PhysicsWorld.For(Runtime).RegisterRigidbody(this);

    protected override void OnDisable() => World?.UnregisterRigidbody(this);

    internal (float Linear, float Angular) StepDamping(float dt)
    {
        static float Factor(float perSecond, float dt) => Math.Clamp(1f - (1f / (1f + (perSecond * dt))), 0f, 1f);
        return (Factor(drag, dt), Factor(angularDrag, dt));
    }

    private Vector3 AngularFromImpulse(Vector3 impulse)
    {
        if (Body is null)
        {
            return impulse / mass;
        }

        var j = impulse.ToJ();
        var invI = Body.Jitter.Data.InverseInertiaWorld;
        return JVector.Transform(j, invI).ToNumerics();
    }

    internal void KeepVelocities(Vector3 linear, Vector3 angular)
    {
        velocity = linear;
        angularVelocity = angular;
    }

    internal Vector3 PendingVelocity => velocity;

    internal Vector3 PendingAngularVelocity => angularVelocity;

    internal static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0)
        {
            axes &= ~MotionAxes.LinearX;
        }

        if ((c & RigidbodyConstraints.FreezePositionY) != 0)
        {
            axes &= ~MotionAxes.LinearY;
        }

        if ((c & RigidbodyConstraints.FreezePositionZ) != 0)
        {
            axes &= ~MotionAxes.LinearZ;
        }

        if ((c & RigidbodyConstraints.FreezeRotationX) != 0)
        {
            axes &= ~MotionAxes.AngularX;
        }

        if ((c & RigidbodyConstraints.FreezeRotationY) != 0)
        {
            axes &= ~MotionAxes.AngularY;
        }

        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0)
        {
            axes &= ~MotionAxes.AngularZ;
        }

        return axes;
    }

    internal SceneObject Owner => SceneObject;
}
