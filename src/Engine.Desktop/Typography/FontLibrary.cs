using Vornhaus.Engine.Logging;
using RL = Raylib_cs.Raylib;

namespace Vornhaus.Engine.Desktop.Typography;

/// <summary>
/// The label fonts: DejaVu Sans and Sans Bold rasterised on first use at a few sizes (each label uses the
/// smallest atlas at least as large as it, so glyphs are only ever scaled down a little and stay sharp).
/// Loads Latin-1 plus a handful of symbols. When the TTF files are missing it says so once and uses
/// raylib's built-in bitmap font.
/// </summary>
internal sealed class FontLibrary : ITextMeasurer, IDisposable
{
    public const string DefaultFolder = "/usr/share/fonts/truetype/dejavu";
    private static readonly int[] Sizes = [16, 24, 32, 48, 64, 96, 128, 192, 256, 384];

    /// <summary>
    /// From this size up an atlas holds only the characters of the label that asks for it (a title, a
    /// countdown digit): big glyphs are drawn from glyphs as big, never scaled up, at a small atlas's cost.
    /// </summary>
    private const int OwnGlyphsFrom = 192;
    /// <summary>
    /// From this size up an atlas is made twice over if need be: once cut below its plain ASCII glyphs,
    /// which big titles use, and whole only when a label shows another character.
    /// </summary>
    private const int AsciiCutFrom = 64;

    /// <summary>Printable ASCII, the first codepoints of <see cref="Codepoints"/>.</summary>
    private const int AsciiGlyphs = 126 - 32 + 1;

    private readonly Dictionary<(bool Bold, int Size, bool Ascii), Raylib_cs.Font> loaded = [];
    private readonly Dictionary<(bool Bold, int Size, string Glyphs), Raylib_cs.Font> own = [];
    private readonly string regularPath;
    private readonly string boldPath;
    private readonly EngineLog log;
    private bool warned;

    public FontLibrary(EngineLog log, string? folder = null)
    {
        this.log = log;
        folder ??= DefaultFolder;
        regularPath = Path.Combine(folder, "DejaVuSans.ttf");
        boldPath = Path.Combine(folder, "DejaVuSans-Bold.ttf");
    }

    /// <summary>Latin-1 and the symbols the game's labels use (arrows, stars, ticks, quotes, dashes, bullets).</summary>
    public static int[] Codepoints { get; } = BuildCodepoints();

    /// <summary>Line height as a multiple of the pixel size (DejaVu's ascent plus descent).</summary>
    public const float LineSpacing = 1.17f;

    /// <summary>Baseline below the line top as a multiple of the pixel size.</summary>
    public const float AscentRatio = 0.8f;

    /// <summary>The atlas a label of <paramref name="text"/> at <paramref name="pixelSize"/> draws from.</summary>
    public Raylib_cs.Font Get(float pixelSize, bool bold, string text)
    {
        var bucket = Sizes[^1];
        foreach (var s in Sizes)
        {
            if (s >= pixelSize)
            {
                bucket = s;
                break;
            }
        }

        if (bucket >= OwnGlyphsFrom)
        {
            var glyphs = new string([.. text.Where(c => c >= 32).Append(' ').Distinct().Order()]);
            if (!own.TryGetValue((bold, bucket, glyphs), out var big))
            {
                big = Load(bold ? boldPath : regularPath, bucket, [.. glyphs.Select(c => (int)c)]);
                own[(bold, bucket, glyphs)] = big;
            }

            return big;
        }

        var ascii = bucket >= AsciiCutFrom && IsPlainAscii(text);
        if (loaded.TryGetValue((bold, bucket, ascii), out var font))
        {
            return font;
        }

        font = Load(bold ? boldPath : regularPath, bucket, ascii);
        loaded[(bold, bucket, ascii)] = font;
        return font;
    }

    public float Measure(string text, float size, bool bold)
    {
        if (text.Length == 0)
        {
            return 0;
        }

        var font = Get(size, bold, text);
        return RL.MeasureTextEx(font, text, size, Spacing(font, size)).X;
    }

    public float LineHeight(float size) => size * LineSpacing;

