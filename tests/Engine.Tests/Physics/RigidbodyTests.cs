/*
 * Covers how bodies move and how they relate to transforms and colliders: coming to rest, gravity,
 * force modes, kinematic pushing, colliders moved or given a body at run time, and compound
 * shapes. Each test builds its scene in the fixture's callback and keeps the objects it needs in
 * captured variables. It then acts on them from outside, steps the host and compares positions and
 * velocities with values worked out from sizes and speeds.
 */
using System.Numerics;
using Vornhaus.Engine.Physics;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.Engine.Tests.PhysicsLayer;

public class RigidbodyTests
{
    /// <summary>
    /// Heights of the object's origin at rest, which is half the shape's height: a unit box gives
    /// 0.5, a sphere its radius of 0.4, a capsule 1.8 / 2 = 0.9.
    /// </summary>
    public static TheoryData<string, float> RestingShapes => new()
    {
        { "box", 0.5f },
        { "sphere", 0.4f },
        { "capsule", 0.9f },
    };

    [Theory]
    [MemberData(nameof(RestingShapes))]
    public void A_dropped_body_comes_to_rest_on_the_ground(string shape, float restHeight)
    {
        SceneObject? body = null;
        using var f = new PhysicsFixture((ctx, _) =>
        {
            PhysicsFixture.Ground(ctx);
            body = ctx.Create("Body");
            body.Transform.Position = new Vector3(0, 3, 0);
            switch (shape)
            {
                case "box":
                    body.AddComponent<BoxCollider>(b => b.Size = Vector3.One);
                    break;
                case "sphere":
                    body.AddComponent<SphereCollider>(s => s.Radius = 0.4f);
                    break;
                default:
                    body.AddComponent<CapsuleCollider>(c =>
                    {
                        c.Radius = 0.3f;
                        c.Height = 1.8f;
                    });
                    break;
            }

            body.AddComponent<Rigidbody>(r =>
            {
                r.Mass = 5;
                // Matters most for the capsule, which would rest at its radius of 0.3 instead of
                // 0.9 if it toppled.
                r.Constraints = RigidbodyConstraints.KeepUpright;
            });
        });

        var rb = body!.GetComponent<Rigidbody>()!;
        f.Host.Step(20);
        // Checked early on, so that a body which never moved is told apart from one that settled
        // wrongly.
        Assert.True(body.Transform.Position.Y < 2.7f, "the body falls");
        f.Host.RunSeconds(3);

        // The body may sink a little deeper into the ground (0.04) than it may hover above it
        // (0.02).
        Assert.InRange(body.Transform.Position.Y, restHeight - 0.04f, restHeight + 0.02f);
        Assert.InRange(MathF.Abs(body.Transform.Position.X), 0, 0.01f);
        Assert.True(rb.Velocity.Length() < 0.05f, $"still moving at {rb.Velocity}");
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void Gravity_can_be_switched_off_per_body_and_velocity_is_kept()
    {
        SceneObject? floating = null;
        using var f = new PhysicsFixture((ctx, _) =>
        {
            floating = PhysicsFixture.Sphere(ctx, "Float", new Vector3(0, 5, 0), 0.5f);
            floating.GetComponent<Rigidbody>()!.UseGravity = false;
            // With drag at zero the speed stays at 2 m/s, so one second moves the body 2 m along
            // X.
            floating.GetComponent<Rigidbody>()!.Drag = 0;
        });

        var rb = floating!.GetComponent<Rigidbody>()!;
        rb.Velocity = new Vector3(2, 0, 0);
        f.Host.RunSeconds(1);

        Assert.InRange(floating.Transform.Position.Y, 4.999f, 5.001f);
        Assert.InRange(floating.Transform.Position.X, 1.95f, 2.05f);
    }

    /// <summary>
    /// With 2 kg and a step of 1/60 s: Impulse is 10 / 2 = 5, and VelocityChange ignores mass and
    /// gives 10. Force is 600 / 60 / 2 = 5, and Acceleration is 600 / 60 = 10, again without mass.
    /// </summary>
    public static TheoryData<ForceMode, float, float> ImpulseCases => new()
    {
        // mode, vector size, expected speed change of a 2 kg body
        { ForceMode.Impulse, 10f, 5f },
        { ForceMode.VelocityChange, 10f, 10f },
        { ForceMode.Force, 600f, 5f },
        { ForceMode.Acceleration, 600f, 10f },
    };

    [Theory]
    [MemberData(nameof(ImpulseCases))]
    public void Forces_and_impulses_change_velocity_by_their_mode(ForceMode mode, float size, float expectedSpeed)
    {
        SceneObject? ball = null;
        using var f = new PhysicsFixture((ctx, _) =>
        {
            ball = PhysicsFixture.Sphere(ctx, "Ball", new Vector3(0, 10, 0), 0.25f);
            var r = ball.GetComponent<Rigidbody>()!;
            r.Mass = 2;
            // With no gravity and nothing else in the scene, the force is all that changes the
            // velocity.
            r.UseGravity = false;
        });

        var rb = ball!.GetComponent<Rigidbody>()!;
        rb.AddForce(new Vector3(size, 0, 0), mode);

        // Acts at once: the velocity reads back before any step, and the next step moves by it.
        Assert.InRange(rb.Velocity.X, expectedSpeed - 0.01f, expectedSpeed + 0.01f);
        f.Host.Step();
        // A speed of 5 moves the ball 5 / 60 = 0.083 m in one step; 5 percent either way is
        // accepted.
        Assert.InRange(ball.Transform.Position.X, (expectedSpeed / 60f) * 0.95f, (expectedSpeed / 60f) * 1.05f);
    }

    [Fact]
    public void A_kinematic_body_follows_its_transform_and_pushes_dynamic_bodies()
    {
        SceneObject? pusher = null;
        SceneObject? crate = null;
        using var f = new PhysicsFixture((ctx, _) =>
        {
            PhysicsFixture.Ground(ctx);
            pusher = PhysicsFixture.Box(ctx, "Pusher", new Vector3(-2, 0.5f, 0), new Vector3(1, 1, 1));
            pusher.GetComponent<Rigidbody>()!.IsKinematic = true;
            crate = PhysicsFixture.Box(ctx, "Crate", new Vector3(0, 0.5f, 0), new Vector3(1, 1, 1));
        });

        // Lets the crate settle on the ground before the pusher moves.
        f.Host.Step(10);
        for (var i = 0; i < 90; i++)
        {
            // 90 steps of 2/60 m add up to 3 m, taking the pusher from x = -2 to 1.
            pusher!.Transform.Position += new Vector3(2f / 60f, 0, 0);
            f.Host.Step();
        }

        // The kinematic box went exactly where it was put and shoved the crate ahead of it.
        Assert.InRange(pusher!.Transform.Position.X, 0.999f, 1.001f);
        Assert.InRange(pusher.Transform.Position.Y, 0.499f, 0.501f);
        // The pusher's front face ends at 1.5 and the crate is half a metre deep from its centre,
        // so a clean push leaves it at 2 or beyond. The limit allows 0.1 of overlap.
        Assert.True(crate!.Transform.Position.X > 1.9f, $"crate at {crate.Transform.Position}");
        // The test sets only the transform, so this velocity has to come from the movement: 2/60 m
        // per step is 2 m/s.
        Assert.InRange(pusher.GetComponent<Rigidbody>()!.Velocity.X, 1.9f, 2.1f);
    }

    [Fact]
    public void A_static_collider_moved_by_its_transform_is_met_where_it_now_is()
    {
        SceneObject? wall = null;
        SceneObject? ball = null;
        using var f = new PhysicsFixture((ctx, _) =>
        {
            // Starts far above the ball, where it cannot catch it. A wall still simulated at this
            // place would let the ball fall past y = 1.
            wall = PhysicsFixture.Box(ctx, "Wall", new Vector3(0, 20, 0), new Vector3(4, 1, 4), body: false);
            ball = PhysicsFixture.Sphere(ctx, "Ball", new Vector3(0, 5, 0), 0.5f);
        });

        // Moved under the ball before it lands: the ball rests on the wall's new place.
        wall!.Transform.Position = new Vector3(0, 1, 0);
        f.Host.RunSeconds(2.5f);

        // The wall's top is at 1 + 0.5 and the ball's radius is 0.5, so the ball rests at about 2.
        Assert.InRange(ball!.Transform.Position.Y, 1.9f, 2.05f);
    }

    [Fact]
    public void A_body_added_to_a_static_collider_at_run_time_takes_its_collider_along()
    {
        SceneObject? item = null;
        using var f = new PhysicsFixture((ctx, _) =>
        {
            PhysicsFixture.Ground(ctx);
            item = PhysicsFixture.Box(ctx, "Item", new Vector3(0, 2, 0), new Vector3(0.5f, 0.5f, 0.5f), body: false);
        });

        f.Host.Step(30);
        // Without a body the item hangs where it was placed, even in mid-air.
        Assert.Equal(2f, item!.Transform.Position.Y, 3);
        Assert.Null(item.GetComponent<BoxCollider>()!.AttachedRigidbody);

        var rb = item.AddComponent<Rigidbody>();
        // The impulse is given before the new body has been through a step, and must not be lost.
        rb.AddImpulse(new Vector3(3, 0, 0));
        f.Host.RunSeconds(2);

        Assert.Same(rb, item.GetComponent<BoxCollider>()!.AttachedRigidbody);
        // Half the item's size is 0.25, its height when lying on the ground.
        Assert.InRange(item.Transform.Position.Y, 0.2f, 0.3f);
        Assert.True(item.Transform.Position.X > 0.5f);
        // The ground and the item. A third would mean the item's static entry had stayed behind
        // when it gained a body.
        Assert.Equal(2, f.World.BodyCount);
    }

    [Fact]
    public void Colliders_on_children_join_the_parent_body_around_its_centre_of_mass()
    {
        SceneObject? root = null;
        using var f = new PhysicsFixture((ctx, _) =>
        {
            PhysicsFixture.Ground(ctx);
            root = ctx.Create("Dumbbell");
            root.Transform.Position = new Vector3(0, 3, 0);
            var left = ctx.Create("L", root);
            left.Transform.LocalPosition = new Vector3(-1, 0, 0);
            left.AddComponent<SphereCollider>(s => s.Radius = 0.3f);
            var right = ctx.Create("R", root);
            right.Transform.LocalPosition = new Vector3(1.5f, 0, 0);
            right.AddComponent<SphereCollider>(s => s.Radius = 0.3f);
            // Added after the children have their colliders, so the body must gather those already
            // there.
            root.AddComponent<Rigidbody>();
        });

        var rb = root!.GetComponent<Rigidbody>()!;
        // Two equal spheres at -1 and 1.5 balance at (-1 + 1.5) / 2 = 0.25, away from the root's
        // origin.
        Assert.Equal(0.25f, rb.CenterOfMass.X, 3);
        // The ground, and one body for both spheres together.
        Assert.Equal(2, f.World.BodyCount);
        f.Host.RunSeconds(3);

        // Both balls rest on the ground; the root keeps its offset from them.
        var l = root.Transform.Find("L")!.Position;
        var r = root.Transform.Find("R")!.Position;
        Assert.InRange(l.Y, 0.26f, 0.32f);
        Assert.InRange(r.Y, 0.26f, 0.32f);
        // The children's spacing of 1 + 1.5 must survive the fall, as they are parts of one rigid
        // body.
        Assert.Equal(2.5f, Vector3.Distance(l, r), 2);
    }
}
