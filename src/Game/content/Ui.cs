using System.Numerics;
using Vornhaus.Engine.Rendering;
using Vornhaus.Engine.Scenes;
using Vornhaus.Engine.UI;

namespace Vornhaus.Content;

/// <summary>Small builders for the game's screens, so scene code reads as layout.</summary>
internal static class Ui
{
    /// <summary>
    /// Anchors are fractions of the parent with y pointing down, so (0, 0) is top left and (1, 1)
    /// bottom right. Offsets follow the same direction: an element at Bottom needs a negative y to
    /// move up into its parent.
    /// </summary>
    public static readonly Vector2 TopLeft = new(0, 0);
    public static readonly Vector2 Top = new(0.5f, 0);
    public static readonly Vector2 TopRight = new(1, 0);
    public static readonly Vector2 Left = new(0, 0.5f);
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Right = new(1, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 1);
    public static readonly Vector2 Bottom = new(0.5f, 1);
    public static readonly Vector2 BottomRight = new(1, 1);

    public static SceneObject Canvas(TemplateContext ctx, string name, int sortOrder = 0, SceneObject? parent = null, Vector2? reference = null, bool keepReference = false)
    {
        var obj = ctx.Create(name, parent);
        obj.Layer = Layers.UI;
        obj.AddComponent<Canvas>(c =>
        {
            c.SortOrder = sortOrder;
            // Layout sizes are in units of this reference, 1280 by 720 unless the caller passes
            // another.
            c.ReferenceResolution = reference ?? new Vector2(1280, 720);
            c.KeepReferenceSize = keepReference;
        });
        obj.AddComponent<RectTransform>().Stretch();
        return obj;
    }

    /// <summary>An empty full-size container, e.g. a panel that is switched on and off.</summary>
    public static SceneObject Group(TemplateContext ctx, SceneObject parent, string name, bool active = true)
    {
        var obj = ctx.Create(name, parent);
        obj.Layer = Layers.UI;
        obj.AddComponent<RectTransform>().Stretch();
        // Deactivated only after the transform is in place.
        obj.SetActive(active);
        return obj;
    }

    /// <summary>
    /// A full-size image laid over the parent; callers reach the object to hang children on through
    /// the returned image's SceneObject.
    /// </summary>
    public static Image Panel(TemplateContext ctx, SceneObject parent, string name, Color color, Texture? sprite = null)
    {
        var obj = Group(ctx, parent, name);
        return obj.AddComponent<Image>(i =>
        {
            i.Color = color;
            i.Sprite = sprite;
        });
    }

    /// <summary>
    /// How much of a dialog's border is drawn: its 6 units outside the card and 2 under the card's edge, so no
    /// gap opens at corners where the card is rounder than the border's inside, and the card does not show the
    /// border through it while the dialog fades.
    /// </summary>
    public const float BorderFrame = 8;

    public static Image Image(TemplateContext ctx, SceneObject parent, string name, Color color, Vector2 anchor, Vector2 size, Vector2 offset = default, float radius = 0, Texture? sprite = null, float frame = 0)
    {
        var obj = ctx.Create(name, parent);
        obj.Layer = Layers.UI;
        obj.AddComponent<RectTransform>().Place(anchor, size, offset);
        return obj.AddComponent<Image>(i =>
        {
            i.Color = color;
            i.CornerRadius = radius;
            i.FrameWidth = frame;
            i.Sprite = sprite;
        });
    }

    public static RawImage RawImage(TemplateContext ctx, SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        var obj = ctx.Create(name, parent);
        obj.Layer = Layers.UI;
        obj.AddComponent<RectTransform>().Place(anchor, size, offset);
        // Does not take pointer hits, unlike Image, which leaves RaycastTarget as it is.
        return obj.AddComponent<RawImage>(r => r.RaycastTarget = false);
    }

    public static Text Label(TemplateContext ctx, SceneObject parent, string name, string value, float fontSize, Vector2 anchor, Vector2 size, Vector2 offset = default, Color? color = null, bool bold = false, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var obj = ctx.Create(name, parent);
        obj.Layer = Layers.UI;
        obj.AddComponent<RectTransform>().Place(anchor, size, offset);
        return obj.AddComponent<Text>(t =>
        {
            t.Value = value;
            t.FontSize = fontSize;
            // Null stands for white, as a colour cannot be the default value of an optional
            // parameter here.
            t.Color = color ?? Color.White;
            t.Bold = bold;
            t.Alignment = align;
        });
    }

    /// <summary>Makes a dialog ease in each time it is shown and out each time it goes (see <see cref="PanelEase"/>).</summary>
    public static void Ease(SceneObject root, params SceneObject[] grow)
    {
        root.AddComponent<CanvasGroup>();
        root.AddComponent<PanelEase>(e => e.Grow = [.. grow.Select(g => g.GetComponent<RectTransform>()!)]);
    }

    /// <summary>A rounded button with a bold caption.</summary>
    public static Button Button(TemplateContext ctx, SceneObject parent, string name, string caption, Vector2 anchor, Vector2 size, Vector2 offset, Color color, float fontSize = 34)
    {
        // Half the height gives fully round ends, capped at 22: a button 72 high gets 22, one 30
        // high gets 15.
        var bg = Image(ctx, parent, name, color, anchor, size, offset, radius: Math.Min(size.Y / 2, 22));
        var obj = bg.SceneObject;
        var shadow = Image(ctx, obj, "Shade", new Color(0, 0, 0, 0.18f), Bottom, new Vector2(size.X, 6), new Vector2(0, 0), radius: 3);
        // The strip is decoration, so it must not take the pointer from the button's background.
        shadow.RaycastTarget = false;
        // With the pivot on its lower edge and no offset, the 6 unit strip sits inside the button
        // along its bottom.
        shadow.RectTransform.Pivot = new Vector2(0.5f, 1);
        var label = Label(ctx, obj, "Label", caption, fontSize, Center, size, color: Color.White, bold: true);
        label.Shadow = true;
        // The button component shares the background's object, so the returned button's
        // SceneObject is the whole control, caption included.
        return obj.AddComponent<Button>(b => b.TargetGraphic = bg);
    }
}
