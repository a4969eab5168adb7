/*
 * Paints a landscape and a portrait picture for each promoted demo game and writes them as PNG
 * files. WriteAll walks the catalog, has Interstitial paint a canvas from the game's colours,
 * shape and name, and hands the encoded bytes to Save, which notes the path in a list shared
 * across the run. Painting goes from back to front, so the order of the calls decides what covers
 * what.
 */
namespace Vornhaus.Backend.Demo;

/// <summary>Draws the demo games' interstitial images (their icons and clips come from the game's renderer).</summary>
internal static class DemoImages
{
    /// <summary>Writes every image into "folder/game folder/file"; the icons and clips come from scripts/make-demo-creatives.</summary>
    public static IReadOnlyList<string> WriteAll(string folder)
    {
        var written = new List<string>();
        foreach (var game in DemoCatalog.Promoted)
        {
            var dir = Path.Combine(folder, game.Folder);
            // Does nothing when the folder exists, and Save overwrites files, so a repeated run
            // replaces the images.
            Directory.CreateDirectory(dir);
            Save(Path.Combine(dir, "interstitial-landscape.png"), Interstitial(game, 480, 270).ToPng(alpha: false), written);
            Save(Path.Combine(dir, "interstitial-portrait.png"), Interstitial(game, 270, 480).ToPng(alpha: false), written);
        }
        return written;
    }

    private static void Save(string path, byte[] png, List<string> written)
    {
        File.WriteAllBytes(path, png);
        // Added after the write, so the list names only files that were written; an exception ends
        // the run.
        written.Add(path);
    }

    /// <summary>
    /// Landscape puts the shape left and the text right; portrait stacks them, centred. Equal sides
    /// count as portrait.
    /// </summary>
    public static Canvas Interstitial(DemoCatalog.Game game, int width, int height)
    {
        var c = new Canvas(width, height);
        var top = Canvas.Rgb.Hex(game.Top);
        var bottom = Canvas.Rgb.Hex(game.Bottom);
        c.VerticalGradient(top, bottom);
        // Soft diagonal stripes so the two orientations do not look like flat posters.
        var stripe = top.Mix(bottom, 0.5);
        // Bands are 24 wide in x + y, and even ones are painted: 50 falls in band 2 and is, 30 in
        // band 1 and is not. They start below 55% of the height.
        c.Fill((x, y) => ((int)((x + y) / 24) % 2) == 0 && y > height * 0.55, stripe);

        var white = new Canvas.Rgb(255, 255, 255);
        var accent = Canvas.Rgb.Hex(game.Accent);
        var landscape = width > height;
        // Taken from the shorter side, so 480x270 and 270x480 both give 75.6.
        var size = Math.Min(width, height) * 0.28;
        var (sx, sy) = landscape ? (width * 0.27, height * 0.48) : (width * 0.5, height * 0.32);
        DrawShape(c, game.Shape, sx, sy, size, accent);

        var title = game.Name.ToUpperInvariant();
        // Largest whole scale that fits 45% or 85% of the width. A title 40 wide at scale 1 gets
        // 216 / 40 = 5.4, so 5, in a 480-wide landscape. The minimum of 2 wins over the fit for
        // long names.
        var scale = Math.Max(2, (int)((landscape ? width * 0.45 : width * 0.85) / Canvas.TextWidth(title, 1)));
        var tx = landscape ? (int)(width * 0.52) : (width - Canvas.TextWidth(title, scale)) / 2;
        var ty = landscape ? (int)(height * 0.30) : (int)(height * 0.60);
        c.Text(title, tx, ty, scale, white);

        const string play = "PLAY NOW!";
        var bw = Canvas.TextWidth(play, 2) + 24;
        var bx = landscape ? tx : (width - bw) / 2;
        // Depends on the title's scale so the button stays below it: at scale 5 in a 270-high
        // landscape, 81 + 45 + 10 = 136.
        var by = ty + (9 * scale) + 10;
        c.Fill((x, y) => Canvas.InRoundedRect(x, y, bx, by, bw, 30, 10), accent);
        // The 12 is half of the 24 added to the button's width, which centres the label.
        c.Text(play, bx + 12, by + 8, 2, top);
        return c;
    }

    /// <summary>
    /// Sizes are fractions of r, so shapes scale as a whole. Details are painted after the body
    /// they overlap; a shape without a case draws nothing.
    /// </summary>
    private static void DrawShape(Canvas c, DemoCatalog.Shape shape, double cx, double cy, double r, Canvas.Rgb color)
    {
        var dark = color.Mix(new Canvas.Rgb(0, 0, 0), 0.35);
        switch (shape)
        {
            case DemoCatalog.Shape.Wave:
                // Y grows downwards, so this fills the circle below a sine line. The next fill
                // adds a dark band above it, up to 0.2 r over the centre, and the rest of the
                // circle stays background.
                c.Fill((x, y) => Dist(x, y, cx, cy) <= r && y > cy + (Math.Sin((x - cx) / r * 6) * r * 0.15), color);
                c.Fill((x, y) => Dist(x, y, cx, cy) <= r && y <= cy + (Math.Sin((x - cx) / r * 6) * r * 0.15) && y > cy - r * 0.2, dark);
                break;
            case DemoCatalog.Shape.Apple:
                // Two overlapping circles form the body, 2.2 r wide in all.
                c.Fill((x, y) => Dist(x, y, cx - (r * 0.35), cy) <= r * 0.75 || Dist(x, y, cx + (r * 0.35), cy) <= r * 0.75, color);
                c.Fill((x, y) => Math.Abs(x - cx - (r * 0.2)) < r * 0.3 && Math.Abs(y - cy + (r * 0.95)) < r * 0.12, new Canvas.Rgb(60, 160, 60));
                break;
            case DemoCatalog.Shape.Rocket:
                c.Fill((x, y) => Canvas.InPolygon(x, y, [(cx, cy - r), (cx + (r * 0.45), cy + (r * 0.5)), (cx - (r * 0.45), cy + (r * 0.5))]), color);
                c.Fill((x, y) => Canvas.InPolygon(x, y, [(cx - (r * 0.3), cy + (r * 0.5)), (cx + (r * 0.3), cy + (r * 0.5)), (cx, cy + r)]), dark);
                break;
            case DemoCatalog.Shape.Gem:
                // The sum of scaled distances gives a diamond 1.6 r wide and 2 r high. With r =
                // 100, the point 40 right and 50 down gives 0.5 + 0.5 = 1, just on the edge. The
                // second fill darkens the right half.
                c.Fill((x, y) => (Math.Abs(x - cx) / (r * 0.8)) + (Math.Abs(y - cy) / r) <= 1, color);
                c.Fill((x, y) => (Math.Abs(x - cx) / (r * 0.8)) + (Math.Abs(y - cy) / r) <= 1 && x > cx, dark);
                break;
        }
    }

    private static double Dist(double x, double y, double cx, double cy) => Math.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy)));
}
