/*
 * Simulates humanoid ragdolls in a small physics world, and separately runs the physics rehearsal
 * on parallel workers. The ragdoll tests build the body while the fixture sets up its scene, then
 * step the host and check positions, speeds and joint stretch against tolerances. They cover
 * falling and settling, switching from kinematic to dynamic, and removal of the bodies on
 * destruction.
 */
using System.Numerics;
using Vornhaus.Engine.Physics;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.Engine.Tests.PhysicsLayer;

public class RagdollTests
{
    public static TheoryData<float, float> Drops => new()
    {
        // drop height of the root (m), backward knock on the chest (N s)
        { 0f, 0f },
        { 1f, 0f },
        { 3f, 0f },
        { 0f, 500f },
        { 1.5f, 250f },
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void A_ragdoll_dropped_on_the_ground_settles_without_exploding(float dropHeight, float knock)
    {
        Ragdoll? ragdoll = null;
        using var f = new PhysicsFixture((ctx, _) =>
        {
            PhysicsFixture.Ground(ctx);
            var root = ctx.Create("Dead");
            root.Transform.Position = new Vector3(0, dropHeight, 0);
            // The root is turned by 0.7 radians, about 40 degrees, so the parts and joints must
            // also be placed correctly when the body is not aligned with the axes.
            root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
            ragdoll = Ragdoll.Build(root, RagdollDescription.Humanoid());
        });

        // Eleven parts need ten joints to hang together as one tree without loops.
        Assert.Equal(11, ragdoll!.Parts.Count);
        Assert.Equal(10, ragdoll.Joints.Count);
        Assert.All(ragdoll.Joints, j => Assert.True(j.IsBuilt));
        Assert.Equal(70f, ragdoll.Parts.Sum(p => p.Mass), 2);

        if (knock > 0)
        {
            var chest = ragdoll.Part("Chest")!;
            // The knock is given in the chest's own axes and rotated into world space, so it
            // pushes in the same direction relative to the turned body.
            chest.AddImpulse(Vector3.Transform(new Vector3(0, 0, knock), chest.Transform.Rotation));
        }

        // The extremes are gathered after every step, because a joint can stretch or a part can
        // sink briefly and recover before the end.
        var worstStretch = 0f;
        var lowest = float.MaxValue;
        for (var i = 0; i < 300; i++)
        {
            f.Host.Step();
            worstStretch = MathF.Max(worstStretch, ragdoll.MaxJointStretch);
            lowest = MathF.Min(lowest, ragdoll.Parts.Min(p => p.Transform.Position.Y));
        }

        Assert.True(worstStretch < 0.08f, $"joints stretched {worstStretch:F3} m");
        Assert.True(lowest > -0.02f, $"a part sank to {lowest:F3}");
        // The allowed sideways distance grows with the knock: 3.5 m without one, 8.5 m for 250 N s
        // and 13.5 m for 500 N s.
        foreach (var p in ragdoll.Parts)
        {
            var pos = p.Transform.Position;
            Assert.True(p.Velocity.Length() < 0.3f, $"{p.Name} still moving at {p.Velocity.Length():F2}");
            Assert.True(pos.Y < 0.6f, $"{p.Name} is not lying down ({pos.Y:F2})");
            // A knock sends the body sliding; an exploding joint would fling a limb much further.
            Assert.True(new Vector2(pos.X, pos.Z).Length() < 3.5f + (knock * 0.02f), $"{p.Name} flew off to {pos}");
        }

        // At rest the joints must be tighter than the 0.08 m tolerated during the fall.
        Assert.True(ragdoll.MaxJointStretch < 0.03f, $"resting stretch {ragdoll.MaxJointStretch:F3}");
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void Parts_follow_as_kinematic_and_fall_once_released_and_destroying_the_ragdoll_removes_its_bodies()
    {
        Ragdoll? ragdoll = null;
        using var f = new PhysicsFixture((ctx, _) =>
        {
            PhysicsFixture.Ground(ctx);
            var root = ctx.Create("Dead");
            ragdoll = Ragdoll.Build(root, RagdollDescription.Humanoid());
            // Set before the first step, so gravity has no chance to move the parts.
            ragdoll.SetKinematic(true);
        });

        var head = ragdoll!.Part("Head")!;
        var startY = head.Transform.Position.Y;
        f.Host.Step(30);
        Assert.Equal(startY, head.Transform.Position.Y, 4);

        ragdoll.SetKinematic(false);
        f.Host.RunSeconds(3);
        Assert.True(head.Transform.Position.Y < 0.5f, $"head at {head.Transform.Position.Y}");

        // Twelve bodies are the eleven parts and the ground; once the ragdoll is destroyed, the
        // ground alone remains.
        Assert.Equal(12, f.World.BodyCount);
        Component.Destroy(ragdoll.SceneObject);
        f.Host.Step(2);
        Assert.Equal(1, f.World.BodyCount);
        Assert.Empty(f.Errors);
    }
}

public class PhysicsRehearsalTests
{
    [Fact]
    public void The_rehearsal_lands_every_part_on_its_slab_from_any_thread()
    {
        // Its world is its own: run beside itself on two threads, each lands all three jointed parts.
        var results = new int[2];
        // Each run writes to its own array slot, so the results need no lock.
        Parallel.For(0, 2, i => results[i] = PhysicsRehearsal.Run());
        Assert.Equal([3, 3], results);
    }
}
