using Vornhaus.Engine.Core;
using Vornhaus.Engine.Logging;
using Vornhaus.Engine.Desktop.Hosting;
using Vornhaus.Engine.Desktop.Typography;

namespace Vornhaus.Engine.Desktop.Tests;

/// <summary>The label fonts' atlases, which live on the GPU (in process memory under software GL).</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowFontTests
{
    [Theory]
    [InlineData(16f, false)]
    [InlineData(48f, true)]
    [InlineData(128f, true)]
    [InlineData(128f, false)]
    public unsafe void Glyphs_all_sit_inside_the_atlas_and_keep_no_cpu_copy(float size, bool bold)
    {
        Assert.True(File.Exists(Path.Combine(FontLibrary.DefaultFolder, "DejaVuSans.ttf")), "install fonts-dejavu-core");
        using var window = new FontWindow();
        var log = window.Log;
        using var fonts = new FontLibrary(log);
        var font = fonts.Get(size, bold, "LEVEL 3 \u2605");
        Assert.NotEqual(Raylib_cs.Raylib.GetFontDefault().Texture.Id, font.Texture.Id);
        Assert.Equal(FontLibrary.Codepoints.Length, font.GlyphCount);

        var lowest = 0f;
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var r = font.Recs[i];
            Assert.InRange(r.X, 0, font.Texture.Width - r.Width);
            Assert.InRange(r.Y, 0, font.Texture.Height - r.Height - font.GlyphPadding);
            Assert.True(font.Glyphs[i].Image.Data == null, $"glyph {font.Glyphs[i].Value} keeps a CPU copy");
            lowest = Math.Max(lowest, r.Y + r.Height + font.GlyphPadding);
        }

        // A power-of-two height keeps texture coordinates exact; no smaller one would hold the glyphs.
        Assert.True(int.IsPow2(font.Texture.Height), $"atlas height {font.Texture.Height}");
        Assert.True(lowest > font.Texture.Height / 2, $"glyphs reach row {lowest} of {font.Texture.Height}");

        Assert.True(fonts.Measure("LEVEL 3 \u2605", size, bold) > size, "text measures from the kept glyph metrics");
    }

    /// <summary>
    /// The regular 128 px atlas is one raylib sizes twice as tall as its glyphs need: labels drawn from the
    /// trimmed atlas must match raylib's own loader's pixel for pixel, at sizes that scale the glyphs down
    /// and up and at fractional positions.
    /// </summary>
    [Fact]
    public unsafe void Labels_from_the_trimmed_atlas_match_raylibs_own_atlas_pixel_for_pixel()
    {
        var path = Path.Combine(FontLibrary.DefaultFolder, "DejaVuSans.ttf");
        Assert.True(File.Exists(path), "install fonts-dejavu-core");
        using var window = new FontWindow();
        var log = window.Log;
        var codepoints = FontLibrary.Codepoints;
        var reference = Raylib_cs.Raylib.LoadFontEx(path, 128, codepoints, codepoints.Length);
        var target = Raylib_cs.Raylib.LoadRenderTexture(1280, 720);
        try
        {
            using var fonts = new FontLibrary(log);
            var glyphs = string.Concat(codepoints.Select(char.ConvertFromUtf32));
            var trimmed = fonts.Get(128, bold: false, glyphs);
            Assert.True(trimmed.Texture.Height < reference.Texture.Height, $"atlas {trimmed.Texture.Height} rows, raylib's {reference.Texture.Height}");
            Raylib_cs.Raylib.SetTextureFilter(reference.Texture, Raylib_cs.TextureFilter.Bilinear);

            // Every glyph, the last rows of the atlas (the symbols) included.
            foreach (var (size, x) in new[] { (97.3f, 5f), (127.5f, 6.25f), (150f, 4.6f) })
            {
                AssertSamePixels(target, reference, trimmed, glyphs, size, x, 3.4f);
            }
        }
        finally
        {
            Raylib_cs.Raylib.UnloadRenderTexture(target);
            Raylib_cs.Raylib.UnloadFont(reference);
        }
    }

    /// <summary>
    /// Labels bigger than the largest shared atlas (a countdown digit, a title on a big window) draw from
    /// an atlas of their own glyphs rasterised at least as big, never scaled up, every glyph inside it.
    /// </summary>
    [Theory]
    [InlineData("2", 160f)]
    [InlineData("GO", 240f)]
    [InlineData("ALIEN SWEEP", 138f)]
    [InlineData("ALIEN SWEEP", 370f)]
    public unsafe void Huge_labels_draw_from_an_atlas_of_their_own_glyphs_at_full_size(string text, float size)
    {
        Assert.True(File.Exists(Path.Combine(FontLibrary.DefaultFolder, "DejaVuSans-Bold.ttf")), "install fonts-dejavu-core");
        using var window = new FontWindow();
        using var fonts = new FontLibrary(window.Log);
        var font = fonts.Get(size, true, text);
        Assert.True(font.BaseSize >= size, $"glyphs of {font.BaseSize} px drawn at {size}");
        Assert.Equal(text.Append(' ').Distinct().Count(), font.GlyphCount);
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var r = font.Recs[i];
            Assert.InRange(r.X - font.GlyphPadding, 0, font.Texture.Width - r.Width - (2 * font.GlyphPadding));
            Assert.InRange(r.Y - font.GlyphPadding, 0, font.Texture.Height - r.Height - (2 * font.GlyphPadding));
        }

        // The same width as the shared atlas of the largest size gives, scaled.
        var shared = fonts.Get(128, true, text);
        Assert.InRange(fonts.Measure(text, size, true), Raylib_cs.Raylib.MeasureTextEx(shared, text, size, 0).X * 0.97f, Raylib_cs.Raylib.MeasureTextEx(shared, text, size, 0).X * 1.03f);
    }

    /// <summary>
    /// Big titles draw from an atlas cut below its plain ASCII glyphs: the same pixels as the whole atlas,
    /// from a fraction of its memory; a label with any other character gets the whole atlas.
    /// </summary>
    [Theory]
    [InlineData(120f, true)]
    [InlineData(92f, true)]
    [InlineData(70f, false)]
    public unsafe void Ascii_titles_draw_the_same_pixels_from_the_cut_atlas(float size, bool bold)
    {
        Assert.True(File.Exists(Path.Combine(FontLibrary.DefaultFolder, "DejaVuSans-Bold.ttf")), "install fonts-dejavu-core");
        using var window = new FontWindow();
        var log = window.Log;
        var target = Raylib_cs.Raylib.LoadRenderTexture(1280, 720);
        try
        {
            using var fonts = new FontLibrary(log);
            var ascii = string.Concat(Enumerable.Range(32, 126 - 32 + 1).Select(c => (char)c));
            var cut = fonts.Get(size, bold, "LEVEL 3");
            var whole = fonts.Get(size, bold, "Caf\u00e9");
            Assert.NotEqual(cut.Texture.Id, whole.Texture.Id);
            Assert.Equal(ascii.Length, cut.GlyphCount);
            Assert.Equal(FontLibrary.Codepoints.Length, whole.GlyphCount);
            Assert.True(cut.Texture.Height * 2 <= whole.Texture.Height, $"cut atlas {cut.Texture.Height} rows, whole {whole.Texture.Height}");
            Assert.True(int.IsPow2(cut.Texture.Height), $"atlas height {cut.Texture.Height}");
            Assert.Equal(cut.Texture.Id, fonts.Get(size, bold, ascii).Texture.Id);
            for (var i = 0; i < cut.GlyphCount; i++)
            {
                Assert.InRange(cut.Recs[i].Y, 0, cut.Texture.Height - cut.Recs[i].Height - cut.GlyphPadding);
            }

            Assert.Equal(fonts.Measure("LEVEL 3", size, bold), Raylib_cs.Raylib.MeasureTextEx(whole, "LEVEL 3", size, 0).X);

            // Every ASCII glyph; the first row's tops sample across the atlas's edge, at its last row.
            AssertSamePixels(target, whole, cut, ascii, size, 3.7f, 2.6f);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadRenderTexture(target);
        }
    }

    /// <summary>
    /// Draws <paramref name="glyphs"/>, twelve to a line, a page at a time with each font at the given size
    /// and fractional position, and requires the two pages to match pixel for pixel (and to show text).
    /// </summary>
    private static unsafe void AssertSamePixels(Raylib_cs.RenderTexture2D target, Raylib_cs.Font expectedFont, Raylib_cs.Font actualFont, string glyphs, float size, float x, float y)
    {
        var lines = Enumerable.Range(0, (glyphs.Length + 11) / 12).Select(i => glyphs.Substring(i * 12, Math.Min(12, glyphs.Length - (i * 12)))).ToArray();
        var perPage = (int)(700 / (size * FontLibrary.LineSpacing));
        for (var first = 0; first < lines.Length; first += perPage)
        {
            var page = lines.Skip(first).Take(perPage).ToArray();
            var expected = Draw(expectedFont, page);
            var actual = Draw(actualFont, page);
            try
            {
                var lit = 0;
                var differing = 0;
                var a = (byte*)expected.Data;
                var b = (byte*)actual.Data;
                for (var i = 0; i < expected.Width * expected.Height * 4; i += 4)
                {
                    lit += a[i] > 100 ? 1 : 0;
                    differing += a[i] != b[i] || a[i + 1] != b[i + 1] || a[i + 2] != b[i + 2] ? 1 : 0;
                }

                Assert.True(lit > 1000, $"{size} px, lines from {first}: only {lit} lit pixels");
                Assert.True(differing == 0, $"{size} px, lines from {first}: {differing} pixels differ");
            }
            finally
            {
                Raylib_cs.Raylib.UnloadImage(expected);
                Raylib_cs.Raylib.UnloadImage(actual);
            }
        }

        Raylib_cs.Image Draw(Raylib_cs.Font font, string[] page)
        {
            Raylib_cs.Raylib.BeginTextureMode(target);
            Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(20, 30, 60, 255));
            for (var i = 0; i < page.Length; i++)
            {
                Raylib_cs.Raylib.DrawTextEx(font, page[i], new System.Numerics.Vector2(x, y + (i * size * FontLibrary.LineSpacing)), size, 0, new Raylib_cs.Color(255, 230, 120, 255));
            }

            Raylib_cs.Raylib.EndTextureMode();
            return Raylib_cs.Raylib.LoadImageFromTexture(target.Texture);
        }
    }

    /// <summary>A window open for the length of a test (GL must exist before fonts load), closed and cleaned up after.</summary>
    private sealed class FontWindow : IDisposable
    {
        private readonly TempFolder folder;
        private readonly GameRuntime runtime;
        private readonly WindowHost host;

        public FontWindow()
        {
            Assert.True(DisplayUnavailableException.DisplayAvailable(), "No display: run the window tests under xvfb-run -a.");
            var data = Path.Combine(Path.GetTempPath(), "vornhaus-font-" + Guid.NewGuid().ToString("N")[..8]);
            folder = new TempFolder(data);
            runtime = new GameRuntime(new RuntimeOptions { DataFolder = data, Headless = false, Log = Log });
            host = new WindowHost(runtime, new WindowHostOptions { Resizable = false, QuitAfterSeconds = 0.1 });
            host.Open();
        }

        public EngineLog Log { get; } = new() { WriteToConsole = false };

        public void Dispose()
        {
            host.Dispose();
            runtime.Dispose();
            folder.Dispose();
        }
    }
}
