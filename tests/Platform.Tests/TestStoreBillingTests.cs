/*
 * Drives the test store through whole purchases on a headless game: buying, restoring, delivering
 * consumables, and starting on a broken catalogue or ledger. Ready opens a store and collects its
 * transactions in a list, the test taps the dialog's buttons, and frames run until the result
 * event arrives. Each KitFixture on the same folder is a new run of the game, reading the ledger
 * and signing key that earlier runs left there. The last test leaves the store out and checks
 * receipts against the signer and verifier alone.
 */
using Microsoft.Extensions.Time.Testing;
using Vornhaus.Platform.Billing;
using Vornhaus.Platform.Native;

namespace Vornhaus.Platform.Tests;

public class TestStoreBillingTests
{
    /// <summary>
    /// Returns a started store with the live list its transactions go into, which keeps growing
    /// after the return. It also checks the start itself: products come back in the order asked
    /// for, and an unknown id is listed as invalid without failing the rest.
    /// </summary>
    private static (TestStoreBilling Store, List<BillingTransaction> Seen) Ready(KitFixture kit)
    {
        var store = kit.NewStore();
        var seen = new List<BillingTransaction>();
        // Subscribed before InitializeStore, because purchases left unfinished by an earlier run
        // are delivered around the start and would otherwise be missed.
        store.TransactionStateChanged += r => seen.AddRange(r.Transactions);
        StoreInitializedResult? init = null;
        store.StoreInitialized += r => init = r;
        store.InitializeStore(["noads", "hand.a", "hand.b", "gems", "nothing.here"]);
        Assert.True(kit.Host.RunUntil(() => init is not null, 5));
        Assert.Null(init!.Error);
        Assert.Equal(["noads", "hand.a", "hand.b", "gems"], init.Products.Select(p => p.Id));
        Assert.Equal(["nothing.here"], init.InvalidProductIds);
        return (store, seen);
    }

    [Theory]
    [InlineData("Buy", TransactionState.Purchased, null, true)]
    [InlineData("Decline", TransactionState.Failed, BillingErrorCode.PaymentDeclined, false)]
    [InlineData("Cancel", TransactionState.Failed, BillingErrorCode.PurchaseCancelled, false)]
    public void The_purchase_sheet_buys_declines_or_cancels(string tap, TransactionState state, BillingErrorCode? error, bool owned)
    {
        using var folder = new TempFolder();
        using var kit = new KitFixture(folder.Path);
        var (store, seen) = Ready(kit);
        store.BuyProduct("noads");
        kit.Host.Step();
        var sheet = kit.Dialogs.Current!;
        Assert.Equal(ModalKind.PurchaseSheet, sheet.Kind);
        Assert.Equal("No Ads", sheet.Title);
        // Title and price come from the fixture's catalogue, so a change there has to be repeated
        // here.
        Assert.Equal("USD 2.99", sheet.Detail);

        kit.Tap(tap);
        // The result is not expected in the same call as the tap; frames run for up to 5 seconds
        // until it arrives, and RunUntil tells whether it did.
        Assert.True(kit.Host.RunUntil(() => seen.Count > 0, 5));
        Assert.Single(seen);
        Assert.Equal(state, seen[0].State);
        Assert.Equal(error, seen[0].Error?.Code);
        // Ownership is asked of the store as well as read from the event, so a declined or
        // cancelled sheet must leave no trace in either.
        Assert.Equal(owned, store.IsProductPurchased("noads"));
        Assert.False(kit.Dialogs.IsShowing);
    }

    [Fact]
    public void Receipts_are_stamped_with_the_runtime_wall_clock_when_bought_and_when_restored()
    {
        using var folder = new TempFolder();
        var bought = new DateTimeOffset(2030, 5, 6, 7, 8, 9, TimeSpan.Zero);
        using (var kit = new KitFixture(folder.Path, wallClock: new FakeTimeProvider(bought)))
        {
            var (store, seen) = Ready(kit);
            store.BuyProduct("noads");
            kit.Host.Step();
            kit.Tap("Buy");
            Assert.True(kit.Host.RunUntil(() => seen.Count > 0, 5));
            Assert.Equal(PurchaseReceipt.FormatTime(bought), seen[0].Receipt?.PurchaseTime);
        }

        // A year later the ledger still holds the purchase's time; a restore re-issues the receipt at its own.
        var restoredAt = bought.AddYears(1);
        using var later = new KitFixture(folder.Path, wallClock: new FakeTimeProvider(restoredAt));
        var (again, _) = Ready(later);
        // Checked before the restore, while the ledger still holds what the first run wrote; the
        // later clock must not touch it merely because the store started.
        Assert.Equal([PurchaseReceipt.FormatTime(bought)], again.Ledger.Owned.Select(r => r.PurchaseTime));
        RestoreCompletedResult? restore = null;
        again.RestoreCompleted += r => restore = r;
        again.RestorePurchases();
        Assert.True(later.Host.RunUntil(() => restore is not null, 5));
        // The restore stamps its receipt with the later clock, one year after the purchase, and
        // not with the stored time.
        Assert.Equal([PurchaseReceipt.FormatTime(restoredAt)], restore!.Transactions.Select(t => t.Receipt?.PurchaseTime));
    }

