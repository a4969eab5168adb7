namespace Vornhaus.Platform.Billing;

/// <summary>Transactions whose state changed.</summary>
public sealed record TransactionStateChangedResult(IReadOnlyList<BillingTransaction> Transactions);
