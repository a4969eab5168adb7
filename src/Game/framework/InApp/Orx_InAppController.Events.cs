using System.Globalization;
using Vornhaus.Platform.Billing;
using Vornhaus.Shared;

namespace Vornhaus.Orxframe;

// The three billing events, and the grant at start of what the player owns and the save lacks.
public partial class Orx_InAppController
{
    private void OnStoreInitialized(StoreInitializedResult result)
    {
        if (result.Error is not null)
        {
            SharedUtils.ShowMessage_Orx("Store initialization failed with error. Error: " + result.Error.Description);
            // With the flag false, GetProductDetails returns empty texts and PurchaseProduct
            // refuses the id, whatever BillingProducts still holds.
            isBillingInitialized = false;
        }
        else
        {
            SharedUtils.ShowMessage_Orx("Billing initialized successfully.");
            SharedUtils.ShowMessage_Orx("Total products fetched: " + result.Products.Count.ToString(CultureInfo.InvariantCulture));
            SharedUtils.ShowMessage_Orx("Below are the available products:");
            // Cleared first so that a repeated store answer replaces the list instead of adding
            // its products a second time.
            BillingProducts.Clear();
            for (var i = 0; i < result.Products.Count; i++)
            {
                BillingProducts.Add(result.Products[i]);
                SharedUtils.ShowMessage_Orx(string.Format(CultureInfo.InvariantCulture, "[{0}]: {1}", i, result.Products[i]));
            }

            // Set only after the list is filled, because the product lookups rely on
            // BillingProducts once this is true.
            isBillingInitialized = true;
        }

        SharedUtils.ShowMessage_Orx("Total invalid products: " + result.InvalidProductIds.Count.ToString(CultureInfo.InvariantCulture));
        if (result.InvalidProductIds.Count > 0)
        {
            SharedUtils.ShowMessage_Orx("Here are the invalid product ids:");
            for (var i = 0; i < result.InvalidProductIds.Count; i++)
            {
                SharedUtils.ShowMessage_Orx(string.Format(CultureInfo.InvariantCulture, "[{0}]: {1}", i, result.InvalidProductIds[i]));
            }
        }

        if (isBillingInitialized)
        {
            GrantOwnedContentTheSaveLacks();
        }
    }

    private void OnTransactionStateChanged(TransactionStateChangedResult result)
    {
        foreach (var t in result.Transactions)
        {
            switch (t.State)
            {
                case TransactionState.Failed:
                    buying = false;
                    PurchaseFailed(t.ProductId, FailureDetails(t.Error));
                    break;
                case TransactionState.Purchased:
                    if (!Receipts.Verifies(t))
                    {
                        Refuse(t);
                        break;
                    }

                    buying = false;
                    SharedUtils.ShowMessage_Orx(string.Format(CultureInfo.InvariantCulture, "Buy product with id:{0} finished successfully.", t.ProductId));
                    ReportPurchase(t);
                    var item = NonConsumeableItems.FirstOrDefault(i => i.productId == t.ProductId);
                    if (item is not null)
                    {
                        item.OnPurchaseComplete?.Invoke();
                    }
                    else if (_productButton is not null)
                    {
                        _productButton.RaisePurchaseComplete();
                    }
                    else
                    {
                        DeliverWithoutButton(t.ProductId);
                    }

                    PlayPurchaseSound();
                    _productButton = null;
                    if (IsConsumable(t.ProductId))
                    {
                        FinishOnceSaved(t.TransactionId);
                    }

                    break;
            }
        }
    }

    private void OnRestoreCompleted(RestoreCompletedResult result)
    {
        if (result.Error is not null)
        {
            PurchaseAlertFailedMessage(result.Error.Description);
            SharedUtils.ShowMessage_Orx("Request to restore purchases failed with error. Error: " + result.Error.Description);
            return;
        }

        SharedUtils.ShowMessage_Orx("Request to restore purchases finished successfully.");
        SharedUtils.ShowMessage_Orx("Total restored products: " + result.Transactions.Count.ToString(CultureInfo.InvariantCulture));
        for (var i = 0; i < result.Transactions.Count; i++)
        {
            if (!Receipts.Verifies(result.Transactions[i]))
            {
                SharedUtils.ShowError_Orx("The restored product " + result.Transactions[i].ProductId + " has no receipt the store signed: nothing is granted.");
                continue;
            }

            RestorePurchasedItem(result.Transactions[i].ProductId);
            PlayPurchaseSound();
            SharedUtils.ShowMessage_Orx(string.Format(CultureInfo.InvariantCulture, "[{0}]: {1}", i, result.Transactions[i].ProductId));
        }

        if (result.Transactions.Count == 0)
        {
            // Otherwise the button would seem to do nothing.
            Alert("Restore Purchases", "There are no purchases to restore.");
        }
    }

