/*
 * Paints the two currency icons pixel by pixel and hands them out by currency. Each texture is
 * drawn by Draw on first request and kept in a Lazy, so later callers get the same instance and a
 * change to it would show everywhere.
 */
using System.Numerics;
using Vornhaus.Engine.Rendering;
using Vornhaus.Orxframe.Generic;

namespace Vornhaus.Content;

/// <summary>The coin and the gem, drawn in code, 64 pixels square.</summary>
internal static class StoreIcons
{
    /// <summary>
    /// With r = 30 the rim covers distances above 24 up to 30, a thin ring lies between 16.5 and
    /// 19.5, and null outside the disc becomes transparent.
    /// </summary>
    private static readonly Lazy<Texture2D> CoinTexture = new(() => Draw("Coin", (p, r) =>
    {
        var d = p.Length();
        return d > r ? (Color?)null : d > r * 0.8f ? Color.FromHex("#C98A0B") : d > r * 0.55f && d < r * 0.65f ? Color.FromHex("#E0A526") : Color.FromHex("#FFCB3D");
    }));

    private static readonly Lazy<Texture2D> GemTexture = new(() => Draw("Gem", (p, r) =>
    {
        // A cut stone: a diamond, lighter above its girdle.
        var inside = MathF.Abs(p.X) / r + MathF.Abs(p.Y) / (r * 1.1f) <= 1;
        return !inside ? null : p.Y < -r * 0.25f ? Color.FromHex("#8FE3FF") : p.X < 0 ? Color.FromHex("#3FA7F5") : Color.FromHex("#2B7BD1");
    }));

    public static Texture2D Coin() => CoinTexture.Value;

    public static Texture2D Gem() => GemTexture.Value;

    /// <summary>
    /// Anything other than Gems gets the coin.
    /// </summary>
    public static Texture2D For(CurrencyTypes currency) => currency == CurrencyTypes.Gems ? Gem() : Coin();

    private static Texture2D Draw(string name, Func<Vector2, float, Color?> shade)
    {
        const int size = 64;
        var t = new Texture2D(size, size) { Name = name };
        var r = size / 2f - 2;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Samples pixel centres, so x runs symmetrically from -31.5 to 31.5.
                var p = new Vector2(x + 0.5f - size / 2f, y + 0.5f - size / 2f);
                t.SetPixel(x, y, shade(p, r) ?? new Color(0, 0, 0, 0));
            }
        }

        t.Apply();
        return t;
    }
}
