namespace Vornhaus.Platform.Billing;

/// <summary>Where a store transaction stands.</summary>
public enum TransactionState
{
    Purchasing = 0,
    Purchased = 1,
    Failed = 2,
    Restored = 3,
    Deferred = 4,
    Refunded = 5,
}
