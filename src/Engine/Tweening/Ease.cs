namespace Vornhaus.Engine.Tweening;

/// <summary>Easing curves: how a tween's progress maps to its value.</summary>
public enum Ease
{
    Linear,
    OutQuad,
    InOutQuad,
    OutBack,
}
