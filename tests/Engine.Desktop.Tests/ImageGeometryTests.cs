/*
 * Checks the pure geometry behind UI images: bar and pie fills, aspect fitting and the source
 * rectangles used for textures. Most tests share one rectangle and compare exact results. Radial
 * fills come back as a triangle fan written into a caller's span, so those tests measure the fan
 * with FanArea.
 */
using System.Numerics;
using Vornhaus.Engine.Desktop.Rendering;
using Vornhaus.Engine.Desktop.Ui;
using Vornhaus.Engine.UI;

namespace Vornhaus.Engine.Desktop.Tests;

public class ImageGeometryTests
{
    /// <summary>
    /// Right edge 300, bottom edge 130, centre (200, 90). Unequal sides expose code that mixes up
    /// width and height.
    /// </summary>
    private static readonly UiRect Rect = new(100, 50, 200, 80);

    /// <summary>
    /// Amounts outside 0 to 1 are clamped: 1.5 gives the full 200 and -1 gives 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 50f)]
    [InlineData(1f, 200f)]
    [InlineData(1.5f, 200f)]
    [InlineData(-1f, 0f)]
    public void Horizontal_fills_grow_from_the_left(float amount, float width) =>
        Assert.Equal(new UiRect(100, 50, width, 80), ImageGeometry.Horizontal(Rect, amount));

    /// <summary>
    /// The bottom edge stays at 130, so the top moves: a quarter is 20 high and starts at 130 - 20
    /// = 110.
    /// </summary>
    [Theory]
    [InlineData(0f, 130f, 0f)]
    [InlineData(0.25f, 110f, 20f)]
    [InlineData(1f, 50f, 80f)]
    public void Vertical_fills_grow_from_the_bottom(float amount, float top, float height) =>
        Assert.Equal(new UiRect(100, top, 200, height), ImageGeometry.Vertical(Rect, amount));

    /// <summary>
    /// The points are the centre, the top middle, each corner passed and the end of the sweep. An
    /// eighth ends on the top right corner, hence 3; a full turn has the centre, four corners and
    /// the top middle twice, hence 7.
    /// </summary>
    [Theory]
    // At multiples of an eighth the pie's share of the rectangle is exact, whatever its shape.
    [InlineData(0.125f, 3)]
    [InlineData(0.25f, 4)]
    [InlineData(0.375f, 4)]
    [InlineData(0.5f, 5)]
    [InlineData(0.75f, 6)]
    [InlineData(1f, 7)]
    public void Radial_fills_cover_their_share_of_the_rectangle(float amount, int pointCount)
    {
        Span<Vector2> pts = stackalloc Vector2[ImageGeometry.MaxRadialPoints];
        var n = ImageGeometry.Radial(Rect, amount, pts);
        Assert.True(n == pointCount, $"expected {pointCount} points, got {n}");
        Assert.Equal(Rect.Center, pts[0]);
        Assert.Equal(new Vector2(200, 50), pts[1]);
        // For an eighth the fan is one triangle of 100 x 40 / 2 = 2000, an eighth of 16000.
        Assert.Equal(amount * Rect.Width * Rect.Height, FanArea(pts[..n]), 1);
    }

    [Fact]
    public void Radial_fills_turn_clockwise_from_the_top_and_grow_steadily()
    {
        Span<Vector2> pts = stackalloc Vector2[ImageGeometry.MaxRadialPoints];
        Assert.Equal(0, ImageGeometry.Radial(Rect, 0, pts));

        // A quarter ends at the middle of the right edge: clockwise on screen.
        var n = ImageGeometry.Radial(Rect, 0.25f, pts);
        Assert.Equal(new Vector2(300, 90), pts[n - 1]);

        var last = 0f;
        for (var a = 0.01f; a <= 1f; a += 0.01f)
        {
            n = ImageGeometry.Radial(Rect, a, pts);
            var area = FanArea(pts[..n]);
            // A strict comparison, so a sweep that stalls or jumps back at a corner fails.
            Assert.True(area > last, $"area at {a} should exceed {last}, was {area}");
            last = area;
        }
    }

    /// <summary>
    /// The smaller of the two ratios wins: 400 x 100 scales by 0.5 to 200 x 50, and the spare 30 is
    /// split, putting the top at 65. A picture without a size takes the whole rectangle.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 160, 50, 80, 80)]
    [InlineData(400, 100, 100, 65, 200, 50)]
    [InlineData(0, 0, 100, 50, 200, 80)]
    public void Preserved_aspect_fits_the_picture_centred(float w, float h, float x, float y, float fw, float fh) =>
        Assert.Equal(new UiRect(x, y, fw, fh), ImageGeometry.Fit(Rect, w, h));

    [Theory]
    // Pictures are stored top row first; render targets bottom row first, drawn with a negative height.
    [InlineData(false, 0, 0, 1, 1, 0, 0, 256, 128)]
    [InlineData(false, 0.5f, 0.25f, 0.5f, 0.5f, 128, 32, 128, 64)]
    [InlineData(true, 0, 0, 1, 1, 0, 0, 256, -128)]
    [InlineData(true, 0.5f, 0.25f, 0.5f, 0.5f, 128, 32, 128, -64)]
    [InlineData(true, 0, 0, 1, 0.25f, 0, 96, 256, -32)]
    public void Source_rectangles_flip_render_targets_upright(bool target, float u, float v, float uw, float vh, float x, float y, float w, float h)
    {
        // In the last case the top quarter of a 128-high target lies in its last stored rows, so y
        // is (1 - 0 - 0.25) * 128 = 96.
        var src = UiRenderer.SourceRect(new GpuTexture { IsTarget = target }, 256, 128, new UiRect(u, v, uw, vh));
        Assert.Equal((x, y, w, h), (src.X, src.Y, src.Width, src.Height));
    }

    /// <summary>
    /// Sums the triangles that share point 0. The sum is signed, so a fan turning the wrong way
    /// gives a negative area, and fewer than three points give 0.
    /// </summary>
    private static float FanArea(ReadOnlySpan<Vector2> fan)
    {
        var area = 0f;
        for (var i = 1; i + 1 < fan.Length; i++)
        {
            var a = fan[i] - fan[0];
            var b = fan[i + 1] - fan[0];
            // Screen y grows downwards, so clockwise turns give a positive cross product.
            area += ((a.X * b.Y) - (a.Y * b.X)) / 2;
        }

        return area;
    }
}
