using Vornhaus.Engine.Scenes;
using Vornhaus.Engine.UI;
using Vornhaus.Orxframe;

namespace Vornhaus.Content;

/// <summary>On a store shelf button: the coin or gem beside a trade's price; a pack's price is money and needs none.</summary>
internal sealed class ShelfPriceIcon : Component
{
    public Image? Icon;

    protected override void Start()
    {
        if (Icon is null)
        {
            return;
        }

        var item = SceneObject.GetComponent<Orx_StoreButton>()?.virtualData;
        Icon.SceneObject.SetActive(item is not null);
        if (item is not null)
        {
            Icon.Sprite = StoreIcons.For(item.ItemToUse.Currency);
        }
    }
}
