namespace Vornhaus.Platform.Billing;

/// <summary>One payment as the store reports it.</summary>
public sealed record BillingTransaction(string TransactionId, string ProductId, TransactionState State, BillingError? Error = null);
