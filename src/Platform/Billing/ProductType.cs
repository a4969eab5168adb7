namespace Vornhaus.Platform.Billing;

/// <summary>Whether a product can be bought again (a currency pack) or is owned for good (remove ads).</summary>
public enum ProductType
{
    Consumable = 0,
    NonConsumable = 1,
}