    [Fact]
    public void What_was_bought_is_owned_in_the_next_run_and_buying_it_again_is_refused()
    {
        using var folder = new TempFolder();
        using (var kit = new KitFixture(folder.Path))
        {
            var (store, seen) = Ready(kit);
            store.BuyProduct("noads");
            kit.Host.Step();
            kit.Tap("Buy");
            Assert.True(kit.Host.RunUntil(() => seen.Count > 0, 5));
        }

        using (var kit = new KitFixture(folder.Path))
        {
            var (store, seen) = Ready(kit);
            Assert.True(store.IsProductPurchased("noads"));
            store.BuyProduct("noads");
            // The refusal arrives as a failed transaction through the same event as other results,
            // with no sheet to tap, so two seconds are enough.
            Assert.True(kit.Host.RunUntil(() => seen.Count > 0, 2));
            Assert.Equal(BillingErrorCode.AlreadyOwned, seen[0].Error?.Code);
            Assert.False(kit.Dialogs.IsShowing);
        }
    }

    [Fact]
    public void A_restore_reports_every_owned_product_once_and_no_consumable()
    {
        using var folder = new TempFolder();
        using var kit = new KitFixture(folder.Path);
        var (store, seen) = Ready(kit);
        // The consumable is bought third on purpose: the restore must leave it out and still keep
        // the other three in the order they were bought.
        foreach (var id in new[] { "noads", "hand.a", "gems", "hand.b" })
        {
            store.BuyProduct(id);
            kit.Host.Step();
            kit.Tap("Buy");
            // Taken after the tap, which itself runs a frame, so this relies on the result
            // arriving in a later frame. With a count of 2, the wait ends when a third transaction
            // is seen.
            var count = seen.Count;
            Assert.True(kit.Host.RunUntil(() => seen.Count > count, 5));
        }

        RestoreCompletedResult? restored = null;
        store.RestoreCompleted += r => restored = r;
        store.RestorePurchases();
        Assert.True(kit.Host.RunUntil(() => restored is not null, 5));
        Assert.Null(restored!.Error);
        Assert.Equal(["noads", "hand.a", "hand.b"], restored.Transactions.Select(t => t.ProductId));
        Assert.All(restored.Transactions, t => Assert.Equal(TransactionState.Restored, t.State));
    }

    /// <summary>
    /// Plays four runs on one folder: paid but not delivered, delivered but not finished, delivered
    /// again and finished, then silent. Only FinishTransaction takes the purchase off the
    /// unfinished list.
    /// </summary>
    [Fact]
    public void A_consumable_is_delivered_at_every_start_until_the_game_finishes_it()
    {
        using var folder = new TempFolder();
        using (var kit = new KitFixture(folder.Path))
        {
            var (store, seen) = Ready(kit);
            store.BuyProduct("gems");
            kit.Host.Step();
            kit.Tap("Buy");
            // Payment taken, content not handed over yet: the game ends here.
            Assert.True(kit.Host.RunUntil(() => store.Ledger.Unfinished.Count == 1, 5));
            // The ledger already holds the purchase while no event has been raised, so it is
            // written before delivery. Closing the game at this point loses nothing that was paid
            // for.
            Assert.Empty(seen);
        }

        // Delivered, but the game could not keep it (its save failed): not finished.
        using (var kit = new KitFixture(folder.Path))
        {
            var (_, seen) = Ready(kit);
            kit.Host.Step();
            // Single also proves that the start delivers the purchase once and not twice.
            Assert.Equal(("gems", TransactionState.Purchased), (seen.Single().ProductId, seen[0].State));
            // The receipt was signed in the run before; it verifies because the fixture loads the
            // same key from the data folder.
            Assert.True(kit.Signer.Verifier.Verifies(seen[0].Receipt));
        }

        string transaction;
        using (var kit = new KitFixture(folder.Path))
        {
            var (store, seen) = Ready(kit);
            kit.Host.Step();
            // The purchase comes again although the previous run received it, because that run
            // never finished it.
            transaction = seen.Single().TransactionId;
            store.FinishTransaction(transaction);
            Assert.Empty(store.Ledger.Unfinished);
        }

        using (var kit = new KitFixture(folder.Path))
        {
            var (_, seen) = Ready(kit);
            // Three frames leave time for a late delivery to show up before the list is taken as
            // empty.
            kit.Host.Step(3);
            Assert.Empty(seen);
        }
    }

