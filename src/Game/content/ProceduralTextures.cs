/*
 * Computes textures pixel by pixel, so these pictures need no image files. VerticalGradient fills
 * rows directly, while BrandLogo picks a colour pair and a shape test for the brand and passes
 * Draw a function that colours any point. Draw samples that function and averages the results into
 * smooth edges. The shape tests work in coordinates from -1 to 1 with y up, the reverse of pixel
 * rows.
 */
using System.Numerics;
using Vornhaus.Engine.Rendering;
using Vornhaus.Shared;

namespace Vornhaus.Content;

/// <summary>Pictures drawn in code: backgrounds and the brand emblems.</summary>
internal static class ProceduralTextures
{
    public static Texture2D VerticalGradient(int width, int height, Color top, Color bottom)
    {
        var t = new Texture2D(width, height) { Name = "Gradient" };
        for (var y = 0; y < height; y++)
        {
            // Dividing by height - 1 makes the last row exactly the bottom colour. A single row
            // would give 0 / 0, so it takes the top colour.
            var c = Color.Lerp(top, bottom, height == 1 ? 0 : (float)y / (height - 1));
            for (var x = 0; x < width; x++)
            {
                t.SetPixel(x, y, c);
            }
        }

        t.Apply();
        return t;
    }

    /// <summary>The emblem of a brand: a disc in the brand's colours with its own sign, 256 pixels square.</summary>
    public static Texture2D BrandLogo(Brands brand)
    {
        var (disc, sign) = BrandColors(brand);
        // A brand missing here falls back to the sun, and BrandColors has its own fallback, so a
        // new brand needs an entry in both.
        Func<Vector2, bool> glyph = brand switch
        {
            Brands.Quarryhill => Mountains,
            Brands.Palewind => Waves,
            Brands.Cobaltreach => Diamond,
            Brands.Ashgrove => Tree,
            Brands.Tinderbay => Flame,
            _ => Sun,
        };

        return Draw(256, 256, brand.ToString(), p =>
        {
            var r = p.Length();
            if (r > 1)
            {
                return Color.Clear;
            }

            // The white rim is 0.1 of the radius, about 13 pixels at this size.
            if (r > 0.9f)
            {
                return Color.White;
            }

            return glyph(p) ? sign : disc;
        });
    }

    public static (Color Disc, Color Sign) BrandColors(Brands brand) => brand switch
    {
        Brands.Quarryhill => (Color.FromHex("#2E6F57"), Color.FromHex("#F3E9C6")),
        Brands.Palewind => (Color.FromHex("#3D7BD9"), Color.FromHex("#E8F4FF")),
        Brands.Cobaltreach => (Color.FromHex("#1D3B8B"), Color.FromHex("#6FE3FF")),
        Brands.Ashgrove => (Color.FromHex("#5B4636"), Color.FromHex("#A8D672")),
        Brands.Tinderbay => (Color.FromHex("#B8322A"), Color.FromHex("#FFC247")),
        _ => (Color.FromHex("#3A2D5C"), Color.FromHex("#FFE28A")),
    };

    /// <summary>Draws a picture from a shader-like function of the point in -1..1 (y up), 4 samples a pixel.</summary>
    private static Texture2D Draw(int w, int h, string name, Func<Vector2, Color> shade)
    {
        var t = new Texture2D(w, h) { Name = name };
        ReadOnlySpan<Vector2> offsets = [new(0.25f, 0.25f), new(0.75f, 0.25f), new(0.25f, 0.75f), new(0.75f, 0.75f)];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                foreach (var o in offsets)
                {
                    // Row 0 maps to y near +1, which turns the picture upright for the shape
                    // tests.
                    var p = new Vector2(((x + o.X) / w * 2) - 1, 1 - ((y + o.Y) / h * 2));
                    var c = shade(p);
                    r += c.R * c.A;
                    g += c.G * c.A;
                    b += c.B * c.A;
                    a += c.A;
                }

                // Colours were summed weighted by alpha, so clear samples do not tint the edge:
                // two white and two clear samples give pure white at alpha 0.5. The 4 must match
                // the number of offsets.
                t.SetPixel(x, y, a <= 0 ? Color.Clear : new Color(r / a, g / a, b / a, a / 4));
            }
        }

        t.Apply();
        return t;
    }

    /// <summary>
    /// Two triangles on a base at -0.45, with peaks at (-0.2, 0.4) and (0.35, 0.15).
    /// </summary>
    private static bool Mountains(Vector2 p) =>
        (p.Y < -0.45f + (0.85f - (MathF.Abs(p.X + 0.2f) * 1.6f)) && p.Y > -0.45f)
        || (p.Y < -0.45f + (0.6f - (MathF.Abs(p.X - 0.35f) * 1.5f)) && p.Y > -0.45f);

    private static bool Waves(Vector2 p)
    {
        for (var i = -1; i <= 1; i++)
        {
            var y = (i * 0.3f) + (0.08f * MathF.Sin(p.X * 7));
            if (MathF.Abs(p.Y - y) < 0.06f && MathF.Abs(p.X) < 0.6f)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// A rhombus with the upper half of a smaller one cut out, where the disc shows through.
    /// </summary>
    private static bool Diamond(Vector2 p) => MathF.Abs(p.X) + MathF.Abs(p.Y * 0.8f) < 0.55f && !(MathF.Abs(p.X) + MathF.Abs(p.Y * 0.8f) < 0.33f && p.Y > 0);

    private static bool Tree(Vector2 p) =>
        (p.Y > -0.25f && p.Y < 0.6f && MathF.Abs(p.X) < (0.6f - p.Y) * 0.6f)
        || (MathF.Abs(p.X) < 0.08f && p.Y <= -0.25f && p.Y > -0.6f);

    /// <summary>
    /// A round base centred at y -0.2 narrows to a tip at y 0.55; both parts are 0.38 wide from the
    /// axis where they meet.
    /// </summary>
    private static bool Flame(Vector2 p)
    {
        var q = new Vector2(p.X, p.Y + 0.2f);
        var body = q.Length() < 0.38f || (q.Y > 0 && MathF.Abs(q.X) < 0.38f * (1 - (q.Y / 0.75f)));
        var core = new Vector2(p.X, p.Y + 0.3f).Length() < 0.16f;
        return body && !core;
    }

    private static bool Sun(Vector2 p)
    {
        var r = p.Length();
        if (r < 0.3f)
        {
            return true;
        }

        // The absolute sine of six times the angle peaks twelve times a turn, giving twelve rays.
        var angle = MathF.Atan2(p.Y, p.X);
        return r < 0.62f && r > 0.4f && MathF.Abs(MathF.Sin(angle * 6)) > 0.75f;
    }
}
