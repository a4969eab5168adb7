using System.Numerics;
using Vornhaus.Engine.Rendering;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.Engine.UI;

/// <summary>A control the pointer can press: tinted while pressed and when not interactable.</summary>
public abstract class Selectable : Component
{
    public bool Interactable = true;
    public Graphic? TargetGraphic;
    public Color NormalTint = Color.White;
    public Color PressedTint = new(0.78f, 0.78f, 0.78f);
    public Color DisabledTint = new(0.6f, 0.6f, 0.6f, 0.55f);

    /// <summary>True while the pointer that went down on this control is still down.</summary>
    public bool IsPressed { get; internal set; }

    public Color CurrentTint => !IsInteractableInHierarchy ? DisabledTint : IsPressed ? PressedTint : NormalTint;

    /// <summary>Interactable itself and not inside a non-interactable canvas group.</summary>
    public bool IsInteractableInHierarchy
    {
        get
        {
            CanvasGroup.AllowsHits(SceneObject, out var groups);
            return Interactable && groups;
        }
    }

    protected override void OnCreate()
    {
        TargetGraphic ??= SceneObject.GetComponent<Graphic>();
    }

    protected override void OnDisable() => IsPressed = false;

    internal virtual void PointerDown(Vector2 screen)
    {
    }

    internal virtual void PointerDrag(Vector2 screen)
    {
    }

    internal virtual void PointerUp(Vector2 screen, bool inside)
    {
    }
}
