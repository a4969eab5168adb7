/*
 * Opens a real window, loads one label font per case and inspects the atlas raylib holds for it.
 * The glyph rectangles must lie inside the texture, reach nearly to its bottom edge and have no
 * image left in process memory. A display and the DejaVu font are required, and their absence
 * fails the test instead of skipping it. The window must be open before the FontLibrary is used
 * and must outlive it.
 */
using Vornhaus.Engine.Core;
using Vornhaus.Engine.Logging;
using Vornhaus.Engine.Raylib.Hosting;
using Vornhaus.Engine.Raylib.Typography;

namespace Vornhaus.Engine.Raylib.Tests;

/// <summary>The label fonts' atlases, which live on the GPU (in process memory under software GL).</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowFontTests
{
    [Theory]
    [InlineData(16f, false)]
    [InlineData(48f, true)]
    [InlineData(128f, true)]
    public unsafe void Atlas_is_cut_to_its_glyphs_which_all_stay_inside_and_keep_no_cpu_copy(float size, bool bold)
    {
        Assert.True(DisplayUnavailableException.DisplayAvailable(), "No display: run the window tests under xvfb-run -a.");
        Assert.True(File.Exists(Path.Combine(FontLibrary.DefaultFolder, "DejaVuSans.ttf")), "install fonts-dejavu-core");
        var data = Path.Combine(Path.GetTempPath(), "vornhaus-font-" + Guid.NewGuid().ToString("N")[..8]);
        // Declared before the runtime and host, so it is disposed after both, when they no longer
        // use the data folder.
        using var cleanup = new TempFolder(data);
        var log = new EngineLog { WriteToConsole = false };
        using var runtime = new GameRuntime(new RuntimeOptions { DataFolder = data, Headless = false, Log = log });
        using var host = new WindowHost(runtime, new WindowHostOptions { Resizable = false, QuitAfterSeconds = 0.1 });
        host.Open();
        try
        {
            // Scoped to the try block, so the fonts are disposed before the finally block closes
            // the window that their textures depend on.
            using var fonts = new FontLibrary(log);
            var font = fonts.Get(size, bold);
            // Rules out raylib's built-in font, which would otherwise let the checks below run on
            // the wrong atlas.
            Assert.NotEqual(Raylib_cs.Raylib.GetFontDefault().Texture.Id, font.Texture.Id);
            Assert.Equal(FontLibrary.Codepoints.Length, font.GlyphCount);

            var bottom = 0f;
            for (var i = 0; i < font.GlyphCount; i++)
            {
                var r = font.Recs[i];
                // Bounding X by the texture width less the glyph width keeps the right edge inside
                // too: a 20 px glyph in a 512 px atlas may start at 492 at most.
                Assert.InRange(r.X, 0, font.Texture.Width - r.Width);
                Assert.InRange(r.Y, 0, font.Texture.Height - r.Height);
                Assert.True(font.Glyphs[i].Image.Data == null, $"glyph {font.Glyphs[i].Value} keeps a CPU copy");
                bottom = Math.Max(bottom, r.Y + r.Height);
            }

            // Only the padding and a row alignment are left below the last glyph row.
            Assert.InRange(font.Texture.Height - bottom, 0, font.GlyphPadding + 4);
            Assert.True(fonts.Measure("LEVEL 3 \u2605", size, bold) > size, "text measures from the kept glyph metrics");
        }
        finally
        {
            host.Close();
        }
    }
}
