/*
 * Exercises Spring by stepping it directly, and the two components that move drawn parts,
 * SquashStretch and SpringLag, inside a TestScene. The spring tests compare its motion with limits
 * worked out from its starting value and velocity. The component tests read the deform matrix, the
 * renderer's draw matrix or the lag angle after a Pop or a move. SpringLag is driven by calling
 * Follow with a chosen frame length, after one host step has started the scene, while the squash's
 * return to rest runs on the host's own frames.
 */
using System.Numerics;
using Vornhaus.Engine.Animation;
using Vornhaus.Engine.Mathematics;
using Vornhaus.Engine.Rendering;

namespace Vornhaus.Engine.Tests;

/// <summary>Springs for drawn motion: they settle, stay bounded at any frame rate, and the parts they drive keep their limits.</summary>
public class SpringTests
{
    /// <summary>Frame lengths from a fast screen to a stall, and one longer than the spring's whole swing.</summary>
    public static TheoryData<float> FrameLengths => [1f / 240, 1f / 60, 1f / 20, 0.25f, 2f];

    [Theory]
    [MemberData(nameof(FrameLengths))]
    public void A_kicked_spring_settles_on_its_target_and_never_swings_wider_than_its_kick(float dt)
    {
        var s = new Spring(3.2f, 0.32f) { Target = new Vector3(1, 0, 0), Value = new Vector3(1.5f, 0, 0), Velocity = new Vector3(4, 0, 0) };
        // The widest it could go with no loss at all: its start's energy as a displacement.
        var w = 2 * MathF.PI * s.Frequency;
        // The start is 0.5 from the target at speed 4, and speed divided by w counts as
        // displacement. With w = 2π × 3.2 ≈ 20.1 the bound is sqrt(0.25 + 0.0396) ≈ 0.538, plus a
        // little for rounding.
        var bound = MathF.Sqrt((0.5f * 0.5f) + (4f * 4f / (w * w))) + 1e-3f;
        // Six seconds is 1440 steps at 1/240 but only three at 2 s, so the longest frames must
        // settle the spring in very few steps.
        for (var t = 0f; t < 6; t += dt)
        {
            s.Step(dt);
            Assert.True(float.IsFinite(s.Value.X) && MathF.Abs(s.Value.X - 1) <= bound, $"{s.Value.X} at {t:0.00} s");
        }

        Assert.True(s.IsSettled(), $"{s.Value} {s.Velocity}");
    }

    [Fact]
    public void The_swing_keeps_its_character_from_a_slow_screen_to_a_fast_one()
    {
        static float FirstOvershoot(float dt)
        {
            // The spring starts at -1 and most only records X above 0, so the result is how far it
            // passes zero, as a share of the distance it started from.
            var s = new Spring(3.2f, 0.32f) { Value = new Vector3(-1, 0, 0) };
            var most = 0f;
            for (var t = 0f; t < 0.5f; t += dt)
            {
                s.Step(dt);
                most = MathF.Max(most, s.Value.X);
            }

            return most;
        }

        var fast = FirstOvershoot(1f / 144);
        var slow = FirstOvershoot(1f / 30);
        Assert.InRange(fast, 0.2f, 0.5f);
        Assert.True(MathF.Abs(fast - slow) < 0.1f, $"144 fps {fast}, 30 fps {slow}");
    }

    /// <summary>
    /// A NaN or infinite step taken at face value would spoil Value and Velocity for good, so such
    /// a step must leave both exactly as they were, as must a zero or negative one.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(-1f)]
    [InlineData(0f)]
    public void A_step_of_no_time_or_no_number_changes_nothing(float dt)
    {
        var s = new Spring(3, 0.3f) { Value = new Vector3(0.5f, 0, 0), Velocity = new Vector3(1, 0, 0) };
        s.Step(dt);
        Assert.Equal((new Vector3(0.5f, 0, 0), new Vector3(1, 0, 0)), (s.Value, s.Velocity));
    }

