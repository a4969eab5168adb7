/*
 * Checks that purchases depend on signed receipts and survive damaged files, failed saves and a
 * reset. Tests share a temporary folder between successive runs of the game, editing or deleting
 * the ledger and the save in between, so one game must be disposed before its files are changed
 * and the next is started. A bought pack stays among the ledger's unfinished payments until a save
 * containing its gems succeeds; several tests follow it through that path. The last test sends a
 * receipt to a local backend, which must judge it with the same public key as the game.
 */
using System.Text.Json;
using Vornhaus.Content;
using Vornhaus.Orxframe;
using Vornhaus.Platform.Billing;

namespace Vornhaus.Game.Tests;

/// <summary>What the ledger on this computer can and cannot make the game grant, and what survives a failed save and a reset.</summary>
public sealed class PurchaseRecordTests : IDisposable
{
    private static readonly DateTimeOffset Bought = new(2026, 5, 1, 12, 0, 0, TimeSpan.Zero);

    private readonly string folder = Directory.CreateTempSubdirectory("purchase-record-").FullName;

    /// <summary>
    /// Runs after each test case. A file that is still held raises IOException, which is ignored so
    /// that cleanup cannot fail a test that passed; other exceptions still surface.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
    }

    private string LedgerPath => Path.Combine(folder, BillingLedger.FileName);

    private string SavePath => Path.Combine(folder, Orx_SaveSystem.FileName);

    /// <summary>
    /// Each name selects an arm of the switch in the test below. A name without an arm falls
    /// through to null and is handled as damaged text, so a new kind of forged ledger needs its own
    /// arm.
    /// </summary>
    public static TheoryData<string> Tampering => ["added products", "forged receipts", "receipt of another product", "made-up unfinished payments", "forged unfinished payments", "truncated", "garbled"];

    [Theory]
    [MemberData(nameof(Tampering))]
    public void A_hand_edited_ledger_grants_nothing(string tampering)
    {
        using (var shipped = ScreensFixture.ShippedStoreKey())
        using (var forger = TestStoreSigner.Generate())
        {
            // The one properly signed receipt. The cases below change its product with a with
            // expression, which keeps the old signature, so they test whether the signature covers
            // the product.
            var toxic = shipped.Sign(BillingProducts.SkinToxic, "TS-1", Bought, PurchaseReceipt.Purchased);
            object? ledger = tampering switch
            {
                "added products" => new { Version = 2, Owned = new object[] { new { ProductId = BillingProducts.UnlockAll }, new { ProductId = BillingProducts.RemoveAds, TransactionId = "TS-9" } }, Unfinished = Array.Empty<object>() },
                "forged receipts" => new { Version = 2, Owned = new[] { forger.Sign(BillingProducts.UnlockAll, "TS-1", Bought, "purchased"), forger.Sign(BillingProducts.RemoveAds, "TS-2", Bought, "purchased") }, Unfinished = Array.Empty<object>() },
                "receipt of another product" => new { Version = 2, Owned = new[] { toxic with { ProductId = BillingProducts.UnlockAll }, toxic with { ProductId = BillingProducts.RemoveAds } }, Unfinished = Array.Empty<object>() },
                "made-up unfinished payments" => new { Version = 2, Owned = Array.Empty<object>(), Unfinished = new[] { MadeUp("TS-50"), MadeUp("TS-51") } },
                "forged unfinished payments" => new { Version = 2, Owned = Array.Empty<object>(), Unfinished = new[] { forger.Sign(BillingProducts.GemsLarge, "TS-50", Bought, "purchased"), toxic with { ProductId = BillingProducts.GemsLarge } } },
                _ => null,
            };
            // Null stands for the two cases where the text itself is broken and not its contents.
            if (ledger is not null)
            {
                ScreensFixture.WriteLedger(folder, ledger);
            }
            else
            {
                // Well-formed JSON, but its receipt carries the signature of another product, so
                // the ledger would grant nothing even if the damage were somehow read past.
                var good = JsonSerializer.Serialize(new { Version = 2, Owned = new[] { toxic with { ProductId = BillingProducts.RemoveAds } }, Unfinished = Array.Empty<object>() });
                // Truncating keeps the first half, so 400 characters become 200 and the JSON never
                // closes. Garbling turns the double quotes into single ones, which JSON does not
                // accept.
                File.WriteAllText(LedgerPath, tampering == "truncated" ? good[..(good.Length / 2)] : good.Replace("\"", "'", StringComparison.Ordinal));
            }
        }

        using var game = ScreensFixture.AtMenu(folder);
        // Unfinished payments are delivered while the game runs, so it runs for a moment before
        // the test concludes that nothing was granted.
        game.Host.RunSeconds(0.5f);
        Assert.False(SaveData.Instance!.RemoveAds);
        Assert.False(SaveData.Instance.UnlockPlayers);
        Assert.Equal(0, SaveData.Instance.Gems);
        Assert.True(game.IsUsable("Remove Ads"));
        // The first hand is left out because it is unlocked without any purchase.
        Assert.DoesNotContain(SaveData.Instance.PlayersData.Skip(1), p => p.isUnlocked);
    }

    /// <summary>An unfinished payment that looks like the store's, with a signature nobody made.</summary>
    private static PurchaseReceipt MadeUp(string transaction) =>
        new(BillingProducts.GemsLarge, transaction, "2026-05-01T12:00:00Z", PurchaseReceipt.Purchased, Convert.ToBase64String(new byte[64]));

    [Fact]
    public void A_damaged_ledger_is_kept_aside_told_once_purchases_go_on_and_restore_brings_back_what_was_bought()
    {
        // The first run makes a real purchase, so that ledger and save hold something to lose. It
        // ends before the files are changed.
        using (var game = ScreensFixture.AtMenu(folder))
        {
            game.Tap("Remove Ads");
            game.BuyOnSheet();
            game.TapDialog("Ok");
        }

        // The save and the ledger are both lost: a cut-off ledger and no save at all.
        var text = File.ReadAllText(LedgerPath);
        File.WriteAllText(LedgerPath, text[..(text.Length / 3)]);
        File.Delete(SavePath);

        using (var game = ScreensFixture.AtMenu(folder))
        {
            // The unreadable ledger is kept under another name instead of being overwritten.
            Assert.True(File.Exists(LedgerPath + ".bad"));
            Assert.Equal(TestStoreBilling.DamagedLedgerMessage, game.Dialogs.Current?.Message);
            game.TapDialog("Ok");
            Assert.False(game.Dialogs.IsShowing);
            // With both records gone the purchase is unknown at first; only the restore below may
            // bring it back.
            Assert.False(SaveData.Instance!.RemoveAds);

            // Purchases go on: a pack is bought and credited.
            game.Tap("Store", 0.2f);
            // Takes the first pack by its position in the panel, the one that gives 20 gems.
            game.Host.Click(Orx_StoreManager.Instance!.StorePanel!.Transform.FindDeep("Currency Packs")!.Children[0].SceneObject.GetComponent<Engine.UI.Button>()!);
            game.Host.Step();
            Assert.StartsWith("Purchase Successful", game.BuyOnSheet(), StringComparison.Ordinal);
            game.TapDialog("Ok");
            Assert.Equal(20, SaveData.Instance.Gems);
            game.Tap("Close Store");

            game.Tap("Restore Purchases");
            // The restore does not answer at once, so the game runs until the flag is set or the
            // limit is reached.
            Assert.True(game.Host.RunUntil(() => SaveData.Instance!.RemoveAds, 5));
            Assert.Equal("All Advertisements have been removed from the game.", game.Dialogs.Current?.Message);
            game.TapDialog("Ok");
            // Counted after a purchase and a restore, so neither may report the damage again.
            Assert.Equal(1, game.LogCount("Test store: the ledger was damaged"));
        }

        // A third start shows that the new ledger reads without complaint and that both the
        // restored and the new purchase were saved.
        using (var game = ScreensFixture.AtMenu(folder))
        {
            Assert.False(game.Dialogs.IsShowing);
            Assert.True(SaveData.Instance!.RemoveAds);
            Assert.Equal(20, SaveData.Instance.Gems);
        }
    }

    [Fact]
    public void A_pack_bought_while_the_save_fails_stays_unfinished_shows_the_pill_and_arrives_at_the_next_start()
    {
        using (var game = ScreensFixture.AtMenu(folder))
        {
            // The pill may be missing or merely inactive; both count as hidden.
            Assert.False(game.Find("Pill")?.ActiveInHierarchy ?? false);
            // The save can no longer be written: a folder stands where the file was.
            File.Delete(SavePath);
            // A file cannot be written to a path where a folder stands, so saving fails without
            // touching permissions or the rest of the folder.
            Directory.CreateDirectory(SavePath);
            game.Tap("Store", 0.2f);
            game.Host.Click(Orx_StoreManager.Instance!.StorePanel!.Transform.FindDeep("Currency Packs")!.Children[0].SceneObject.GetComponent<Engine.UI.Button>()!);
            game.Host.Step();
            game.BuyOnSheet();
            game.Host.Step();
            Assert.True(game.Find("Pill")!.ActiveInHierarchy);
            // The gems exist only in memory at this point. Finishing the payment now would lose
            // them if the game closed, so it stays in the ledger and is counted as awaiting a
            // save.
            Assert.Single(game.Store().Ledger.Unfinished);
            Assert.Equal(1, Orx_InAppController.Instance!.PaymentsAwaitingSave);
        }

        // Removing the folder leaves no save at all, so the 20 gems seen next can only come from
        // the unfinished payment.
        Directory.Delete(SavePath);
        using (var game = ScreensFixture.AtMenu(folder))
        {
            game.Host.Step();
            Assert.Equal(20, SaveData.Instance!.Gems);
            Assert.Empty(game.Store().Ledger.Unfinished);
            Assert.False(game.Find("Pill")?.ActiveInHierarchy ?? false);
        }

        // One more start must still show 20 gems and not 40: the payment was finished once saved,
        // so it is not delivered again.
        using (var game = ScreensFixture.AtMenu(folder))
        {
            Assert.Equal(20, SaveData.Instance!.Gems);
            Assert.Equal(0, game.LogCount("Test store: delivering the unfinished payment"));
        }
    }

    [Fact]
    public void A_pack_credited_while_the_save_failed_is_finished_by_the_next_save_that_works_and_never_arrives_twice()
    {
        using (var game = ScreensFixture.AtMenu(folder))
        {
            File.Delete(SavePath);
            Directory.CreateDirectory(SavePath);
            game.Tap("Store", 0.2f);
            game.Host.Click(Orx_StoreManager.Instance!.StorePanel!.Transform.FindDeep("Currency Packs")!.Children[0].SceneObject.GetComponent<Engine.UI.Button>()!);
            game.Host.Step();
            game.BuyOnSheet();
            Assert.Single(game.Store().Ledger.Unfinished);

            // The disk comes back and a later save writes the credited gems: the payment is finished then.
            Directory.Delete(SavePath);
            // Unlike the previous test, the recovery happens within the same run. The gems are
            // already credited, so this save only has to write them, and returning true means that
            // it did.
            Assert.True(Orx_SaveSystem.SaveProgress());
            // Finishing the payment is checked after one step of the game has followed the
            // successful save.
            game.Host.Step();
            Assert.Empty(game.Store().Ledger.Unfinished);
            Assert.False(game.Find("Pill")?.ActiveInHierarchy ?? false);
        }

        using (var game = ScreensFixture.AtMenu(folder))
        {
            // A second delivery would show 40 here.
            Assert.Equal(20, SaveData.Instance!.Gems);
        }
    }

    [Fact]
    public void Reset_asks_first_keep_changes_nothing_and_confirm_keeps_what_was_paid_for()
    {
        // The ledger lists both products before the game starts, so they are owned through
        // receipts and not only through flags in the save.
        ScreensFixture.Owns(folder, BillingProducts.RemoveAds, BillingProducts.SkinToxic);
        using var game = ScreensFixture.AtMenu(folder, testing: true);
        SaveData.Instance!.Coins = 500;
        Orx_SaveSystem.SaveProgress();
        Assert.True(SaveData.Instance.RemoveAds);

        game.Tap("Reset");
        Assert.True(game.Find("Reset Screen")!.ActiveInHierarchy);
        // Opening the reset screen changes nothing by itself; only the confirmation may.
        Assert.Equal(500, SaveData.Instance!.Coins);
        game.Tap("Keep Progress");
        Assert.Null(game.Find("Reset Screen"));
        Assert.Equal(500, SaveData.Instance!.Coins);
        // Reads the file as well, since progress erased on disk would not show in memory until the
        // next start.
        Assert.Contains("\"Coins\": 500", File.ReadAllText(SavePath), StringComparison.Ordinal);

        game.Tap("Reset");
        game.Tap("Confirm Reset");
        Assert.Null(game.Find("Reset Screen"));
        // Coins were earned in play and go. The ad removal and the hand at index 4, which is
        // Toxic, were paid for and stay.
        Assert.Equal(0, SaveData.Instance!.Coins);
        Assert.True(SaveData.Instance.RemoveAds);
        Assert.True(SaveData.Instance.PlayersData[4].isUnlocked);
        Assert.False(game.IsUsable("Remove Ads"));
        // The purchases come back silently, without a dialog for each product.
        Assert.False(game.Dialogs.IsShowing);
        Assert.Contains("\"RemoveAds\": true", File.ReadAllText(SavePath), StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_backend_checks_a_receipt_of_the_test_store_with_the_same_public_key_the_game_holds()
    {
        // Declared outside the block because the receipt is still needed after the game has been
        // disposed.
        PurchaseReceipt receipt;
        using (var game = ScreensFixture.AtMenu(folder))
        {
            game.Tap("Remove Ads");
            game.BuyOnSheet();
            receipt = game.Store().Ledger.Owned.Single();
            // The public key is held in three places: the test store, the game's resource file and
            // the backend's options. All three must agree, or a receipt accepted by one would be
            // refused by another.
            var gameKey = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", Orx_ReceiptCheck.ResourcePath + ".json"))).RootElement.GetProperty("PublicKey").GetString();
            Assert.Equal(game.Store().PublicKey, gameKey);
            Assert.Equal(Backend.ReceiptOptions.TestStorePublicKey, gameKey);
        }

        // Port 0 lets the system pick a free one, so the client takes its address from the running
        // server.
        await using var server = await Backend.BackendServer.StartAsync(new Backend.BackendOptions { DataFolder = Path.Combine(folder, "backend"), ListenUrl = "http://127.0.0.1:0" });
        using var http = new HttpClient { BaseAddress = server.BaseUrl };

        // Posts a receipt's fields as a form and returns the body whatever the status code, so
        // acceptances and refusals can be compared alike.
        async Task<string> Check(PurchaseReceipt r)
        {
            using var form = new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["ProductId"] = r.ProductId,
                ["TransactionId"] = r.TransactionId,
                ["PurchaseTime"] = r.PurchaseTime,
                ["State"] = r.State,
                ["ReceiptSignature"] = r.Signature,
            });
            using var response = await http.PostAsync("billing/verifyreceipt", form);
            return await response.Content.ReadAsStringAsync();
        }

        var answer = JsonDocument.Parse(await Check(receipt)).RootElement;
        Assert.True(answer.GetProperty("Valid").GetBoolean());
        Assert.Equal(BillingProducts.RemoveAds, answer.GetProperty("ProductId").GetString());
        // Each altered copy changes one field and keeps the signature. Both are refused, so
        // product and state are each covered by what was signed, and a purchased receipt cannot
        // pass as a restored one.
        Assert.Equal(Backend.Protocol.Refusals.ReceiptNotSigned, await Check(receipt with { ProductId = BillingProducts.UnlockAll }));
        Assert.Equal(Backend.Protocol.Refusals.ReceiptNotSigned, await Check(receipt with { State = PurchaseReceipt.Restored }));
    }
}
