using System.Numerics;
using Vornhaus.Engine.Scenes;
using Vornhaus.Engine.UI;

/// <summary>Placing a view's layout transform at a screen position.</summary>
internal static class HouseAdLayout
{
    /// <summary>The name the templates give the movable part of a view.</summary>
    public const string CardName = "Card";

    /// <summary>The view's own layout transform: its card, or its root when it has none.</summary>
    public static RectTransform? Card(SceneObject view) =>
        (view.Transform.FindDeep(CardName)?.SceneObject ?? view).GetComponent<RectTransform>();

    /// <summary>Moves the element's pivot to a screen position in pixels, from the top-left corner.</summary>
    public static void MoveTo(RectTransform? rect, Vector2 screen)
    {
        if (rect is null)
        {
            return;
        }

        var scale = rect.Canvas?.ScaleFactor ?? 1;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.AnchoredPosition = screen / scale;
    }
}
