/*
 * Fills a store button's labels and icon from its data, with one Initialize overload for each kind
 * of goods. The virtual item overload only displays, and the store manager attaches the click. The
 * pack overload also wires the click to the in-app controller; a completed purchase comes back
 * through OnPurchaseComplete, which hands over the currency and refreshes the balances.
 */
using System.Globalization;
using Vornhaus.Engine.Scenes;
using Vornhaus.Engine.UI;

namespace Vornhaus.Orxframe;

/// <summary>One button of the store: a virtual item or a currency pack.</summary>
public class Orx_StoreButton : Component
{
    public ButtonUI UIReferences = new();
    public VirtualItem? virtualData;
    public CurrencyItem? currencyData;

    /// <summary>The message of a bought currency pack.</summary>
    public static string PackMessage(CurrencyItem pack)
    {
        ArgumentNullException.ThrowIfNull(pack);
        // A pack titled "Pouch" that gives 500 Coins reads "Pouch has been purchased and 500 Coins
        // have been added to your inventory."
        return pack.Title + " has been purchased and " + pack.ItemToGive.Amount.ToString(CultureInfo.InvariantCulture) + " " + pack.ItemToGive.Currency + " have been added to your inventory.";
    }

    public void Initialize(VirtualItem data)
    {
        ArgumentNullException.ThrowIfNull(data);
        virtualData = data;
        SetName(data.Name);
        SetIcon(data);
        if (UIReferences.Price is not null)
        {
            UIReferences.Price.Value = data.ItemToUse.Amount.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void Initialize(CurrencyItem data)
    {
        ArgumentNullException.ThrowIfNull(data);
        currencyData = data;
        SetName(data.Title);
        if (UIReferences.Icon is not null && data.Icon is not null)
        {
            UIReferences.Icon.Sprite = data.Icon;
        }

        var inApp = SceneObject.GetComponent<Orx_InAppButton>();
        var button = SceneObject.GetComponent<Button>();
        // Both components are needed to sell a pack; without them the title and icon are already
        // set, but no purchase is wired.
        if (inApp is null || button is null)
        {
            Log.Warning("A currency pack button needs an in-app button and a button: " + Name);
            return;
        }

        inApp.ProductId = data.Identifier;
        // Handlers already on the button go first, then the loader is added ahead of the purchase
        // so that it is raised before the request.
        button.RemoveAllListeners();
        button.OnClick += () => Orx_InAppController.Instance?.ActivateLoader();
        button.OnClick += () => Orx_InAppController.Instance?.PurchaseProduct(data.Identifier, inApp);
        inApp.OnPurchaseComplete += OnPurchaseComplete;
    }

    public void OnPurchaseComplete()
    {
        if (currencyData is null)
        {
            return;
        }

        Orx_InAppController.Instance?.PurchaseCurrencyPack(PackMessage(currencyData), currencyData.ItemToGive);
        Orx_StoreManager.Instance?.UpdateCurrency();
    }

    private void SetName(string value)
    {
        if (UIReferences.Name is not null)
        {
            UIReferences.Name.Value = value;
        }
    }

    private void SetIcon(VirtualItem data)
    {
        if (UIReferences.Icon is not null && data.Icon is not null)
        {
            UIReferences.Icon.Sprite = data.Icon;
        }
    }
}
