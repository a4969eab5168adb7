using System.Numerics;
using Vornhaus.Engine.Scenes;
using Vornhaus.Engine.UI;

namespace Vornhaus.Engine.Tweening;

/// <summary>The tweens the game uses: an image's fill, a scale, and a punch of a position.</summary>
public static class Tweens
{
    /// <summary>Moves an image's fill amount from its current value to <paramref name="to"/>.</summary>
    public static Tween Fill(Image image, float to, float duration)
    {
        var from = image.FillAmount;
        return TweenSystem.For(image.Runtime).Add(new Tween(image.SceneObject, duration, t => image.FillAmount = from + ((to - from) * t)));
    }

    /// <summary>Scales a transform from its current local scale to <paramref name="to"/>.</summary>
    public static Tween Scale(Transform transform, Vector3 to, float duration)
    {
        var from = transform.LocalScale;
        return TweenSystem.For(transform.SceneObject.Runtime).Add(new Tween(transform.SceneObject, duration, t => transform.LocalScale = Vector3.Lerp(from, to, t)));
    }

    /// <summary>
    /// Shakes a transform's local position around where it is by <paramref name="punch"/>: <paramref name="vibrato"/>
    /// swings, each smaller than the last, ending back at the start. Elasticity 1 swings fully past the start, 0 not at all.
    /// </summary>
    public static Tween PunchPosition(Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1)
    {
        var start = transform.LocalPosition;
        var swings = Math.Max(1, vibrato);
        return TweenSystem.For(transform.SceneObject.Runtime).Add(new Tween(transform.SceneObject, duration, t =>
        {
            var wave = MathF.Sin(t * swings * MathF.PI);
            if (wave < 0)
            {
                wave *= Math.Clamp(elasticity, 0, 1);
            }

            transform.LocalPosition = t >= 1 ? start : start + (punch * wave * (1 - t));
        }));
    }

    /// <summary>Any float, through a setter.</summary>
    public static Tween Value(SceneObject owner, float from, float to, float duration, Action<float> set) =>
        TweenSystem.For(owner.Runtime).Add(new Tween(owner, duration, t => set(from + ((to - from) * t))));
}
