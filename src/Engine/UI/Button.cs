using System.Numerics;
using Vornhaus.Engine.Tweening;

namespace Vornhaus.Engine.UI;

/// <summary>Raises <see cref="OnClick"/> when pressed and released over itself.</summary>
public sealed class Button : Selectable
{
    /// <summary>The click listeners.</summary>
    public event Action? OnClick;

    /// <summary>Clicks the button as the pointer would (only when it is interactable and active).</summary>
    public bool Click()
    {
        if (!IsActiveAndEnabled || !IsInteractableInHierarchy)
        {
            return false;
        }

        OnClick?.Invoke();
        return true;
    }

    public void RemoveAllListeners() => OnClick = null;

    /// <summary>Makes <paramref name="listener"/> the first to hear a click, and only once, whatever was added before.</summary>
    public void AddFirstListener(Action listener)
    {
        OnClick -= listener;
        OnClick = listener + OnClick;
    }

    /// <summary>How far a press squeezes the button (1: not at all).</summary>
    public float PressSqueeze = 0.92f;

    /// <summary>How long the squeeze lasts, in real seconds.</summary>
    public float PressSeconds = 0.12f;

    private Tween? punch;

    internal override void PointerUp(Vector2 screen, bool inside)
    {
        if (inside)
        {
            // The squeeze starts after the hit test and the click, so it never decides whether a press lands.
            Punch();
            try
            {
                Click();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"click on '{Name}' failed");
            }
        }
    }

    private void Punch()
    {
        if (PressSqueeze >= 1 || PressSeconds <= 0)
        {
            return;
        }

        if (SceneObject.GetComponent<RectTransform>() is not { } rt)
        {
            return;
        }

        // Real time, so it plays while the game is paused; a press during a squeeze starts it over.
        punch?.Kill();
        var squeeze = PressSqueeze;
        punch = Tweens.Value(SceneObject, 0, 1, PressSeconds, t => rt.PressScale = t >= 1 ? 1 : 1 - ((1 - squeeze) * MathF.Sin(t * MathF.PI)))
            .SetRealTime();
    }
}
