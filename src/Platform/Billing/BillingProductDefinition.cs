namespace Vornhaus.Platform.Billing;

/// <summary>One product of the billing settings: what the test store sells and for how much.</summary>
public sealed class BillingProductDefinition
{
    public string Id { get; set; } = string.Empty;

    public ProductType Type { get; set; }

    public string Title { get; set; } = string.Empty;

    public string Description { get; set; } = string.Empty;

    /// <summary>The price in the currency's units, e.g. 2.99.</summary>
    public decimal Price { get; set; }

    /// <summary>ISO 4217 code, e.g. "USD".</summary>
    public string CurrencyCode { get; set; } = "USD";
}