    [Theory]
    [InlineData(null, "missing")]
    [InlineData("{ not json", "not valid")]
    [InlineData("""{ "Products": [ { "Id": "a", "Price": 1 }, { "Id": "a", "Price": 2 } ] }""", "appears twice")]
    [InlineData("""{ "Products": [ { "Id": "a", "Price": -1 } ] }""", "price of zero or more")]
    public void A_broken_catalogue_fails_the_store_start_with_a_clear_error(string? catalogue, string expected)
    {
        using var folder = new TempFolder();
        using var kit = new KitFixture(folder.Path, catalogue);
        var store = kit.NewStore();
        StoreInitializedResult? init = null;
        store.StoreInitialized += r => init = r;
        store.InitializeStore(["a"]);
        // A broken catalogue must not throw out of InitializeStore; the failure arrives as an
        // Error in the same event that reports a good start.
        Assert.True(kit.Host.RunUntil(() => init is not null, 5));
        Assert.Contains(expected, init!.Error?.Description, StringComparison.Ordinal);
        Assert.False(store.IsStoreInitialized);

        var failed = new List<BillingTransaction>();
        store.TransactionStateChanged += r => failed.AddRange(r.Transactions);
        store.BuyProduct("a");
        Assert.True(kit.Host.RunUntil(() => failed.Count > 0, 2));
        // Buying from a store that failed to start is answered with a failed transaction too, so a
        // game waiting for the event is not left hanging.
        Assert.Equal(BillingErrorCode.StoreNotInitialized, failed[0].Error?.Code);
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("garbled")]
    [InlineData("not an object")]
    [InlineData("not text")]
    public void A_damaged_ledger_is_kept_aside_told_once_and_purchases_go_on_and_a_restore_rebuilds_it(string damage)
    {
        using var folder = new TempFolder();
        var ledgerPath = Path.Combine(folder.Path, BillingLedger.FileName);
        using (var kit = new KitFixture(folder.Path))
        {
            var (store, seen) = Ready(kit);
            // Gives the ledger a real purchase before it is damaged, so there is something to lose
            // and later to restore.
            Buy(kit, store, seen, "hand.a");
        }

        var good = File.ReadAllBytes(ledgerPath);
        // Each case breaks the file in its own way: cut to half its length, every seventh byte
        // from index 3 on (3, 10, 17) overwritten with a brace, valid JSON of the wrong shape, and
        // raw bytes instead of text.
        byte[] bad = damage switch
        {
            "truncated" => good[..(good.Length / 2)],
            "garbled" => [.. good.Select((b, i) => i % 7 == 3 ? (byte)'}' : b)],
            "not an object" => "[1, 2, 3]"u8.ToArray(),
            _ => [0xFF, 0xFE, 0x00, 0x7B],
        };
        File.WriteAllBytes(ledgerPath, bad);

        using (var kit = new KitFixture(folder.Path))
        {
            var (store, seen) = Ready(kit);
            // The copy has to match the damaged file byte for byte, so it is set aside before
            // anything writes a new ledger.
            Assert.Equal(bad, File.ReadAllBytes(ledgerPath + ".bad"));
            Assert.Equal("Purchases", kit.Dialogs.Current?.Title);
            Assert.Equal(TestStoreBilling.DamagedLedgerMessage, kit.Dialogs.Current?.Message);
            // The message has to be closed before the purchase below, which taps a button on the
            // dialog then showing.
            kit.Tap("Ok");
            Assert.False(kit.Dialogs.IsShowing);
            Assert.Empty(store.OwnedReceipts);

            // Purchases go on with a fresh ledger.
            Buy(kit, store, seen, "noads");
            Assert.Equal(TransactionState.Purchased, seen.Single().State);

            RestoreCompletedResult? restored = null;
            store.RestoreCompleted += r => restored = r;
            store.RestorePurchases();
            Assert.True(kit.Host.RunUntil(() => restored is not null, 5));
            Assert.Null(restored!.Error);
            // The receipt for hand.a was lost with the ledger, yet the restore brings it back, so
            // it cannot depend on the ledger file alone. Both sides are compared in sorted order,
            // since the sequence does not matter here.
            Assert.Equal(["hand.a", "noads"], restored.Transactions.Select(t => t.ProductId).Order());
            Assert.All(restored.Transactions, t => Assert.True(kit.Signer.Verifier.Verifies(t.Receipt)));
            Assert.Equal(["hand.a", "noads"], store.OwnedReceipts.Select(r => r.ProductId).Order());
            Assert.False(kit.Dialogs.IsShowing);
        }

        // Told once: the next start finds a sound ledger and says nothing.
        using (var kit = new KitFixture(folder.Path))
        {
            var (store, _) = Ready(kit);
            Assert.False(kit.Dialogs.IsShowing);
            // Counts the receipts whose signature verifies: the rebuilt ledger must hold two that
            // still check out after another start.
            Assert.Equal(2, store.OwnedReceipts.Count(kit.Signer.Verifier.Verifies));
        }
    }

