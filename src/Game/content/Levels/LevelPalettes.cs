using Vornhaus.Engine.Rendering;

namespace Vornhaus.Content.Levels;

/// <summary>
/// How one level is lit and coloured: its sky, the ambient and sun light, the rim that wraps around
/// silhouettes, and the colours of its greenery. No level's foliage or grass is near the aliens' saturated
/// green, so that green belongs to them alone.
/// </summary>
internal sealed record LevelPalette(
    string Name,
    Color Sky,
    Color Ambient,
    Color Sun,
    float SunIntensity,
    Color Rim,
    Color[] Foliage,
    Color GroundA,
    Color GroundB);

/// <summary>The six levels' palettes, in level order.</summary>
internal static class LevelPalettes
{
    public static readonly LevelPalette[] All =
    [
        new("Plaza", Color.FromHex("#8CC8F2"), new Color(0.46f, 0.47f, 0.56f), new Color(1f, 0.95f, 0.86f), 1.1f,
            new Color(1f, 0.9f, 0.75f, 0.4f), [Color.FromHex("#2F7A72")], Color.FromHex("#D8CFC0"), Color.FromHex("#C9BFAE")),
        // Autumn: amber, rust and a dark teal pine on a straw-olive lawn.
        new("Park", Color.FromHex("#9CC9E8"), new Color(0.5f, 0.45f, 0.5f), new Color(1f, 0.88f, 0.7f), 1.15f,
            new Color(1f, 0.75f, 0.5f, 0.45f), [Color.FromHex("#E08A2E"), Color.FromHex("#C4512F"), Color.FromHex("#2C6B62"), Color.FromHex("#D9B23A")],
            Color.FromHex("#A7AD55"), Color.FromHex("#96A04B")),
        new("Street", Color.FromHex("#A9C2DC"), new Color(0.45f, 0.48f, 0.58f), new Color(0.98f, 0.96f, 0.92f), 1.05f,
            new Color(0.75f, 0.85f, 1f, 0.4f), [Color.FromHex("#2F6E66")], Color.FromHex("#4A4E57"), Color.FromHex("#5A5F69")),
        new("Office", Color.FromHex("#C8D2DC"), new Color(0.56f, 0.56f, 0.6f), new Color(1f, 0.98f, 0.94f), 0.95f,
            new Color(0.9f, 0.95f, 1f, 0.3f), [Color.FromHex("#2F6E66")], Color.FromHex("#5D6D7E"), Color.FromHex("#566573")),
        new("Platform", Color.FromHex("#9CB6D2"), new Color(0.44f, 0.48f, 0.6f), new Color(0.92f, 0.95f, 1f), 1.05f,
            new Color(0.6f, 0.8f, 1f, 0.45f), [Color.FromHex("#2F6E66")], Color.FromHex("#9DA3A8"), Color.FromHex("#949A9F")),
        new("Beach", Color.FromHex("#62C3F5"), new Color(0.5f, 0.5f, 0.55f), new Color(1f, 0.95f, 0.82f), 1.2f,
            new Color(1f, 0.85f, 0.65f, 0.4f), [Color.FromHex("#2F7A72")], Color.FromHex("#F2D9A0"), Color.FromHex("#E6C886")),
    ];
}
