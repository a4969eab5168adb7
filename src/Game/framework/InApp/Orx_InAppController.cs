using System.Collections;
using System.Globalization;
using Vornhaus.Engine.Net;
using Vornhaus.Engine.Scenes;
using Vornhaus.Engine.UI;
using Vornhaus.Orxframe.Generic;
using Vornhaus.Orxframe.Settings;
using Vornhaus.Platform.Billing;
using Vornhaus.Platform.Native;
using Vornhaus.Shared;

namespace Vornhaus.Orxframe;

/// <summary>
/// Sells the real-money products through the platform's billing service: initialises the store at start,
/// starts purchases, reacts to finished and failed transactions, restores earlier purchases and unlocks
/// the bought content, with native alerts and a loader while a purchase is under way. At start it also
/// grants again what the player owns and the save lacks (a save that was reset or deleted).
/// </summary>
public partial class Orx_InAppController : Singleton<Orx_InAppController>
{
    /// <summary>
    /// Looked up by productId, where the first match wins, so an id should appear once.
    /// </summary>
    public List<NonConsumeableItem> NonConsumeableItems = [];
    public SceneObject? LoaderObject;
    public bool isBillingInitialized;
    public List<BillingProduct> BillingProducts = [];

    private Orx_InAppButton? _productButton;
    private IBillingService? billing;
    private Orx_ReceiptCheck? receipts;
    private bool subscribed;
    private bool quiet;
    private bool buying;

    // Consumable payments whose content is credited but not yet on disk, with the save count at the time:
    // each is finished once a later write of the save succeeds, never before.
    private readonly List<(string TransactionId, long Writes)> awaitingSave = [];

    /// <summary>The billing service this controller talks to.</summary>
    internal IBillingService Billing => billing ??= NativeKit.For(Runtime).Billing;

    /// <summary>The game's check of the store's receipts.</summary>
    internal Orx_ReceiptCheck Receipts => receipts ??= LoadReceipts();

    /// <summary>Payments credited whose save has not been written yet.</summary>
    internal int PaymentsAwaitingSave => awaitingSave.Count;

    protected override void OnCreate()
    {
        DontDestroyOnLoad(SceneObject);
        DeactivateLoader();
        if (Billing.IsAvailable())
        {
            Billing.InitializeStore(Billing.Definitions.Select(d => d.Id));
        }
        else
        {
            isBillingInitialized = false;
        }
    }

    protected override void OnEnable()
    {
        // The flag keeps the handlers attached once. A second subscription would run them twice
        // per event and so credit a currency pack twice.
        if (!subscribed && Billing.IsAvailable())
        {
            Billing.StoreInitialized += OnStoreInitialized;
            Billing.TransactionStateChanged += OnTransactionStateChanged;
            Billing.RestoreCompleted += OnRestoreCompleted;
            subscribed = true;
        }
    }

    protected override void Update()
    {
        if (awaitingSave.Count > 0)
        {
            FinishSavedPayments();
        }
    }

    protected override void OnDestroy() => receipts?.Dispose();

    protected override void OnDisable()
    {
        // Tests the flag and not IsAvailable, so the handlers come off even if billing has become
        // unavailable since they were attached.
        if (subscribed)
        {
            Billing.StoreInitialized -= OnStoreInitialized;
            Billing.TransactionStateChanged -= OnTransactionStateChanged;
            Billing.RestoreCompleted -= OnRestoreCompleted;
            subscribed = false;
        }
    }

    public void PurchaseProduct(string? productId, Orx_InAppButton? productButton)
    {
        SharedUtils.ShowMessage_Orx("Initializing purchase for product: " + productId);
        if (string.IsNullOrEmpty(productId))
        {
            SharedUtils.ShowError_Orx(productButton is not null ? "Please define a product id on button: " + productButton.Name : "Product id on this button is empty.");
            DeactivateLoader();
            return;
        }

        if (!DoesProductIdExist(productId))
        {
            var message = "Product id: " + productId + " does not exist in " + Billing.CatalogueName;
            SharedUtils.ShowError_Orx(productButton is not null ? message + ". Please correct the id on button: " + productButton.Name : message + ".");
            DeactivateLoader();
            return;
        }

        if (OwnsVerified(productId))
        {
            SharedUtils.ShowMessage_Orx("Product already purcsased. Unlocking content for: " + productId);
            RestorePurchasedItem(productId);
            productButton?.RaisePurchaseComplete();
            return;
        }

        _productButton = productButton;
        buying = true;
        Billing.BuyProduct(productId, 1);
        SharedUtils.ShowMessage_Orx("Purchase product initialized for: " + productId);
    }

