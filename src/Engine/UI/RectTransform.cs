using System.Numerics;
using Vornhaus.Engine.Scenes;

namespace Vornhaus.Engine.UI;

/// <summary>
/// The rectangle of a UI element relative to its parent's rectangle: anchors (0..1, top-left origin), a
/// pivot, an offset of the pivot from the anchors and a size added to the anchors' span. The object's
/// local scale scales the element about its pivot, children included.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100, 100);

    /// <summary>Anchors all four edges to the parent, with insets (left, top, right, bottom).</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = new Vector2((left - right) / 2, (top - bottom) / 2);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        return this;
    }

    /// <summary>A fixed-size element whose pivot sits at <paramref name="anchor"/> of the parent plus an offset.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 offset = default, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = offset;
        SizeDelta = size;
        return this;
    }

    /// <summary>The canvas this element belongs to, if any.</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    /// <summary>The rectangle in canvas units.</summary>
    public UiRect Rect => Compute(out _);

    /// <summary>The rectangle in screen pixels.</summary>
    public UiRect ScreenRect
    {
        get
        {
            var r = Rect;
            var canvas = Canvas;
            return canvas is null ? r : r.Scaled(canvas.ScaleFactor);
        }
    }

    /// <summary>
    /// A scale that is drawn but not hit-tested (a button's press squeeze), so the area a press lands in never
    /// shrinks under the pointer.
    /// </summary>
    public float PressScale { get; set; } = 1;

    /// <summary>A squash or stretch, width and height apart, that is drawn but not hit-tested (a coin's pop).</summary>
    public Vector2 DrawStretch { get; set; } = Vector2.One;

    /// <summary>The rectangle in screen pixels that the pointer hits: as drawn, but without press squeezes.</summary>
    public UiRect ScreenHitRect
    {
        get
        {
            var r = Compute(out _, hits: true);
            var canvas = Canvas;
            return canvas is null ? r : r.Scaled(canvas.ScaleFactor);
        }
    }

    /// <summary>The rectangle and the accumulated scale passed to children.</summary>
    public UiRect Compute(out Vector2 scale) => Compute(out scale, hits: false);

    private UiRect Compute(out Vector2 scale, bool hits)
    {
        UiRect parent;
        Vector2 parentScale;
        var parentRt = Transform.Parent?.SceneObject.GetComponent<RectTransform>();
        if (parentRt is not null)
        {
            parent = parentRt.Compute(out parentScale, hits);
        }
        else
        {
            var canvas = Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() ?? SceneObject.GetComponent<Canvas>();
            parent = canvas?.Rect ?? new UiRect(0, 0, Runtime.Screen.Width, Runtime.Screen.Height);
            parentScale = Vector2.One;
            if (SceneObject.GetComponent<Canvas>() is { } own)
            {
                scale = Vector2.One;
                return own.Rect;
            }
        }

        var ls = new Vector2(Transform.LocalScale.X, Transform.LocalScale.Y) * (hits ? Vector2.One : PressScale * DrawStretch);
        var spanX = (AnchorMax.X - AnchorMin.X) * parent.Width;
        var spanY = (AnchorMax.Y - AnchorMin.Y) * parent.Height;
        var sizeX = (spanX + (SizeDelta.X * parentScale.X)) * ls.X;
        var sizeY = (spanY + (SizeDelta.Y * parentScale.Y)) * ls.Y;
        var pivotX = parent.X + (AnchorMin.X * parent.Width) + (spanX * Pivot.X) + (AnchoredPosition.X * parentScale.X);
        var pivotY = parent.Y + (AnchorMin.Y * parent.Height) + (spanY * Pivot.Y) + (AnchoredPosition.Y * parentScale.Y);
        scale = parentScale * ls;
        return new UiRect(pivotX - (sizeX * Pivot.X), pivotY - (sizeY * Pivot.Y), sizeX, sizeY);
    }
}
