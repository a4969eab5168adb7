/*
 * Holds an image as one byte array, four bytes per pixel in the order red, green, blue, alpha, row
 * by row from y = 0, and draws by overwriting pixels. Gradients, fills and text go through Set,
 * which drops points outside the image, so shapes may overhang the edges. Pixels start as
 * transparent black. ClipRounded only clears alpha and must follow the drawing, because a later
 * Set makes the pixel opaque again.
 */
namespace Vornhaus.Backend.Demo;

/// <summary>An RGBA pixel buffer with the few drawing operations the demo creatives need.</summary>
internal sealed class Canvas(int width, int height)
{
    public int Width { get; } = width;

    public int Height { get; } = height;

    public byte[] Pixels { get; } = new byte[width * height * 4];

    public readonly record struct Rgb(byte R, byte G, byte B)
    {
        /// <summary>
        /// Reads 0xRRGGBB: 0x1FA2C8 becomes 31, 162, 200.
        /// </summary>
        public static Rgb Hex(uint v) => new((byte)(v >> 16), (byte)(v >> 8), (byte)v);

        public Rgb Mix(Rgb o, double t) => new(Lerp(R, o.R, t), Lerp(G, o.G, t), Lerp(B, o.B, t));

        /// <summary>
        /// The difference is taken as int, so falling values work: 200 to 100 at 0.25 gives 175.
        /// </summary>
        private static byte Lerp(byte a, byte b, double t) => (byte)Math.Clamp(Math.Round(a + ((b - a) * t)), 0, 255);
    }

    public void Set(int x, int y, Rgb c, byte alpha = 255)
    {
        // The cast turns a negative number into a huge one, so one comparison per axis covers both
        // edges.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            return;
        }
        var i = ((y * Width) + x) * 4;
        Pixels[i] = c.R;
        Pixels[i + 1] = c.G;
        Pixels[i + 2] = c.B;
        Pixels[i + 3] = alpha;
    }

    public void VerticalGradient(Rgb top, Rgb bottom)
    {
        for (var y = 0; y < Height; y++)
        {
            // A single row would divide zero by zero, so it takes the top colour.
            var c = top.Mix(bottom, Height == 1 ? 0 : y / (double)(Height - 1));
            for (var x = 0; x < Width; x++)
            {
                Set(x, y, c);
            }
        }
    }

    /// <summary>Fills where the predicate holds, in pixel centres.</summary>
    public void Fill(Func<double, double, bool> inside, Rgb c)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                if (inside(x + 0.5, y + 0.5))
                {
                    Set(x, y, c);
                }
            }
        }
    }

    /// <summary>Clears everything outside a rounded rectangle to transparent (icons).</summary>
    public void ClipRounded(double radius)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                if (!InRoundedRect(x + 0.5, y + 0.5, 0, 0, Width, Height, radius))
                {
                    Pixels[(((y * Width) + x) * 4) + 3] = 0;
                }
            }
        }
    }

    public static bool InRoundedRect(double px, double py, double x, double y, double w, double h, double r)
    {
        if (px < x || py < y || px > x + w || py > y + h)
        {
            return false;
        }
        // Finds the nearest point of the rectangle shrunk by r on each side; the test point is
        // inside if it lies within r of it. For a 128 square with r = 24, the corner point (0.5,
        // 0.5) is measured from (24, 24): 1104.5 exceeds 576, so it is outside. Clamp throws if r
        // is more than half a side.
        var cx = Math.Clamp(px, x + r, x + w - r);
        var cy = Math.Clamp(py, y + r, y + h - r);
        return ((px - cx) * (px - cx)) + ((py - cy) * (py - cy)) <= r * r;
    }

    public static bool InPolygon(double px, double py, (double X, double Y)[] points)
    {
        var inside = false;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
        {
            // Even-odd rule: each edge crossed to the right of the point flips the result. The
            // first test skips horizontal edges, so the division never meets zero.
            if ((points[i].Y > py) != (points[j].Y > py) &&
                px < ((points[j].X - points[i].X) * (py - points[i].Y) / (points[j].Y - points[i].Y)) + points[i].X)
            {
                inside = !inside;
            }
        }
        return inside;
    }

    /// <summary>Block letters from the 5x7 font, each dot <paramref name="scale"/> pixels wide.</summary>
    public void Text(string text, int x, int y, int scale, Rgb c)
    {
        foreach (var ch in text.ToUpperInvariant())
        {
            var glyph = BlockFont.Glyph(ch);
            for (var row = 0; row < 7; row++)
            {
                for (var col = 0; col < 5; col++)
                {
                    // Bit 4 is the leftmost of the five columns.
                    if ((glyph[row] & (1 << (4 - col))) == 0)
                    {
                        continue;
                    }
                    for (var dy = 0; dy < scale; dy++)
                    {
                        for (var dx = 0; dx < scale; dx++)
                        {
                            Set(x + (col * scale) + dx, y + (row * scale) + dy, c);
                        }
                    }
                }
            }
            x += 6 * scale;
        }
    }

    /// <summary>
    /// Six dots per letter, less the gap after the last: nine letters at scale 2 take 53 * 2 = 106
    /// pixels.
    /// </summary>
    public static int TextWidth(string text, int scale) => text.Length == 0 ? 0 : ((text.Length * 6) - 1) * scale;

    public byte[] ToPng(bool alpha)
    {
        if (alpha)
        {
            return PngWriter.Encode(Width, Height, 4, Pixels);
        }
        var rgb = new byte[Width * Height * 3];
        // Alpha is dropped, not blended, so a transparent pixel shows its stored colour.
        for (int i = 0, j = 0; i < Pixels.Length; i += 4, j += 3)
        {
            rgb[j] = Pixels[i];
            rgb[j + 1] = Pixels[i + 1];
            rgb[j + 2] = Pixels[i + 2];
        }
        return PngWriter.Encode(Width, Height, 3, rgb);
    }
}
