using System.Numerics;

namespace Vornhaus.Engine.Rendering;

/// <summary>
/// How a mesh looks: a colour (multiplied with vertex colours and the texture), an optional texture with
/// offset and tiling, lit or unlit, and an emission added after lighting. Colours with alpha below 1 are
/// drawn blended, after the opaque meshes.
/// </summary>
public sealed class Material
{
    public Material()
    {
    }

    public Material(Color color) => Color = color;

    public string Name { get; set; } = string.Empty;

    public Color Color { get; set; } = Color.White;

    public Texture? Texture { get; set; }

    /// <summary>Added to the mesh's texture coordinates after scaling.</summary>
    public Vector2 TextureOffset { get; set; }

    /// <summary>Tiling of the texture (2 shows it twice across the mesh).</summary>
    public Vector2 TextureScale { get; set; } = Vector2.One;

    /// <summary>Ignore the lights: the colour is drawn as it is (screens, beams, glows).</summary>
    public bool Unlit { get; set; }

    /// <summary>Light the surface gives off by itself, added after lighting.</summary>
    public Color Emission { get; set; } = Color.Black;

    public bool IsTransparent => Color.A < 0.999f;

    public Material Clone() => (Material)MemberwiseClone();
}
