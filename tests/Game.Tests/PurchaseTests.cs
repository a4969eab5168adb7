/*
 * Drives the menu's purchase and restore buttons against the test store and checks what reaches
 * the save, the dialogs and the log. A test works in one temporary folder that holds both the save
 * and the store's ledger, so opening a second game on that folder acts as a restart. Tests that
 * need earlier ownership write a ledger there before booting. AtMenu returns only once billing is
 * initialized, so products granted at start are in SaveData by the first assertion.
 */
using Vornhaus.Content;
using Vornhaus.Orxframe;
using Vornhaus.Platform.Billing;

namespace Vornhaus.Game.Tests;

public sealed class PurchaseTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no two cases share a save or
    /// a ledger.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("purchases-").FullName;

    public void Dispose()
    {
        // A file still held open makes the delete throw IOException; it is swallowed so that
        // leftover files do not fail a test whose assertions passed.
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void Removing_ads_through_the_purchase_sheet_takes_the_button_out_of_use_for_good()
    {
        using (var game = ScreensFixture.AtMenu(folder))
        {
            game.Tap("Remove Ads");
            // The loader covers the whole exchange: it is up with the sheet and goes only when the
            // result alert is answered, which the last assertion of this block checks.
            Assert.NotNull(game.Find("Loader"));
            Assert.Equal("USD 2.99", game.Dialogs.Current!.Detail);
            // BuyOnSheet joins the alert's title and message with a colon, so one comparison
            // covers both.
            Assert.Equal("Purchase Successful: All Advertisements have been removed from the game.", game.BuyOnSheet());
            Assert.True(SaveData.Instance!.RemoveAds);
            Assert.False(game.IsUsable("Remove Ads"));
            game.TapDialog("Ok");
            Assert.Null(game.Find("Loader"));
        }

        // The second game reads what the first one wrote to the same folder. The button must be
        // unusable from the start, and no thank-you may appear again.
        using (var game = ScreensFixture.AtMenu(folder))
        {
            Assert.True(SaveData.Instance!.RemoveAds);
            Assert.False(game.IsUsable("Remove Ads"));
            Assert.False(game.Dialogs.IsShowing);
        }
    }

    [Theory]
    [InlineData("Cancel")]
    [InlineData("Decline")]
    public void A_cancelled_or_declined_payment_grants_nothing_and_says_so(string tap)
    {
        using var game = ScreensFixture.AtMenu(folder);
        game.Tap("Remove Ads");
        // The given button is tapped in place of Buy. Both ways of not paying must end in the same
        // alert.
        Assert.Equal("Purchase Failed: Error Details: Unable to buy product at this time", game.BuyOnSheet(tap));
        Assert.False(SaveData.Instance!.RemoveAds);
        Assert.True(game.IsUsable("Remove Ads"));
        // Save and store are asked separately, because a refused payment must leave no trace in
        // either.
        Assert.False(game.Store().IsProductPurchased(BillingProducts.RemoveAds));
        game.TapDialog("Ok");
        Assert.Null(game.Find("Loader"));
    }

    [Fact]
    public void A_game_killed_between_payment_and_grant_has_the_purchase_after_restart()
    {
        using (var game = ScreensFixture.AtMenu(folder))
        {
            game.Tap("Remove Ads");
            // BuyOnSheet would wait for the result alert, which is too late here. Tapping directly
            // and stopping as soon as the ledger owns the product catches the moment between
            // payment and grant.
            game.TapDialog("Buy");
            Assert.True(game.Host.RunUntil(() => game.Store().Ledger.Owns(BillingProducts.RemoveAds), 5));
            // The payment is on record; the game ends before the content is handed over.
            Assert.False(SaveData.Instance!.RemoveAds);
            // The file is checked as well as the memory, since only the file survives into the
            // second game.
            Assert.Contains("\"RemoveAds\": false", File.ReadAllText(game.SavePath), StringComparison.Ordinal);
        }

        using (var game = ScreensFixture.AtMenu(folder))
        {
            Assert.True(SaveData.Instance!.RemoveAds);
            Assert.False(game.IsUsable("Remove Ads"));
            // Granted again quietly: no thanks for something bought earlier.
            Assert.False(game.Dialogs.IsShowing);
            // Ties the grant to the comparison of save and ledger at start, and not to some other
            // path that sets RemoveAds.
            Assert.True(game.Host.Log.Contains("The save lacks the owned product " + BillingProducts.RemoveAds));
        }
    }

    [Fact]
    public void A_deleted_save_gets_back_what_the_player_owns_at_the_next_start()
    {
        // Only the ledger is written, so the folder holds no save and the game has to begin a new
        // one.
        ScreensFixture.Owns(folder, BillingProducts.RemoveAds, BillingProducts.SkinGilded);
        using var game = ScreensFixture.AtMenu(folder);
        Assert.True(SaveData.Instance!.RemoveAds);
        // Entry 5 belongs to the gilded skin's receipt. Entry 0 is covered by neither product and
        // has to be unlocked in a new save anyway.
        Assert.True(SaveData.Instance.PlayersData[5].isUnlocked);
        Assert.True(SaveData.Instance.PlayersData[0].isUnlocked);
        Assert.Contains("\"RemoveAds\": true", File.ReadAllText(game.SavePath), StringComparison.Ordinal);
    }

    [Fact]
    public void Restore_brings_back_three_owned_products_of_an_older_builds_ledger_each_once_with_the_purchase_sound()
    {
        // An older build's ledger has no receipts: nothing is granted at start, a restore issues them.
        ScreensFixture.OwnsFromOlderBuild(folder, [BillingProducts.RemoveAds, BillingProducts.UnlockAll, BillingProducts.SkinToxic]);
        using var game = ScreensFixture.AtMenu(folder);
        Assert.False(SaveData.Instance!.RemoveAds);
        Assert.False(SaveData.Instance.UnlockPlayers);

        var sound = Orx_SFXController.Instance!;
        var starts = new StartCounter();
        // The counter replaces the backend only after the boot, so sounds started on the way to
        // the menu are not in its list.
        Engine.Audio.AudioSystem.For(game.Host.Runtime).Backend = starts;
        game.Tap("Restore Purchases");
        Assert.True(game.Host.RunUntil(() => game.Host.Log.Contains("Total restored products: 3"), 5));
        // Other clips may be started too, so only the purchase clip is counted: three products,
        // three starts.
        Assert.Equal(3, starts.Started.Count(c => c == sound.CurrencyItemPurchase));
        Assert.True(SaveData.Instance!.RemoveAds);
        Assert.True(SaveData.Instance.UnlockPlayers);
        // The numbered lines must follow the order in which the ledger lists the products.
        Assert.Equal(["[0]: " + BillingProducts.RemoveAds, "[1]: " + BillingProducts.UnlockAll, "[2]: " + BillingProducts.SkinToxic], RestoredLines(game));

        // One thank-you per product, answered one after another.
        var titles = new List<string>();
        // Each Ok has to remove the current alert and bring up the next; the loop ends when none
        // is left.
        while (game.Dialogs.Current is { } alert)
        {
            titles.Add(alert.Message);
            game.TapDialog("Ok");
        }

        Assert.Equal(["All Advertisements have been removed from the game.", "All Players for the game have been unlocked.", "You have unlocked Toxic."], titles);
    }

    [Fact]
    public void Buying_what_the_store_says_is_owned_unlocks_it_at_once_without_a_purchase_sheet()
    {
        ScreensFixture.Owns(folder, BillingProducts.SkinToxic);
        using var game = ScreensFixture.AtMenu(folder);
        // A save that lost the hand in this session (the start granted it): the receipt still proves it.
        SaveData.Instance!.PlayersData[4].isUnlocked = false;
        game.OpenPlayers();
        // Four taps step from entry 0 to entry 4, the one locked above.
        for (var i = 0; i < 4; i++)
        {
            game.Tap("Next Player");
        }

        Assert.True(game.IsUsable("Buy Toxic"));
        game.Tap("Buy Toxic");
        Assert.True(game.Host.Log.Contains("Orxframe: Product already purcsased. Unlocking content for: " + BillingProducts.SkinToxic));
        // The null-conditional lets this pass with no dialog at all as well as with an alert; only
        // a purchase sheet fails it.
        Assert.NotEqual(Platform.Native.ModalKind.PurchaseSheet, game.Dialogs.Current?.Kind);
        Assert.True(SaveData.Instance!.PlayersData[4].isUnlocked);
        // The dialog check sees only the present moment; the log also rules out a sheet that
        // opened and closed during the tap.
        Assert.Equal(0, game.LogCount("Test store: purchase sheet"));
    }

    [Fact]
    public void Restoring_with_nothing_owned_says_so()
    {
        using var game = ScreensFixture.AtMenu(folder);
        game.Tap("Restore Purchases");
        Assert.True(game.Host.RunUntil(() => game.Dialogs.IsShowing, 5));
        Assert.Equal("There are no purchases to restore.", game.Dialogs.Current!.Message);
    }

    /// <summary>
    /// Drops everything up to and including the total line, then keeps the numbered entries without
    /// their prefix: "Orxframe: [0]: x" becomes "[0]: x". With no total line in the log the list is
    /// empty.
    /// </summary>
    private static List<string> RestoredLines(GameFixture game) =>
        game.Host.Log.Entries.Select(e => e.Message).SkipWhile(m => !m.Contains("Total restored products", StringComparison.Ordinal)).Skip(1)
            .Where(m => m.StartsWith("Orxframe: [", StringComparison.Ordinal)).Select(m => m["Orxframe: ".Length..]).ToList();

    /// <summary>A silent device that notes each clip it is asked to start.</summary>
    private sealed class StartCounter : Engine.Audio.IAudioBackend
    {
        public List<Engine.Audio.AudioClip?> Started { get; } = [];

        public bool IsDeviceReady => true;

        /// <summary>
        /// Keeps the clip and not the voice, so entries compare directly with the controller's
        /// clips; a voice without a clip adds a null.
        /// </summary>
        public void Start(Engine.Audio.AudioVoice voice) => Started.Add(voice.Clip);

        public void Stop(Engine.Audio.AudioVoice voice)
        {
        }

        public void Pause(Engine.Audio.AudioVoice voice)
        {
        }

        public void Resume(Engine.Audio.AudioVoice voice)
        {
        }

        public void Seek(Engine.Audio.AudioVoice voice)
        {
        }

        public void Release(Engine.Audio.AudioVoice voice)
        {
        }

        public void Update(IReadOnlyList<Engine.Audio.AudioVoice> voices, float realDeltaSeconds)
        {
        }

        public void Dispose()
        {
        }
    }
}
