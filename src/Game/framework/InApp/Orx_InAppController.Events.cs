/*
 * Reacts to the billing service's three events, which OnEnable of this class subscribes to. A
 * successful store answer refills BillingProducts, sets isBillingInitialized and then grants again
 * the owned products that the save lacks. A purchased transaction goes to the matching entry of
 * NonConsumeableItems, else to the button held in _productButton, else to the currency pack with
 * that id. Restored transactions go through RestorePurchasedItem. The quiet flag, raised only
 * while content is granted again, makes Alert log its message instead of opening a dialog.
 */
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
            // States other than Failed and Purchased pass through with no action.
            switch (t.State)
            {
                case TransactionState.Failed:
                    PurchaseFailed(t.ProductId, "Error Details: Unable to buy product at this time");
                    break;
                case TransactionState.Purchased:
                    SharedUtils.ShowMessage_Orx(string.Format(CultureInfo.InvariantCulture, "Buy product with id:{0} finished successfully.", t.ProductId));
                    // The items owned for good are tried before the waiting button, so such a
                    // product is granted even when no button started the purchase.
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
                    // Released so that a later transaction does not raise the completion of a
                    // button whose purchase is done; it is then delivered by its product id.
                    _productButton = null;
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

    /// <summary>Grants again, without alerts, the owned products whose content the save does not hold.</summary>
    private void GrantOwnedContentTheSaveLacks()
    {
        // Called for its side effect: the save record must exist before IsGranted is asked about
        // it.
        SaveRecord();
        foreach (var item in NonConsumeableItems)
        {
            // Only an explicit false from IsGranted leads to a grant: a missing delegate gives
            // null, and null != false is true, so the item is skipped.
            if (!Billing.IsProductPurchased(item.productId) || item.IsGranted?.Invoke() != false)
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
                // Reset even if a handler throws; otherwise later purchase alerts would only be
                // logged.
                quiet = false;
            }
        }
    }
}
