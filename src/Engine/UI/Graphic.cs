using Vornhaus.Engine.Rendering;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.Engine.UI;

/// <summary>A visible UI element with a colour; with <see cref="RaycastTarget"/> it catches the pointer.</summary>
public abstract class Graphic : Component
{
    public Color Color = Color.White;

    /// <summary>Whether the pointer over this element counts as over a control.</summary>
    public bool RaycastTarget = true;

    public RectTransform RectTransform => SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>The colour to draw with: own colour, the tint of a button it belongs to, and canvas-group alpha.</summary>
    public Color DrawColor
    {
        get
        {
            var c = Color;
            var selectable = SceneObject.GetComponent<Selectable>();
            if (selectable is not null && selectable.TargetGraphic == this)
            {
                c *= selectable.CurrentTint;
            }

            return c.WithAlpha(c.A * CanvasGroup.EffectiveAlpha(SceneObject));
        }
    }
}
