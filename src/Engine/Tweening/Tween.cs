using Vornhaus.Engine.Scenes;

namespace Vornhaus.Engine.Tweening;

/// <summary>
/// A value moving over time, with a completion callback. It ends early, without the callback, when the
/// object it animates is destroyed or it is killed.
/// </summary>
public sealed class Tween
{
    private readonly Action<float> apply;
    private Action? onComplete;

    internal Tween(SceneObject? owner, float duration, Action<float> apply)
    {
        Owner = owner;
        Duration = Math.Max(0, duration);
        this.apply = apply;
    }

    public SceneObject? Owner { get; }

    public float Duration { get; }

    public float Elapsed { get; private set; }

    public Ease Ease { get; set; } = Ease.Linear;

    /// <summary>Advance with real time instead of game time.</summary>
    public bool UseRealTime { get; set; }

    public bool IsComplete { get; private set; }

    public bool IsKilled { get; private set; }

    public Tween OnComplete(Action callback)
    {
        onComplete += callback;
        return this;
    }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    public Tween SetRealTime(bool real = true)
    {
        UseRealTime = real;
        return this;
    }

    public void Kill() => IsKilled = true;

    /// <summary>Returns true when the tween is finished and can be dropped.</summary>
    internal bool Advance(float gameDt, float realDt)
    {
        if (IsKilled || (Owner is not null && Owner.IsDestroyed))
        {
            return true;
        }

        Elapsed += UseRealTime ? realDt : gameDt;
        var t = Duration <= 0 ? 1 : Math.Min(1, Elapsed / Duration);
        apply(Shape(t));
        if (t < 1)
        {
            return false;
        }

        IsComplete = true;
        onComplete?.Invoke();
        return true;
    }

    private float Shape(float t) => Ease switch
    {
        Ease.OutQuad => 1 - ((1 - t) * (1 - t)),
        Ease.InOutQuad => t < 0.5f ? 2 * t * t : 1 - (MathF.Pow((-2 * t) + 2, 2) / 2),
        Ease.OutBack => 1 + (2.70158f * MathF.Pow(t - 1, 3)) + (1.70158f * MathF.Pow(t - 1, 2)),
        _ => t,
    };
}
