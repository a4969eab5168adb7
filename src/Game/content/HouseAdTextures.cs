/*
 * Draws one 320 by 64 texture of five white stars and keeps it for reuse. The first call to Stars
 * runs Draw, which asks a callback about four points in each pixel; the callback folds the row
 * into one star's square and InStar tests the point against the outline from MakeStar.
 */
using System.Numerics;
using Vornhaus.Engine.Rendering;

namespace Vornhaus.Content;

/// <summary>The pictures of the house-ad views: a row of five stars.</summary>
internal static class HouseAdTextures
{
    private static readonly Lazy<Texture2D> StarRow = new(() => Draw(320, 64, "Stars", p =>
    {
        // Five stars side by side; p.X in 0..5 across, p.Y in -1..1.
        var local = new Vector2(((p.X - MathF.Floor(p.X)) * 2) - 1, p.Y) * 1.08f;
        return InStar(local) ? Color.White : Color.Clear;
    }, across: 5));

    public static Texture2D Stars() => StarRow.Value;

    /// <summary>
    /// Static initialisers run in textual order, but StarRow above is lazy, so its body reads this
    /// outline only once Stars is called, when it is filled.
    /// </summary>
    private static readonly Vector2[] StarOutline = MakeStar();

    private static Vector2[] MakeStar()
    {
        var points = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            // Even corners are tips at radius 1 and odd ones notches at 0.45. Corner 0 points
            // straight up, and the 0.08 drop makes the star span from 0.92 down to about -0.89,
            // nearly centred.
            var r = i % 2 == 0 ? 1f : 0.45f;
            var a = (MathF.PI / 2) + (i * MathF.PI / 5);
            points[i] = new Vector2(MathF.Cos(a) * r, (MathF.Sin(a) * r) - 0.08f);
        }

        return points;
    }

    // Even-odd test against the ten corners of the star.
    private static bool InStar(Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = StarOutline.Length - 1; i < StarOutline.Length; j = i++)
        {
            var a = StarOutline[i];
            var b = StarOutline[j];
            // The first condition also skips level edges, so the division never meets a zero
            // height.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < ((b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y)) + a.X)
            {
                inside = !inside;
            }
        }

        return inside;
    }

    private static Texture2D Draw(int w, int h, string name, Func<Vector2, Color> shade, int across = 1)
    {
        var t = new Texture2D(w, h) { Name = name };
        ReadOnlySpan<Vector2> offsets = [new(0.25f, 0.25f), new(0.75f, 0.25f), new(0.25f, 0.75f), new(0.75f, 0.75f)];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                float a = 0;
                foreach (var o in offsets)
                {
                    var p = across > 1
                        ? new Vector2((x + o.X) / w * across, 1 - ((y + o.Y) / h * 2))
                        : new Vector2(((x + o.X) / w * 2) - 1, 1 - ((y + o.Y) / h * 2));
                    // Only alpha counts: three of four points inside the star give 0.75, which
                    // smooths the edge.
                    a += shade(p).A;
                }

                t.SetPixel(x, y, new Color(1, 1, 1, a / 4));
            }
        }

        t.Apply();
        return t;
    }
}
