namespace Vornhaus.Platform.Billing;

/// <summary>The platform's billing service. Its events are raised on the game thread.</summary>
public interface IBillingService
{
    event Action<StoreInitializedResult>? StoreInitialized;

    event Action<TransactionStateChangedResult>? TransactionStateChanged;

    event Action<RestoreCompletedResult>? RestoreCompleted;

    /// <summary>The catalogue's name, for messages about ids missing from it.</summary>
    string CatalogueName { get; }

    /// <summary>The product definitions of the billing settings.</summary>
    IReadOnlyList<BillingProductDefinition> Definitions { get; }

    bool IsAvailable();

    /// <summary>Asks the store for these products; <see cref="StoreInitialized"/> answers.</summary>
    void InitializeStore(IEnumerable<string> productIds);

    bool IsStoreInitialized { get; }

    /// <summary>Starts a purchase; <see cref="TransactionStateChanged"/> answers.</summary>
    void BuyProduct(string productId, int quantity = 1);

    /// <summary>Whether the store's own record says the product was sold to this player.</summary>
    bool IsProductPurchased(string productId);

    /// <summary>
    /// The receipts of owned products this computer holds, as found: the game checks each against the
    /// store's public key before it grants anything.
    /// </summary>
    IReadOnlyList<PurchaseReceipt> OwnedReceipts { get; }

    /// <summary>
    /// The game has safely kept the content of a consumable payment: the store stops delivering it. Until
    /// then the payment is delivered again at every start.
    /// </summary>
    void FinishTransaction(string transactionId);

    /// <summary>Looks up the owned products; <see cref="RestoreCompleted"/> answers.</summary>
    void RestorePurchases();
}
