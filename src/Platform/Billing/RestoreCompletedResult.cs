namespace Vornhaus.Platform.Billing;

/// <summary>The owned products found by a restore, or the error that stopped it.</summary>
public sealed record RestoreCompletedResult(IReadOnlyList<BillingTransaction> Transactions, BillingError? Error = null);
