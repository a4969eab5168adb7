using Vornhaus.Engine.Scenes;
using Vornhaus.Engine.Tweening;
using Vornhaus.Engine.UI;

namespace Vornhaus.Content;

/// <summary>
/// Eases a dialog in each time it is shown: its group fades up and its card grows to full size over a fifth of a
/// real second. The card's growth is drawn, not hit-tested, and the fade starts above the point where a control
/// reads as out of use, so every button on it answers from the first frame exactly as before.
/// </summary>
internal sealed class PanelEase : Component
{
    public const float Seconds = 0.2f;
    public const float StartAlpha = 0.6f;
    public const float StartScale = 0.86f;

    /// <summary>What grows: the card, and a border drawn behind it.</summary>
    public RectTransform[] Grow = [];

    private Tween? tween;

    protected override void OnEnable()
    {
        var group = SceneObject.GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();
        var grow = Grow;
        tween?.Kill();
        Apply(group, grow, 0);
        tween = Tweens.Value(SceneObject, 0, 1, Seconds, t => Apply(group, grow, t)).SetRealTime();
    }

    protected override void OnDisable()
    {
        tween?.Kill();
        tween = null;
        if (SceneObject.GetComponent<CanvasGroup>() is { } group)
        {
            Apply(group, Grow, 1);
        }
    }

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
}