    public float Ascent(float size) => size * AscentRatio;

    /// <summary>Extra space between letters: none for the TTFs, a little for the built-in font.</summary>
    public static float Spacing(Raylib_cs.Font font, float size) => font.Texture.Id == RL.GetFontDefault().Texture.Id ? size / 10 : 0;

    public void Dispose()
    {
        foreach (var f in loaded.Values)
        {
            if (f.Texture.Id != RL.GetFontDefault().Texture.Id)
            {
                RL.UnloadFont(f);
            }
        }

        foreach (var f in own.Values)
        {
            if (f.Texture.Id != RL.GetFontDefault().Texture.Id)
            {
                RL.UnloadFont(f);
            }
        }

        loaded.Clear();
        own.Clear();
    }

    /// <summary>Characters that draw from the ASCII rows alone (control characters draw no glyph of their own).</summary>
    private static bool IsPlainAscii(string text)
    {
        foreach (var c in text)
        {
            if (c > 126)
            {
                return false;
            }
        }

        return true;
    }

    private Raylib_cs.Font Load(string path, int size, bool ascii) => Load(path, size, Codepoints, ascii ? AsciiGlyphs : Codepoints.Length);

    private Raylib_cs.Font Load(string path, int size, int[] codepoints) => Load(path, size, codepoints, -1);

    // kept: how many of the first glyphs the atlas keeps; -1: an atlas of these glyphs alone, in one row.
    private Raylib_cs.Font Load(string path, int size, int[] codepoints, int kept)
    {
        if (File.Exists(path) && (kept < 0 ? RasteriseRow(File.ReadAllBytes(path), size, codepoints) : Rasterise(File.ReadAllBytes(path), size, codepoints, kept)) is { } font)
        {
            RL.SetTextureFilter(font.Texture, Raylib_cs.TextureFilter.Bilinear);
            return font;
        }

        if (!warned)
        {
            warned = true;
            log.Warning($"Font {path} could not be loaded; labels use the built-in bitmap font (install fonts-dejavu-core).");
        }

        return RL.GetFontDefault();
    }

    /// <summary>
    /// What raylib's own TTF loader does, less its CPU copy of every glyph: labels only draw from the
    /// atlas texture. raylib sizes the atlas as a power-of-two guess; the rows below the last glyph are
    /// dropped down to the smallest power-of-two height that holds it (under software GL textures live in
    /// process memory). Glyphs keep their places and y/height stays exact, so labels draw the same pixels.
    /// Cut to the glyphs exactly, or repacked into a narrower atlas, the texture coordinates round
    /// differently and label edges come out a shade different. raylib packs glyphs row by row in codepoint
    /// order, so with <paramref name="kept"/> below the count the atlas is cut below the plain ASCII glyphs, the first
    /// codepoints, which keep their places: a big title draws the same pixels from a quarter of the
    /// memory. Such a font knows only those glyphs (others draw as raylib's fallback, '?').
    /// </summary>
    private static unsafe Raylib_cs.Font? Rasterise(byte[] file, int size, int[] codepoints, int kept)
    {
        const int padding = 4;
        var ascii = kept < codepoints.Length;
        Raylib_cs.GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
        {
            glyphs = RL.LoadFontData(data, file.Length, size, cps, codepoints.Length, Raylib_cs.FontType.Default);
        }

        if (glyphs == null)
        {
            return null;
        }

        Raylib_cs.Rectangle* recs = null;
        var atlas = RL.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, padding, 0);
        var lowest = Lowest(recs, kept, padding);
        var height = UsedHeight(lowest, atlas.Height);
        if (height < atlas.Height)
        {
            RL.ImageCrop(&atlas, new Raylib_cs.Rectangle(0, 0, atlas.Width, height));
        }

