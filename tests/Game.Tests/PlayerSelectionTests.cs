/*
 * Exercises the hand selection panel from the menu: which entries are unlocked, how one is gained
 * with coins, level or money, which buttons are offered, and when the panel asks for an ad. Where
 * a test needs a certain balance, level or unlock list, it writes it to SaveData before opening
 * the panel. It then browses forward to a hand by its shown name and compares buttons and dialogs
 * with the saved state. PlayersData follows the browsing order, so index 0 is Classic, 1 is Plasma
 * and 5 is Gilded.
 */
using Vornhaus.Orxframe;
using Vornhaus.Orxframe.Settings;
using Vornhaus.Shared;

namespace Vornhaus.Game.Tests;

public class PlayerSelectionTests
{
    private static string Shown(GameFixture game) => game.Find("Player Name")!.GetComponent<Engine.UI.Text>()!.Value;

    /// <summary>
    /// Moves forward only, so the wanted hand must be the current one or come after it. The limit
    /// of ten taps exceeds the six steps from the first of seven hands to the last, and a name that
    /// is not reached fails the assert instead of looping forever.
    /// </summary>
    private static void BrowseTo(GameFixture game, string name)
    {
        for (var i = 0; i < 10 && Shown(game) != name; i++)
        {
            game.Tap("Next Player");
        }

        Assert.Equal(name, Shown(game));
    }

    [Fact]
    public void The_first_opening_records_every_hand_with_only_the_first_unlocked_and_saves()
    {
        using var game = ScreensFixture.AtMenu();
        game.OpenPlayers();
        Assert.Equal([true, false, false, false, false, false, false], SaveData.Instance!.PlayersData.Select(p => p.isUnlocked));
        Assert.Equal(7, OrxSettings.GetTotalPlayers());
        // Counts the key in the file's text, one per entry, to show that the list reached the disk
        // and not only memory.
        Assert.Equal(7, System.Text.RegularExpressions.Regex.Count(File.ReadAllText(game.SavePath), "isUnlocked"));
        Assert.Equal("Classic", Shown(game));
        // The hand in use: nothing to choose.
        Assert.Null(game.Find("Choose Player"));
        // Classic is the first hand, so there is nothing before it; Void is the last, so the two
        // buttons swap state there.
        Assert.False(game.IsUsable("Previous Player"));
        Assert.True(game.IsUsable("Next Player"));

        BrowseTo(game, "Void");
        Assert.False(game.IsUsable("Next Player"));
        Assert.True(game.IsUsable("Previous Player"));
        Assert.Equal("Reach level 30 to unlock.", game.Find("Info Text")!.GetComponent<Engine.UI.Text>()!.Value);
    }

    [Fact]
    public void A_save_from_fewer_hands_gains_locked_entries_and_keeps_its_unlocks()
    {
        using var game = ScreensFixture.AtMenu();
        // Starts with two unlocked entries for seven hands. Opening the panel must add five locked
        // ones behind them without touching the two.
        SaveData.Instance!.PlayersData = [new PlayerData(true), new PlayerData(true)];
        game.OpenPlayers();
        Assert.Equal([true, true, false, false, false, false, false], SaveData.Instance.PlayersData.Select(p => p.isUnlocked));
    }

    /// <summary>
    /// The price is 450, and the cases sit one below it, exactly on it and 50 above it. At 449 the
    /// purchase is refused and the balance stays whole; 450 leaves 0 and 500 leaves 50.
    /// </summary>
    [Theory]
    [InlineData(449, "Purchase Failed", "You need 450 coins to buy this item.", 449, false)]
    [InlineData(450, "Player Unlocked", "You have unlocked Plasma.", 0, true)]
    [InlineData(500, "Player Unlocked", "You have unlocked Plasma.", 50, true)]
    public void Buying_a_hand_with_coins(int coins, string title, string message, int left, bool unlocked)
    {
        using var game = ScreensFixture.AtMenu();
        SaveData.Instance!.Coins = coins;
        game.OpenPlayers();
        BrowseTo(game, "Plasma");
        Assert.Equal("450", game.Find("Coin Price")!.GetComponent<Engine.UI.Text>()!.Value);
        Assert.Null(game.Find("Choose Player"));

        game.Tap("Buy With Coins");
        Assert.Equal((title, message), (game.Dialogs.Current!.Title, game.Dialogs.Current.Message));
        Assert.Equal(left, SaveData.Instance.Coins);
        Assert.Equal(unlocked, SaveData.Instance.PlayersData[1].isUnlocked);
        // The label on the panel has to follow the saved balance at once, before the dialog is
        // closed.
        Assert.Equal(left.ToString(System.Globalization.CultureInfo.InvariantCulture), game.Find("Coins Amount")!.GetComponent<Engine.UI.Text>()!.Value);
        game.TapDialog("Ok");
        // Choosing and buying exclude each other: one of the two buttons is there after the
        // dialog, depending on the unlock.
        Assert.Equal(unlocked, game.Find("Choose Player") is not null);
        Assert.Equal(!unlocked, game.Find("Buy With Coins") is not null);
        if (unlocked)
        {
            game.Tap("Choose Player");
            // CurrentPlayer holds the hand's index. Once Plasma is in use its choose button goes,
            // as there is nothing left to choose.
            Assert.Equal(1, GameManager.Instance.CurrentPlayer);
            Assert.Null(game.Find("Choose Player"));
        }
    }

