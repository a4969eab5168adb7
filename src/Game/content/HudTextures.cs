/*
 * Paints three HUD pictures pixel by pixel from shading functions over a square that runs from -1
 * to 1, Y up. Each is drawn on first request and then shared by all callers.
 */
using System.Numerics;
using Vornhaus.Engine.Rendering;

namespace Vornhaus.Content;

/// <summary>Small HUD pictures drawn in code.</summary>
internal static class HudTextures
{
    private static readonly Lazy<Texture2D> Head = new(() => Draw(64, "Alien Head", p =>
    {
        // Scaling an axis up shrinks the shape along it: half-width 0.8, half-height 0.8 / 1.15,
        // about 0.7.
        var head = new Vector2(p.X, (p.Y - 0.05f) * 1.15f).Length() < 0.8f;
        var eyeL = new Vector2((p.X + 0.32f) * 1.6f, (p.Y + 0.05f) * 2.6f).Length() < 0.55f;
        var eyeR = new Vector2((p.X - 0.32f) * 1.6f, (p.Y + 0.05f) * 2.6f).Length() < 0.55f;
        // Eyes are tested first because they lie inside the head.
        return eyeL || eyeR ? Color.FromHex("#101010") : head ? Characters.CharacterBuilder.AlienSkin : Color.Clear;
    }));

    private static readonly Lazy<Texture2D> RingTexture = new(() => Draw(64, "Ring", p =>
    {
        var r = p.Length();
        return r is > 0.72f and < 0.95f || (r < 0.14f) ? Color.White : Color.Clear;
    }));

    private static readonly Lazy<Texture2D> Blood = new(() => Draw(128, "Blood", p =>
    {
        // The larger coordinate gives square contours, so the tint follows the screen's edges.
        var r = MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y));
        var a = Math.Clamp((r - 0.45f) / 0.55f, 0, 1);
        // Squaring keeps the inner fade faint: r = 0.725 gives a = 0.5 and alpha 0.225; the rim
        // nears 0.9.
        return new Color(0.75f, 0.02f, 0.02f, a * a * 0.9f);
    }));

    public static Texture2D AlienHead() => Head.Value;

    public static Texture2D Ring() => RingTexture.Value;

    public static Texture2D BloodVignette() => Blood.Value;

    private static Texture2D Draw(int size, string name, Func<Vector2, Color> shade)
    {
        var t = new Texture2D(size, size) { Name = name };
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Samples pixel centres; at size 64, pixel (0, 0) maps to about (-0.984, 0.984).
                var p = new Vector2(((x + 0.5f) / size * 2) - 1, 1 - ((y + 0.5f) / size * 2));
                t.SetPixel(x, y, shade(p));
            }
        }

        t.Apply();
        return t;
    }
}
