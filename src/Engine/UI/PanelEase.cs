using Vornhaus.Engine.Scenes;
using Vornhaus.Engine.Tweening;

namespace Vornhaus.Engine.UI;

/// <summary>
/// Eases a dialog in each time it is shown: its group fades up and its card grows to full size over a fifth of a
/// real second. The card's growth is drawn, not hit-tested, and the fade starts above the point where a control
/// reads as out of use, so every button on it answers from the first frame exactly as before. When it is switched
/// off it goes at once for the game and the pointer, and its picture eases out over a little less (fading out as
/// its card shrinks a touch), drawn only.
/// </summary>
public sealed class PanelEase : Component
{
    public const float Seconds = 0.2f;
    public const float StartAlpha = 0.6f;
    public const float StartScale = 0.86f;
    public const float OutSeconds = 0.16f;
    public const float EndScale = 0.9f;

    /// <summary>What grows: the card, and a border drawn behind it.</summary>
    public RectTransform[] Grow = [];

    /// <summary>Removes the object once its picture is gone (a dialog built for one showing).</summary>
    public bool DestroyWhenGone;

    private Tween? tween;
    private long shownFrame = -1;

    protected override void OnEnable()
    {
        var group = Group();
        var grow = Grow;
        tween?.Kill();
        Runtime.UI.StopLeaving(SceneObject);
        shownFrame = Time.FrameCount;
        Apply(group, grow, 0);
        tween = Tweens.Value(SceneObject, 0, 1, Seconds, t => Apply(group, grow, t)).SetRealTime();
    }

    protected override void OnDisable()
    {
        tween?.Kill();
        tween = null;
        var grow = Grow;

        // A dialog switched off in the frame it was built or shown was never seen: nothing to ease out.
        var seen = shownFrame >= 0 && Time.FrameCount > shownFrame;
        shownFrame = -1;
        if (IsDestroyed || SceneObject.IsDestroyed || SceneObject.GetComponent<CanvasGroup>() is not { IsDestroyed: false } group)
        {
            return;
        }

        if (!seen)
        {
            Apply(group, grow, 1);
            Gone();
            return;
        }

        // It leaves from the look it has now, even half-way in.
        var alpha = group.Alpha;
        var scale = grow.Length > 0 ? grow[0].PressScale : 1;
        Runtime.UI.DrawLeaving(SceneObject, OutSeconds, t =>
        {
            Leave(group, grow, alpha, scale, t);
            if (t >= 1)
            {
                Gone();
            }
        });
    }

    private void Gone()
    {
        if (DestroyWhenGone && !SceneObject.IsDestroyed)
        {
            Destroy(SceneObject);
        }
    }

    private CanvasGroup Group() => SceneObject.GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();

    private static void Apply(CanvasGroup group, RectTransform[] grow, float t)
    {
        group.Alpha = StartAlpha + ((1 - StartAlpha) * t);

        // Out-back: a touch past full size, then settled.
        var u = t - 1;
        var shape = t >= 1 ? 1 : 1 + (2.70158f * u * u * u) + (1.70158f * u * u);
        foreach (var rt in grow)
        {
            rt.PressScale = StartScale + ((1 - StartScale) * shape);
        }
    }

    /// <summary>The look <paramref name="t"/> of the way out, from the alpha and scale it had when switched off.</summary>
    internal static void Leave(CanvasGroup group, RectTransform[] grow, float fromAlpha, float fromScale, float t)
    {
        // Ease-in: slow to start, so the press that closed it is seen, then quickly gone.
        var k = t >= 1 ? 1 : t * t;
        group.Alpha = fromAlpha * (1 - k);
        foreach (var rt in grow)
        {
            rt.PressScale = fromScale + ((EndScale - fromScale) * k);
        }

        if (t >= 1)
        {
            // Back to its resting look for the next time it is shown.
            group.Alpha = 1;
            foreach (var rt in grow)
            {
                rt.PressScale = 1;
            }
        }
    }
}
