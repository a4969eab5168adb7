namespace Vornhaus.Platform.Billing;

/// <summary>One payment as the store reports it; a purchased or restored one carries the store's receipt.</summary>
public sealed record BillingTransaction(string TransactionId, string ProductId, TransactionState State, BillingError? Error = null, PurchaseReceipt? Receipt = null);
