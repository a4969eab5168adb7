using System.Numerics;
using Jitter2.Dynamics.Constraints;

namespace Vornhaus.Engine.Physics;

/// <summary>
/// A ball-and-socket joint with a swing cone and a twist range about <see cref="Joint.Axis"/>: shoulders,
/// hips, neck and spine of a ragdoll.
/// </summary>
public sealed class CharacterJoint : Joint
{
    /// <summary>Largest angle in degrees the axis may swing away from where it started.</summary>
    public float SwingLimit { get; set; } = 45f;

    /// <summary>Twist range about the axis, in degrees.</summary>
    public float TwistMin { get; set; } = -30f;

    public float TwistMax { get; set; } = 30f;

    private protected override Jitter2.Dynamics.Constraints.Joint? Create(
        PhysicsWorld world, Jitter2.Dynamics.RigidBody parent, Jitter2.Dynamics.RigidBody self, Vector3 anchor, Vector3 axis, List<Constraint> made)
    {
        var w = world.JitterWorld;
        var socket = w.CreateConstraint<BallSocket>(parent, self);
        socket.Initialize(anchor.ToJ());
        made.Add(socket);

        var cone = w.CreateConstraint<ConeLimit>(parent, self);
        cone.Initialize(axis.ToJ(), AngularLimit.FromDegree(0, Math.Clamp(SwingLimit, 0.5f, 179f)));
        made.Add(cone);

        var min = Math.Clamp(MathF.Min(TwistMin, TwistMax), -179f, 179f);
        var max = Math.Clamp(MathF.Max(TwistMin, TwistMax), -179f, 179f);
        var twist = w.CreateConstraint<TwistAngle>(parent, self);
        twist.Initialize(axis.ToJ(), axis.ToJ(), AngularLimit.FromDegree(min, max));
        made.Add(twist);
        return null;
    }
}
