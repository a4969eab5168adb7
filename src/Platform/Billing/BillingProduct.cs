using System.Globalization;

namespace Vornhaus.Platform.Billing;

/// <summary>A product as the store answers with it: id, localised texts and price.</summary>
public sealed class BillingProduct
{
    public BillingProduct(BillingProductDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        Id = definition.Id;
        Type = definition.Type;
        LocalizedTitle = definition.Title;
        LocalizedDescription = definition.Description;
        PriceCurrencyCode = definition.CurrencyCode;
        Price = definition.Price;
        LocalizedPrice = definition.Price.ToString("0.00", CultureInfo.InvariantCulture);
    }

    public string Id { get; }

    public ProductType Type { get; }

    public string LocalizedTitle { get; }

    public string LocalizedDescription { get; }

    public string PriceCurrencyCode { get; }

    public decimal Price { get; }

    /// <summary>The price as the store writes it, e.g. "2.99".</summary>
    public string LocalizedPrice { get; }

    public override string ToString() =>
        $"Id: {Id}, Type: {Type}, Title: {LocalizedTitle}, Description: {LocalizedDescription}, Price: {PriceCurrencyCode} {LocalizedPrice}";
}