    /// <summary>
    /// The outcome arrives in OnRestoreCompleted, which grants the items and shows an alert on
    /// failure or when nothing was restored.
    /// </summary>
    public void RestorePurchases() => Billing.RestorePurchases();

    /// <summary>Whether the ledger holds a receipt the store signed for this product.</summary>
    public bool OwnsVerified(string productId) => Receipts.ProvesOwned(Billing.OwnedReceipts, productId);

    /// <summary>Title, description and "CODE price" of a fetched product; empty texts otherwise.</summary>
    public (string Title, string Description, string Price) GetProductDetails(string? productId)
    {
        if (!isBillingInitialized || GetBillingProduct(productId) is not { } p)
        {
            return (string.Empty, string.Empty, string.Empty);
        }

        // A currency code of EUR and a localized price of 4.99 give "EUR 4.99".
        return (p.LocalizedTitle, p.LocalizedDescription, p.PriceCurrencyCode + " " + p.LocalizedPrice);
    }

    public void _PurchaseRemoveAds()
    {
        // Makes sure a save record exists before the ads are removed; the returned record is not
        // needed here.
        SaveRecord();
        AdsManager.PermenantRemoveAds();
        FindFirstObjectOfType<Orx_MainMenu>()?.RemoveAdsPurchased();
        SharedUtils.ShowMessage_Orx("Remove ads purchased.");
        PurchaseAlertSuccessMessage("All Advertisements have been removed from the game.");
    }

    public void _PurchaseUnlockAllPlayers()
    {
        var save = SaveRecord();
        foreach (var p in save.PlayersData)
        {
            p.isUnlocked = true;
        }

        // Kept as well, so players added later and the panel's unlock-all button follow the purchase.
        save.UnlockPlayers = true;
        Orx_SaveSystem.SaveProgress();
        // The panel may not be in the current scene; the unlock is already saved by then, so a
        // null result loses nothing.
        FindFirstObjectOfType<Orx_PlayerSelection>()?.UnlockAllPlayers();
        SharedUtils.ShowMessage_Orx("Unlock all players purchased.");
        PurchaseAlertSuccessMessage("All Players for the game have been unlocked.");
    }

    public void PurchaseUnlockSpecificPlayer(int PlayerID, string alertMessage)
    {
        var save = SaveRecord();
        if (PlayerID < 0)
        {
            SharedUtils.ShowError_Orx("There is no player " + PlayerID.ToString(CultureInfo.InvariantCulture) + " to unlock.");
            return;
        }

        // A save reset before the players panel was opened has no records yet; the first player is always free.
        while (save.PlayersData.Count <= PlayerID)
        {
            // Only the record added to an empty list gets true. With no records and PlayerID 2,
            // three are added with true, false and false, and the last is then unlocked below.
            save.PlayersData.Add(new PlayerData(save.PlayersData.Count == 0));
        }

        save.PlayersData[PlayerID].isUnlocked = true;
        Orx_SaveSystem.SaveProgress();
        FindFirstObjectOfType<Orx_PlayerSelection>()?.PlayerPurchased();
        PurchaseAlertSuccessMessage(alertMessage);
    }

    public void PurchaseCurrencyPack(string alertMessage, CurrencyData currencyData)
    {
        // Thrown before the save is touched, so a missing pack credits nothing.
        ArgumentNullException.ThrowIfNull(currencyData);
        var save = SaveRecord();
        if (currencyData.Currency == CurrencyTypes.Gems)
        {
            save.AddGems(currencyData.Amount);
        }
        else if (currencyData.Currency == CurrencyTypes.Coins)
        {
            save.AddCoins(currencyData.Amount);
        }

        PurchaseAlertSuccessMessage(alertMessage);
    }

    public void PurchaseAlertSuccessMessage(string Message) => Alert("Purchase Successful", Message);

    public void PurchaseAlertFailedMessage(string Message) => Alert("Purchase Failed", Message);

    public void InternetAlertMessage() => Alert("Failed to Purchase", "Internet connection is not available !");

    public void ActivateLoader() => LoaderObject?.SetActive(true);

    public void DeactivateLoader() => LoaderObject?.SetActive(false);

