using Vornhaus.Orxframe.Generic;
using Vornhaus.Platform.Billing;

namespace Vornhaus.Orxframe;

/// <summary>
/// The item lists a developer rebuilds from the billing catalogue when its products change: the store's
/// currency packs, the in-app controller's owned-for-good products and the list of every product id.
/// The rebuilt lists are a starting point: amounts, icons and callbacks are set in the scene afterwards.
/// </summary>
public static class CatalogueLists
{
    /// <summary>One currency pack per consumable product, in catalogue order: its title, description and id; gems, amount 0.</summary>
    public static List<CurrencyItem> StoreCurrencyItems(IEnumerable<BillingProductDefinition> products) =>
        products.Where(p => p.Type == ProductType.Consumable)
            .Select(p => new CurrencyItem(p.Title, p.Description, p.Id, new CurrencyData(CurrencyTypes.Gems, 0)))
            .ToList();

    /// <summary>One entry per non-consumable product, in catalogue order: the id only, no callbacks.</summary>
    public static List<NonConsumeableItem> NonConsumableItems(IEnumerable<BillingProductDefinition> products) =>
        products.Where(p => p.Type == ProductType.NonConsumable)
            .Select(p => new NonConsumeableItem { productId = p.Id })
            .ToList();

    /// <summary>Every product id of the catalogue, in its order.</summary>
    public static List<string> ProductIds(IEnumerable<BillingProductDefinition> products) => products.Select(p => p.Id).ToList();
}
