/*
 * Sells virtual items for coins or gems and lists currency packs, keeping its state on one
 * persistent component. OpenStore builds the buttons through Initialize the first time, then
 * refreshes the balances and shows the panel. A click on a virtual item goes to
 * QueuePurchaseVirtualItem, which checks the balance, stores the index in tempID and asks for
 * confirmation. The alert's Purchase button then calls PurchaseVirtualItem, which changes the live
 * SaveData record. Pack buttons are created and filled here, but this class attaches no click
 * handler to them.
 */
using System.Globalization;
using Vornhaus.Engine.Scenes;
using Vornhaus.Engine.UI;
using Vornhaus.Orxframe.Generic;
using Vornhaus.Orxframe.Settings;
using Vornhaus.Platform.Native;

namespace Vornhaus.Orxframe;

/// <summary>
/// The store panel: virtual items bought with coins or gems, and currency packs bought with real money
/// through the in-app controller; the balances; a confirmation before spending and native alerts after.
/// One per process on a persistent object; its buttons are built on the first opening.
/// </summary>
public class Orx_StoreManager : Component
{
    private static readonly SingleInstance<Orx_StoreManager> single = new();

    public bool isInitialized;
    public List<VirtualItem> VirtualItems = [];
    public List<CurrencyItem> CurrencyItems = [];
    public ObjectTemplate? VirtualButtonTemplate;
    public SceneObject? VirtualButtonContainer;
    public ObjectTemplate? CurrencyButtonTemplate;
    public SceneObject? CurrencyButtonContainer;
    public SceneObject? StorePanel;
    public Text? Coins;
    public Text? Gems;
    public List<Orx_StoreButton> VirtualButtons = [];
    public List<Orx_StoreButton> CurrencyButtons = [];
    /// <summary>
    /// Index in VirtualItems of the item last offered for confirmation; it starts at -1, which
    /// PurchaseVirtualItem rejects.
    /// </summary>
    public int tempID = -1;
    public string tempIdentifer = string.Empty;
    public CurrencyTypes tempCurrency;

    /// <summary>
    /// Gives null once the component's runtime is disposed, so a store left from an ended game is
    /// not handed out.
    /// </summary>
    public static Orx_StoreManager? Instance => single.Current is { Runtime.IsDisposed: false } live ? live : null;

    protected override void OnCreate()
    {
        // A component that fails the claim returns here, before it can hide the panel or make its
        // object persistent.
        if (!single.ClaimOrDestroy(this))
        {
            return;
        }

        StorePanel?.SetActive(false);
        DontDestroyOnLoad(SceneObject);
    }

    protected override void OnDestroy() => single.Release(this);

    public void Initialize()
    {
        if (isInitialized)
        {
            return;
        }

        tempID = -1;
        UpdateCurrency();
        for (var i = 0; i < VirtualItems.Count; i++)
        {
            // A missing template skips only these buttons: the packs below are still handled and
            // the store still counts as initialised.
            if (VirtualButtonTemplate is null)
            {
                break;
            }

            var obj = Instantiate(VirtualButtonTemplate, VirtualButtonContainer?.Transform);
            var storeButton = obj.GetComponent<Orx_StoreButton>() ?? obj.AddComponent<Orx_StoreButton>();
            storeButton.Initialize(VirtualItems[i]);
            VirtualButtons.Add(storeButton);
            if (obj.GetComponent<Button>() is { } button)
            {
                // Each handler needs its own copy, because the lambdas of a for loop share i. With
                // three items every click would otherwise pass 3, which the range check in
                // QueuePurchaseVirtualItem drops.
                var id = i;
                button.RemoveAllListeners();
                button.OnClick += () => QueuePurchaseVirtualItem(id);
            }
        }

        foreach (var pack in CurrencyItems)
        {
            if (CurrencyButtonTemplate is null)
            {
                break;
            }

            var obj = Instantiate(CurrencyButtonTemplate, CurrencyButtonContainer?.Transform);
            var storeButton = obj.GetComponent<Orx_StoreButton>() ?? obj.AddComponent<Orx_StoreButton>();
            storeButton.Initialize(pack);
            CurrencyButtons.Add(storeButton);
        }

        isInitialized = true;
    }

    public void OpenStore(bool StopTime)
    {
        if (!isInitialized)
        {
            Initialize();
        }

        UpdateCurrency();
        StorePanel?.SetActive(true);
        ButtonPressed();
        if (StopTime)
        {
            Time.TimeScale = OrxSettings.GetPauseTimeScale();
        }
    }

