using System.Numerics;
using Vornhaus.Engine.Core;
using Vornhaus.Engine.Desktop.Hosting;
using Vornhaus.Engine.Desktop.Rendering;
using Vornhaus.Engine.Logging;
using Vornhaus.Engine.Rendering;
using Xunit.Abstractions;

namespace Vornhaus.Engine.Desktop.Tests;

/// <summary>
/// Opaque meshes draw nearest first, the ground queue after them and the sky only where nothing covers
/// it: the picture must be what drawing in scene order over a full sky gave.
/// Run under xvfb-run -a -s '-screen 0 1280x720x24'.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowDrawOrderTests(ITestOutputHelper output)
{
    private static readonly Lazy<(ScreenshotImage Image, GameRuntime Runtime)> Shot = new(Render);

    [Fact]
    public void A_decal_in_the_grounds_plane_shows_over_the_ground_drawn_before_it()
    {
        var (img, runtime) = Shot.Value;
        var decal = Project(runtime, DrawOrderScene.DecalPosition);
        var ground = Project(runtime, DrawOrderScene.DecalPosition + new Vector3(0, 0, -5));
        Assert.Equal((255, 0, 255), img.At(decal.X, decal.Y));
        Assert.Equal(Bytes(DrawOrderScene.GroundColor), img.At(ground.X, ground.Y));
        var around = img.Count(decal.X - 40, decal.Y - 15, 80, 30, p => p == (255, 0, 255));
        output.WriteLine($"decal pixels around its centre: {around} of 2400");
        Assert.Equal(2400, around);
    }

    [Fact]
    public void The_near_box_hides_the_far_one_though_the_far_one_was_added_first()
    {
        var (img, runtime) = Shot.Value;
        var near = Project(runtime, DrawOrderScene.NearBoxPosition);
        Assert.Equal((255, 0, 0), img.At(near.X, near.Y));

        // Above the near box the far box shows, and the ground in front of the far box does not cover it.
        var far = Project(runtime, DrawOrderScene.FarBoxPosition + new Vector3(0, 0.6f, 0));
        Assert.Equal((0, 0, 255), img.At(far.X, far.Y));
    }

    [Fact]
    public void The_sky_fills_only_what_no_mesh_covers_and_shows_through_blended_meshes()
    {
        var (img, runtime) = Shot.Value;
        var (top, horizon) = SceneRenderer.SkyColors(DrawOrderScene.Sky);
        var h = img.Height;

        // The gradient where it shows: the top row and a row a fifth of the way down, at the right edge.
        foreach (var y in new[] { 0, h / 5 })
        {
            var expected = Color.Lerp(top, horizon, (y + 0.5f) / h);
            AssertNear(expected, img.At(img.Width - 3, y), $"sky at row {y}");
        }

        // The far box is not painted over by the sky drawn after it.
        var box = Project(runtime, DrawOrderScene.FarBoxPosition + new Vector3(0, 0.6f, 0));
        Assert.Equal((0, 0, 255), img.At(box.X, box.Y));

        // The half-transparent quad blends over the sky behind it, so the sky was there before it.
        var glass = Project(runtime, DrawOrderScene.GlassPosition);
        var behind = Color.Lerp(top, horizon, (glass.Y + 0.5f) / h);
        AssertNear(Color.Lerp(behind, Color.White, DrawOrderScene.GlassAlpha), img.At(glass.X, glass.Y), "glass over the sky");
    }

    [Theory]
    [InlineData(new[] { 5f, 1f, 3f, 1f }, new[] { 1, 3, 2, 0 })]
    [InlineData(new[] { 0f, 0f, 0f }, new[] { 0, 1, 2 })]
    [InlineData(new[] { 2f, 0f, 9f, 0f, 2f }, new[] { 1, 3, 0, 4, 2 })]
    public void Opaque_draws_sort_nearest_first_and_ties_keep_their_order(float[] distances, int[] expected)
    {
        var draws = distances.Select((d, i) => new SceneRenderer.OpaqueDraw(null!, Matrix4x4.Identity, d, i)).ToList();
        draws.Sort(SceneRenderer.OpaqueDraw.NearestFirst);
        Assert.Equal(expected, draws.Select(d => d.Order));
    }

    [Theory]
    [InlineData(0, 0, 0, 0)] // inside the box
    [InlineData(3, 0, 0, 4)] // 2 m off the +X face
    [InlineData(0, -4, 0, 9)] // 3 m below
    [InlineData(3, 3, 0, 8)] // off an edge: 2 m on two axes
    public void The_sort_distance_is_to_the_boxs_nearest_point(float x, float y, float z, float squared)
    {
        var box = new Mathematics.Bounds(Vector3.Zero, Vector3.One);
        Assert.Equal(squared, SceneRenderer.NearestDistanceSquared(box, new Vector3(x, y, z)), 4);
    }

    private static (int R, int G, int B) Bytes(Color c) => ((int)MathF.Round(c.R * 255), (int)MathF.Round(c.G * 255), (int)MathF.Round(c.B * 255));

    private static void AssertNear(Color expected, (int R, int G, int B) actual, string what)
    {
        var e = Bytes(expected);
        Assert.True(
            Math.Abs(e.R - actual.R) <= 3 && Math.Abs(e.G - actual.G) <= 3 && Math.Abs(e.B - actual.B) <= 3,
            $"{what}: expected about {e}, got {actual}");
    }

    private static Vector2 Project(GameRuntime runtime, Vector3 world)
    {
        var p = Camera.Main(runtime)!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    private static (ScreenshotImage, GameRuntime) Render()
    {
        Assert.True(
            DisplayUnavailableException.DisplayAvailable(),
            "No display: run the window tests under a virtual screen, e.g. xvfb-run -a -s '-screen 0 1280x720x24' dotnet test ...");
        var folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        var shot = Path.Combine(folder, "draw-order.png");
        File.Delete(shot);
        var data = Path.Combine(Path.GetTempPath(), "vornhaus-draw-order-" + Guid.NewGuid().ToString("N")[..8]);
        var runtime = new GameRuntime(new RuntimeOptions { DataFolder = data, Headless = false, Log = new EngineLog { WriteToConsole = false } });
        DrawOrderScene.Register(runtime);
        using (var host = new WindowHost(runtime, new WindowHostOptions
        {
            Resizable = false,
            AdaptiveQuality = false,
            QuitAfterSeconds = 0.3,
            Screenshots = [new ScheduledScreenshot(0.25, shot)],
        }))
        {
            host.Open();
            runtime.Boot(DrawOrderScene.Name);
            while (host.RunFrame())
            {
            }

            host.Close();
            Assert.Equal([Path.GetFullPath(shot)], host.SavedScreenshots);
        }

        new TempFolder(data).Dispose();
        return (ScreenshotImage.Load(shot), runtime);
    }
}
