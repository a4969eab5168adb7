/*
 * Measures how far joints let a hanging bar swing and how far they are pulled apart. Swing builds
 * a kinematic box with a bar below it, lets the caller's delegate create the joint, pushes the bar
 * and steps the host while keeping the largest angle and stretch. The hinge and cone tests differ
 * only in that delegate and in the limit they expect the bar to reach.
 */
using System.Numerics;
using Vornhaus.Engine.Physics;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.Engine.Tests.PhysicsLayer;

public class JointTests
{
    /// <summary>
    /// A weightless bar hanging from a fixed one by a joint at the top, pushed along Z; returns the widest
    /// swing in degrees toward the side it was pushed to (it may bounce back past the bottom).
    /// </summary>
    private static (float Swing, float Stretch) Swing(Func<SceneObject, Rigidbody, Joint> join, float pushZ)
    {
        Rigidbody? bar = null;
        Joint? joint = null;
        using var f = new PhysicsFixture((ctx, _) =>
        {
            var fixedPart = PhysicsFixture.Box(ctx, "Fixed", new Vector3(0, 2, 0), new Vector3(0.2f, 0.4f, 0.2f));
            var anchor = fixedPart.GetComponent<Rigidbody>()!;
            anchor.IsKinematic = true;
            // A bar swung to 140 degrees overlaps the fixed box, so the two share a group and must
            // not block each other.
            anchor.CollisionGroup = 3;
            var lower = PhysicsFixture.Box(ctx, "Bar", new Vector3(0, 1.6f, 0), new Vector3(0.2f, 0.3f, 0.2f));
            bar = lower.GetComponent<Rigidbody>()!;
            bar.UseGravity = false;
            bar.CollisionGroup = 3;
            joint = join(lower, anchor);
        });

        bar!.Velocity = new Vector3(0, 0, pushZ);
        var widest = 0f;
        var stretch = 0f;
        for (var i = 0; i < 60; i++)
        {
            f.Host.Step();
            // The pivot in world space: the bar's centre at 1.6 plus the 0.2 anchor offset.
            var d = bar.Transform.Position - new Vector3(0, 1.8f, 0);
            if (MathF.Sign(d.Z) == MathF.Sign(pushZ))
            {
                // Angle from straight down: d = (0, 0, 0.2) gives Acos(0), 90 degrees. The clamp
                // keeps a rounding error from turning Acos into NaN.
                widest = MathF.Max(widest, MathF.Acos(Math.Clamp(-d.Y / d.Length(), -1, 1)) * 180 / MathF.PI);
            }
            stretch = MathF.Max(stretch, joint!.Stretch);
        }

        return (widest, stretch);
    }

    /// <summary>
    /// A positive turn about +X carries the hanging bar toward -Z. A push of -3 therefore runs to
    /// the maximum, 140, while a push of 3 stops at the minimum, 5 degrees the other way.
    /// </summary>
    public static TheoryData<float, float, float, float> Hinges => new()
    {
        // min, max, push along Z, expected widest swing
        { -5, 140, -3, 140 },
        { -5, 140, 3, 5 },
        { -140, 5, 3, 140 },
        { -30, 30, 3, 30 },
    };

    [Theory]
    [MemberData(nameof(Hinges))]
    public void A_hinge_turns_by_the_right_hand_rule_within_its_range(float min, float max, float push, float expected)
    {
        var (swing, stretch) = Swing(
            (o, parent) => o.AddComponent<HingeJoint>(j =>
            {
                j.ConnectedBody = parent;
                j.Anchor = new Vector3(0, 0.2f, 0);
                j.Axis = Vector3.UnitX;
                j.MinAngle = min;
                j.MaxAngle = max;
            }),
            push);

        Assert.InRange(swing, expected - 4, expected + 4);
        Assert.True(stretch < 0.01f, $"stretch {stretch}");
    }

    [Theory]
    [InlineData(20f)]
    [InlineData(45f)]
    [InlineData(80f)]
    public void A_character_joint_swings_only_within_its_cone(float cone)
    {
        var (swing, stretch) = Swing(
            (o, parent) => o.AddComponent<CharacterJoint>(j =>
            {
                j.ConnectedBody = parent;
                j.Anchor = new Vector3(0, 0.2f, 0);
                // The axis runs down the hanging bar, so swing counts from the rest pose.
                j.Axis = -Vector3.UnitY;
                j.SwingLimit = cone;
            }),
            3);

        Assert.InRange(swing, cone - 4, cone + 4);
        Assert.True(stretch < 0.01f, $"stretch {stretch}");
    }
}
