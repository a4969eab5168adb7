/*
 * A first game runs under the autoplay pilot until it has bought both No More Ads and the Plasma
 * hand and chosen the hand. The save is then deleted, and a second game on the same folder shows
 * which purchase comes back. The folder field links the two games, so they must run one after the
 * other.
 */
using Vornhaus.Autoplay;
using Vornhaus.Orxframe;

namespace Vornhaus.Game.Tests;

public sealed class AutoplayShoppingTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("autoplay-shop-").FullName;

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

    [Fact]
    public void Between_levels_autoplay_buys_remove_ads_and_a_coin_hand_and_the_paid_one_outlives_a_deleted_save()
    {
        // The game is not booted by the fixture, so that the pilot is attached before the first
        // scene runs.
        using (var game = new GameFixture(folder, boot: false, seed: 5))
        {
            var pilot = AutoplayPilot.Attach(game.Host.Runtime);
            game.Host.Boot(Content.GameSetup.FirstScene);
            // Choosing the hand follows buying it, so this line marks the end of the shopping.
            var done = game.Host.RunUntil(() => game.Host.Log.Contains("Autoplay: chose Plasma"), 400);
            var lines = string.Join(" | ", game.Host.Log.Entries.Where(e => e.Message.StartsWith("Autoplay", StringComparison.Ordinal)).Select(e => e.Message));
            Assert.True(done, lines);
            Assert.Equal(["Autoplay: bought No More Ads for 2.99 USD", "Autoplay: bought Plasma for 450 coins"], pilot.Purchases.Take(2));
            Assert.Contains("Autoplay: chose Plasma", lines, StringComparison.Ordinal);
            Assert.Equal(1, GameManager.Instance.CurrentPlayer);
            Assert.True(game.Host.Log.Contains("Orxframe: Billing initialized successfully."));
            Assert.True(game.Host.Log.Contains("Orxframe: Request to schedule notification finished successfully."));
            var save = File.ReadAllText(game.SavePath);
            Assert.Contains("\"RemoveAds\": true", save, StringComparison.Ordinal);
            // A purchase sheet left open would mean that the pilot paid without finishing the
            // dialog.
            Assert.False(game.Dialogs.IsShowing && game.Dialogs.Current!.Kind == Platform.Native.ModalKind.PurchaseSheet);
        }

        // The save is removed only after the first game is disposed. RemoveAds can then be true
        // only if it was restored from something kept outside this file.
        File.Delete(Path.Combine(folder, Orx_SaveSystem.FileName));
        using (var game = ScreensFixture.AtMenu(folder))
        {
            Assert.True(SaveData.Instance!.RemoveAds);
            // The coin hand was paid in coins, kept in the save alone: it goes with it.
            Assert.Empty(SaveData.Instance.PlayersData);
        }
    }
}