    /// <summary>Prepares a real-money button: gone in builds without in-app purchases, otherwise shown or hidden as asked.</summary>
    public static void ToggleButtonCanvas(SceneObject? button, bool state)
    {
        var controller = Instance;
        if (controller is null || button is null)
        {
            return;
        }

        if (OrxSettings.GetPlatform() is Platforms.Amazon or Platforms.UDP)
        {
            button.SetActive(false);
            return;
        }

        if (button.GetComponent<Button>() is { } b)
        {
            // Ahead of the purchase's own handler, however often the button is prepared: a purchase that
            // stops early hides the loader, and one shown after that would stay with nothing to close it.
            b.AddFirstListener(controller.ActivateLoader);
        }

        var group = button.GetComponent<CanvasGroup>() ?? button.AddComponent<CanvasGroup>();
        group.Alpha = state ? 1 : 0;
        group.Interactable = state;
        group.BlocksRaycasts = state;
    }

    /// <summary>Asks the connectivity probe once; no part of the game calls it.</summary>
    public void CheckNetworkConnection() => StartRoutine(CheckInternetConnection());

    private IEnumerator CheckInternetConnection()
    {
        using var probe = WebRequest.Get(Runtime, BackendSettings.ProbeUrl).Send();
        // The routine resumes here once the request has finished, so Result is read only
        // afterwards; the using declaration disposes the request on both ways out.
        yield return probe;
        if (probe.Result != WebRequestResult.Success)
        {
            InternetAlertMessage();
            SharedUtils.ShowMessage_Orx("Could not connect to server. Please check your internet connection. Trying again after 1 minute.");
            yield break;
        }

        SharedUtils.ShowMessage_Orx("Internet connection is available. Initializing the framework !");
    }

    private void Alert(string title, string message)
    {
        // Quiet calls return before a dialog is built, so they leave the loader as it is.
        if (quiet)
        {
            // The content the game grants again at start needs no thanks.
            SharedUtils.ShowMessage_Orx("Granted again at start: " + message);
            return;
        }

        var alert = new AlertDialog(AlertStyle.Default);
        alert.SetTitle(title);
        alert.SetMessage(message);
        // Closing the alert is what hides the loader that ToggleButtonCanvas made the button's
        // click show.
        alert.AddCancelButton("Ok", DeactivateLoader);
        alert.Show(NativeKit.For(Runtime));
    }

    private void RestorePurchasedItem(string productId)
    {
        if (NonConsumeableItems.Count == 0)
        {
            SharedUtils.ShowMessage_Orx("There are no NonConsumeableItems defined in Orx_InAppController");
            return;
        }

        // An id with no matching item, such as a currency pack's, does nothing here.
        NonConsumeableItems.FirstOrDefault(i => i.productId == productId)?.OnPurchaseComplete?.Invoke();
    }

    private string GetProductTitle(string productId) => GetBillingProduct(productId)?.LocalizedTitle ?? productId;

    /// <summary>
    /// False for any id until the store has answered, even if the id is valid.
    /// </summary>
    private bool DoesProductIdExist(string productId) => isBillingInitialized && GetBillingProduct(productId) is not null;

    /// <summary>
    /// Gives null when no fetched product has the id; callers treat that as an unknown product.
    /// </summary>
    private BillingProduct? GetBillingProduct(string? productId) => BillingProducts.FirstOrDefault(p => p.Id == productId);

    private void PurchaseFailed(string productId, string reason)
    {
        SharedUtils.ShowMessage_Orx(string.Format(CultureInfo.InvariantCulture, "Unable to buy product with id:{0} at this time.", productId));
        PurchaseAlertFailedMessage(reason);
    }

    /// <summary>
    /// Gives the one save record, creating and loading it through InitializeGame if needed, which
    /// also raises OnGameInitialized. InitializeGame assigns SaveData.Instance, which is why the
    /// result is taken as not null.
    /// </summary>
    private SaveData SaveRecord()
    {
        if (SaveData.Instance is null)
        {
            GameManager.Instance.InitializeGame();
        }

        return SaveData.Instance!;
    }

    private void PlayPurchaseSound()
    {
        // Without a live sound controller the purchase goes on silently; this check is what allows
        // the instance to be used below without a null test.
        if (GameManager.Instance.IsSFXControllerAvailable())
        {
            Orx_SFXController.Instance!.PlaySingleSFX(SoundType.CurrencyItemPurchase);
        }
    }
}
