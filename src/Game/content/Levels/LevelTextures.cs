/*
 * Draws ground patterns and the scanner's lines pixel by pixel into 64 by 64 textures. Each public
 * method builds a key from its arguments and gives Get a drawing function, which runs only when
 * that key is not cached yet. Equal arguments therefore return the same texture object, and
 * changing it would show wherever it is used.
 */
using Vornhaus.Engine.Rendering;

namespace Vornhaus.Content.Levels;

/// <summary>Ground and detail textures drawn in code, one small tile each, repeated by the material.</summary>
internal static class LevelTextures
{
    private static readonly Dictionary<string, Texture2D> Cache = [];

    public static Texture2D Tiles(Color a, Color b, Color grout) => Get($"tiles{a}{b}{grout}", () => Draw(64, (x, y) =>
    {
        // Grout fills two pixels on the low edges of each 32-pixel square; the neighbouring
        // square, or the next repeat, closes the other sides.
        if (x % 32 < 2 || y % 32 < 2)
        {
            return grout;
        }

        return ((x / 32) + (y / 32)) % 2 == 0 ? a : b;
    }));

    public static Texture2D Grass(Color a, Color b) => Get($"grass{a}{b}", () => Draw(64, (x, y) =>
    {
        var n = Noise(x, y);
        return Color.Lerp(a, b, n);
    }));

    /// <summary>
    /// Repeats join cleanly only if an even number of stripes fits into 64 pixels, as a width of 8
    /// does.
    /// </summary>
    public static Texture2D Stripes(Color a, Color b, int width) => Get($"stripes{a}{b}{width}", () => Draw(64, (x, _) => (x / width) % 2 == 0 ? a : b));

    public static Texture2D Speckle(Color a, Color b) => Get($"speckle{a}{b}", () => Draw(64, (x, y) => Noise(x * 3, y * 3) > 0.7f ? b : Color.Lerp(a, b, Noise(x, y) * 0.3f)));

    /// <summary>Scan lines for the scanner's screen: faint bright bands on transparent black.</summary>
    public static Texture2D ScanLines() => Get("scanlines", () => Draw(64, (_, y) =>
        y % 16 < 2 ? new Color(0.6f, 1f, 0.8f, 0.35f) : y % 4 == 0 ? new Color(0.3f, 0.9f, 0.6f, 0.08f) : new Color(0, 0, 0, 0)));

    /// <summary>
    /// Hashes the position, so a pixel gets the same value on each run. Overflow wraps and is part
    /// of the mixing; the low 16 bits become a value from 0 to 1.
    /// </summary>
    private static float Noise(int x, int y)
    {
        var h = (uint)((x * 374761393) + (y * 668265263));
        h = (h ^ (h >> 13)) * 1274126177;
        return (h & 0xFFFF) / 65535f;
    }

    private static Texture2D Get(string key, Func<Texture2D> make)
    {
        // Held while drawing too, so two threads cannot make the same texture twice.
        lock (Cache)
        {
            if (!Cache.TryGetValue(key, out var t))
            {
                t = make();
                t.Name = key;
                Cache[key] = t;
            }

            return t;
        }
    }

    private static Texture2D Draw(int size, Func<int, int, Color> shade)
    {
        var t = new Texture2D(size, size);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                t.SetPixel(x, y, shade(x, y));
            }
        }

        t.Apply();
        return t;
    }
}
