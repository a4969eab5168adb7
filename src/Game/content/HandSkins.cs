using Vornhaus.Engine.Rendering;
using Vornhaus.Orxframe.Generic;

namespace Vornhaus.Content;

/// <summary>
/// The laser hand's skins, in browsing order, with what unlocks each. Levels pay 10 coins times the level
/// on a win, so the first coin skin (60) is earned after three won levels and the second (150) after five.
/// </summary>
internal static class HandSkins
{
    public static readonly IReadOnlyList<HandSkin> All =
    [
        new("Classic", "#F1C9A5", "#8BD346", HandStyle.Glove, ItemPurchaseTypes.None, 0, 0, null, string.Empty),
        new("Plasma", "#3D5A80", "#3FA7F5", HandStyle.Glove, ItemPurchaseTypes.VirtualItem, 60, 0, null, "Buy it for 60 coins."),
        new("Ember", "#5C2A2A", "#F2545B", HandStyle.Armour, ItemPurchaseTypes.LevelBased, 0, 4, null, "Reach level 4 to unlock."),
        new("Frost", "#DDEFFF", "#5BC0EB", HandStyle.Crystal, ItemPurchaseTypes.VirtualItem, 150, 0, null, "Buy it for 150 coins."),
        new("Toxic", "#2D6A4F", "#B8F500", HandStyle.Armour, ItemPurchaseTypes.VirtualOrCurrencyItem, 400, 0, BillingProducts.SkinToxic, "400 coins, or buy it now."),
        new("Gilded", "#D4A017", "#7A1F1F", HandStyle.Crystal, ItemPurchaseTypes.CurrencyItem, 0, 0, BillingProducts.SkinGilded, "Buy it for real money."),
        new("Void", "#1A1A2E", "#C77DFF", HandStyle.Armour, ItemPurchaseTypes.LevelBased, 0, 8, null, "Reach level 8 to unlock."),
    ];
}

/// <summary>How a skin's hand is built: a plain glove, knuckle armour, or a crystal on its back.</summary>
internal enum HandStyle
{
    Glove,
    Armour,
    Crystal,
}

/// <summary>One skin of the laser hand.</summary>
internal sealed record HandSkin(string Name, string GloveHex, string AccentHex, HandStyle Style, ItemPurchaseTypes Purchase, int Coins, int Level, string? ProductId, string Hint)
{
    public Color Glove => Color.FromHex(GloveHex);

    public Color Accent => Color.FromHex(AccentHex);
}
