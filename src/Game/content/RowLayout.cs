using System.Numerics;
using Vornhaus.Engine.Scenes;
using Vornhaus.Engine.UI;

namespace Vornhaus.Content;

/// <summary>Lays its active children out in one centred row, each at its own size, a fixed gap apart.</summary>
internal sealed class RowLayout : Component
{
    public float Spacing = 20;

    // Kept between frames: the layout runs every frame and should not allocate.
    private readonly List<RectTransform> children = [];

    protected override void LateUpdate()
    {
        children.Clear();
        var total = 0f;
        foreach (var child in Transform.Children)
        {
            if (child.SceneObject.ActiveSelf && child.SceneObject.GetComponent<RectTransform>() is { } rect)
            {
                children.Add(rect);
                total += rect.SizeDelta.X;
            }
        }

        total += Spacing * Math.Max(0, children.Count - 1);
        var x = -total / 2;
        foreach (var c in children)
        {
            c.AnchorMin = c.AnchorMax = c.Pivot = new Vector2(0.5f, 0.5f);
            var position = new Vector2(x + c.SizeDelta.X / 2, 0);
            if (c.AnchoredPosition != position)
            {
                c.AnchoredPosition = position;
            }

            x += c.SizeDelta.X + Spacing;
        }
    }
}