    public void CloseStore()
    {
        UpdateCurrency();
        StorePanel?.SetActive(false);
        // Applies whether or not OpenStore stopped time, so closing replaces any other time scale
        // in force.
        Time.TimeScale = OrxSettings.GetDefaultTimeScale();
        ButtonPressed();
    }

    public void QueuePurchaseVirtualItem(int id)
    {
        if (id < 0 || id >= VirtualItems.Count)
        {
            return;
        }

        var item = VirtualItems[id];
        // The price may equal the balance: 50 gems are enough for an item costing 50, while 49
        // lead to the refusal alert and leave tempID unchanged.
        if (CurrencyCheck(item.ItemToUse.Amount, item.ItemToUse.Currency))
        {
            tempID = id;
            ShowItemPurchasePrompt(item.Name, item.ItemToUse.Amount.ToString(CultureInfo.InvariantCulture), item.ItemToUse.Currency);
        }
        else
        {
            ShowDismissPrompt("Uhh Ohh !", "You don't have enough " + item.ItemToUse.Currency + ".");
        }
    }

    /// <summary>
    /// Runs when the player confirms. The price is taken before the goods are added, and each step
    /// calls SaveProgress: with 100 gems, an item costing 30 gems and giving 500 coins leaves 70
    /// gems at the first save and adds the coins before the second.
    /// </summary>
    public void PurchaseVirtualItem()
    {
        if (tempID < 0 || tempID >= VirtualItems.Count || SaveData.Instance is not { } save)
        {
            return;
        }

        var item = VirtualItems[tempID];
        if (item.ItemToUse.Currency == CurrencyTypes.Gems)
        {
            save.RemoveGems(item.ItemToUse.Amount);
        }
        else if (item.ItemToUse.Currency == CurrencyTypes.Coins)
        {
            save.RemoveCoins(item.ItemToUse.Amount);
        }

        if (item.ItemToGive.Currency == CurrencyTypes.Gems)
        {
            save.AddGems(item.ItemToGive.Amount);
        }
        else if (item.ItemToGive.Currency == CurrencyTypes.Coins)
        {
            save.AddCoins(item.ItemToGive.Amount);
        }

        if (GameManager.Instance.IsSFXControllerAvailable())
        {
            Orx_SFXController.Instance!.PlaySingleSFX(SoundType.VirtualItemPurchased);
        }

        ShowDismissPrompt("Item Purchased", item.Name + " has been purchased and " + item.ItemToGive.Amount.ToString(CultureInfo.InvariantCulture) + " " + item.ItemToGive.Currency + " have been to your inventory.");
        // The labels hold plain text and do not follow the record, so they are rewritten after
        // both changes.
        UpdateCurrency();
    }

    public void UpdateCurrency()
    {
        var save = SaveData.Instance;
        if (Coins is not null)
        {
            Coins.Value = (save?.Coins ?? 0).ToString(CultureInfo.InvariantCulture);
        }

        if (Gems is not null)
        {
            Gems.Value = (save?.Gems ?? 0).ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// Without a save record, or for a currency other than gems and coins, the answer is false and
    /// nothing is queued.
    /// </summary>
    private static bool CurrencyCheck(int amount, CurrencyTypes currency)
    {
        var save = SaveData.Instance;
        return save is not null && currency switch
        {
            CurrencyTypes.Gems => save.Gems >= amount,
            CurrencyTypes.Coins => save.Coins >= amount,
            _ => false,
        };
    }

    private void ShowItemPurchasePrompt(string itemName, string itemPrice, CurrencyTypes currency)
    {
        tempCurrency = currency;
        var alert = new AlertDialog(AlertStyle.Default);
        alert.SetTitle("Confirm your purchase");
        alert.SetMessage("Do you want to buy " + itemName + " for " + itemPrice + " " + currency + "?");
        alert.AddButton("Purchase", PurchaseVirtualItem);
        // Cancel has no callback, so nothing is spent and tempID stays until another item is
        // queued.
        alert.AddCancelButton("Cancel", null);
        alert.Show(NativeKit.For(Runtime));
    }

    private void ShowDismissPrompt(string title, string message)
    {
        var alert = new AlertDialog(AlertStyle.Default);
        alert.SetTitle(title);
        alert.SetMessage(message);
        alert.AddCancelButton("Ok", null);
        alert.Show(NativeKit.For(Runtime));
    }

    private void ButtonPressed()
    {
        if (GameManager.Instance.IsSFXControllerAvailable())
        {
            Orx_SFXController.Instance!.PlaySingleSFX(SoundType.ButtonPressed);
        }
    }
}
