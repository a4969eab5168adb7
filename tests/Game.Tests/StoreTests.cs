/*
 * Drives the in-game store through simulated clicks, then checks balances, dialog titles and
 * messages. Tests that need the store open go through AtStore, which sets the coins and gems
 * before tapping Store, and Shelf picks the button to click by row name and position. Trades
 * between coins and gems pass through a confirmation dialog, while the gem pack goes through a
 * purchase sheet. The last test stays at the menu and compares item lists with the product
 * definitions.
 */
using Vornhaus.Orxframe;
using Vornhaus.Orxframe.Generic;

namespace Vornhaus.Game.Tests;

public class StoreTests
{
    /// <summary>
    /// The index is the child's position in the row: under Virtual Items, 0 sells 5 gems for 300
    /// coins and 1 sells 160 coins for 4 gems.
    /// </summary>
    private static Engine.UI.Button Shelf(string row, int index) =>
        Orx_StoreManager.Instance!.StorePanel!.Transform.FindDeep(row)!.Children[index].SceneObject.GetComponent<Engine.UI.Button>()!;

    private static GameFixture AtStore(int coins, int gems)
    {
        var game = ScreensFixture.AtMenu();
        SaveData.Instance!.Coins = coins;
        SaveData.Instance.Gems = gems;
        game.Tap("Store", 0.2f);
        return game;
    }

    /// <summary>
    /// A null answer means the balance falls short, so no confirmation is expected; a null result
    /// means no dialog remains. With 300 coins, Purchase leaves 0 coins and 5 gems, but 299 coins
    /// goes straight to the refusal and keeps all 299.
    /// </summary>
    [Theory]
    [InlineData(300, 0, 0, "Purchase", 0, 5, "Item Purchased")]
    [InlineData(299, 0, 0, null, 299, 0, "Uhh Ohh !")]
    [InlineData(300, 0, 0, "Cancel", 300, 0, null)]
    [InlineData(0, 4, 1, "Purchase", 160, 0, "Item Purchased")]
    [InlineData(0, 3, 1, null, 0, 3, "Uhh Ohh !")]
    public void Trading_asks_first_and_spends_only_what_it_says(int coins, int gems, int item, string? answer, int coinsAfter, int gemsAfter, string? result)
    {
        using var game = AtStore(coins, gems);
        game.Host.Click(Shelf("Virtual Items", item));
        game.Host.Step();
        if (answer is not null)
        {
            Assert.Equal("Confirm your purchase", game.Dialogs.Current!.Title);
            Assert.Equal(item == 0 ? "Do you want to buy 5 Gems for 300 Coins?" : "Do you want to buy 160 Coins for 4 Gems?", game.Dialogs.Current.Message);
            game.TapDialog(answer);
        }

        Assert.Equal(result, game.Dialogs.Current?.Title);
        if (result == "Uhh Ohh !")
        {
            Assert.Equal(item == 0 ? "You don't have enough Coins." : "You don't have enough Gems.", game.Dialogs.Current!.Message);
        }
        else if (result is not null)
        {
            Assert.EndsWith(" have been to your inventory.", game.Dialogs.Current!.Message, StringComparison.Ordinal);
        }

        Assert.Equal((coinsAfter, gemsAfter), (SaveData.Instance!.Coins, SaveData.Instance.Gems));
        // The label is compared as well as the save data, so a trade that changes the balance
        // without refreshing the panel fails.
        Assert.Equal(coinsAfter.ToString(System.Globalization.CultureInfo.InvariantCulture), Orx_StoreManager.Instance!.Coins!.Value);
    }

    [Fact]
    public void A_gem_pack_is_bought_through_the_purchase_sheet_and_credited()
    {
        using var game = AtStore(0, 3);
        var pack = Shelf("Currency Packs", 0);
        Assert.Equal("USD 0.99", pack.SceneObject.Transform.FindDeep("Price")!.SceneObject.GetComponent<Engine.UI.Text>()!.Value);
        game.Host.Click(pack);
        game.Host.Step();
        // The range drops as many characters as the sheet's prefix has, leaving the product
        // sentence to compare.
        Assert.Equal("Pouch of 20 Gems has been purchased and 20 Gems have been added to your inventory.", game.BuyOnSheet()["Purchase Successful: ".Length..]);
        Assert.Equal(23, SaveData.Instance!.Gems);
        Assert.Equal("23", Orx_StoreManager.Instance!.Gems!.Value);
        game.TapDialog("Ok");
        Assert.Null(game.Find("Loader"));
    }

    [Fact]
    public void Opening_the_store_again_builds_no_new_buttons()
    {
        using var game = AtStore(0, 0);
        var store = Orx_StoreManager.Instance!;
        Assert.Equal((3, 3), (store.VirtualButtons.Count, store.CurrencyButtons.Count));
        game.Tap("Close Store");
        game.Tap("Store", 0.2f);
        Assert.Equal((3, 3), (store.VirtualButtons.Count, store.CurrencyButtons.Count));
        // Counting the row's children also catches buttons added to the scene without being added
        // to the manager's lists.
        Assert.Equal(3, store.StorePanel!.Transform.FindDeep("Virtual Items")!.Children.Count);
        Assert.Equal(CurrencyTypes.Coins, store.VirtualItems[0].ItemToUse.Currency);
    }

    [Fact]
    public void The_scenes_item_lists_hold_the_products_the_catalogue_tool_rebuilds_in_its_order()
    {
        using var game = ScreensFixture.AtMenu();
        var products = game.Store().Definitions;
        // Sequence equality compares position by position, so the same products in another order
        // fail.
        Assert.Equal(
            CatalogueLists.StoreCurrencyItems(products).Select(i => i.Identifier),
            Orx_StoreManager.Instance!.CurrencyItems.Select(i => i.Identifier));
        Assert.Equal(
            CatalogueLists.NonConsumableItems(products).Select(i => i.productId),
            Orx_InAppController.Instance!.NonConsumeableItems.Select(i => i.productId));
    }
}
