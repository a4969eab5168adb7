/*
 * Runs test purchases as a chain of delayed callbacks on NativeKit's clock. InitializeStore must
 * have answered before BuyProduct opens a sheet; Buy and Decline on that sheet lead to Process,
 * which waits and, for Buy, records the payment in the ledger before Deliver announces it.
 * Refusals and failures go through Fail and leave by the same TransactionStateChanged event as
 * successes. The busy flag admits one purchase at a time, and payments the ledger still lists as
 * unfinished are delivered again after a successful initialisation.
 */
using Vornhaus.Engine.Rendering;
using Vornhaus.Platform.Native;

namespace Vornhaus.Platform.Billing;

/// <summary>
/// The desktop's billing service: a test store that sells the products of the billing settings through a
/// purchase sheet in the game window (Buy, Decline, Cancel), takes a moment to process a payment, and keeps
/// what was bought in a ledger in the data folder. Every answer comes through the kit on the game thread.
/// </summary>
public sealed class TestStoreBilling : IBillingService
{
    private readonly NativeKit kit;
    private readonly BillingSettings? settings;
    private readonly string? settingsProblem;
    private readonly BillingLedger ledger;
    /// <summary>
    /// Set by BuyProduct before its sheet is shown and cleared by Cancel or after Process's wait,
    /// so a sheet still queued behind another dialog already blocks a second purchase.
    /// </summary>
    private bool busy;

    public TestStoreBilling(NativeKit kit, string settingsFile, string dataFolder)
    {
        ArgumentNullException.ThrowIfNull(kit);
        this.kit = kit;
        // An unusable settings file does not stop construction: the message is kept and
        // InitializeStore later answers with SettingsInvalid. Other exceptions than
        // BillingSettingsException reach the caller.
        try
        {
            settings = BillingSettings.Load(settingsFile);
        }
        catch (BillingSettingsException e)
        {
            settingsProblem = e.Message;
        }

        ledger = new BillingLedger(dataFolder);
        if (ledger.Problem is not null)
        {
            kit.Runtime.Log.Warning("Test store: " + ledger.Problem);
        }
    }

    public event Action<StoreInitializedResult>? StoreInitialized;

    public event Action<TransactionStateChangedResult>? TransactionStateChanged;

    public event Action<RestoreCompletedResult>? RestoreCompleted;

    /// <summary>How long the store takes to answer a request, in real seconds of the frame clock.</summary>
    public double AnswerSeconds { get; set; } = 0.3;

    /// <summary>How long a payment takes after "Buy" or "Decline": a random time in this range.</summary>
    public (double Min, double Max) ProcessingSeconds { get; set; } = (0.6, 1.2);

    public string CatalogueName => settings?.CatalogueName ?? "BillingSettings";

    public IReadOnlyList<BillingProductDefinition> Definitions => settings?.Products ?? [];

    public BillingLedger Ledger => ledger;

    public bool IsStoreInitialized { get; private set; }

    /// <summary>True while the purchase sheet is up or a payment is processing.</summary>
    public bool IsPurchasing => busy;

    public bool IsAvailable() => true;

    public void InitializeStore(IEnumerable<string> productIds)
    {
        // Copied now because the answer comes later, when the caller may have changed its
        // collection; null counts as no ids.
        var ids = productIds?.ToList() ?? [];
        kit.After(AnswerSeconds, () =>
        {
            if (settings is null)
            {
                IsStoreInitialized = false;
                StoreInitialized?.Invoke(new StoreInitializedResult([], ids, new BillingError(BillingErrorCode.SettingsInvalid, settingsProblem ?? "No billing settings.")));
                return;
            }

            var products = new List<BillingProduct>();
            var invalid = new List<string>();
            foreach (var id in ids)
            {
                if (settings.Find(id) is { } d)
                {
                    products.Add(new BillingProduct(d));
                }
                else
                {
                    invalid.Add(id);
                }
            }

            // Set before the event so that a handler can call BuyProduct at once. Unfinished
            // payments follow the event, which lets the game take in its products first; if a
            // StoreInitialized handler throws, they are not delivered in this round.
            IsStoreInitialized = true;
            StoreInitialized?.Invoke(new StoreInitializedResult(products, invalid));
            DeliverUnfinished();
        });
    }

    public bool IsProductPurchased(string productId) => productId is not null && ledger.Owns(productId);

    /// <summary>
    /// The first check that fails decides the error code. The refusals return without touching
    /// busy, so they cannot release a purchase already under way.
    /// </summary>
    public void BuyProduct(string productId, int quantity = 1)
    {
        var definition = productId is null ? null : settings?.Find(productId);
        if (!IsStoreInitialized)
        {
            Fail(productId, BillingErrorCode.StoreNotInitialized, "The store is not initialised.");
            return;
        }

        if (definition is null)
        {
            Fail(productId, BillingErrorCode.ProductUnavailable, "The product " + productId + " is not sold here.");
            return;
        }

        if (busy)
        {
            Fail(productId!, BillingErrorCode.PurchaseInProgress, "Another purchase is in progress.");
            return;
        }

        if (definition.Type == ProductType.NonConsumable && ledger.Owns(definition.Id))
        {
            Fail(definition.Id, BillingErrorCode.AlreadyOwned, "This item is already owned.");
            return;
        }

        busy = true;
        var product = new BillingProduct(definition);
        var count = Math.Max(1, quantity);
        kit.Runtime.Log.Info($"Test store: purchase sheet for {definition.Id} ({product.PriceCurrencyCode} {product.LocalizedPrice})");
        // Buy is the first button that is not a cancel button, so Enter takes it, and Escape takes
        // Cancel. Decline goes through the same processing wait as Buy, while Cancel ends the
        // purchase straight away.
        kit.Modals.Show(new ModalRequest
        {
            Kind = ModalKind.PurchaseSheet,
            Caption = "TEST STORE - NO REAL PAYMENT",
            Title = product.LocalizedTitle + (count > 1 ? " x" + count : string.Empty),
            Message = product.LocalizedDescription,
            Detail = product.PriceCurrencyCode + " " + product.LocalizedPrice,
            Accent = Color.FromHex("#52B788"),
            Buttons =
            [
                new ModalButton("Buy", false, () => Process(definition, pay: true)),
                new ModalButton("Decline", false, () => Process(definition, pay: false), Color.FromHex("#C8553D")),
                new ModalButton("Cancel", true, () =>
                {
                    busy = false;
                    Fail(definition.Id, BillingErrorCode.PurchaseCancelled, "The purchase was cancelled.");
                }),
            ],
        });
    }

