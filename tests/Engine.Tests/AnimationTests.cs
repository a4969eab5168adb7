/*
 * Checks how an Animator plays a triggered clip, using a small controller with two states. Each
 * test puts the animator beside a CanvasGroup, whose alpha the clips drive, and a Listener, whose
 * counter the clip's end event raises. Triggers are set between runs of the host, which moves the
 * animation on.
 */
using Vornhaus.Engine.Animation;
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
    /// Idle holds alpha at 0; Out raises it from 0 to 1 in one second and calls OnEnd by name at
    /// time 1. The Speed parameter scales only Out.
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
        s.Host.Step();
        anim.SetTrigger("Out");
        s.Host.RunSeconds(seconds * 0.5f);
        Assert.InRange(group.Alpha, 0.35f, 0.65f);
        Assert.Equal(0, listener.Ends);
        // At speed 2 the clip takes 0.5 s: the first 0.25 s bring alpha near 0.5, and these 0.3 s
        // carry it past the end.
        s.Host.RunSeconds(seconds * 0.6f);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(1, listener.Ends);
        s.Host.RunSeconds(1);
        Assert.Equal(1, listener.Ends);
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
        anim.SetTrigger("Out");
        // The two runs add up to 1.2 s, past the clip's end. Had the second trigger restarted the
        // clip, it would stand at 0.7 s with no end event yet.
        s.Host.RunSeconds(0.7f);
        Assert.Equal(1, listener.Ends);
        Assert.False(anim.IsTriggerSet("Out"));
    }
}
