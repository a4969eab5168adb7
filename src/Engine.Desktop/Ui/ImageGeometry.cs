using System.Numerics;
using Vornhaus.Engine.UI;

namespace Vornhaus.Engine.Desktop.Ui;

/// <summary>
/// Where an image is drawn: aspect fitting, and the part a filled image shows. Horizontal fills grow from
/// the left, vertical ones from the bottom, radial ones clockwise from the top centre like a clock hand.
/// </summary>
internal static class ImageGeometry
{
    /// <summary>The most points <see cref="Radial"/> writes: centre, start, four corners, end.</summary>
    public const int MaxRadialPoints = 7;

    /// <summary>The largest rectangle of the picture's aspect centred in <paramref name="r"/>.</summary>
    public static UiRect Fit(UiRect r, float pictureWidth, float pictureHeight)
    {
        if (pictureWidth <= 0 || pictureHeight <= 0 || r.Width <= 0 || r.Height <= 0)
        {
            return r;
        }

        var k = MathF.Min(r.Width / pictureWidth, r.Height / pictureHeight);
        var w = pictureWidth * k;
        var h = pictureHeight * k;
        return new UiRect(r.X + ((r.Width - w) / 2), r.Y + ((r.Height - h) / 2), w, h);
    }

    /// <summary>The part of <paramref name="uv"/> that fills <paramref name="r"/> at the picture's aspect, cut equally on both sides.</summary>
    public static UiRect Cover(UiRect uv, float pictureWidth, float pictureHeight, UiRect r)
    {
        var w = pictureWidth * uv.Width;
        var h = pictureHeight * uv.Height;
        if (w <= 0 || h <= 0 || r.Width <= 0 || r.Height <= 0)
        {
            return uv;
        }

        var k = MathF.Max(r.Width / w, r.Height / h);
        var fx = r.Width / (w * k);
        var fy = r.Height / (h * k);
        return new UiRect(uv.X + (uv.Width * (1 - fx) / 2), uv.Y + (uv.Height * (1 - fy) / 2), uv.Width * fx, uv.Height * fy);
    }

    public static UiRect Horizontal(UiRect r, float amount) => r with { Width = r.Width * Math.Clamp(amount, 0, 1) };

    public static UiRect Vertical(UiRect r, float amount)
    {
        var h = r.Height * Math.Clamp(amount, 0, 1);
        return new UiRect(r.X, r.Bottom - h, r.Width, h);
    }

    /// <summary>
    /// The pie of a radial fill as a fan: the centre, then points on the rectangle's edge in clockwise
    /// screen order. Angles are measured in the rectangle's own square space, so the corners sit at 45°
    /// steps whatever its shape. Returns the number of points written (0 when nothing shows).
    /// </summary>
    public static int Radial(UiRect r, float amount, Span<Vector2> points)
    {
        amount = Math.Clamp(amount, 0, 1);
        if (amount <= 0 || points.Length < MaxRadialPoints)
        {
            return 0;
        }

        var end = amount * 2 * MathF.PI;
        var n = 0;
        points[n++] = r.Center;
        points[n++] = OnEdge(r, 0);
        for (var k = 0; k < 4; k++)
        {
            var corner = (MathF.PI / 4) + (k * MathF.PI / 2);
            if (corner < end)
            {
                points[n++] = OnEdge(r, corner);
            }
        }

        points[n++] = OnEdge(r, end);
        return n;
    }

    /// <summary>Where a ray from the centre at <paramref name="angle"/> (0 up, growing clockwise) leaves the rectangle.</summary>
    public static Vector2 OnEdge(UiRect r, float angle)
    {
        var (s, c) = MathF.SinCos(angle);
        var d = new Vector2(s, -c);
        d /= MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        return r.Center + new Vector2(d.X * r.Width / 2, d.Y * r.Height / 2);
    }
}