    [Fact]
    public void An_older_builds_ledger_grants_nothing_until_a_restore_reissues_its_receipts()
    {
        using var folder = new TempFolder();
        // This form lists owned products as bare ids without signed receipts. One of them is no
        // longer in the catalogue, and the unfinished purchase has no receipt either.
        File.WriteAllText(Path.Combine(folder.Path, BillingLedger.FileName), """
            { "Owned": [ "noads", "hand.b", "not.sold.here" ], "Unfinished": [ { "TransactionId": "TS-4", "ProductId": "gems" } ], "LastTransaction": 4 }
            """);
        using var kit = new KitFixture(folder.Path);
        var (store, seen) = Ready(kit);
        kit.Host.Step(2);
        // The unfinished gems purchase is not delivered, because there is no signed receipt to
        // hand over with it.
        Assert.Empty(seen);
        Assert.Empty(store.OwnedReceipts);
        // The two answers differ on purpose: the store still counts noads as purchased, while
        // OwnedReceipts stays empty until a restore signs a receipt for it.
        Assert.True(store.IsProductPurchased("noads"));
        Assert.False(store.IsProductPurchased("not.sold.here"));

        RestoreCompletedResult? restored = null;
        store.RestoreCompleted += r => restored = r;
        store.RestorePurchases();
        Assert.True(kit.Host.RunUntil(() => restored is not null, 5));
        // Only noads and hand.b come back; the id missing from the catalogue is dropped, and the
        // consumable is not restored.
        Assert.Equal(["noads", "hand.b"], restored!.Transactions.Select(t => t.ProductId));
        Assert.All(restored.Transactions, t => Assert.True(kit.Signer.Verifier.Verifies(t.Receipt)));
        // The restore also rewrites the file in the current form, so the old one is not met again
        // at the next start.
        Assert.Contains("\"Version\": 2", File.ReadAllText(Path.Combine(folder.Path, BillingLedger.FileName)), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("product")]
    [InlineData("transaction")]
    [InlineData("time")]
    [InlineData("state")]
    [InlineData("another key")]
    [InlineData("garbage signature")]
    [InlineData("line break")]
    [InlineData("signature spelled with a blank")]
    public void A_receipt_verifies_only_as_the_store_signed_it(string edit)
    {
        using var store = TestStoreSigner.Generate();
        // A second key pair, for the case where the fields are all correct but someone else signed
        // them.
        using var other = TestStoreSigner.Generate();
        using var verifier = new PurchaseReceiptVerifier(store.PublicKey);
        var receipt = store.Sign("hand.a", "TS-7", new DateTimeOffset(2026, 3, 1, 9, 30, 0, TimeSpan.Zero), PurchaseReceipt.Purchased);
        // The untouched receipt has to pass first; otherwise a verifier that refuses everything
        // would pass all the cases below.
        Assert.True(verifier.Verifies(receipt));

        // A with expression copies the receipt and changes the one named member, so the old
        // signature stays on the edited fields. The blank case is subtle: .NET's Base64 decoding
        // skips white space, so the signature would still decode to the same bytes, and the
        // verifier has to refuse the spelling itself.
        var edited = edit switch
        {
            "product" => receipt with { ProductId = "noads" },
            "transaction" => receipt with { TransactionId = "TS-8" },
            "time" => receipt with { PurchaseTime = "2026-03-01T09:30:01Z" },
            "state" => receipt with { State = PurchaseReceipt.Restored },
            "another key" => other.Sign("hand.a", "TS-7", new DateTimeOffset(2026, 3, 1, 9, 30, 0, TimeSpan.Zero), PurchaseReceipt.Purchased),
            "garbage signature" => receipt with { Signature = "not base64 at all" },
            "signature spelled with a blank" => receipt with { Signature = receipt.Signature.Insert(12, " ") },
            _ => receipt with { ProductId = "hand.a\ntransaction:TS-7" },
        };
        Assert.False(verifier.Verifies(edited));
    }

    /// <summary>
    /// Buys one product from sheet to result. It returns on any result, so a caller that needs
    /// success has to check the state itself, and no other dialog may be showing when it is called.
    /// </summary>
    private static void Buy(KitFixture kit, TestStoreBilling store, List<BillingTransaction> seen, string product)
    {
        // Cleared before the purchase, so the wait below ends on this product's result and not on
        // one left from an earlier purchase.
        seen.Clear();
        store.BuyProduct(product);
        kit.Host.Step();
        kit.Tap("Buy");
        Assert.True(kit.Host.RunUntil(() => seen.Count > 0, 5));
    }
}
