/*
 * Runs the menu with real house ads and banners served by an embedded backend, and checks which
 * control gets a press where they share the screen. Each test starts its own server and a ready
 * game in a temporary folder, taps by button name, and judges the result by the list of URLs the
 * application was asked to open. A press that reaches a tile or a link adds a URL; one that is
 * covered adds none.
 */
using Vornhaus.Backend;
using Vornhaus.Game.Tests.CrossPromo;
using Vornhaus.Orxframe;
using Vornhaus.Orxframe.Settings;
using Vornhaus.Shared;
using Vornhaus.VornAds;

namespace Vornhaus.Game.Tests;

/// <summary>The menu's own dialogs against the house-ad tiles that stand on the menu beside them.</summary>
public sealed class MenuDialogTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets its own folder.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "vh-menudialogs-" + Guid.NewGuid().ToString("N")[..10]);

    public void Dispose()
    {
        try
        {
            // The test's game and server are already disposed here, as both are scoped to the test
            // method. A missing folder also raises an IOException and is ignored.
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Theory]
    [InlineData("Exit", "Stay")]
    [InlineData("More", "Close More")]
    public async Task An_open_menu_dialog_covers_the_house_ad_tiles(string open, string close)
    {
        await using var server = await BackendServer.StartAsync(new BackendOptions { DataFolder = Path.Combine(folder, "backend"), SeedDemoWhenEmpty = true, Region = new RegionOptions { Answer = RegionOptions.Outside } });
        // Declared after the server, so it is disposed first and the game never outlives its
        // backend.
        using var game = HouseAdsEndToEndTests.ReadyGame(server.BaseUrl.AbsoluteUri, Path.Combine(folder, "game"));
        Tidewell.Tidewell.Instance!.IsInitialized = true;
        OrxSettings.Instance.EnableCrossPromo = true;
        AdsManager.ShowCrosspromoIcon();
        game.Host.Step(3);
        var icon = game.Host.Runtime.FindFirstObjectOfType<VornAdsIcon>()!;
        var get = icon.Components.DownloadBtn!;
        // Counted before the presses, so URLs opened earlier don't matter.
        var opened = game.Host.Runtime.Application.OpenedUrls.Count;

        // With the dialog open, a press on the tile lands on the dialog's dim sheet: no store page opens.
        game.Tap(open);
        game.Host.Click(get);
        Assert.Equal(opened, game.Host.Runtime.Application.OpenedUrls.Count);

        // The same press with the dialog closed must open exactly one page; without this half, a
        // tile that never worked would pass the test.
        game.Tap(close);
        game.Host.Click(get);
        Assert.Equal(opened + 1, game.Host.Runtime.Application.OpenedUrls.Count);
    }

    [Fact]
    public async Task The_social_links_stay_pressable_while_the_menu_banner_shows()
    {
        await using var server = await BackendServer.StartAsync(new BackendOptions { DataFolder = Path.Combine(folder, "backend"), SeedDemoWhenEmpty = true, Region = new RegionOptions { Answer = RegionOptions.Outside } });
        using var game = HouseAdsEndToEndTests.ReadyGame(server.BaseUrl.AbsoluteUri, Path.Combine(folder, "game"));
        // The menu asks for its banner each time it opens; the first asking loads it, a later one shows it.
        Assert.True(game.Host.RunUntil(() => Tidewell.Tidewell.Instance?.IsBannerLoadedForTests == true, 30), "the banner never loaded");
        AdsManager.ShowBanner(PlacementNames.MainMenu);
        Assert.True(game.Host.RunUntil(() => game.Find(Platform.Ads.TestAdMediation.BannerName)?.ActiveInHierarchy == true, 5), "the menu's banner never showed");

        game.Tap("Facebook");
        game.Tap("Instagram");
        // Compares the last two URLs in tap order, so a press swallowed by the banner shows up as
        // a missing or wrong entry.
        Assert.Equal([OrxSettings.GetFacebookURL(), OrxSettings.GetInstagramURL()], game.Host.Runtime.Application.OpenedUrls.TakeLast(2));
    }
}