    /// <summary>
    /// Level 15 is the first that unlocks Ember, so 14 and 15 test both sides of the limit.
    /// </summary>
    [Theory]
    [InlineData(14, false)]
    [InlineData(15, true)]
    public void A_level_hand_unlocks_at_its_level_without_a_purchase(int level, bool unlocked)
    {
        using var game = ScreensFixture.AtMenu();
        SaveData.Instance!.Level = level;
        game.OpenPlayers();
        BrowseTo(game, "Ember");
        Assert.Equal(unlocked, game.Find("Choose Player") is not null);
        // Neither coins nor money is offered for this hand, whether it is locked or not.
        Assert.Null(game.Find("Buy With Coins"));
        Assert.False(game.IsUsable("Buy Ember"));
    }

    [Fact]
    public void A_hand_sold_for_money_is_bought_through_the_purchase_sheet()
    {
        using var game = ScreensFixture.AtMenu();
        game.OpenPlayers();
        BrowseTo(game, "Gilded");
        Assert.True(game.IsUsable("Buy Gilded"));
        Assert.Null(game.Find("Buy With Coins"));
        game.Tap("Buy Gilded");
        Assert.Equal("USD 1.99", game.Dialogs.Current!.Detail);
        Assert.Equal("Purchase Successful: You have unlocked Gilded.", game.BuyOnSheet());
        game.TapDialog("Ok");
        // The product's own handler unlocked it; the button's was not raised as well (one alert only).
        Assert.False(game.Dialogs.IsShowing);
        Assert.True(SaveData.Instance!.PlayersData[5].isUnlocked);
        Assert.NotNull(game.Find("Choose Player"));
        Assert.False(game.IsUsable("Buy Gilded"));
    }

    [Theory]
    [InlineData("Toxic")]
    [InlineData("Gilded")]
    public void A_purchase_that_stops_early_takes_its_loader_away_however_often_the_panel_was_browsed(string hand)
    {
        // The store has not answered yet: a press on a money button goes no further than the controller.
        using var game = new GameFixture(boot: false);
        // The delay is far longer than the test runs, so billing stays uninitialized. It has to be
        // set before Boot, which is why the fixture is created without booting.
        game.Store().AnswerSeconds = 100_000;
        game.Host.Boot(Content.GameSetup.FirstScene);
        game.PlayThroughSplash();
        Assert.False(Orx_InAppController.Instance!.isBillingInitialized);
        game.OpenPlayers();
        BrowseTo(game, "Void");
        // Six steps back lead from the seventh hand to the first. This revisits the hands, and
        // BrowseTo needs it because it cannot go backwards.
        for (var i = 0; i < 6; i++)
        {
            game.Tap("Previous Player");
        }

        BrowseTo(game, hand);
        game.Tap("Buy " + hand);
        // The press could not start a purchase, so a loader left here would stay over the panel.
        Assert.Null(game.Find("Loader"));

        // The panel still answers the pointer: browsing and BACK.
        game.Tap("Previous Player");
        Assert.NotEqual(hand, Shown(game));
        game.Tap("Back", 1.5f);
        Assert.Null(game.Find("Player Name"));
        Assert.NotNull(game.Find("Players"));
    }

    [Fact]
    public void Unlocking_all_hands_unlocks_every_one_and_the_button_stays_gone()
    {
        using var game = ScreensFixture.AtMenu();
        game.OpenPlayers();
        Assert.True(game.IsUsable("Unlock All Players"));
        game.Tap("Unlock All Players");
        Assert.Equal("Purchase Successful: All Players for the game have been unlocked.", game.BuyOnSheet());
        game.TapDialog("Ok");
        Assert.All(SaveData.Instance!.PlayersData, p => Assert.True(p.isUnlocked));
        Assert.Null(game.Find("Unlock All Players"));

        game.Tap("Back", 1.5f);
        // Opening the panel again makes it work out the button's state anew, so the button must
        // stay away for more than the moment after the purchase.
        game.OpenPlayers();
        Assert.False(game.IsUsable("Unlock All Players"));
        BrowseTo(game, "Void");
        Assert.NotNull(game.Find("Choose Player"));
    }

    [Fact]
    public void The_panel_asks_for_its_ad_on_the_first_opening_and_every_third_after()
    {
        // With the placement removed, each request for this ad leaves a log line that can be
        // counted. The removal happens before boot so that the game starts without it.
        using var game = ScreensFixture.AtMenu(beforeBoot: () => OrxSettings.Instance.AdPlacement.RemoveAll(p => p.PlacementName == PlacementNames.PlayerSelection));
        var asked = new List<int>();
        for (var opening = 1; opening <= 7; opening++)
        {
            // Counting before and after each opening ties a request to that opening.
            var before = game.LogCount("Placement not defined for PlayerSelection");
            game.OpenPlayers();
            if (game.LogCount("Placement not defined for PlayerSelection") > before)
            {
                asked.Add(opening);
            }

            game.Tap("Back", 1.5f);
        }

        // Seven openings cover the first request and two full rounds of three, so a wrong interval
        // or a request made only once would show.
        Assert.Equal([1, 4, 7], asked);
    }
}
