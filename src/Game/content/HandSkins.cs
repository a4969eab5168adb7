using Vornhaus.Engine.Rendering;
using Vornhaus.Orxframe.Generic;

namespace Vornhaus.Content;

/// <summary>
/// The laser hand's skins, in browsing order, with what unlocks each. A won level pays 10 coins an alien
/// (about 65 a level), a lost one 5, so the first coin skin (450) comes after some ten levels, the second
/// (800) after about twenty-five and the dearest (1,200) after about forty; the level skins at 15 and 30
/// fall between (docs/economy.md).
/// </summary>
internal static class HandSkins
{
    public static readonly IReadOnlyList<HandSkin> All =
    [
        new("Classic", "#F1C9A5", "#FF8A1F", HandStyle.Glove, ItemPurchaseTypes.None, 0, 0, null, string.Empty),
        new("Plasma", "#3D5A80", "#3FA7F5", HandStyle.Glove, ItemPurchaseTypes.VirtualItem, 450, 0, null, "Buy it for 450 coins."),
        new("Ember", "#5C2A2A", "#F2545B", HandStyle.Armour, ItemPurchaseTypes.LevelBased, 0, 15, null, "Reach level 15 to unlock."),
        new("Frost", "#DDEFFF", "#5BC0EB", HandStyle.Crystal, ItemPurchaseTypes.VirtualItem, 800, 0, null, "Buy it for 800 coins."),
        new("Toxic", "#4A3B5C", "#EAF22A", HandStyle.Armour, ItemPurchaseTypes.VirtualOrCurrencyItem, 1200, 0, BillingProducts.SkinToxic, "1,200 coins, or buy it now."),
        new("Gilded", "#D4A017", "#7A1F1F", HandStyle.Crystal, ItemPurchaseTypes.CurrencyItem, 0, 0, BillingProducts.SkinGilded, "Buy it for real money."),
        new("Void", "#1A1A2E", "#C77DFF", HandStyle.Armour, ItemPurchaseTypes.LevelBased, 0, 30, null, "Reach level 30 to unlock."),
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
