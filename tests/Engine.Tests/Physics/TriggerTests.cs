/*
 * Checks when trigger volumes report enter and exit, and to whom. Each test attaches
 * ContactRecorder components after the scene has booted, steps the host, and compares the recorded
 * calls as exact lists, so an extra, missing or reordered call fails. The cases cover passing
 * through a volume, a collider destroyed inside one, a trigger being disabled, and layers that
 * ignore each other.
 */
using System.Numerics;
using Vornhaus.Engine.Physics;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.Engine.Tests.PhysicsLayer;

public class TriggerTests
{
    public static TheoryData<string> Movers => new() { "dynamic", "kinematic", "static" };

    [Theory]
    [MemberData(nameof(Movers))]
    public void A_body_passing_through_a_trigger_reports_enter_and_exit_without_being_slowed(string kind)
    {
        SceneObject? volume = null;
        SceneObject? mover = null;
        using var f = new PhysicsFixture((ctx, _) =>
        {
            volume = ctx.Create("EndZone");
            volume.Transform.Position = new Vector3(5, 1, 0);
            volume.AddComponent<BoxCollider>(b =>
            {
                // Centred on x = 5, the zone reaches from x = 4 to 6.
                b.Size = new Vector3(2, 2, 2);
                b.IsTrigger = true;
            });
            // The static mover gets a collider but no body, which is why its body is fetched as
            // nullable below.
            mover = PhysicsFixture.Sphere(ctx, "Runner", new Vector3(0, 1, 0), 0.3f, body: kind != "static");
            mover.Tag = "Allien";
            if (kind != "static")
            {
                var rb = mover.GetComponent<Rigidbody>()!;
                rb.UseGravity = false;
                rb.Drag = 0;
                rb.IsKinematic = kind == "kinematic";
            }
        });

        var zone = volume!.AddComponent<ContactRecorder>();
        var runner = mover!.AddComponent<ContactRecorder>();
        var rbody = mover.GetComponent<Rigidbody>();
        if (kind == "dynamic")
        {
            // The dynamic mover travels by its velocity; the others are moved by hand at the same
            // 5 m/s, so all three cover the same path.
            rbody!.Velocity = new Vector3(5, 0, 0);
        }

        // NaN stands for not entered yet, so only the first position is kept.
        var enteredAtX = float.NaN;
        for (var i = 0; i < 150; i++)
        {
            if (kind != "dynamic")
            {
                // Walked by game code, as navigation moves a character.
                mover.Transform.Position += new Vector3(5f / 60f, 0, 0);
            }

            f.Host.Step();
            if (float.IsNaN(enteredAtX) && zone.TriggerEnters.Count > 0)
            {
                enteredAtX = mover.Transform.Position.X;
            }
        }

        // One enter and one exit for the whole pass, with each side naming the other.
        Assert.Equal(["trigger-enter Runner", "trigger-exit Runner"], zone.Calls);
        Assert.Equal(["trigger-enter EndZone", "trigger-exit EndZone"], runner.Calls);
        Assert.Equal("Allien", zone.TriggerEnters[0].SceneObject.Tag);
        // The sphere's front touches the zone when its centre is at 4 - 0.3 = 3.7. A step covers
        // 0.083 m and the position is read after it, hence the wider range.
        Assert.InRange(enteredAtX, 3.6f, 4.0f);
        // Triggers must not also count as solid contacts.
        Assert.Empty(zone.Enters);
        Assert.Empty(runner.Enters);
        // 150 steps of 5/60 m make 12.5, reached only if the zone does not hold the mover back.
        Assert.InRange(mover.Transform.Position.X, 12.4f, 12.6f);
        if (kind == "dynamic")
        {
            Assert.Equal(5f, rbody!.Velocity.X, 3);
        }
    }

    [Fact]
    public void A_collider_destroyed_inside_a_trigger_reports_exit_and_disabling_the_trigger_ends_overlaps()
    {
        SceneObject? volume = null;
        using var f = new PhysicsFixture((ctx, _) =>
        {
            volume = ctx.Create("Zone");
            volume.AddComponent<SphereCollider>(s =>
            {
                s.Radius = 3;
                s.IsTrigger = true;
            });
            PhysicsFixture.Box(ctx, "A", new Vector3(1, 0, 0), Vector3.One, body: false);
            PhysicsFixture.Box(ctx, "B", new Vector3(-1, 0, 0), Vector3.One, body: false);
        });

        var zone = volume!.AddComponent<ContactRecorder>();
        f.Host.Step();
        // The order is part of the check: A was created first and is reported first.
        Assert.Equal(["trigger-enter A", "trigger-enter B"], zone.Calls);

        Component.Destroy(f.Host.Runtime.FindObject("A"));
        f.Host.Step(2);
        // The exit must still name A, although its object has been destroyed.
        Assert.Equal(["trigger-enter A", "trigger-enter B", "trigger-exit A"], zone.Calls);

        // Added after B entered, so its log holds nothing but the exit.
        var b = f.Host.Runtime.FindObject("B")!.AddComponent<ContactRecorder>();
        volume.GetComponent<SphereCollider>()!.Enabled = false;
        f.Host.Step();
        Assert.Equal(["trigger-exit Zone"], b.Calls);
    }

    [Fact]
    public void Trigger_overlaps_respect_the_layer_matrix()
    {
        SceneObject? volume = null;
        using var f = new PhysicsFixture((ctx, _) =>
        {
            volume = ctx.Create("Zone");
            volume.Layer = 3;
            volume.AddComponent<BoxCollider>(b =>
            {
                b.Size = new Vector3(4, 4, 4);
                b.IsTrigger = true;
            });
            // Both boxes have the same place and size and differ only in layer, so the matrix
            // alone decides which is reported.
            PhysicsFixture.Box(ctx, "Seen", Vector3.Zero, Vector3.One, body: false, layer: 4);
            PhysicsFixture.Box(ctx, "Unseen", Vector3.Zero, Vector3.One, body: false, layer: 5);
        });

        // Set before the first step, so that no overlap with layer 5 has been reported yet.
        PhysicsWorld.For(f.Host.Runtime).Layers.Ignore(3, 5);
        var zone = volume!.AddComponent<ContactRecorder>();
        f.Host.Step();
        Assert.Equal(["trigger-enter Seen"], zone.Calls);
    }
}
