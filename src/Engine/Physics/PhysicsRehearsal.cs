using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Vornhaus.Engine.Physics;

/// <summary>
/// Steps a world of its own, which no game sees, the way a ragdoll first falls in play: jointed, swept bodies
/// landing on a slab, then a ray cast. Run on any thread before play, it compiles the physics library's code
/// for those steps (much of it generic, which compiling methods ahead one by one does not reach), so the first
/// such step in a game does not compile it on the game thread.
/// </summary>
public static class PhysicsRehearsal
{
    /// <summary>Builds and steps the world; returns how many bodies were left in contact with others, for a check.</summary>
    public static int Run()
    {
        var world = new World
        {
            SolveMode = SolveMode.Deterministic,
            Gravity = new JVector(0, -9.81f, 0),
            SubstepCount = 4,
        };
        try
        {
            var floor = world.CreateRigidBody();
            floor.AddShape(new BoxShape(4, 0.4f, 4));
            floor.Position = new JVector(0, -0.2f, 0);
            floor.MotionType = MotionType.Static;

            // A chain of three parts lying along X, as a ragdoll's limbs: a ball socket with cone and twist
            // limits, then a hinge.
            var torso = Part(world, new BoxShape(0.4f, 0.2f, 0.3f), new JVector(0, 1, 0));
            var upper = Part(world, new CapsuleShape(0.12f, 0.2f), new JVector(0.45f, 1, 0), JMatrix.CreateRotationZ(MathF.PI / 2));
            var lower = Part(world, new SphereShape(0.12f), new JVector(0.8f, 1, 0));
            var socket = world.CreateConstraint<BallSocket>(torso, upper);
            socket.Initialize(new JVector(0.22f, 1, 0));
            var cone = world.CreateConstraint<ConeLimit>(torso, upper);
            cone.Initialize(JVector.UnitX, AngularLimit.FromDegree(0, 60));
            var twist = world.CreateConstraint<TwistAngle>(torso, upper);
            twist.Initialize(JVector.UnitX, JVector.UnitX, AngularLimit.FromDegree(-30, 30));
            _ = new Jitter2.Dynamics.Constraints.HingeJoint(world, upper, lower, new JVector(0.68f, 1, 0), JVector.UnitZ, AngularLimit.FromDegree(-90, 0), JointDrive.None);
            foreach (var body in new[] { torso, upper, lower })
            {
                body.Velocity = new JVector(0, -6, 0);
                body.EnableCcd = true;
            }

            for (var i = 0; i < 45; i++)
            {
                world.Step(1f / 60, false);
            }

            world.DynamicTree.RayCast(new JVector(0, 3, 0), -JVector.UnitY, 10, null, null, out _, out _, out _);
            var touching = 0;
            foreach (var body in new[] { torso, upper, lower })
            {
                touching += body.Contacts.Count > 0 ? 1 : 0;
            }

            return touching;
        }
        finally
        {
            world.Clear();
        }
    }

    private static RigidBody Part(World world, RigidBodyShape shape, JVector at, JMatrix? turn = null)
    {
        var body = world.CreateRigidBody();
        body.AddShape(shape);
        body.Position = at;
        if (turn is { } t)
        {
            body.Orientation = JQuaternion.CreateFromMatrix(t);
        }

        body.Damping = (0.002f, 0.05f);
        return body;
    }
}
