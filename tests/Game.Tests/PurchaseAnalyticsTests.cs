/*
 * Checks which payments reach analytics by putting a recording SDK in place of the real service
 * and reading back the lines it wrote. A payment arises either from a purchase on the sheet or
 * from an unfinished payment placed in the ledger before the game boots. Expected lines are built
 * from the receipt and the store's product list, so the game must be running when they are built.
 */
using System.Globalization;
using Vornhaus.Content;
using Vornhaus.Engine.Core;
using Vornhaus.Orxframe;
using Vornhaus.Platform.Analytics;
using Vornhaus.Platform.Billing;

namespace Vornhaus.Game.Tests;

/// <summary>The purchase events analytics gets: one per payment whose receipt the game verified, with the receipt's values.</summary>
public sealed class PurchaseAnalyticsTests : IDisposable
{
    private static readonly DateTimeOffset Bought = new(2026, 5, 1, 12, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// xUnit creates a new instance for each test case, so each has its own folder for the save and
    /// the ledger.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("purchase-events-").FullName;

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

    /// <summary>The line the recording SDK writes for a receipt, at the price the store answered with.</summary>
    private static string Line(PurchaseReceipt receipt)
    {
        var product = Orx_InAppController.Instance!.BillingProducts.Single(p => p.Id == receipt.ProductId);
        return "Purchase " + receipt.ProductId + " " + product.Price.ToString(CultureInfo.InvariantCulture) + " " + product.PriceCurrencyCode + " " + receipt.TransactionId;
    }

    [Fact]
    public void A_purchase_on_the_sheet_reports_its_verified_receipt_at_the_stores_price()
    {
        var sdk = new RecordingAnalytics();
        using var game = ScreensFixture.AtMenu(folder, services: new RuntimeServices().Use<IAnalyticsSdk>(sdk));
        // Nothing may be reported by starting the game alone, so the line found later comes from
        // the purchase.
        Assert.Empty(sdk.Starting("Purchase"));
        game.Tap("Remove Ads");
        Assert.StartsWith("Purchase Successful", game.BuyOnSheet(), StringComparison.Ordinal);

        var receipt = Assert.Single(game.Store().OwnedReceipts);
        Assert.Equal(BillingProducts.RemoveAds, receipt.ProductId);
        Assert.Equal([Line(receipt)], sdk.Starting("Purchase"));
        // Spells out price and currency, because Line takes them from the same store answer that
        // the game uses.
        Assert.Equal("Purchase " + BillingProducts.RemoveAds + " 2.99 USD " + receipt.TransactionId, Line(receipt));
    }

    [Theory]
    [InlineData("signed by the store", true)]
    [InlineData("signed by someone else", false)]
    [InlineData("cancelled on the sheet", false)]
    public void Only_a_payment_whose_receipt_verifies_is_reported(string payment, bool reported)
    {
        // Stays null in the cancelled case, and that decides further down whether the sheet is
        // opened.
        PurchaseReceipt? unfinished = null;
        if (payment.StartsWith("signed", StringComparison.Ordinal))
        {
            // Both signed cases write the same product, transaction, time and state. Only the
            // signing key differs, so the signature alone decides whether the payment is reported.
            using var store = payment == "signed by the store" ? ScreensFixture.ShippedStoreKey() : TestStoreSigner.Generate();
            unfinished = store.Sign(BillingProducts.GemsLarge, "TS-50", Bought, PurchaseReceipt.Purchased);
            ScreensFixture.WriteLedger(folder, new { Version = 2, Owned = Array.Empty<object>(), Unfinished = new[] { unfinished } });
        }

        var sdk = new RecordingAnalytics();
        using var game = ScreensFixture.AtMenu(folder, services: new RuntimeServices().Use<IAnalyticsSdk>(sdk));
        if (unfinished is null)
        {
            game.Tap("Remove Ads");
            game.BuyOnSheet("Cancel");
        }

        // Gives an unfinished payment time to be delivered and checked, so that an empty list
        // means it was refused and not merely late.
        game.Host.RunSeconds(1);
        Assert.Equal(reported ? [Line(unfinished!)] : [], sdk.Starting("Purchase"));
    }
}