        if (ascii && lowest < height)
        {
            // The glyphs cut off below: blank, as the whole atlas is at its foot, since the first row's
            // tops sample across the edge at the atlas's last row.
            RL.ImageDrawRectangleRec(&atlas, new Raylib_cs.Rectangle(0, lowest, atlas.Width, height - lowest), new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)0));
        }

        for (var i = 0; i < codepoints.Length; i++)
        {
            RL.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }

        var font = new Raylib_cs.Font
        {
            BaseSize = size,
            GlyphCount = kept,
            GlyphPadding = padding,
            Texture = RL.LoadTextureFromImage(atlas),
            Recs = recs,
            Glyphs = glyphs,
        };
        RL.UnloadImage(atlas);
        if (font.Texture.Id == 0)
        {
            RL.UnloadFont(font);
            return null;
        }

        return font;
    }

    /// <summary>
    /// A few big glyphs in one row of their own atlas, laid out as raylib lays out its atlases (each glyph
    /// its padding clear around it). raylib's own packer sizes an atlas of a few large glyphs smaller than
    /// one glyph is tall and writes past its end, so it is not used for these.
    /// </summary>
    private static unsafe Raylib_cs.Font? RasteriseRow(byte[] file, int size, int[] codepoints)
    {
        const int padding = 4;
        Raylib_cs.GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
        {
            glyphs = RL.LoadFontData(data, file.Length, size, cps, codepoints.Length, Raylib_cs.FontType.Default);
        }

        if (glyphs == null)
        {
            return null;
        }

        var width = padding;
        var height = 1;
        for (var i = 0; i < codepoints.Length; i++)
        {
            width += glyphs[i].Image.Width + (2 * padding);
            height = Math.Max(height, glyphs[i].Image.Height);
        }

        height += 2 * padding;
        // White everywhere, the glyphs in the alpha: bilinear edges blend toward white, not black.
        var rgba = new byte[width * height * 4];
        for (var p = 0; p < rgba.Length; p += 4)
        {
            rgba[p] = rgba[p + 1] = rgba[p + 2] = 255;
        }

        var recs = (Raylib_cs.Rectangle*)RL.MemAlloc((uint)(codepoints.Length * sizeof(Raylib_cs.Rectangle)));
        var x = padding;
        for (var i = 0; i < codepoints.Length; i++)
        {
            var image = glyphs[i].Image;
            var gray = (byte*)image.Data;
            for (var gy = 0; gy < image.Height; gy++)
            {
                for (var gx = 0; gx < image.Width; gx++)
                {
                    rgba[((((padding + gy) * width) + x + gx) * 4) + 3] = gray[(gy * image.Width) + gx];
                }
            }

            recs[i] = new Raylib_cs.Rectangle(x, padding, image.Width, image.Height);
            x += image.Width + (2 * padding);
            RL.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }

        Raylib_cs.Texture2D texture;
        fixed (byte* pixels = rgba)
        {
            texture = RL.LoadTextureFromImage(new Raylib_cs.Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 });
        }

        var font = new Raylib_cs.Font
        {
            BaseSize = size,
            GlyphCount = codepoints.Length,
            GlyphPadding = padding,
            Texture = texture,
            Recs = recs,
            Glyphs = glyphs,
        };
        if (font.Texture.Id == 0)
        {
            RL.UnloadFont(font);
            return null;
        }

        return font;
    }

    /// <summary>The lowest row the first <paramref name="count"/> glyph rectangles and their padding reach.</summary>
    private static unsafe int Lowest(Raylib_cs.Rectangle* recs, int count, int padding)
    {
        var lowest = 0;
        for (var i = 0; i < count; i++)
        {
            lowest = Math.Max(lowest, (int)MathF.Ceiling(recs[i].Y + recs[i].Height) + padding);
        }

        return lowest;
    }

    /// <summary>The smallest power of two at least <paramref name="lowest"/>; never more than the atlas is.</summary>
    private static int UsedHeight(int lowest, int atlasHeight)
    {
        var height = 1;
        while (height < lowest)
        {
            height *= 2;
        }

        return Math.Min(height, atlasHeight);
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++)
        {
            list.Add(c);
        }

        for (var c = 160; c <= 255; c++)
        {
            list.Add(c);
        }

        list.AddRange([
            0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122,
            0x2190, 0x2191, 0x2192, 0x2193, 0x221E, 0x25B6, 0x25CF, 0x2605, 0x2606, 0x2665,
            0x2713, 0x2717,
        ]);
        return [.. list];
    }
}
