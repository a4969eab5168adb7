using System.Numerics;
using Jitter2.Dynamics.Constraints;

namespace Vornhaus.Engine.Physics;

/// <summary>A hinge about <see cref="Joint.Axis"/> with an angle range: elbows and knees.</summary>
public sealed class HingeJoint : Joint
{
    /// <summary>
    /// Angle range in degrees, zero being the pose the joint was made in; a positive angle turns this body
    /// about <see cref="Joint.Axis"/> by the right-hand rule relative to the connected one.
    /// </summary>
    public float MinAngle { get; set; } = -90f;

    public float MaxAngle { get; set; }

    private protected override Jitter2.Dynamics.Constraints.Joint? Create(
        PhysicsWorld world, Jitter2.Dynamics.RigidBody parent, Jitter2.Dynamics.RigidBody self, Vector3 anchor, Vector3 axis, List<Constraint> made)
    {
        var min = Math.Clamp(MathF.Min(MinAngle, MaxAngle), -179f, 179f);
        var max = Math.Clamp(MathF.Max(MinAngle, MaxAngle), -179f, 179f);
        return new Jitter2.Dynamics.Constraints.HingeJoint(world.JitterWorld, parent, self, anchor.ToJ(), axis.ToJ(), AngularLimit.FromDegree(min, max), JointDrive.None);
    }
}
