/*
 * Renders the effects scene once, through a static Lazy, and lets each test sample its own region
 * of that single screenshot. A test turns world positions into pixels with the main camera of the
 * runtime kept beside the image, then classifies the colours it finds with the threshold
 * predicates further down. The runtime therefore has to stay usable after its window host is gone.
 * Lazy also caches an exception from its factory, so a failed render fails every test here with
 * the same error.
 */
using System.Numerics;
using Vornhaus.Engine.Core;
using Vornhaus.Engine.Logging;
using Vornhaus.Engine.Desktop.Hosting;
using Vornhaus.Engine.Rendering;
using Xunit.Abstractions;

namespace Vornhaus.Engine.Desktop.Tests;

/// <summary>
/// Draws the effects scene in a real window on a virtual screen and checks the screenshot's pixels:
/// the outline's rim, the beam, the particles, and textured quads the right way up.
/// Run under xvfb-run -a -s '-screen 0 1280x720x24'.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowEffectsTests(ITestOutputHelper output)
{
    // One window, one screenshot: every test reads its own part of it.
    private static readonly Lazy<Rendered> Shot = new(Render);

    [Fact]
    public void Outline_draws_a_rim_around_the_outlined_subtree_but_not_over_it()
    {
        var (img, runtime) = (Shot.Value.Image, Shot.Value.Runtime);
        var centre = Project(runtime, EffectsScene.BoxPosition);
        Assert.True(IsBox(img.At(centre.X, centre.Y)), $"box colour at its centre, got {img.At(centre.X, centre.Y)}");

        // Walking out from the box's centre to the left, right and up: box, then a band of rim a few pixels
        // thick, then the background.
        foreach (var step in new[] { new Vector2(-1, 0), new Vector2(1, 0), new Vector2(0, -1) })
        {
            // Steps are one pixel long, so both counts are distances in pixels. If no rim is met,
            // inside comes back as 400 and the first range check fails.
            var (inside, band, after) = Walk(img, centre, step, 400);
            output.WriteLine($"towards {step}: {inside} px to the rim, rim {band} px, then {after}");
            Assert.InRange(inside, 40, 300);
            Assert.InRange(band, 3, 14);
            Assert.False(IsRim(after));
        }

        Assert.True(Shot.Value.OutlineDraws >= 1, "one hull per outlined part");
    }

    [Fact]
    public void Beam_shows_a_bright_core_inside_a_coloured_glow_along_its_line()
    {
        var (img, runtime) = (Shot.Value.Image, Shot.Value.Runtime);
        var a = Project(runtime, EffectsScene.BeamStart);
        var b = Project(runtime, EffectsScene.BeamEnd);
        // The screen direction turned a quarter circle and cut to length 1, so multiplying by d
        // moves d pixels off the line: a beam running along (1, 0) gives (0, 1).
        var normal = Vector2.Normalize(new Vector2(-(b.Y - a.Y), b.X - a.X));
        foreach (var t in new[] { 0.2f, 0.4f, 0.6f, 0.8f })
        {
            // Interpolating between the projected ends stays on the beam, since a straight line
            // projects to a straight line; t is a fraction of its length on screen, not in the
            // world.
            var p = Vector2.Lerp(a, b, t);
            var core = img.At(p.X, p.Y);
            Assert.True(IsCore(core), $"beam core at {t:0.0} ({p}): {core}");

            // Off the centre line, on both sides, the beam's own colour.
            var glowSides = 0;
            foreach (var side in new[] { -1f, 1f })
            {
                // The search starts 3 px out to get clear of the core and stops at the first
                // match, so a side adds at most one and a total of 2 needs glow on both.
                for (var d = 3; d <= 16; d++)
                {
                    var q = p + (normal * d * side);
                    if (IsBeamGlow(img.At(q.X, q.Y)))
                    {
                        glowSides++;
                        break;
                    }
                }
            }

            Assert.Equal(2, glowSides);
        }

        // Far off the line there is no beam.
        var off = Vector2.Lerp(a, b, 0.5f) + (normal * 60);
        // At 60 px this point lies well beyond the 16 px searched for glow above.
        Assert.False(IsBeamGlow(img.At(off.X, off.Y)) || IsCore(img.At(off.X, off.Y)));
    }

    [Fact]
    public void Particles_in_flight_glow_around_the_burst()
    {
        var (img, runtime) = (Shot.Value.Image, Shot.Value.Runtime);
        var c = Project(runtime, EffectsScene.BurstPosition);
        var near = img.Count(c.X - 110, c.Y - 110, 220, 220, IsParticle);
        // A control area of the same size, 400 px to the left. It spans c.X - 510 to c.X - 290,
        // which leaves 180 px between it and the area around the burst.
        var elsewhere = img.Count(c.X - 110 - 400, c.Y - 110, 220, 220, IsParticle);
        output.WriteLine($"particle pixels near the burst {near}, elsewhere {elsewhere}; quads {Shot.Value.EffectQuads}");
        Assert.True(near > 300, $"particle pixels near the burst: {near}");
        Assert.Equal(0, elsewhere);

        // They have spread out: not all at the origin.
        var centreOnly = img.Count(c.X - 10, c.Y - 10, 20, 20, IsParticle);
        // The middle square holds at most 400 pixels, so even a completely filled one asks for
        // only just over 1200 in the large area.
        Assert.True(near > centreOnly * 3, $"particles should have flown outward ({near} vs {centreOnly} at the origin)");
    }

    [Fact]
    public void Render_texture_and_picture_on_world_quads_are_upright()
    {
        var (img, runtime) = (Shot.Value.Image, Shot.Value.Runtime);
        var half = EffectsScene.QuadSize / 2;

        // The second camera's picture: its sky (solid blue) at the top, its ground at the bottom.
        var screen = EffectsScene.ScreenQuadPosition;
        // World y points up, so adding to it gives the upper sample; 0.8 of the half size keeps
        // the point inside the quad's edge.
        var top = Project(runtime, screen + new Vector3(0, half * 0.8f, 0));
        var bottom = Project(runtime, screen - new Vector3(0, half * 0.8f, 0));
        var skyPx = img.At(top.X, top.Y);
        var groundPx = img.At(bottom.X, bottom.Y);
        Assert.True(skyPx.B > 200 && skyPx.R < 40 && skyPx.G < 60, $"top of the scanner screen should be its sky, got {skyPx}");
        Assert.True(groundPx.G > groundPx.B && groundPx.G > groundPx.R, $"bottom of the scanner screen should be its ground, got {groundPx}");

        var pic = EffectsScene.PictureQuadPosition;
        var picTop = Project(runtime, pic + new Vector3(0, half * 0.6f, 0));
        var picBottom = Project(runtime, pic - new Vector3(0, half * 0.6f, 0));
        // Exact equality, unlike the ranges used for the scanner screen: any shading or blending
        // of the picture fails here, and an upside-down quad swaps the two colours.
        Assert.Equal((255, 0, 0), img.At(picTop.X, picTop.Y));
        Assert.Equal((0, 0, 255), img.At(picBottom.X, picBottom.Y));
    }

    /// <summary>Pixels before the first rim pixel, the rim band's length, and the pixel after it.</summary>
    private static (int Inside, int Band, (int R, int G, int B) After) Walk(ScreenshotImage img, Vector2 from, Vector2 step, int max)
    {
        var i = 0;
        // The starting pixel counts as step 0. With rim on steps 50 to 55 the result is 50 inside,
        // a band of 6, and the pixel at step 56.
        while (i < max && !IsRim(img.At(from.X + (step.X * i), from.Y + (step.Y * i))))
        {
            i++;
        }

        var band = 0;
        // The band is measured on from i, so both loops together never go past max steps.
        while (i + band < max && IsRim(img.At(from.X + (step.X * (i + band)), from.Y + (step.Y * (i + band)))))
        {
            band++;
        }

        var end = from + (step * (i + band));
        return (i, band, img.At(end.X, end.Y));
    }

    /// <summary>
    /// Excluding the rim matters for orange-yellow pixels: (255, 202, 0) passes the three
    /// comparisons and is also a rim colour.
    /// </summary>
    private static bool IsBox((int R, int G, int B) p) => p.R > 80 && p.R > p.G + 50 && p.R > p.B + 50 && !IsRim(p);

    private static bool IsRim((int R, int G, int B) p) => p.R > 230 && p.G > 200 && p.B < 80;

    private static bool IsCore((int R, int G, int B) p) => p.R > 235 && p.G > 215 && p.B > 215;

    /// <summary>
    /// Green below 170 keeps this apart from the core, which needs more than 215, so no pixel
    /// counts as both.
    /// </summary>
    private static bool IsBeamGlow((int R, int G, int B) p) => p.R > 200 && p.G < 170 && p.B > 120 && p.B > p.G + 30;

    private static bool IsParticle((int R, int G, int B) p) => p.G > 200 && p.G > p.R + 40 && p.G > p.B + 35;

    private static Vector2 Project(GameRuntime runtime, Vector3 world)
    {
        // The camera is read when a test runs, after the last frame, so the positions fit the
        // screenshot only while the main camera holds still. A scene without a main camera fails
        // here.
        var p = Camera.Main(runtime)!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    private static Rendered Render()
    {
        Assert.True(
            DisplayUnavailableException.DisplayAvailable(),
            "No display: run the window tests under a virtual screen, e.g. xvfb-run -a -s '-screen 0 1280x720x24' dotnet test ...");
        var folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        var shot = Path.Combine(folder, "effects.png");
        // Removes the picture of an earlier run, so a render that saves nothing cannot pass on old
        // pixels.
        File.Delete(shot);
        var data = Path.Combine(Path.GetTempPath(), "vornhaus-effects-" + Guid.NewGuid().ToString("N")[..8]);
        var runtime = new GameRuntime(new RuntimeOptions { DataFolder = data, Headless = false, Log = new EngineLog { WriteToConsole = false } });
        EffectsScene.Register(runtime);
        int outlineDraws;
        int quads;
        using (var host = new WindowHost(runtime, new WindowHostOptions
        {
            Resizable = false,
            QuitAfterSeconds = 0.45,
            Screenshots = [new ScheduledScreenshot(0.4, shot)],
        }))
        {
            host.Open();
            runtime.Boot(EffectsScene.Name);
            // RunFrame returns false once the quit time is reached; 0.45 s leaves a little time
            // after the screenshot due at 0.4 s.
            while (host.RunFrame())
            {
            }

            outlineDraws = host.LastOutlineDraws;
            quads = host.LastEffectQuads;
            host.Close();
            Assert.Equal([Path.GetFullPath(shot)], host.SavedScreenshots);
        }

        new TempFolder(data).Dispose();

        // A message about something that did not compile fails the render itself, before any pixel
        // is judged.
        Assert.DoesNotContain(runtime.Log.Entries, e => e.Message.Contains("did not compile", StringComparison.Ordinal));
        return new Rendered(ScreenshotImage.Load(shot), runtime, outlineDraws, quads);
    }

    private sealed record Rendered(ScreenshotImage Image, GameRuntime Runtime, int OutlineDraws, int EffectQuads);
}