    public void RestorePurchases()
    {
        kit.After(AnswerSeconds, () =>
        {
            if (ledger.Problem is not null)
            {
                RestoreCompleted?.Invoke(new RestoreCompletedResult([], new BillingError(BillingErrorCode.StorageFailure, ledger.Problem)));
                return;
            }

            // Each owned id gets a new transaction id. ToList runs the query once; without it,
            // counting for the log and reading in a handler would each draw further ids.
            var restored = ledger.Owned.Select(id => new BillingTransaction(ledger.NextTransactionId(), id, TransactionState.Restored)).ToList();
            kit.Runtime.Log.Info("Test store: restored " + restored.Count + " owned product(s)");
            RestoreCompleted?.Invoke(new RestoreCompletedResult(restored));
        });
    }

    private void Process(BillingProductDefinition definition, bool pay)
    {
        // Without buttons this sheet ignores Enter and Escape and stays until Close removes it. If
        // another dialog was waiting, it queues behind that one; the timer below runs regardless,
        // and Close can also drop it from the queue.
        var processing = new ModalRequest
        {
            Kind = ModalKind.PurchaseSheet,
            Caption = "TEST STORE - NO REAL PAYMENT",
            Title = "Processing payment...",
            Message = definition.Title,
            Accent = Color.FromHex("#52B788"),
        };
        kit.Modals.Show(processing);
        var (min, max) = ProcessingSeconds;
        // NextDouble is below 1, so with the default range a draw of 0.5 gives 0.6 + 0.5 * 0.6 =
        // 0.9 seconds. A range whose Max lies under Min collapses to Min.
        var delay = min + kit.Random.NextDouble() * Math.Max(0, max - min);
        kit.After(delay, () =>
        {
            kit.Modals.Close(processing);
            // Released before the outcome is reported, so a handler of that event can start the
            // next purchase.
            busy = false;
            if (!pay)
            {
                Fail(definition.Id, BillingErrorCode.PaymentDeclined, "The test store declined the payment.");
                return;
            }

            var transaction = ledger.NextTransactionId();
            try
            {
                // Written before anything is delivered: when the write fails with an IOException,
                // the game gets a StorageFailure and no content.
                ledger.RecordPayment(transaction, definition.Id, definition.Type);
            }
            catch (IOException e)
            {
                Fail(definition.Id, BillingErrorCode.StorageFailure, "The payment could not be recorded: " + e.Message);
                return;
            }

            kit.Runtime.Log.Info("Test store: payment taken for " + definition.Id + " (" + transaction + ")");

            // The content is handed over in the next frame: a game killed in between finds the payment at its next start.
            kit.After(0, () => Deliver(new BillingTransaction(transaction, definition.Id, TransactionState.Purchased), definition.Type));
        });
    }

    /// <summary>
    /// Handlers run first and a consumable is marked finished only afterwards. If a handler throws,
    /// the mark is skipped and a later successful InitializeStore can deliver the payment again, so
    /// handlers may see the same transaction id more than once.
    /// </summary>
    private void Deliver(BillingTransaction transaction, ProductType type)
    {
        TransactionStateChanged?.Invoke(new TransactionStateChangedResult([transaction]));
        if (type == ProductType.Consumable)
        {
            TryFinish(transaction.TransactionId);
        }
    }

    private void DeliverUnfinished()
    {
        // The copy keeps the loop independent of changes that Finish makes to the ledger.
        foreach (var u in ledger.Unfinished.ToList())
        {
            kit.Runtime.Log.Info("Test store: delivering the unfinished payment " + u.TransactionId + " for " + u.ProductId);
            // Consumable is passed because that branch of Deliver marks the payment as finished.
            Deliver(new BillingTransaction(u.TransactionId, u.ProductId, TransactionState.Purchased), ProductType.Consumable);
        }
    }

    /// <summary>
    /// An IOException is only logged, since the handlers have already run and the delivery cannot
    /// be taken back.
    /// </summary>
    private void TryFinish(string transactionId)
    {
        try
        {
            ledger.Finish(transactionId);
        }
        catch (IOException e)
        {
            kit.Runtime.Log.Warning("Test store: a delivered payment could not be marked: " + e.Message);
        }
    }

    /// <summary>
    /// A failure is a transaction of its own with a new id, and a null product id becomes an empty
    /// string. After(0) leaves the event to the kit's next run of pending work, so BuyProduct has
    /// returned before handlers hear of it.
    /// </summary>
    private void Fail(string? productId, BillingErrorCode code, string reason)
    {
        kit.Runtime.Log.Info("Test store: purchase of " + productId + " failed: " + reason);
        var transaction = new BillingTransaction(ledger.NextTransactionId(), productId ?? string.Empty, TransactionState.Failed, new BillingError(code, reason));
        kit.After(0, () => TransactionStateChanged?.Invoke(new TransactionStateChangedResult([transaction])));
    }
}
