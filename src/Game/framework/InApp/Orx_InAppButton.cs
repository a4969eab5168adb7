using Vornhaus.Engine.Scenes;
using Vornhaus.Engine.UI;
using Vornhaus.Platform.Native;

namespace Vornhaus.Orxframe;

/// <summary>
/// A purchase or restore button: shows its product's store title, description and price, and starts the
/// purchase (or the restore) on click. Store buttons start their own purchase.
/// </summary>
public class Orx_InAppButton : Component
{
    public string ProductId = string.Empty;
    public ButtonTypes ButtonType = ButtonTypes.Purchase;

    /// <summary>Raised when this button's product was bought.</summary>
    public Action? OnPurchaseComplete;

    public Text? TitleText;
    public Text? DescriptionText;
    public Text? PriceText;

    private Action? clickHandler;
    private bool showsProducts;

    public void RaisePurchaseComplete() => OnPurchaseComplete?.Invoke();

    protected override void OnEnable() => Prepare();

    protected override void Update()
    {
        // The store may answer after the button was first shown: fill the texts once it has.
        if (!showsProducts && ButtonType == ButtonTypes.Purchase && Orx_InAppController.Instance is { isBillingInitialized: true })
        {
            Prepare();
        }
    }

    private void Prepare()
    {
        var button = SceneObject.GetComponent<Button>();
        if (button is not null && clickHandler is not null)
        {
            button.OnClick -= clickHandler;
        }

        clickHandler = null;
        var controller = Orx_InAppController.Instance;
        if (ButtonType == ButtonTypes.Restore)
        {
            showsProducts = true;
            clickHandler = () => NativeKit.For(Runtime).Billing.RestorePurchases();
        }
        else
        {
            var (title, description, price) = controller?.GetProductDetails(ProductId) ?? (string.Empty, string.Empty, string.Empty);
            showsProducts = controller?.isBillingInitialized == true;
            if (TitleText is not null)
            {
                TitleText.Value = title;
            }

            if (DescriptionText is not null)
            {
                DescriptionText.Value = description;
            }

            if (PriceText is not null)
            {
                PriceText.Value = price;
            }

            if (!string.IsNullOrEmpty(ProductId) && SceneObject.GetComponent<Orx_StoreButton>() is null)
            {
                clickHandler = () => Orx_InAppController.Instance?.PurchaseProduct(ProductId, this);
            }
        }

        if (button is not null && clickHandler is not null)
        {
            button.OnClick += clickHandler;
        }
    }
}
