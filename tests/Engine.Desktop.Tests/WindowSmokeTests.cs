using System.Numerics;
using Vornhaus.Engine.Core;
using Vornhaus.Engine.Logging;
using Vornhaus.Engine.Desktop.Hosting;
using Vornhaus.Engine.Rendering;
using Xunit.Abstractions;

namespace Vornhaus.Engine.Desktop.Tests;

/// <summary>
/// Opens a real window on a virtual screen, draws the smoke scene, saves screenshots and checks their
/// pixels. Run under xvfb-run -a -s '-screen 0 1280x720x24'.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowSmokeTests(ITestOutputHelper output)
{
    [Fact]
    public void A_scene_without_cameras_stays_black_while_the_window_rehearses_its_surfaces()
    {
        Assert.True(DisplayUnavailableException.DisplayAvailable(), "No display: run the window tests under xvfb-run.");
        var folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        // Frames 2 to 11 draw the rehearsal's box and clear it; these moments fall among them and after them. A
        // frame counts at most a tenth of a second of loop time, so even a slow machine is past them by 1.3 s.
        var shots = new[] { 0.05, 0.1, 0.3, 1.3 }.Select(t => new ScheduledScreenshot(t, Path.Combine(folder, $"rehearsal-{t:0.00}.png"))).ToList();
        var data = Path.Combine(Path.GetTempPath(), "vornhaus-rehearsal-" + Guid.NewGuid().ToString("N")[..8]);
        using var cleanup = new TempFolder(data);
        using var runtime = new GameRuntime(new RuntimeOptions { DataFolder = data, Headless = false, Log = new EngineLog { WriteToConsole = false } });
        runtime.Scenes.Register("Empty", _ => { });
        using var host = new WindowHost(runtime, new WindowHostOptions { Resizable = false, QuitAfterSeconds = 1.5, Screenshots = shots });
        host.Open();
        runtime.Boot("Empty");
        while (host.RunFrame())
        {
        }

        host.Close();
        Assert.True(host.FrameCount > 12, $"only {host.FrameCount} frames ran");
        foreach (var shot in shots)
        {
            var img = ScreenshotImage.Load(shot.Path);
            Assert.Equal(0, img.Count(0, 0, img.Width, img.Height, p => p != (0, 0, 0)));
        }
    }

    [Fact]
    public void Smoke_scene_draws_lit_meshes_upright_render_texture_and_ui()
    {
        Assert.True(
            DisplayUnavailableException.DisplayAvailable(),
            "No display: run the window tests under a virtual screen, e.g. xvfb-run -a -s '-screen 0 1280x720x24' dotnet test ...");

        var folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        var early = Path.Combine(folder, "smoke-early.png");
        var shot = Path.Combine(folder, "smoke.png");
        File.Delete(early);
        File.Delete(shot);
        var data = Path.Combine(Path.GetTempPath(), "vornhaus-smoke-" + Guid.NewGuid().ToString("N")[..8]);
        using var cleanup = new TempFolder(data);
        using var runtime = new GameRuntime(new RuntimeOptions { DataFolder = data, Headless = false, Log = new EngineLog { WriteToConsole = false } });
        SmokeScene.Register(runtime);
        using var host = new WindowHost(runtime, new WindowHostOptions
        {
            Resizable = false,
            QuitAfterSeconds = 0.5,
            Screenshots = [new ScheduledScreenshot(0, early), new ScheduledScreenshot(0.4, shot)],
        });
        host.Open();
        runtime.Boot(SmokeScene.Name);
        while (host.RunFrame())
        {
        }

        // The first frames rehearse the driver's surfaces; a slow machine may not be past them in half a second.
        while (host.FrameCount < 16)
        {
            host.RunFrame();
        }

        var drawCalls = host.LastDrawCalls;
        host.Close();
        output.WriteLine($"screenshots: {early}, {shot}; frames {host.FrameCount}; draw calls {drawCalls}");
        foreach (var e in runtime.Log.Entries)
        {
            output.WriteLine(e.Message);
        }

        Assert.Equal([Path.GetFullPath(early), Path.GetFullPath(shot)], host.SavedScreenshots);
        Assert.Equal(1280, runtime.Screen.Width);
        // Six meshes on the screen plus what the scanner's camera sees.
        Assert.InRange(drawCalls, 7, 12);

        var img = ScreenshotImage.Load(shot);
        Assert.Equal((1280, 720), (img.Width, img.Height));

        // UI colours come out exactly.
        AssertNear(SmokeScene.PanelColor, img.At(SmokeScene.Panel.Center.X, SmokeScene.Panel.Center.Y));
        var bar = SmokeScene.Bar;
        AssertNear(SmokeScene.BarFill, img.At(bar.X + (bar.Width * 0.25f), bar.Center.Y));
        AssertNear(SmokeScene.BarBack, img.At(bar.X + (bar.Width * 0.75f), bar.Center.Y));

        // A quarter radial fill covers the top-right quadrant only.
        var r = SmokeScene.Radial;
        AssertNear(SmokeScene.RadialColor, img.At(r.X + (r.Width * 0.75f), r.Y + (r.Height * 0.25f)));
        Assert.NotEqual(Rgb(SmokeScene.RadialColor), img.At(r.X + (r.Width * 0.25f), r.Y + (r.Height * 0.25f)));
        Assert.NotEqual(Rgb(SmokeScene.RadialColor), img.At(r.X + (r.Width * 0.75f), r.Y + (r.Height * 0.75f)));

        // The checker texture: its top-left cell is white, the next one black, sharp (point filtered).
        var c = SmokeScene.Checker;
        Assert.Equal((255, 255, 255), img.At(c.X + (c.Width / 8), c.Y + (c.Height / 8)));
        Assert.Equal((0, 0, 0), img.At(c.X + (c.Width * 3 / 8), c.Y + (c.Height / 8)));

        // The sphere is blue and lit from the upper right: its sunny side is clearly brighter.
        var centre = ProjectToScreen(runtime, SmokeScene.SpherePosition);
        var (sr, sg, sb) = img.At(centre.X, centre.Y);
        Assert.True(sb > 90 && sb > sr + 40 && sb > sg + 20, $"sphere centre should be lit blue, got {sr},{sg},{sb}");
        var sunny = img.At(centre.X + 35, centre.Y - 35);
        var shaded = img.At(centre.X - 45, centre.Y + 45);
        Assert.True(sunny.B > shaded.B + 40, $"the lit side {sunny} should be brighter than the shaded side {shaded}");

        // A frame is drawn along its edge only, rounded at the corners: the sky shows in its middle and outside
        // its corner, and its band reaches the inner edge all round.
        var f = SmokeScene.Frame;
        var w = SmokeScene.FrameWidth;
        foreach (var (x, y) in new[] { (f.X + (w / 2), f.Center.Y), (f.Right - (w / 2), f.Center.Y), (f.Center.X, f.Y + (w / 2)), (f.Center.X, f.Bottom - (w / 2)), (f.X + w - 1, f.Center.Y) })
        {
            AssertNear(SmokeScene.FrameColor, img.At(x, y));
        }

        foreach (var (x, y) in new[] { (f.Center.X, f.Center.Y), (f.X + w + 3, f.Center.Y), (f.X + 2, f.Y + 2) })
        {
            Assert.NotEqual(Rgb(SmokeScene.FrameColor), img.At(x, y));
        }

        // Sky above, ground below in the main view.
        var sky = img.At(640, 10);
        Assert.True(sky.B > sky.R && sky.B > 150, $"sky {sky}");
        var ground = img.At(640, 700);
        Assert.True(ground.G > ground.R && ground.G > ground.B, $"ground {ground}");

        // The scanner's render texture is upright: its sky at the top, its ground at the bottom.
        var s = SmokeScene.Scanner;
        var scanTop = img.At(s.Center.X, s.Y + 8);
        var scanBottom = img.At(s.Center.X, s.Bottom - 8);
        Assert.True(scanTop.B > scanTop.G && scanTop.B > scanTop.R, $"scanner top should be sky, got {scanTop}");
        Assert.True(scanBottom.G > scanBottom.B && scanBottom.G > scanBottom.R, $"scanner bottom should be ground, got {scanBottom}");

        // The label: white glyphs, red glyphs for the coloured word, dark shadow pixels, over the 3D view.
        var l = SmokeScene.Label;
        var white = img.Count(l.X, l.Y, l.Width, l.Height, p => p.R > 235 && p.G > 235 && p.B > 235);
        var red = img.Count(l.X, l.Y, l.Width, l.Height, p => p.R > 200 && p.G < 90 && p.B < 90);
        var dark = img.Count(l.X, l.Y, l.Width, l.Height, p => p.R + p.G + p.B < 120);
        output.WriteLine($"label pixels: white {white}, red {red}, dark {dark}");
        Assert.True(white > 1500, $"white glyph pixels: {white}");
        Assert.True(red > 300, $"red glyph pixels: {red}");
        Assert.True(dark > 300, $"shadow pixels: {dark}");

        // The first frame was already complete (no half-built frame before the scene shows).
        var first = ScreenshotImage.Load(early);
        AssertNear(SmokeScene.PanelColor, first.At(SmokeScene.Panel.Center.X, SmokeScene.Panel.Center.Y));
    }

    private static Vector2 ProjectToScreen(GameRuntime runtime, Vector3 world)
    {
        var cam = Camera.Main(runtime)!;
        var p = cam.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    private static (int R, int G, int B) Rgb(Color c)
    {
        var (r, g, b, _) = c.ToBytes();
        return (r, g, b);
    }

    private static void AssertNear(Color expected, (int R, int G, int B) actual)
    {
        var e = Rgb(expected);
        Assert.True(
            Math.Abs(e.R - actual.R) <= 3 && Math.Abs(e.G - actual.G) <= 3 && Math.Abs(e.B - actual.B) <= 3,
            $"expected about {e}, got {actual}");
    }
}
