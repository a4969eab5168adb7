/*
 * Classifies the failure a BillingError carries beside its description; Unknown comes first, so it
 * is the default.
 */
namespace Vornhaus.Platform.Billing;

/// <summary>The kinds of store failures.</summary>
public enum BillingErrorCode
{
    Unknown,
    StoreNotInitialized,
    SettingsInvalid,
    ProductUnavailable,
    PurchaseCancelled,
    PaymentDeclined,
    AlreadyOwned,
    PurchaseInProgress,
    StorageFailure,
}
