using Vornhaus.Engine.Rendering;
using Vornhaus.Platform.Native;

namespace Vornhaus.Platform.Billing;

/// <summary>
/// The desktop's billing service: a test store that sells the products of the billing settings through a
/// purchase sheet in the game window (Buy, Decline, Cancel), takes a moment to process a payment, and signs
/// a receipt for each with its own key (the key file beside the billing settings), as a store's server
/// would. It keeps its own record of what it sold and hands the receipts to the ledger in the data folder.
/// Every answer comes through the kit on the game thread.
/// </summary>
public sealed class TestStoreBilling : IBillingService
{
    /// <summary>What the player reads once when the ledger was damaged and set aside.</summary>
    public const string DamagedLedgerMessage =
        "The record of your purchases on this computer was damaged, so it was set aside. You can buy again, and Restore Purchases brings back what you own.";

    private readonly NativeKit kit;
    private readonly BillingSettings? settings;
    private readonly string? settingsProblem;
    private readonly TestStoreSigner? signer;
    private readonly TestStoreRecord? record;
    private readonly BillingLedger ledger;
    private bool busy;
    private bool damageToldOnce;
    private long failures;

    /// <summary>A store with the key file "TestStoreKey.json" beside the settings file.</summary>
    public TestStoreBilling(NativeKit kit, string settingsFile, string dataFolder)
        : this(kit, settingsFile, dataFolder, signer: null)
    {
    }

