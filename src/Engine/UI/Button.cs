using System.Numerics;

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

    internal override void PointerUp(Vector2 screen, bool inside)
    {
        if (inside)
        {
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
}
