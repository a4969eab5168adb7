using Vornhaus.Engine.UI;
using Vornhaus.Orxframe;
using Vornhaus.Platform.Billing;

namespace Vornhaus.Game.Tests;

/// <summary>The game at its main menu, with the store answered, and the gestures the menus need.</summary>
internal static class ScreensFixture
{
    /// <summary>The game booted through its splash to the menu; <c>testing</c> runs in the testing stage (as <c>--testing</c> does), which shows RESET.</summary>
    public static GameFixture AtMenu(string? folder = null, Action? beforeBoot = null, bool instantAds = false, bool testing = false, Engine.Core.RuntimeServices? services = null)
    {
        var game = new GameFixture(folder, boot: false, services: services);
        if (testing)
        {
            Orxframe.Settings.OrxSettings.OverrideProjectStage(Orxframe.Settings.Stage.TESTING);
        }

        if (instantAds)
        {
            game.Host.Runtime.Resources.Register(Content.MediationContent.TestAdSettingsPath, Platform.Ads.TestAdSettings.Instant);
        }

        beforeBoot?.Invoke();
        game.Host.Boot(Content.GameSetup.FirstScene);
        game.PlayThroughSplash();
        Assert.True(game.Host.RunUntil(() => Orx_InAppController.Instance?.isBillingInitialized == true, 5), "the store never answered");
        return game;
    }

    /// <summary>
    /// Starts the ads offline on a shipped key (no backend), with consent answered, and shows the menu's
    /// banner as the menu does when ads are not removed; returns the banner's view.
    /// </summary>
    public static Engine.Scenes.SceneObject ShowMenuBanner(this GameFixture game)
    {
        Shared.BackendSettings.Override("http://127.0.0.1:9/");
        Tidewell.TWSettings.Instance.MEDKEY_Google = "abc123def";
        Tidewell.Tidewell.Instance!.Initialize();
        game.Host.Step(5);
        Tidewell.Tidewell.Instance.HideConsentDialogue();
        Assert.True(game.Host.RunUntil(() => Tidewell.Tidewell.Instance.IsInitialized, 30), "the ads never started");
        // The first asking loads the banner, a later one shows it.
        AdsManager.ShowBanner(Shared.PlacementNames.MainMenu);
        Assert.True(game.Host.RunUntil(() => Tidewell.Tidewell.Instance.IsBannerLoadedForTests, 10), "the banner never loaded");
        AdsManager.ShowBanner(Shared.PlacementNames.MainMenu);
        Assert.True(game.Host.RunUntil(() => game.Find(Platform.Ads.TestAdMediation.BannerName)?.ActiveInHierarchy == true, 5), "the menu's banner never showed");
        return game.Find(Platform.Ads.TestAdMediation.BannerName)!;
    }

    /// <summary>Taps a button on screen and lets the game run a moment (panels switch behind a fade).</summary>
    public static void Tap(this GameFixture game, string button, float settle = 0.1f)
    {
        // The menu's secondary actions sit on its MORE card: a player opens it first.
        if (game.Find(button) is null && game.Find("More") is not null
            && game.Host.Runtime.FindFirstObjectOfType<Orx_MainMenu>()?.MoreScreen is { ActiveSelf: false } more
            && more.Transform.FindDeep(button) is not null)
        {
            game.Host.Click(game.ButtonNamed("More"));
            game.Host.Step();
        }

        game.Host.Click(game.ButtonNamed(button));
        game.Host.RunSeconds(settle);
    }

    public static void OpenPlayers(this GameFixture game)
    {
        game.Tap("Players", 1.5f);
        Assert.NotNull(game.Find("Player Name"));
    }

    /// <summary>Buys the product on the purchase sheet now showing, and waits for the answer's alert.</summary>
    public static string BuyOnSheet(this GameFixture game, string tap = "Buy")
    {
        Assert.Equal(Platform.Native.ModalKind.PurchaseSheet, game.Dialogs.Current?.Kind);
        game.TapDialog(tap);
        Assert.True(game.Host.RunUntil(() => game.Dialogs.Current?.Kind == Platform.Native.ModalKind.Alert, 5), "no alert after the purchase sheet");
        return game.Dialogs.Current!.Title + ": " + game.Dialogs.Current.Message;
    }

    public static TestStoreBilling Store(this GameFixture game) => (TestStoreBilling)Platform.Native.NativeKit.For(game.Host.Runtime).Billing;

    public static bool IsUsable(this GameFixture game, string name)
    {
        var obj = game.Find(name);
        return obj is not null && obj.GetComponent<Selectable>()!.IsInteractableInHierarchy && CanvasGroup.EffectiveAlpha(obj) > 0.5f;
    }

    public static int LogCount(this GameFixture game, string text) => game.Host.Log.Entries.Count(e => e.Message.Contains(text, StringComparison.Ordinal));

    /// <summary>Writes a ledger with the store's receipts for these products, as if they were bought on another day.</summary>
    public static void Owns(string folder, params string[] products)
    {
        using var store = ShippedStoreKey();
        var receipts = products.Select((p, i) => store.Sign(p, "TS-" + (i + 1), new DateTimeOffset(2026, 5, 1, 12, 0, 0, TimeSpan.Zero), PurchaseReceipt.Purchased));
        WriteLedger(folder, new { Version = 2, Owned = receipts, Unfinished = Array.Empty<object>() });
    }

    /// <summary>Writes a ledger as an older build did: product ids and payments without receipts.</summary>
    public static void OwnsFromOlderBuild(string folder, string[] products, params (string Transaction, string Product)[] unfinished) =>
        WriteLedger(folder, new { Owned = products, Unfinished = unfinished.Select(u => new { TransactionId = u.Transaction, ProductId = u.Product }), LastTransaction = 10 });

    public static void WriteLedger(string folder, object ledger) =>
        File.WriteAllText(Path.Combine(folder, BillingLedger.FileName), System.Text.Json.JsonSerializer.Serialize(ledger));

    /// <summary>The test store's key as the game ships it (the test acts as the store's server here).</summary>
    public static TestStoreSigner ShippedStoreKey() =>
        TestStoreSigner.Load(Path.Combine(AppContext.BaseDirectory, "Resources", TestStoreSigner.ResourcePath + ".json"));
}
