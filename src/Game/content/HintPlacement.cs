using System.Numerics;
using Vornhaus.Engine.Rendering;
using Vornhaus.Engine.Scenes;
using Vornhaus.Engine.UI;

namespace Vornhaus.Content;

/// <summary>
/// Keeps the tutorial's hint cards off the tool they talk about: they sit high on the screen, and drop
/// low while the tool in use is up in the top half.
/// </summary>
internal sealed class HintPlacement : Component
{
    public List<RectTransform> Cards = [];
    public SceneObject[] Tools = [];
    public float TopOffset = 190;
    public float BottomOffset = -150;

    private bool low;

    protected override void LateUpdate()
    {
        if (Camera.Main(Runtime) is not { } cam || Runtime.Screen.Height <= 0)
        {
            return;
        }

        var toolHigh = false;
        foreach (var tool in Tools)
        {
            if (tool.ActiveInHierarchy)
            {
                var s = cam.WorldToScreenPoint(tool.Transform.Position);
                // With a margin, so a tool resting near the middle does not make the hints jump.
                toolHigh = s.Y < Runtime.Screen.Height * (low ? 0.7f : 0.6f);
            }
        }

        if (toolHigh == low)
        {
            return;
        }

        low = toolHigh;
        foreach (var card in Cards)
        {
            var anchor = low ? new Vector2(0.5f, 1) : new Vector2(0.5f, 0);
            card.AnchorMin = card.AnchorMax = anchor;
            card.Pivot = new Vector2(0.5f, 0.5f);
            card.AnchoredPosition = new Vector2(0, low ? BottomOffset : TopOffset);
        }
    }
}