    /// <summary>
    /// The cases cover a stretch, a squash, a slanted axis and an amount of 5, for which the
    /// expected length comes from the clamp to MaxStretch.
    /// </summary>
    [Theory]
    [InlineData(0.6f, 0, 1, 0)]
    [InlineData(-0.4f, 0, 1, 0)]
    [InlineData(0.5f, 0.6f, 0.8f, 0)]
    [InlineData(5f, 1, 0, 0)]
    public void A_squash_keeps_the_volume_and_the_pivot_where_they_were(float amount, float ax, float ay, float az)
    {
        using var scene = new TestScene();
        var obj = scene.Create("Body");
        obj.Transform.Position = new Vector3(2, 3, 4);
        var squash = obj.AddComponent<SquashStretch>(s =>
        {
            s.Axis = new Vector3(ax, ay, az);
            s.PivotOffset = new Vector3(0, -1.6f, 0);
        });
        squash.Pop(amount);
        var m = squash.Deform;

        // A determinant of 1 means the volume is unchanged: what the axis gains, the directions
        // across it lose.
        Assert.Equal(1f, m.GetDeterminant(), 3);
        // The pivot is the body's position plus the offset: 3 - 1.6 = 1.4 in Y.
        var pivot = new Vector3(2, 1.4f, 4);
        Assert.True(Vector3.Distance(pivot, Vector3.Transform(pivot, m)) < 1e-4f);
        var along = Vector3.Normalize(new Vector3(ax, ay, az));
        var stretched = Vector3.Dot(Vector3.Transform(pivot + along, m) - pivot, along);
        Assert.Equal(1 + Math.Clamp(amount, SquashStretch.MaxSquash, SquashStretch.MaxStretch), stretched, 3);
    }

    [Fact]
    public void A_squash_springs_back_then_switches_itself_off_and_its_renderer_draws_plain_again()
    {
        using var scene = new TestScene();
        var obj = scene.Create("Body");
        var part = scene.Runtime.CreateObject("Part", obj.Transform);
        var renderer = part.AddComponent<MeshRenderer>(r => r.Mesh = MeshFactory.Box(1, 1, 1));
        // The squash starts disabled, so the renderer must have no deform until Pop switches it
        // on.
        var squash = obj.AddComponent<SquashStretch>(s => s.Enabled = false);
        scene.Host.Step();
        Assert.Null(renderer.Deform);

        squash.Pop(-0.4f);
        scene.Host.Step();
        Assert.Same(squash, renderer.Deform);
        Assert.NotEqual(renderer.Transform.LocalToWorld, renderer.DrawMatrix);
        // The squash reaches the child part through the draw matrix alone; the part's own
        // transform must stay untouched.
        Assert.Equal(Vector3.One, part.Transform.LocalScale);

        scene.Host.RunSeconds(4);
        Assert.False(squash.Enabled);
        Assert.False(squash.IsActive);
        Assert.Equal(renderer.Transform.LocalToWorld, renderer.DrawMatrix);
    }

    [Theory]
    [MemberData(nameof(FrameLengths))]
    public void A_loose_part_lags_a_move_no_further_than_its_limit_and_settles_back_at_rest(float dt)
    {
        using var scene = new TestScene();
        var head = scene.Create("Head");
        var hair = scene.Runtime.CreateObject("Hair", head.Transform);
        var lag = hair.AddComponent<SpringLag>(l => l.MaxAngle = 15);
        scene.Host.Step();
        lag.Follow(dt);
        Assert.Equal(0, lag.Angle, 3);

        // The head is swung hard back and forth, then stops.
        var most = 0f;
        for (var t = 0f; t < 1; t += dt)
        {
            head.Transform.Position = new Vector3(MathF.Sin(t * 20) * 0.5f, 0, 0);
            lag.Follow(dt);
            most = MathF.Max(most, lag.Angle);
            Assert.True(lag.Angle <= 15.001f, $"{lag.Angle} at {t:0.00}");
        }

        // Long frames are excused because they sample the swing too coarsely. At 2 s the loop runs
        // once with t = 0, where the sine is 0 and the head has not moved at all.
        if (dt <= 1f / 20)
        {
            Assert.True(most > 5, $"it never lagged: {most}");
        }

        for (var t = 0f; t < 6; t += dt)
        {
            lag.Follow(dt);
        }

        Assert.True(lag.Angle < 0.5f, lag.Angle.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(Quaternion.Dot(Quaternion.Identity, hair.Transform.LocalRotation) > 0.9999f);
    }

    /// <summary>
    /// A jump of 50 units in a single frame is taken as a new place, not as motion: the angle must
    /// read 0 straight after, with no frames allowed for settling.
    /// </summary>
    [Fact]
    public void A_part_moved_far_in_one_frame_is_put_at_rest_there_instead_of_whipping_round()
    {
        using var scene = new TestScene();
        var head = scene.Create("Head");
        var hair = scene.Runtime.CreateObject("Hair", head.Transform);
        var lag = hair.AddComponent<SpringLag>();
        scene.Host.Step();
        lag.Follow(1f / 60);
        head.Transform.Position = new Vector3(50, 0, 0);
        lag.Follow(1f / 60);
        Assert.Equal(0, lag.Angle, 3);
    }
}
