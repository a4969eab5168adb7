/*
 * Tests the animator through a small fade controller and rotation tracks on their own. The
 * controller tests set a trigger, run the host's clock and read the CanvasGroup's alpha and the
 * number of end events a Listener received. The rotation test needs no scene: it compares
 * EvaluateRotation with the pose built from the same track's Euler values.
 */
using System.Numerics;
using Vornhaus.Engine.Animation;
using Vornhaus.Engine.Mathematics;
using Vornhaus.Engine.Scenes;
using Vornhaus.Engine.UI;

namespace Vornhaus.Engine.Tests;

public class AnimationTests
{
    private sealed class Listener : Component
    {
        public int Ends;

        public void OnEnd() => Ends++;
    }

    /// <summary>
    /// Idle holds alpha at 0, and Out raises it from 0 to 1 over one second with an event at its
    /// last instant. Speed scales only Out, so at 2 that clip takes half a second.
    /// </summary>
    private static AnimatorControllerAsset Fader() => new AnimatorControllerAsset("f")
        .Float("Speed", 1)
        .Trigger("Out")
        .State(new AnimatorState("Idle", new AnimationClip("idle", 1, loop: true).Track("", TrackKind.CanvasGroupAlpha, new Keyframe(0, 0f))), isDefault: true)
        .State(new AnimatorState("Out", new AnimationClip("out", 1).Track("", TrackKind.CanvasGroupAlpha, new Keyframe(0, 0f), new Keyframe(1, 1f)).Event(1, nameof(Listener.OnEnd))) { SpeedParameter = "Speed" })
        .Transition(new AnimatorTransition { To = "Out", Trigger = "Out" });

    [Theory]
    [InlineData(1f, 1.0f)]
    [InlineData(2f, 0.5f)]
    public void A_triggered_clip_drives_its_property_at_the_speed_parameter_and_fires_its_end_event_once(float speed, float seconds)
    {
        using var s = new TestScene();
        var o = s.Create("fader");
        var group = o.AddComponent<CanvasGroup>();
        var listener = o.AddComponent<Listener>();
        var anim = o.AddComponent<Animator>(a => a.Controller = Fader());
        anim.SetFloat("Speed", speed);
        // Lets the animator run once in Idle, so the trigger causes a real transition.
        s.Host.Step();
        anim.SetTrigger("Out");
        // Half the play time at either speed: 0.25 s at speed 2 is 0.5 s of clip, an alpha near
        // 0.5. The wide range leaves room for whole frames.
        s.Host.RunSeconds(seconds * 0.5f);
        Assert.InRange(group.Alpha, 0.35f, 0.65f);
        Assert.Equal(0, listener.Ends);
        // Brings the total to 1.1 times the play time, just past the end, where alpha must hold at
        // 1.
        s.Host.RunSeconds(seconds * 0.6f);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(1, listener.Ends);
        s.Host.RunSeconds(1);
        Assert.Equal(1, listener.Ends);
    }

    /// <summary>
    /// Rotation keys are blended as quaternions made once; the pose must stay the one the Euler keys describe,
    /// including a whole turn between two keys (which a quaternion blend alone would skip).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 40f, 0f, 0f)]
    [InlineData(30f, 0f, 10f, 55f, 0f, 15f)]
    [InlineData(-8f, -12f, 0f, 10f, 8f, -6f)]
    [InlineData(15f, 0f, 0f, 15f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, 0f, 360f, 0f)]
    [InlineData(0f, -170f, 0f, 0f, 170f, 0f)]
    public void A_rotation_track_poses_as_its_Euler_keys_say(float ax, float ay, float az, float bx, float by, float bz)
    {
        var track = new ClipTrack("Bone", TrackKind.Rotation, new Keyframe(0, new Vector3(ax, ay, az)), new Keyframe(1, new Vector3(bx, by, bz)));
        // Starts before the first key and runs past the last, so times outside the keys are
        // compared too. Steps of 0.125 are exact in binary, so the loop does reach 1.25.
        for (var t = -0.25f; t <= 1.25f; t += 0.125f)
        {
            var expected = MathUtil.FromEulerDegrees(track.Evaluate(t));
            var got = track.EvaluateRotation(t);
            // Within a degree of the Euler pose (the two blends part slightly when several angles move at once).
            Assert.True(MathF.Abs(Quaternion.Dot(expected, got)) > MathF.Cos(0.5f * MathUtil.Deg2Rad), $"at {t}: {got} instead of {expected}");
        }
    }

    [Fact]
    public void A_trigger_for_the_state_already_playing_is_absorbed()
    {
        using var s = new TestScene();
        var o = s.Create("fader");
        o.AddComponent<CanvasGroup>();
        var listener = o.AddComponent<Listener>();
        var anim = o.AddComponent<Animator>(a => a.Controller = Fader());
        anim.SetTrigger("Out");
        s.Host.RunSeconds(0.5f);
        // Arrives halfway through Out. A restart would leave the clip at 0.7 s after the next run
        // with no end event; undisturbed, it reaches 1.2 s and fires one.
        anim.SetTrigger("Out");
        s.Host.RunSeconds(0.7f);
        Assert.Equal(1, listener.Ends);
        // The trigger must be used up, not left set to start Out again later.
        Assert.False(anim.IsTriggerSet("Out"));
    }
}