    /// <summary>A store that signs with <paramref name="signer"/> (none: the key file beside the settings file).</summary>
    public TestStoreBilling(NativeKit kit, string settingsFile, string dataFolder, TestStoreSigner? signer)
    {
        ArgumentNullException.ThrowIfNull(kit);
        ArgumentNullException.ThrowIfNull(settingsFile);
        this.kit = kit;
        try
        {
            settings = BillingSettings.Load(settingsFile);
            this.signer = signer ?? TestStoreSigner.Load(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(settingsFile))!, Path.GetFileName(TestStoreSigner.ResourcePath) + ".json"));
        }
        catch (BillingSettingsException e)
        {
            settingsProblem = e.Message;
        }

        ledger = new BillingLedger(dataFolder);
        if (ledger.KeptAside is not null)
        {
            kit.Runtime.Log.Warning("Test store: the ledger was damaged (" + ledger.Damage + "); it is kept as " + Path.GetFileName(ledger.KeptAside) + " and a new one is started");
        }

        if (ledger.Problem is not null)
        {
            kit.Runtime.Log.Warning("Test store: " + ledger.Problem);
        }

        if (this.signer is not null && settings is not null)
        {
            record = new TestStoreRecord(dataFolder, this.signer.Verifier);
            if (record.Damage is not null)
            {
                kit.Runtime.Log.Warning("Test store: its own record was damaged (" + record.Damage + "); it starts anew");
            }

            if (record.Rejected > 0)
            {
                kit.Runtime.Log.Warning("Test store: " + record.Rejected + " entries of its own record are not signed by it and were left out");
            }

            Reconcile();
        }
    }

    public event Action<StoreInitializedResult>? StoreInitialized;

    public event Action<TransactionStateChangedResult>? TransactionStateChanged;

    public event Action<RestoreCompletedResult>? RestoreCompleted;

    /// <summary>How long the store takes to answer a request, in real seconds of the frame clock.</summary>
    public double AnswerSeconds { get; set; } = 0.3;

    /// <summary>How long a payment takes after "Buy" or "Decline": a random time in this range.</summary>
    public (double Min, double Max) ProcessingSeconds { get; set; } = (0.6, 1.2);

    /// <summary>
    /// The store server's clock: the runtime's wall clock. It only stamps the time on receipts and never
    /// decides anything in the game, so a seeded run repeats whatever it says.
    /// </summary>
    private DateTimeOffset ServerNow() => kit.Runtime.WallClock.GetUtcNow();

    public string CatalogueName => settings?.CatalogueName ?? "BillingSettings";

    public IReadOnlyList<BillingProductDefinition> Definitions => settings?.Products ?? [];

    public BillingLedger Ledger => ledger;

    /// <summary>The public half of the store's key: what the game's and the backend's settings must hold.</summary>
    public string? PublicKey => signer?.PublicKey;

    public bool IsStoreInitialized { get; private set; }

    /// <summary>True while the purchase sheet is up or a payment is processing.</summary>
    public bool IsPurchasing => busy;

    public IReadOnlyList<PurchaseReceipt> OwnedReceipts => ledger.Owned;

    public bool IsAvailable() => true;

    public void InitializeStore(IEnumerable<string> productIds)
    {
        var ids = productIds?.ToList() ?? [];
        kit.After(AnswerSeconds, () =>
        {
            if (settings is null || record is null)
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

            IsStoreInitialized = true;
            StoreInitialized?.Invoke(new StoreInitializedResult(products, invalid));
            TellOfDamageOnce();
            DeliverUnfinished();
        });
    }

    public bool IsProductPurchased(string productId) => productId is not null && record?.HasSold(productId) == true;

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

        if (definition.Type == ProductType.NonConsumable && record!.HasSold(definition.Id))
        {
            Fail(definition.Id, BillingErrorCode.AlreadyOwned, "This item is already yours: Restore Purchases brings it back.");
            return;
        }

        busy = true;
        var product = new BillingProduct(definition);
        var count = Math.Max(1, quantity);
        kit.Runtime.Log.Info($"Test store: purchase sheet for {definition.Id} ({product.PriceCurrencyCode} {product.LocalizedPrice})");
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

    /// <summary>Re-issues a receipt for everything the store's record says was sold, and the ledger keeps exactly those.</summary>
    public void RestorePurchases()
    {
        kit.After(AnswerSeconds, () =>
        {
            if (record is null || signer is null)
            {
                RestoreCompleted?.Invoke(new RestoreCompletedResult([], new BillingError(BillingErrorCode.StoreNotInitialized, settingsProblem ?? "The store is not initialised.")));
                return;
            }

            var now = ServerNow();
            var receipts = record.Sold.Select(s => signer.Sign(s.ProductId, record.NextTransactionId(), now, PurchaseReceipt.Restored)).ToList();
            ledger.ReplaceOwned(receipts);
            SaveLedger("the restored receipts");
            Save(record, "its record");
            var restored = receipts.Select(r => new BillingTransaction(r.TransactionId, r.ProductId, TransactionState.Restored, Receipt: r)).ToList();
            kit.Runtime.Log.Info("Test store: restored " + restored.Count + " owned product(s)");
            RestoreCompleted?.Invoke(new RestoreCompletedResult(restored));
        });
    }

    public void FinishTransaction(string transactionId)
    {
        if (transactionId is null || record is null)
        {
            return;
        }

        if (record.Finish(transactionId))
        {
            Save(record, "its record");
        }

        if (ledger.Finish(transactionId))
        {
            SaveLedger("a finished payment");
        }
    }

    private void Process(BillingProductDefinition definition, bool pay)
    {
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
        var delay = min + kit.Random.NextDouble() * Math.Max(0, max - min);
        kit.After(delay, () =>
        {
            kit.Modals.Close(processing);
            busy = false;
            if (!pay)
            {
                Fail(definition.Id, BillingErrorCode.PaymentDeclined, "The test store declined the payment.");
                return;
            }

            var transaction = record!.NextTransactionId();
            var receipt = signer!.Sign(definition.Id, transaction, ServerNow(), PurchaseReceipt.Purchased);
            record.Add(receipt, definition.Type);
            try
            {
                // The store's side first: once it holds the payment, a lost ledger is rebuilt from it.
                record.Save();
            }
            catch (IOException e)
            {
                record.Finish(transaction);
                Fail(definition.Id, BillingErrorCode.StorageFailure, "The store could not take the payment: " + e.Message);
                return;
            }

            if (definition.Type == ProductType.NonConsumable)
            {
                ledger.AddOwned(receipt);
            }
            else
            {
                ledger.AddUnfinished(receipt);
            }

            SaveLedger("the new receipt");
            kit.Runtime.Log.Info("Test store: payment taken for " + definition.Id + " (" + transaction + ")");

            // The content is handed over in the next frame: a game killed in between finds the payment at its next start.
            kit.After(0, () => TransactionStateChanged?.Invoke(new TransactionStateChangedResult([new BillingTransaction(transaction, definition.Id, TransactionState.Purchased, Receipt: receipt)])));
        });
    }

    /// <summary>Each payment left unfinished is delivered again, with the receipt the ledger holds for it.</summary>
    private void DeliverUnfinished()
    {
        foreach (var u in ledger.Unfinished.ToList())
        {
            kit.Runtime.Log.Info("Test store: delivering the unfinished payment " + u.TransactionId + " for " + u.ProductId);
            TransactionStateChanged?.Invoke(new TransactionStateChangedResult([new BillingTransaction(u.TransactionId, u.ProductId, TransactionState.Purchased, Receipt: u)]));
        }
    }

    /// <summary>
    /// Brings the ledger and the store's record together at start: an older build's owned products go into the
    /// store's record (a restore then issues their receipts); receipts this store signed that its record lost
    /// go back into it; a payment the record finished is dropped from the ledger; one it holds open and the
    /// ledger lost is put back, so a pack paid for is never lost with a damaged ledger.
    /// </summary>
    private void Reconcile()
    {
        var ledgerChanged = false;
        var recordChanged = false;
        if (ledger.FromOlderBuild)
        {
            var now = ServerNow();
            foreach (var id in ledger.OlderBuildOwned.Distinct())
            {
                if (settings!.Find(id) is { Type: ProductType.NonConsumable } && !record!.HasSold(id))
                {
                    recordChanged |= record.Add(signer!.Sign(id, record.NextTransactionId(), now, PurchaseReceipt.Purchased), ProductType.NonConsumable);
                }
            }

            kit.Runtime.Log.Info("Test store: a ledger of an older build, without receipts: " + ledger.OlderBuildOwned.Count +
                " owned product(s) taken into the store's record for a restore, " + ledger.OlderBuildUnfinished + " unfinished payment(s) without a receipt not delivered");
            ledgerChanged = true;
        }

        foreach (var r in ledger.Owned.Where(signer!.Verifier.Verifies))
        {
            recordChanged |= record!.Add(r, ProductType.NonConsumable);
        }

        foreach (var u in ledger.Unfinished.ToList())
        {
            if (record!.IsFinished(u.TransactionId))
            {
                ledgerChanged |= ledger.Finish(u.TransactionId);
            }
            else if (signer.Verifier.Verifies(u))
            {
                recordChanged |= record.Add(u, ProductType.Consumable);
            }
        }

        foreach (var open in record!.Open)
        {
            if (!ledger.Unfinished.Any(u => u.TransactionId == open.TransactionId))
            {
                ledger.AddUnfinished(open);
                ledgerChanged = true;
            }
        }

        if (recordChanged)
        {
            Save(record, "its record");
        }

        if (ledgerChanged || ledger.KeptAside is not null)
        {
            SaveLedger("the ledger");
        }
    }

    private void TellOfDamageOnce()
    {
        if (ledger.KeptAside is null || damageToldOnce)
        {
            return;
        }

        damageToldOnce = true;
        var alert = new AlertDialog(AlertStyle.Default);
        alert.SetTitle("Purchases");
        alert.SetMessage(DamagedLedgerMessage);
        alert.AddCancelButton("Ok", null);
        alert.Show(kit);
    }

    private void SaveLedger(string what)
    {
        try
        {
            ledger.Save();
        }
        catch (IOException e)
        {
            kit.Runtime.Log.Warning("Test store: " + what + " could not be written to the ledger: " + e.Message);
        }
    }

    private void Save(TestStoreRecord r, string what)
    {
        try
        {
            r.Save();
        }
        catch (IOException e)
        {
            kit.Runtime.Log.Warning("Test store: " + what + " could not be written: " + e.Message);
        }
    }

    private void Fail(string? productId, BillingErrorCode code, string reason)
    {
        kit.Runtime.Log.Info("Test store: purchase of " + productId + " failed: " + reason);
        // A failed transaction's id is never a sale's: it needs no place in the store's record.
        var transaction = new BillingTransaction("TS-failed-" + (++failures).ToString(System.Globalization.CultureInfo.InvariantCulture), productId ?? string.Empty, TransactionState.Failed, new BillingError(code, reason));
        kit.After(0, () => TransactionStateChanged?.Invoke(new TransactionStateChangedResult([transaction])));
    }
}
