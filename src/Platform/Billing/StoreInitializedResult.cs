namespace Vornhaus.Platform.Billing;

/// <summary>The store's answer to its initialisation: the products it sells and the ids it does not know, or an error.</summary>
public sealed record StoreInitializedResult(IReadOnlyList<BillingProduct> Products, IReadOnlyList<string> InvalidProductIds, BillingError? Error = null);
