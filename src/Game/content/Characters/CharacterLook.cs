using Vornhaus.Engine.Rendering;

namespace Vornhaus.Content.Characters;

/// <summary>How a person's hair is cut.</summary>
internal enum HairStyle
{
    Short,
    Long,
    Bun,
    Crop,
}

/// <summary>What a person wears on the head.</summary>
internal enum HatStyle
{
    None,
    Cap,
    Beanie,
    SunHat,
}

/// <summary>How one person of the crowd is dressed.</summary>
internal readonly record struct CharacterLook(Color Skin, Color Shirt, Color Pants, Color Hair, Color Shoes, HairStyle HairStyle, HatStyle Hat, Color HatColor)
{
    private static readonly Color[] SkinTones = [Color.FromHex("#F1C9A5"), Color.FromHex("#D9A27B"), Color.FromHex("#A8714F"), Color.FromHex("#7A4B32"), Color.FromHex("#F5D7C0")];
    private static readonly Color[] ShirtColors = [Color.FromHex("#E4572E"), Color.FromHex("#2E86AB"), Color.FromHex("#F3A712"), Color.FromHex("#C7A27C"), Color.FromHex("#6A4C93"), Color.FromHex("#F25F5C"), Color.FromHex("#247BA0"), Color.FromHex("#EDE6E3")];
    private static readonly Color[] PantsColors = [Color.FromHex("#2B2D42"), Color.FromHex("#3D5A80"), Color.FromHex("#5C4B51"), Color.FromHex("#8D99AE"), Color.FromHex("#264653")];
    private static readonly Color[] HairColors = [Color.FromHex("#2B1B17"), Color.FromHex("#6F4E37"), Color.FromHex("#D8B26E"), Color.FromHex("#A23E48"), Color.FromHex("#1B1B1B")];
    private static readonly Color[] ShoeColors = [Color.FromHex("#1E1E24"), Color.FromHex("#FFFFFF"), Color.FromHex("#7F5539")];
    private static readonly Color[] HatColors = [Color.FromHex("#D7263D"), Color.FromHex("#1B998B"), Color.FromHex("#F4D35E"), Color.FromHex("#3D348B"), Color.FromHex("#F6F7EB")];

    /// <summary>Every colour a person can wear or have.</summary>
    internal static IEnumerable<Color> AllColors => SkinTones.Concat(ShirtColors).Concat(PantsColors).Concat(HairColors).Concat(ShoeColors).Concat(HatColors);

    /// <summary>The look of the n-th person of a level: varied, and the same on every load.</summary>
    public static CharacterLook For(int level, int index)
    {
        var h = (uint)((level * 7919) + (index * 104729) + 17);
        h ^= h >> 13;
        h *= 0x5bd1e995;
        h ^= h >> 15;
        var g = h * 0x9E3779B1u;
        g ^= g >> 16;
        // About one in three wears a hat; beaches favour sun hats.
        var hat = (g % 3) != 0 ? HatStyle.None : level == 5 ? HatStyle.SunHat : (HatStyle)(1 + ((g / 3) % 3));
        return new CharacterLook(
            SkinTones[h % SkinTones.Length],
            ShirtColors[(h / 5) % ShirtColors.Length],
            PantsColors[(h / 41) % PantsColors.Length],
            HairColors[(h / 205) % HairColors.Length],
            ShoeColors[(h / 1025) % ShoeColors.Length],
            (HairStyle)((h / 3075) % 4),
            hat,
            HatColors[(g / 11) % HatColors.Length]);
    }
}
