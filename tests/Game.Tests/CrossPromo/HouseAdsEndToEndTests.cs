/*
 * Boots real games against an embedded backend seeded with its demo catalogue and checks the house
 * ads from download to click. Most checks rest on log text: a test counts matching lines before an
 * action and again after it. Every test starts a server first, then calls ReadyGame, which points
 * the game at that server, switches the formats on and steps the host until all of them are ready.
 * Backend and game data sit in subfolders of one temporary folder per test instance, which Dispose
 * removes after the test's own using locals have let go of it.
 */
using Vornhaus.Backend;
using Vornhaus.Orxframe;
using Vornhaus.Orxframe.Settings;
using Vornhaus.Shared;
using Vornhaus.Tidewell;

namespace Vornhaus.Game.Tests.CrossPromo;

/// <summary>The house-ad layer against the embedded backend with its demo catalogue, on a booted game.</summary>
public sealed class HouseAdsEndToEndTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the ten random characters give each case
    /// its own folder and no catalogue cached by another.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "vh-houseads-" + Guid.NewGuid().ToString("N")[..10]);

    public void Dispose()
    {
        // A missing folder also lands in the catch, since DirectoryNotFoundException is an
        // IOException; a failed clean-up of that kind does not fail the test.
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    internal static void EnableAllFormats()
    {
        var s = TWSettings.Instance;
        s.enableIconAd = s.enableBannerAd = s.enableInterstitialAd = s.enableIntersitialVideoAd = true;
        s.enableVideoAd = s.enableNativeAd = s.enableNativeVideoAd = true;
    }

    /// <summary>A game on the given data folder with every house-ad format switched on, through the splash until every format is ready.</summary>
    internal static GameFixture ReadyGame(string baseUrl, string dataFolder)
    {
        // Built unbooted because the backend address and the format switches have to be in place
        // before the first scene starts the chain that reads them.
        var game = new GameFixture(dataFolder, boot: false);
        BackendSettings.Override(baseUrl);
        EnableAllFormats();
        game.Host.Boot(Content.GameSetup.FirstScene);
        game.PlayThroughSplash();

        // The start-up chain reaches the house-ad layer by itself: consent, keys, SDK, then the catalogue.
        Assert.True(game.Host.RunUntil(() => Tidewell.Tidewell.Instance?._VornAds is { IsInitialized: true }, 10), Log(game));
        var ads = Tidewell.Tidewell.Instance!._VornAds!;
        // Arguments are evaluated left to right, so the message is built after the wait and shows
        // which formats were still missing when the 15 seconds ran out.
        Assert.True(
            game.Host.RunUntil(() => ads.isIconAdReady && ads.isBannerAdReady && ads.isInterstitialAdReady && ads.isInterstitialVideoAdReady && ads.isVideoAdReady && ads.isNativeAdReady && ads.isNativeVideoAdReady, 15),
            $"icon {ads.isIconAdReady} banner {ads.isBannerAdReady} interstitial {ads.isInterstitialAdReady} interstitial video {ads.isInterstitialVideoAdReady} video {ads.isVideoAdReady} native {ads.isNativeAdReady} native video {ads.isNativeVideoAdReady}\n" + Log(game));
        return game;
    }

    /// <summary>
    /// The last 40 messages, oldest first, used as the failure text of the waits.
    /// </summary>
    internal static string Log(GameFixture game) => string.Join("\n", game.Host.Log.Entries.Select(e => e.Message).TakeLast(40));

    /// <summary>
    /// Counts entries containing the text with ordinal comparison, so a shorter text also takes in
    /// every longer message around it.
    /// </summary>
    private static int Count(GameFixture game, string text) => game.Host.Log.Entries.Count(e => e.Message.Contains(text, StringComparison.Ordinal));

    [Fact]
    public async Task A_fresh_data_folder_downloads_the_demo_catalogue_and_a_second_start_downloads_nothing()
    {
        await using var server = await BackendServer.StartAsync(new BackendOptions { DataFolder = Path.Combine(folder, "backend"), SeedDemoWhenEmpty = true, Region = new RegionOptions { Answer = RegionOptions.Outside } });
        var data = Path.Combine(folder, "game");
        // The first game is disposed at the end of this block, before the second opens the same
        // data folder.
        using (var first = ReadyGame(server.BaseUrl.AbsoluteUri, data))
        {
            var ads = Tidewell.Tidewell.Instance!._VornAds!;
            // Sorted first, so the order in which the projects arrived does not matter.
            Assert.Equal([21, 22, 23, 24], ads.projects.Order());
            Assert.True(Tidewell.Tidewell.Instance.IsCrosspromoInitialized);
            Assert.True(Count(first, "Coinwell: Ads download Complete.") > 0);
            Assert.Equal(0, Count(first, "Ads download Failed"));
            foreach (var id in new[] { 21, 22, 23, 24 })
            {
                Assert.True(File.Exists(Path.Combine(data, id.ToString(System.Globalization.CultureInfo.InvariantCulture), CreativeCacheMarker)));
            }
        }

        using var second = ReadyGame(server.BaseUrl.AbsoluteUri, data);
        // The short text matches both the "Complete" and the "Failed" message, so zero means that
        // neither was logged on the second start.
        Assert.Equal(0, Count(second, "Ads download"));
    }

    /// <summary>
    /// Taken from the cache class itself, so a renamed marker file is followed here without an
    /// edit.
    /// </summary>
    private const string CreativeCacheMarker = Vornhaus.VornAds.CreativeCache.MarkerFile;

    [Fact]
    public async Task Every_format_shows_through_the_facade_and_reports_its_display_and_click()
    {
        await using var server = await BackendServer.StartAsync(new BackendOptions { DataFolder = Path.Combine(folder, "backend"), SeedDemoWhenEmpty = true, Region = new RegionOptions { Answer = RegionOptions.Outside } });
        using var game = ReadyGame(server.BaseUrl.AbsoluteUri, Path.Combine(folder, "game"));
        var tw = Tidewell.Tidewell.Instance!;
        tw.IsInitialized = true;
        OrxSettings.Instance.EnableCrossPromo = true;

        // Start-up may already have logged such lines, so each count is kept and only the
        // difference of one is checked later.
        var icons = Count(game, "GameAnalytics: VornAds [ICON] : Displayed");
        var natives = Count(game, "GameAnalytics: VornAds [NATIVE] : Displayed");
        var clicks = Count(game, "GameAnalytics: VornAds [ICON] : Clicked");
        AdsManager.ShowCrosspromoIcon();
        AdsManager.ShowCrosspromoVideo();
        tw.ShowCrosspromoBanner();
        Assert.True(tw.ShowCrosspromoNativeVideoAd());
        game.Host.Step(3);

        var icon = game.Host.Runtime.FindFirstObjectOfType<VornAdsIcon>();
        Assert.NotNull(icon);
        Assert.Equal(icons + 1, Count(game, "GameAnalytics: VornAds [ICON] : Displayed"));
        Assert.Equal(natives + 1, Count(game, "GameAnalytics: VornAds [NATIVE] : Displayed"));
        Assert.NotNull(game.Host.Runtime.FindFirstObjectOfType<VornAdsVideo>());
        Assert.NotNull(game.Host.Runtime.FindFirstObjectOfType<VornAdsBanner>());
        var nativeVideo = game.Host.Runtime.FindFirstObjectOfType<VornAdsNativeVideo>()!;
        Assert.True(nativeVideo.player!.IsPlaying);

        // The click must add exactly one opened address; the newest is then read from the end of
        // the list.
        var opened = game.Host.Runtime.Application.OpenedUrls.Count;
        game.Host.Click(icon.Components.DownloadBtn!);
        Assert.Equal(opened + 1, game.Host.Runtime.Application.OpenedUrls.Count);
        Assert.StartsWith("https://play.google.com/store/apps/details?id=com.", game.Host.Runtime.Application.OpenedUrls[^1], StringComparison.Ordinal);
        Assert.Equal(clicks + 1, Count(game, "GameAnalytics: VornAds [ICON] : Clicked"));

        // The interstitials wait for the ad timer.
        Assert.True(game.Host.RunUntil(Tidewell.Tidewell.CanShowAd, 30));
        Assert.True(tw.ShowCrosspromoInterstitialVideo());
        game.Host.Step(2);
        var video = game.Host.Runtime.FindFirstObjectOfType<VornAdsInterstitialVideo>()!;
        Assert.True(video.player!.IsPlaying, Log(game));
        // The close button is hidden two frames into the video and must be there after a further
        // 5.2 seconds, which brackets the moment it appears.
        Assert.False(video.Components.CloseBtn!.SceneObject.ActiveSelf);
        game.Host.RunSeconds(5.2f);
        Assert.True(video.Components.CloseBtn.SceneObject.ActiveSelf);
        game.Host.Click(video.Components.CloseBtn);
        Assert.Null(game.Host.Runtime.FindFirstObjectOfType<VornAdsInterstitialVideo>());
        // CanShowAd was true before this video; it is false again after the close, so the next
        // interstitial has to wait anew.
        Assert.False(Tidewell.Tidewell.CanShowAd());
    }

    [Theory]
    [InlineData(AdTypes.INTERSTITIALVIDEO)]
    [InlineData(AdTypes.INTERSTITIAL)]
    public async Task The_preview_flag_shows_an_interstitial_at_once_while_the_games_own_ones_still_wait(AdTypes format)
    {
        await using var server = await BackendServer.StartAsync(new BackendOptions { DataFolder = Path.Combine(folder, "backend"), SeedDemoWhenEmpty = true, Region = new RegionOptions { Answer = RegionOptions.Outside } });
        using var game = ReadyGame(server.BaseUrl.AbsoluteUri, Path.Combine(folder, "game"));
        var tw = Tidewell.Tidewell.Instance!;
        // Restarts the wait, so CanShowAd is false whatever time start-up took.
        tw.ResetAdTimer();
        Assert.False(Tidewell.Tidewell.CanShowAd());

        // The enum name goes between the brackets, and the closing one keeps "[INTERSTITIAL]" from
        // also matching the INTERSTITIALVIDEO lines.
        var displayed = "GameAnalytics: VornAds [" + format + "] : Displayed";
        var before = Count(game, displayed);
        HouseAdPreview.Attach(game.Host.Runtime, format);
        Assert.True(game.Host.RunUntil(() => Count(game, displayed) > before, 6), Log(game));
        // The preview has been displayed by now, yet the facade's own call still returns false:
        // the preview goes round the timer without releasing it.
        Assert.False(tw.ShowCrosspromoInterstitial(), "the game's own interstitials still wait for the timer");
    }
}