    /// <summary>
    /// A currency pack paid for in an earlier run that ended before its coins or gems were credited: the
    /// store's pack with that id is credited now.
    /// </summary>
    private void DeliverWithoutButton(string productId)
    {
        var pack = Orx_StoreManager.Instance?.CurrencyItems.FirstOrDefault(c => c.Identifier == productId);
        if (pack is null)
        {
            SharedUtils.ShowError_Orx("A purchase of " + productId + " finished with nothing waiting for it.");
            return;
        }

        PurchaseCurrencyPack(Orx_StoreButton.PackMessage(pack), pack.ItemToGive);
        // The instance cannot be null here, since pack was found through it.
        Orx_StoreManager.Instance!.UpdateCurrency();
    }

    /// <summary>
    /// Grants again, without alerts, the owned products whose content the save does not hold: at start and
    /// right after a reset. Only products whose receipt verifies count.
    /// </summary>
    internal void GrantOwnedContentTheSaveLacks()
    {
        SaveRecord();
        foreach (var item in NonConsumeableItems)
        {
            if (!OwnsVerified(item.productId) || item.IsGranted?.Invoke() != false)
            {
                continue;
            }

            SharedUtils.ShowMessage_Orx("The save lacks the owned product " + item.productId + ": granting it again.");
            quiet = true;
            try
            {
                item.OnPurchaseComplete?.Invoke();
            }
            finally
            {
                quiet = false;
            }
        }
    }
}

// Receipts, and finishing a payment only once its content is on disk.
public partial class Orx_InAppController
{
    private Orx_ReceiptCheck LoadReceipts()
    {
        var check = Orx_ReceiptCheck.Load(Runtime);
        if (check.Problem is not null)
        {
            SharedUtils.ShowError_Orx(check.Problem + " No purchase can be granted.");
        }

        return check;
    }

    /// <summary>A purchase whose receipt the store did not sign: nothing is granted, and the payment is not finished.</summary>
    private void Refuse(BillingTransaction t)
    {
        SharedUtils.ShowError_Orx("The purchase of " + t.ProductId + " (" + t.TransactionId + ") has no receipt the store signed: nothing is granted.");
        if (buying)
        {
            buying = false;
            _productButton = null;
            PurchaseFailed(t.ProductId, "The store's receipt for this purchase could not be checked, so nothing was added.");
        }
    }

    /// <summary>
    /// The verified purchase for analytics: product and transaction as the signed receipt names them, the
    /// price and currency the store answered with (its catalogue when the store has not answered yet).
    /// </summary>
    private void ReportPurchase(BillingTransaction t)
    {
        var receipt = t.Receipt!;
        var product = BillingProducts.FirstOrDefault(p => p.Id == receipt.ProductId);
        var definition = product is null ? Billing.Definitions.FirstOrDefault(d => d.Id == receipt.ProductId) : null;
        AdsManager.PurchaseEvent(receipt.ProductId, product?.Price ?? definition?.Price ?? 0, product?.PriceCurrencyCode ?? definition?.CurrencyCode ?? string.Empty, receipt.TransactionId);
    }

    private bool IsConsumable(string productId) =>
        Billing.Definitions.FirstOrDefault(d => d.Id == productId)?.Type == ProductType.Consumable;

    /// <summary>The content was credited: the payment is finished now if the save holds it, else after the next write that succeeds.</summary>
    private void FinishOnceSaved(string transactionId)
    {
        var before = Orx_SaveSystem.SuccessfulWrites;
        if (SaveData.Instance is not null && Orx_SaveSystem.SaveProgress())
        {
            Billing.FinishTransaction(transactionId);
            return;
        }

        SharedUtils.ShowError_Orx("The save could not be written: the payment " + transactionId + " stays unfinished and is delivered again at the next start unless a later save succeeds.");
        awaitingSave.Add((transactionId, before));
    }

    private void FinishSavedPayments()
    {
        var writes = Orx_SaveSystem.SuccessfulWrites;
        for (var i = awaitingSave.Count - 1; i >= 0; i--)
        {
            if (writes > awaitingSave[i].Writes)
            {
                Billing.FinishTransaction(awaitingSave[i].TransactionId);
                awaitingSave.RemoveAt(i);
            }
        }
    }

    /// <summary>What the player reads when a purchase fails: the store's own words where they help.</summary>
    private static string FailureDetails(BillingError? error) => error?.Code switch
    {
        BillingErrorCode.AlreadyOwned or BillingErrorCode.StorageFailure or BillingErrorCode.SettingsInvalid => "Error Details: " + error.Description,
        _ => "Error Details: Unable to buy product at this time",
    };
}
