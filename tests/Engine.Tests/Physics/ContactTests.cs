/*
 * Drops, throws and rearranges bodies in small scenes and checks which contact callbacks fire, how
 * often and with what data. The callback given to PhysicsFixture builds the scene during
 * construction and assigns the captured locals, which is why they can be used straight afterwards.
 * Recorders are attached next, before the host is stepped, so that they hear the first contact.
 * The simulation then runs for a set time or number of steps, and call logs, positions and logged
 * errors are compared. Positions work as evidence because a unit box resting on the ground has its
 * centre near y = 0.5.
 */
using System.Numerics;
using Vornhaus.Engine.Physics;
using Vornhaus.Engine.Scenes;
using PhysicsApi = Vornhaus.Engine.Physics.Physics;

namespace Vornhaus.Engine.Tests.PhysicsLayer;

public class ContactTests
{
    /// <summary>
    /// The kind decides the person's body: static gets no Rigidbody at all, kinematic and dynamic
    /// get one that differs in IsKinematic.
    /// </summary>
    public static TheoryData<string, float> ThrowCases => new()
    {
        // capsule kind, throw speed (m/s)
        { "static", 10f },
        { "static", 25f },
        { "kinematic", 10f },
        { "dynamic", 10f },
    };

    [Theory]
    [MemberData(nameof(ThrowCases))]
    public void A_sphere_thrown_at_a_capsule_raises_one_enter_on_both_sides(string capsuleKind, float speed)
    {
        SceneObject? ball = null;
        SceneObject? person = null;
        using var f = new PhysicsFixture((ctx, _) =>
        {
            PhysicsFixture.Ground(ctx);
            person = PhysicsFixture.Capsule(ctx, "Person", new Vector3(4, 0, 0));
            person.Tag = "Human";
            if (capsuleKind != "static")
            {
                person.AddComponent<Rigidbody>(r =>
                {
                    r.IsKinematic = capsuleKind == "kinematic";
                    r.Mass = 70;
                    r.Constraints = RigidbodyConstraints.KeepUpright;
                });
            }

            ball = PhysicsFixture.Sphere(ctx, "Ball", new Vector3(0, 1, 0), 0.2f);
            // Without gravity the ball keeps its height of 1 m, so it meets the capsule's side and
            // the normals stay close to the X axis.
            ball.GetComponent<Rigidbody>()!.UseGravity = false;
        });

        var onBall = ball!.AddComponent<ContactRecorder>();
        var onPerson = person!.AddComponent<ContactRecorder>();
        // Set after the recorders are in place. At 10 m/s the ball covers the gap of less than 4 m
        // in under 0.4 s, well within the 1.5 s simulated.
        ball.GetComponent<Rigidbody>()!.Velocity = new Vector3(speed, 0, 0);
        f.Host.RunSeconds(1.5f);

        // A standing dynamic capsule also touches the ground; the ball only ever meets the person.
        var hit = Assert.Single(onBall.Enters);
        // The filter drops the ground contact of the dynamic person, which would otherwise be a
        // second enter.
        var felt = Assert.Single(onPerson.Enters, e => e.SceneObject != f.Host.Runtime.FindObject("Ground"));
        Assert.Same(person, hit.SceneObject);
        Assert.Same(ball, felt.SceneObject);
        Assert.Equal("Human", hit.SceneObject.Tag);

        // Speeds from before the step that resolved the hit, whatever the sweep did.
        Assert.InRange(hit.ImpactSpeed, speed * 0.9f, speed * 1.05f);
        Assert.InRange(felt.ImpactSpeed, speed * 0.9f, speed * 1.05f);
        // The speed along the normal may be somewhat lower than the full impact speed when the hit
        // is not quite head-on, hence the wider lower bound: 8 instead of 9 for a throw at 10 m/s.
        Assert.InRange(hit.NormalSpeed, speed * 0.8f, speed * 1.05f);

        // Normals face away from the other side; the point lies on the capsule's surface.
        Assert.True(hit.Normal.X < -0.9f, $"ball normal {hit.Normal}");
        // Opposite sign to the ball's normal: each side gets the same contact seen from its own
        // position, while the point below is identical for both.
        Assert.True(felt.Normal.X > 0.9f, $"person normal {felt.Normal}");
        Assert.InRange(hit.Point.X, 3.5f, 3.7f);
        Assert.Equal(hit.Point, felt.Point);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void Enter_fires_once_while_resting_and_exit_once_on_leaving()
    {
        SceneObject? box = null;
        using var f = new PhysicsFixture((ctx, _) =>
        {
            PhysicsFixture.Ground(ctx);
            box = PhysicsFixture.Box(ctx, "Box", new Vector3(0, 1, 0), Vector3.One);
        });

        var rec = box!.AddComponent<ContactRecorder>();
        var ground = f.Host.Runtime.FindObject("Ground")!.AddComponent<ContactRecorder>();
        // The box starts with its underside 0.5 m above the ground, so it lands early and rests
        // for most of the 2 s. A repeated enter during that rest would show up in the log.
        f.Host.RunSeconds(2);
        Assert.Equal(["enter Ground"], rec.Calls);
        Assert.Equal(["enter Box"], ground.Calls);
        Assert.Equal(1, f.World.ContactPairCount);

        // Thrown upwards, the box has left the ground after ten steps, which ends the pair; the 3
        // s further down let it rise, fall and land again.
        box.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 8, 0);
        f.Host.Step(10);
        Assert.Equal(["enter Ground", "exit Ground"], rec.Calls);
        Assert.Equal(["enter Box", "exit Box"], ground.Calls);

        f.Host.RunSeconds(3);
        Assert.Equal(["enter Ground", "exit Ground", "enter Ground"], rec.Calls);
    }

