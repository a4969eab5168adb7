using System.Numerics;
using Vornhaus.Engine.Scenes;
using Vornhaus.Engine.UI;

namespace Vornhaus.Content;

/// <summary>Lays its active children out in one centred row, each at its own size, a fixed gap apart.</summary>
internal sealed class RowLayout : Component
{
    public float Spacing = 20;

    protected override void LateUpdate()
    {
        var children = Transform.Children.Select(c => c.SceneObject).Where(o => o.ActiveSelf).Select(o => o.GetComponent<RectTransform>()).OfType<RectTransform>().ToList();
        var total = children.Sum(c => c.SizeDelta.X) + Spacing * Math.Max(0, children.Count - 1);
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
