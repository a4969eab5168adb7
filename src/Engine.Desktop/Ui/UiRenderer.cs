/*
 * Paints one frame of UI in list order, so a later graphic covers an earlier one. Render collects
 * the graphics from the runtime, drops those that are transparent or have no area, and hands each
 * to the drawing method for its type. Pictures get their textures from GpuResources; labels get
 * their fonts from FontLibrary and their placed runs from a cache keyed by the label. The drawing
 * methods issue raylib calls directly, so Render has to run while a raylib frame is open.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Image = Vornhaus.Engine.UI.Image;
using Vornhaus.Engine.Core;
using Vornhaus.Engine.Desktop.Rendering;
using Vornhaus.Engine.Desktop.Typography;
using Vornhaus.Engine.UI;
using RL = Raylib_cs.Raylib;
using EngineColor = Vornhaus.Engine.Rendering.Color;
using EngineText = Vornhaus.Engine.UI.Text;

namespace Vornhaus.Engine.Desktop.Ui;

/// <summary>
/// Draws the canvases over the 3D view, back to front: images (plain, rounded, textured, filled), raw
/// images (pictures and render textures, the latter flipped upright) and labels. Label layouts are kept
/// per label and redone only when what they depend on changes.
/// </summary>
internal sealed class UiRenderer
{
    private const int TrianglesMode = 0x0004;
    private readonly GameRuntime runtime;
    private readonly GpuResources gpu;
    private readonly FontLibrary fonts;
    /// <summary>
    /// Reused from frame to frame to save allocations; it is filled at the start of Render and
    /// emptied at its end, so it keeps no graphics alive in between.
    /// </summary>
    private readonly List<Graphic> drawList = [];
    /// <summary>
    /// Keys are held weakly and compared by reference, so a label's layout goes away with the label
    /// and needs no explicit removal.
    /// </summary>
    private readonly ConditionalWeakTable<EngineText, CachedLayout> layouts = new();

    public UiRenderer(GameRuntime runtime, GpuResources gpu, FontLibrary fonts)
    {
        this.runtime = runtime;
        this.gpu = gpu;
        this.fonts = fonts;
    }

    /// <summary>
    /// Counts graphics handed to a drawing method in the last Render, including an image whose
    /// texture was missing or a label without text.
    /// </summary>
    public int GraphicsDrawn { get; private set; }

    public void Render()
    {
        runtime.UI.CollectDrawList(drawList);
        GraphicsDrawn = 0;
        foreach (var g in drawList)
        {
            var color = g.DrawColor;
            // One step of an 8-bit alpha is about 0.0039, so what is skipped here is worth roughly
            // half a step or less.
            if (color.A <= 0.002f)
            {
                continue;
            }

            var rt = g.RectTransform;
            var rect = rt.ScreenRect;
            // The drawing methods divide by width and height to get texture coordinates and
            // roundness, so empty rectangles must stop here.
            if (rect.Width <= 0 || rect.Height <= 0)
            {
                continue;
            }

            var pixelScale = PixelScale(rt);
            switch (g)
            {
                case Image image:
                    DrawImage(image, rect, color, pixelScale);
                    break;
                case RawImage raw:
                    DrawRaw(raw, rect, color);
                    break;
                case EngineText text:
                    DrawText(text, rect, color, pixelScale);
                    break;
                default:
                    // This continues the foreach loop, so a graphic of another type is not
                    // counted.
                    continue;
            }

            GraphicsDrawn++;
        }

        drawList.Clear();
    }

    /// <summary>Canvas units to pixels for this element, its local scales included.</summary>
    private static float PixelScale(RectTransform rt)
    {
        rt.Compute(out var scale);
        var canvas = rt.Canvas;
        // Only the vertical scale counts, and a mirrored element keeps a positive size: a canvas
        // factor of 1.5 and a scale of -2 give 3.
        return (canvas?.ScaleFactor ?? 1f) * MathF.Abs(scale.Y);
    }

    private void DrawImage(Image image, UiRect rect, EngineColor color, float pixelScale)
    {
        var tex = image.Sprite is null ? null : gpu.Texture(image.Sprite);
        // A null texture means two things: without a sprite the image is a plain coloured shape,
        // but a sprite whose texture is unavailable draws nothing instead of a solid block.
        if (image.Sprite is not null && tex is null)
        {
            return;
        }

        // Fitted before any filling, so the fill amount is measured on the picture and not on the
        // empty margins.
        if (image.PreserveAspect && image.Sprite is not null)
        {
            rect = ImageGeometry.Fit(rect, image.Sprite.Width, image.Sprite.Height);
        }

        var c = color.ToRaylib();
        var radius = image.CornerRadius * pixelScale;
        // Filling takes precedence over a frame, and the radial case takes no corner radius.
        if (image.Type == ImageType.Filled)
        {
            switch (image.FillMethod)
            {
                case FillMethod.Horizontal:
                    DrawPart(tex, rect, ImageGeometry.Horizontal(rect, image.FillAmount), radius, c);
                    return;
                case FillMethod.Vertical:
                    DrawPart(tex, rect, ImageGeometry.Vertical(rect, image.FillAmount), radius, c);
                    return;
                default:
                    DrawRadial(tex, rect, image.FillAmount, c);
                    return;
            }
        }

        if (tex is null && image.FrameWidth > 0)
        {
            DrawFrame(rect, radius, image.FrameWidth * pixelScale, c);
            return;
        }

        DrawPart(tex, rect, rect, radius, c);
    }

    /// <summary>The band of a rounded rectangle inside its edge, as lines drawn outward from the inner rectangle.</summary>
    private static void DrawFrame(UiRect rect, float radius, float width, Raylib_cs.Color c)
    {
        var inner = new UiRect(rect.X + width, rect.Y + width, rect.Width - (2 * width), rect.Height - (2 * width));
        if (inner.Width <= 0 || inner.Height <= 0)
        {
            DrawPart(null, rect, rect, radius, c);
            return;
        }

        var innerRadius = Math.Max(0, radius - width);
        // raylib wants roundness as a 0..1 share of half the shorter side. A 100 x 40 rectangle
        // with radius 10 and width 4 has a 92 x 32 inner rectangle with radius 6, giving 12 / 32 =
        // 0.375.
        var roundness = innerRadius <= 0.5f ? 0 : Math.Min(1f, 2 * innerRadius / Math.Min(inner.Width, inner.Height));
        RL.DrawRectangleRoundedLinesEx(ToRec(inner), roundness, 8, width, c);
    }

    /// <summary>Draws the part <paramref name="part"/> of an image laid out over <paramref name="full"/>.</summary>
    private static void DrawPart(GpuTexture? tex, UiRect full, UiRect part, float radius, Raylib_cs.Color c)
    {
        if (part.Width <= 0 || part.Height <= 0)
        {
            return;
        }

        if (tex is null)
        {
            if (radius <= 0.5f)
            {
                RL.DrawRectangleRec(ToRec(part), c);
                return;
            }

            // Measured on the full rectangle, so the corners keep their radius while the filled
            // part shrinks.
            var roundness = Math.Min(1f, 2 * radius / Math.Min(full.Width, full.Height));
            var clipped = part != full;
            if (clipped)
            {
                // The rounded shape stays whole; the scissor cuts it to the filled part.
                Rlgl.DrawRenderBatchActive();
                RL.BeginScissorMode((int)MathF.Floor(part.X), (int)MathF.Floor(part.Y), (int)MathF.Ceiling(part.Width), (int)MathF.Ceiling(part.Height));
            }

            RL.DrawRectangleRounded(ToRec(full), roundness, 8, c);
            if (clipped)
            {
                // Ending the scissor flushes the batch, so the shape is drawn while the cut still
                // applies.
                RL.EndScissorMode();
            }

            return;
        }

        var w = tex.Texture.Width;
        var h = tex.Texture.Height;
        // The source is cut in the same proportion as the target, so a partial fill uncovers the
        // picture without squeezing it: 50 of 200 pixels from the left give u0 = 0 and uw = 0.25.
        var u0 = (part.X - full.X) / full.Width;
        var v0 = (part.Y - full.Y) / full.Height;
        var uw = part.Width / full.Width;
        var vh = part.Height / full.Height;
        RL.DrawTexturePro(tex.Texture, SourceRect(tex, w, h, new UiRect(u0, v0, uw, vh)), ToRec(part), Vector2.Zero, 0, c);
    }

    private static void DrawRadial(GpuTexture? tex, UiRect rect, float amount, Raylib_cs.Color c)
    {
        Span<Vector2> pts = stackalloc Vector2[ImageGeometry.MaxRadialPoints];
        var n = ImageGeometry.Radial(rect, amount, pts);
        if (n < 3)
        {
            return;
        }

        // Without a texture, raylib's white default one lets the vertex colour through unchanged.
        Rlgl.SetTexture(tex?.Texture.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Begin(TrianglesMode);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        // A fan around point 0 makes n - 2 triangles; five points give (0,2,1), (0,3,2) and
        // (0,4,3).
        for (var i = 1; i + 1 < n; i++)
        {
            // The fan runs clockwise on screen; raylib wants each triangle counter-clockwise.
            Vertex(pts[0]);
            Vertex(pts[i + 1]);
            Vertex(pts[i]);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);

        void Vertex(Vector2 p)
        {
            var u = (p.X - rect.X) / rect.Width;
            var v = (p.Y - rect.Y) / rect.Height;
            // Coordinates are relative to the whole rectangle, so the sweep uncovers the picture
            // in place. They must be set before the vertex, which takes the current ones.
            Rlgl.TexCoord2f(u, tex is { IsTarget: true } ? 1 - v : v);
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    private void DrawRaw(RawImage raw, UiRect rect, EngineColor color)
    {
        if (raw.Texture is null)
        {
            RL.DrawRectangleRec(ToRec(rect), color.ToRaylib());
            return;
        }

        var tex = gpu.Texture(raw.Texture);
        if (tex is null)
        {
            return;
        }

        float tw = tex.Texture.Width, th = tex.Texture.Height;
        var uv = raw.UvRect;
        // Contain shrinks the target to the shape of the chosen region (half the width of a 400 x
        // 200 picture counts as 200 x 200); Cover keeps the target and changes the region instead.
        if (raw.Fit == RawImageFit.Contain)
        {
            rect = ImageGeometry.Fit(rect, tw * uv.Width, th * uv.Height);
        }
        else if (raw.Fit == RawImageFit.Cover)
        {
            uv = ImageGeometry.Cover(uv, tw, th, rect);
        }

        var src = SourceRect(tex, tw, th, uv);
        RL.DrawTexturePro(tex.Texture, src, ToRec(rect), Vector2.Zero, 0, color.ToRaylib());
    }

    /// <summary>
    /// The source rectangle in texture pixels for a 0..1 region measured from the picture's top left. Render
    /// targets are stored bottom row first, so their region is taken from the bottom and flipped.
    /// </summary>
    internal static Rectangle SourceRect(GpuTexture tex, float w, float h, UiRect uv)
    {
        if (tex.IsTarget)
        {
            // The negative height tells raylib to flip. With h = 100, a region at 0.2 with height
            // 0.3 starts at 50 and has height -30.
            return new Rectangle(uv.X * w, (1 - uv.Y - uv.Height) * h, uv.Width * w, -uv.Height * h);
        }

        return new Rectangle(uv.X * w, uv.Y * h, uv.Width * w, uv.Height * h);
    }

    private void DrawText(EngineText text, UiRect rect, EngineColor color, float pixelScale)
    {
        if (string.IsNullOrEmpty(text.Value))
        {
            return;
        }

        var size = text.FontSize * pixelScale;
        if (size < 1)
        {
            return;
        }

        // Placed runs carry their final position and colour, so a label that moves or fades is
        // laid out again.
        var key = new LayoutKey(text.Value, size, text.Bold, text.RichText, text.Wrap, text.Alignment, rect, color, pixelScale);
        var cached = layouts.GetOrCreateValue(text);
        // A new entry has no runs yet, whatever its key compares to.
        if (cached.Key != key || cached.Runs is null)
        {
            var runs = RichText.Parse(text.Value, new TextStyle(color, size, text.Bold), text.RichText, pixelScale);
            cached.Runs = TextLayout.Layout(runs, rect, text.Alignment, text.Wrap, fonts, size);
            cached.Key = key;
        }

        if (text.Shadow)
        {
            // The offset grows with the font: 1 pixel at size 18, 2 at 36, 3 at 54. Both branches
            // also shift the copies down by it, so the shadow falls below the text.
            var o = MathF.Max(1, MathF.Round(size / 18));
            foreach (var run in cached.Runs)
            {
                var font = fonts.Get(run.Style.Size, run.Style.Bold, run.Text);
                var shade = new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)(run.Style.Color.A * 150));
                var spacing = FontLibrary.Spacing(font, run.Style.Size);
                if (o <= 2)
                {
                    for (var dx = -1; dx <= 1; dx++)
                    {
                        for (var dy = -1; dy <= 1; dy++)
                        {
                            if (dx != 0 || dy != 0)
                            {
                                RL.DrawTextEx(font, run.Text, new Vector2(run.X + (dx * o), run.Y + (dy * o) + o), run.Style.Size, spacing, shade);
                            }
                        }
                    }
                }
                else
                {
                    // A wide shadow from eight copies shows their steps: copies around a circle, at most two
                    // pixels apart, draw it smooth at any size.
                    var n = (int)MathF.Ceiling(2 * MathF.PI * o / 2);
                    // An offset of 3 gives 10 copies, about 1.9 pixels apart along the circle.
                    for (var i = 0; i < n; i++)
                    {
                        var a = 2 * MathF.PI * i / n;
                        RL.DrawTextEx(font, run.Text, new Vector2(run.X + (MathF.Cos(a) * o), run.Y + (MathF.Sin(a) * o) + o), run.Style.Size, spacing, shade);
                    }
                }
            }
        }

        // A second pass, after all shadows, keeps one run's shadow from covering the text of its
        // neighbour.
        foreach (var run in cached.Runs)
        {
            var font = fonts.Get(run.Style.Size, run.Style.Bold, run.Text);
            RL.DrawTextEx(font, run.Text, new Vector2(run.X, run.Y), run.Style.Size, FontLibrary.Spacing(font, run.Style.Size), run.Style.Color.ToRaylib());
        }
    }

    private static Rectangle ToRec(UiRect r) => new(r.X, r.Y, r.Width, r.Height);

    /// <summary>
    /// Compared by value to decide whether a layout still holds, so any new input to parsing or
    /// layout belongs here too. Shadow is absent because it is drawn from the same runs.
    /// </summary>
    private readonly record struct LayoutKey(string Value, float Size, bool Bold, bool Rich, bool Wrap, TextAnchor Anchor, UiRect Rect, EngineColor Color, float Scale);

    private sealed class CachedLayout
    {
        public LayoutKey Key;
        public List<PlacedRun>? Runs;
    }
}