    /// <summary>
    /// The collider sits on the child and the Rigidbody on the root, so a contact has to reach both
    /// objects.
    /// </summary>
    [Fact]
    public void Handlers_on_the_rigid_body_object_hear_contacts_of_child_colliders()
    {
        SceneObject? root = null;
        using var f = new PhysicsFixture((ctx, _) =>
        {
            PhysicsFixture.Ground(ctx);
            root = ctx.Create("Root");
            root.Transform.Position = new Vector3(0, 2, 0);
            var child = ctx.Create("Foot", root);
            child.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
            child.AddComponent<SphereCollider>(s => s.Radius = 0.25f);
            root.AddComponent<Rigidbody>();
        });

        var onRoot = root!.AddComponent<ContactRecorder>();
        var onChild = root.Transform.Find("Foot")!.SceneObject.AddComponent<ContactRecorder>();
        f.Host.RunSeconds(2);

        Assert.Equal(["enter Ground"], onRoot.Calls);
        Assert.Equal(["enter Ground"], onChild.Calls);
        // The root has no collider of its own, so ThisCollider is how its handler learns which
        // part was touched.
        Assert.Same(root.Transform.Find("Foot")!.SceneObject.GetComponent<SphereCollider>(), onRoot.Enters[0].ThisCollider);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_others_still_hear_the_contact()
    {
        SceneObject? box = null;
        using var f = new PhysicsFixture((ctx, _) =>
        {
            PhysicsFixture.Ground(ctx);
            box = PhysicsFixture.Box(ctx, "Box", new Vector3(0, 1, 0), Vector3.One);
        });

        var bad = box!.AddComponent<ContactRecorder>();
        // The recorder stores the contact before it calls this hook, so bad.Enters still holds one
        // entry despite the exception.
        bad.OnEnter = _ => throw new InvalidOperationException("boom in handler");
        // Added after the throwing recorder, on the same object, to show that the exception does
        // not end the round of handlers.
        var good = box.AddComponent<ContactRecorder>();
        f.Host.RunSeconds(2);

        Assert.Single(good.Enters);
        Assert.Single(bad.Enters);
        var error = Assert.Single(f.Errors);
        Assert.Contains("boom in handler", error.Message);
        Assert.Contains("OnCollisionEnter", error.Message);
        // The box still comes to rest on the ground, so the exception did not disturb the solving
        // of the contact either.
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.52f);
    }

