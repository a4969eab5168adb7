/*
 * Builds the screen fader and the animation that drives it. Both templates come from one builder,
 * with a canvas, a cover, an Animator and a FadeEvents component, and they share one controller. A
 * trigger starts a fade, the clips change the canvas group's alpha and switch the cover on or off,
 * and the end of the fade-out calls back into FadeEvents.
 */
using System.Numerics;
using Vornhaus.Engine.Animation;
using Vornhaus.Engine.Core;
using Vornhaus.Engine.Rendering;
using Vornhaus.Engine.Scenes;
using Vornhaus.Engine.UI;
using Vornhaus.Orxframe;

namespace Vornhaus.Content;

/// <summary>
/// The two fader templates: a full-screen black cover on a top canvas, faded by an animation controller
/// with the float "Speed", the triggers "FadeOut" and "FadeIn", and an event at the end of the fade-out.
/// The cover is active (and swallows clicks) only while a fade runs.
/// </summary>
internal static class FaderContent
{
    /// <summary>
    /// Built when the first fader is created and then shared by both orientations, so a change to
    /// the asset at run time would reach each fader that uses it.
    /// </summary>
    private static readonly Lazy<AnimatorControllerAsset> Controller = new(BuildController);

    public static void Register(GameRuntime runtime)
    {
        runtime.Resources.RegisterTemplate(FadeSystem.LandscapeTemplate, ctx => Build(ctx, "Fader (Landscape)", new Vector2(1280, 720)));
        runtime.Resources.RegisterTemplate(FadeSystem.PortraitTemplate, ctx => Build(ctx, "Fader (Portrait)", new Vector2(720, 1280)));
    }

    private static SceneObject Build(TemplateContext ctx, string name, Vector2 reference)
    {
        var root = Ui.Canvas(ctx, name, sortOrder: 1000, reference: reference);
        root.AddComponent<CanvasGroup>(g => g.Alpha = 0);
        // The clips switch this object by the name "Cover", so the two must be renamed together.
        var cover = Ui.Panel(ctx, root, "Cover", Palette.Ink);
        cover.SceneObject.SetActive(false);
        root.AddComponent<Animator>(a => a.Controller = Controller.Value);
        root.AddComponent<FadeEvents>();
        return root;
    }

    private static AnimatorControllerAsset BuildController()
    {
        var idle = new AnimationClip("Idle", 1f, loop: true)
            .Track(string.Empty, TrackKind.CanvasGroupAlpha, new Keyframe(0, 0f))
            .Track("Cover", TrackKind.Active, new Keyframe(0, 0f));
        // The event sits on the last moment of the clip, when alpha has reached 1, so its receiver
        // runs behind a fully black screen. The method is given by nameof, which keeps it in step
        // with a rename.
        var fadeOut = new AnimationClip("FadeOut", 1f)
            .Track(string.Empty, TrackKind.CanvasGroupAlpha, new Keyframe(0, 0f), new Keyframe(1, 1f))
            .Track("Cover", TrackKind.Active, new Keyframe(0, 1f))
            .Event(1f, nameof(FadeEvents.OnFadeCompleted));
        // The key at 0.999 holds the cover on until the fade has all but ended; the one at 1 then
        // switches it off.
        var fadeIn = new AnimationClip("FadeIn", 1f)
            .Track(string.Empty, TrackKind.CanvasGroupAlpha, new Keyframe(0, 1f), new Keyframe(1, 0f))
            .Track("Cover", TrackKind.Active, new Keyframe(0, 1f), new Keyframe(0.999f, 1f), new Keyframe(1, 0f));

        // The clips last one second at speed 1, so a "Speed" of 2 halves a fade. FadeOut has no
        // timed exit, so the screen stays black until the "FadeIn" trigger; FadeIn returns to Idle
        // by itself once its clip has played through.
        return new AnimatorControllerAsset("Fader")
            .Float("Speed", 1f)
            .Trigger("FadeOut")
            .Trigger("FadeIn")
            .State(new AnimatorState("Idle", idle), isDefault: true)
            .State(new AnimatorState("FadeOut", fadeOut) { SpeedParameter = "Speed" })
            .State(new AnimatorState("FadeIn", fadeIn) { SpeedParameter = "Speed" })
            .Transition(new AnimatorTransition { To = "FadeOut", Trigger = "FadeOut" })
            .Transition(new AnimatorTransition { To = "FadeIn", Trigger = "FadeIn" })
            .Transition(new AnimatorTransition { From = "FadeIn", To = "Idle", ExitTime = 1f });
    }
}
