/*
 * Leaves the scaling to the engine colour's own ToBytes and repacks its four bytes in RGBA order.
 */
using Vornhaus.Engine.Rendering;

namespace Vornhaus.Engine.Desktop.Rendering;

/// <summary>Engine colours (0..1 floats) to raylib's bytes.</summary>
internal static class ColorConversion
{
    public static Raylib_cs.Color ToRaylib(this Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }
}