    [Fact]
    public void Destroying_inside_a_callback_and_adding_a_body_do_not_break_the_step()
    {
        SceneObject? first = null;
        SceneObject? spawned = null;
        using var f = new PhysicsFixture((ctx, _) =>
        {
            PhysicsFixture.Ground(ctx);
            first = PhysicsFixture.Sphere(ctx, "First", new Vector3(0, 1, 0), 0.3f);
            PhysicsFixture.Sphere(ctx, "Bystander", new Vector3(3, 1, 0), 0.3f);
        });

        var rec = first!.AddComponent<ContactRecorder>();
        var groundRec = f.Host.Runtime.FindObject("Ground")!.AddComponent<ContactRecorder>();
        // Runs inside the physics step, when the sphere touches the ground. It changes the set of
        // bodies while contacts are being reported, and reads the sphere's position after asking
        // for its destruction, so the transform must remain readable until the callback ends.
        rec.OnEnter = c =>
        {
            // What a dying character does: remove itself and leave a new body behind.
            Component.Destroy(first);
            spawned = f.Host.Runtime.CreateObject("Spawned");
            spawned.Transform.Position = first.Transform.Position + new Vector3(0, 1, 0);
            spawned.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.5f, 0.5f, 0.5f));
            spawned.AddComponent<Rigidbody>();
        };

        f.Host.RunSeconds(3);

        Assert.Single(rec.Enters);
        Assert.True(first.IsDestroyed);
        Assert.NotNull(spawned);
        // The box appears 1 m above the place where the sphere landed, then falls. With sides of
        // 0.5 m it rests with its centre at 0.25, which shows that a body added in a callback is
        // simulated normally.
        Assert.InRange(spawned!.Transform.Position.Y, 0.2f, 0.3f);

        // The ground heard the first ball arrive, leave with its destruction, and the others arrive.
        Assert.Contains("enter First", groundRec.Calls);
        Assert.Contains("exit First", groundRec.Calls);
        Assert.Contains("enter Spawned", groundRec.Calls);
        Assert.Contains("enter Bystander", groundRec.Calls);
        // Ground, Bystander and Spawned; the destroyed sphere no longer counts.
        Assert.Equal(3, f.World.BodyCount);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void Ignored_layers_pass_through_each_other_and_a_layer_change_ends_the_contact()
    {
        SceneObject? ghost = null;
        SceneObject? solid = null;
        using var f = new PhysicsFixture((ctx, _) =>
        {
            PhysicsFixture.Ground(ctx, layer: 8);
            ghost = PhysicsFixture.Box(ctx, "Ghost", new Vector3(0, 1, 0), Vector3.One, layer: 9);
            solid = PhysicsFixture.Box(ctx, "Solid", new Vector3(3, 1, 0), Vector3.One, layer: 10);
        });

        // Has to come before the first steps, or the ghost could land. The check below asks with
        // the layers swapped, since the rule must hold in either order.
        PhysicsApi.IgnoreLayerCollision(f.Host.Runtime, 8, 9);
        Assert.True(PhysicsApi.GetIgnoreLayerCollision(f.Host.Runtime, 9, 8));
        var solidRec = solid!.AddComponent<ContactRecorder>();
        f.Host.RunSeconds(1.5f);
        // Resting on the ground would leave the ghost at 0.5, so a height below -3 cannot come
        // from sinking in a little.
        Assert.True(ghost!.Transform.Position.Y < -3, "the ghost falls through the ground");
        Assert.InRange(solid.Transform.Position.Y, 0.45f, 0.52f);
        Assert.Equal(["enter Ground"], solidRec.Calls);

        // Moving the resting box to the ignored layer ends its contact and it drops too.
        solid.Layer = 9;
        // No velocity is given to the box, so gravity alone must take it from 0.5 to below 0
        // within these 30 steps. That needs the body to be awake after its layer changes.
        f.Host.Step(30);
        Assert.Equal(["enter Ground", "exit Ground"], solidRec.Calls);
        Assert.True(solid.Transform.Position.Y < 0, "it falls once its layer no longer collides");
    }

    [Fact]
    public void Parts_sharing_a_collision_group_pass_through_each_other()
    {
        SceneObject? upper = null;
        using var f = new PhysicsFixture((ctx, _) =>
        {
            PhysicsFixture.Ground(ctx);
            var lower = PhysicsFixture.Box(ctx, "Lower", new Vector3(0, 0.5f, 0), Vector3.One);
            upper = PhysicsFixture.Box(ctx, "Upper", new Vector3(0, 2f, 0), Vector3.One);
            // Both boxes carry the same group number, while the ground is given none and still
            // holds them up.
            lower.GetComponent<Rigidbody>()!.CollisionGroup = 7;
            upper.GetComponent<Rigidbody>()!.CollisionGroup = 7;
        });

        f.Host.RunSeconds(2);
        // If the boxes collided, the upper one would stop on the lower at about 1.5. Ending near
        // 0.5 means it passed into the lower box and was stopped by the ground.
        Assert.InRange(upper!.Transform.Position.Y, 0.45f, 0.55f);
    }
}
