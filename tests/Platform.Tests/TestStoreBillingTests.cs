/*
 * Checks the test store from start to restore: loading the catalogue, the purchase sheet,
 * ownership across runs, and its failures. Most tests go through Ready, which starts a store and
 * returns it with a list that collects its transactions. A purchase then runs in a fixed order:
 * BuyProduct, one frame for the sheet to appear, a tap, and RunUntil until the transaction
 * arrives. The ledger in the data folder carries purchases from one fixture to the next, so tests
 * of a restart reuse a TempFolder.
 */
using Vornhaus.Platform.Billing;
using Vornhaus.Platform.Native;

namespace Vornhaus.Platform.Tests;

public class TestStoreBillingTests
{
    /// <summary>
    /// Subscribes to transactions before InitializeStore, so that a purchase left over from an
    /// earlier run and delivered during the start is not missed. The returned list stays live and
    /// keeps growing as the test goes on. An id that the catalogue lacks is reported as invalid
    /// without failing the start. It expects the default catalogue, so a test with a broken one
    /// must start the store itself.
    /// </summary>
    private static (TestStoreBilling Store, List<BillingTransaction> Seen) Ready(KitFixture kit)
    {
        var store = kit.NewStore();
        var seen = new List<BillingTransaction>();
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

    /// <summary>
    /// Declining and cancelling both end as Failed, and just the error code tells them apart;
    /// neither may leave the product owned.
    /// </summary>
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
        // Put together from the catalogue's currency code and price, 2.99 in USD for "noads".
        Assert.Equal("USD 2.99", sheet.Detail);

        kit.Tap(tap);
        Assert.True(kit.Host.RunUntil(() => seen.Count > 0, 5));
        // One purchase yields one transaction, with no in-between state reported ahead of the
        // result.
        Assert.Single(seen);
        Assert.Equal(state, seen[0].State);
        Assert.Equal(error, seen[0].Error?.Code);
        Assert.Equal(owned, store.IsProductPurchased("noads"));
        Assert.False(kit.Dialogs.IsShowing);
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
            Assert.True(kit.Host.RunUntil(() => seen.Count > 0, 2));
            // Looking at the first entry also shows that the finished purchase was not delivered
            // again at this start; if it had been, it would stand here instead of the refusal.
            Assert.Equal(BillingErrorCode.AlreadyOwned, seen[0].Error?.Code);
            // The refusal comes without a purchase sheet, so the player is not asked to pay twice.
            Assert.False(kit.Dialogs.IsShowing);
        }
    }

    [Fact]
    public void A_restore_reports_every_owned_product_once_and_no_consumable()
    {
        using var folder = new TempFolder();
        using var kit = new KitFixture(folder.Path);
        var (store, seen) = Ready(kit);
        foreach (var id in new[] { "noads", "hand.a", "gems", "hand.b" })
        {
            store.BuyProduct(id);
            kit.Host.Step();
            kit.Tap("Buy");
            // Counted after the tap, so the wait below relies on the transaction arriving later
            // than the tap's own frame. Comparing with the count, rather than with zero, makes
            // each round wait for its own purchase.
            var count = seen.Count;
            Assert.True(kit.Host.RunUntil(() => seen.Count > count, 5));
        }

        RestoreCompletedResult? restored = null;
        store.RestoreCompleted += r => restored = r;
        store.RestorePurchases();
        Assert.True(kit.Host.RunUntil(() => restored is not null, 5));
        Assert.Null(restored!.Error);
        // "gems" was bought third and drops out because it is a consumable. Purchase order and
        // catalogue order give the same list here, so this does not settle which of them a restore
        // follows.
        Assert.Equal(["noads", "hand.a", "hand.b"], restored.Transactions.Select(t => t.ProductId));
        Assert.All(restored.Transactions, t => Assert.Equal(TransactionState.Restored, t.State));
    }

    [Fact]
    public void A_run_killed_after_payment_finds_the_product_owned_and_a_consumable_delivered_once_at_the_next_start()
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
            // The ledger already holds the payment as unfinished while no transaction has been
            // raised; disposing the host now leaves exactly that state on disk.
            Assert.Empty(seen);
        }

        using (var kit = new KitFixture(folder.Path))
        {
            var (store, seen) = Ready(kit);
            kit.Host.Step();
            Assert.Single(seen);
            Assert.Equal(("gems", TransactionState.Purchased), (seen[0].ProductId, seen[0].State));
            // Delivery clears the entry, and that is what keeps the next start from handing over
            // the gems again.
            Assert.Empty(store.Ledger.Unfinished);
        }

        using (var kit = new KitFixture(folder.Path))
        {
            var (_, seen) = Ready(kit);
            // A few spare frames give a late second delivery the chance to show up before the list
            // is checked.
            kit.Host.Step(3);
            Assert.Empty(seen);
        }
    }

    /// <summary>
    /// The rows cover no file at all, text that is not JSON, the same id listed twice, and a
    /// negative price. The last two do contain the requested "a", so the failure comes from the
    /// catalogue and not from an unknown id.
    /// </summary>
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
        Assert.True(kit.Host.RunUntil(() => init is not null, 5));
        Assert.Contains(expected, init!.Error?.Description, StringComparison.Ordinal);
        Assert.False(store.IsStoreInitialized);

        var failed = new List<BillingTransaction>();
        store.TransactionStateChanged += r => failed.AddRange(r.Transactions);
        // Buying from a store that failed to start does not throw; the refusal arrives as a failed
        // transaction through the usual event.
        store.BuyProduct("a");
        Assert.True(kit.Host.RunUntil(() => failed.Count > 0, 2));
        Assert.Equal(BillingErrorCode.StoreNotInitialized, failed[0].Error?.Code);
    }

    [Fact]
    public void An_unreadable_ledger_is_never_overwritten_and_a_restore_reports_it()
    {
        using var folder = new TempFolder();
        File.WriteAllText(Path.Combine(folder.Path, BillingLedger.FileName), "{ broken");
        using var kit = new KitFixture(folder.Path);
        // Ready still passes here: a broken ledger does not stop the store from starting, and the
        // trouble surfaces at the first purchase or restore.
        var (store, seen) = Ready(kit);
        store.BuyProduct("noads");
        kit.Host.Step();
        kit.Tap("Buy");
        Assert.True(kit.Host.RunUntil(() => seen.Count > 0, 5));
        Assert.Equal(BillingErrorCode.StorageFailure, seen[0].Error?.Code);
        // The damaged text must be left exactly as it was, since writing a new ledger over it
        // would destroy whatever purchases could still be recovered.
        Assert.Equal("{ broken", File.ReadAllText(Path.Combine(folder.Path, BillingLedger.FileName)));

        RestoreCompletedResult? restored = null;
        store.RestoreCompleted += r => restored = r;
        store.RestorePurchases();
        Assert.True(kit.Host.RunUntil(() => restored is not null, 5));
        // A restore must report the storage failure, because an empty result without an error
        // would look like a player who owns nothing.
        Assert.Equal(BillingErrorCode.StorageFailure, restored!.Error?.Code);
    }
}
