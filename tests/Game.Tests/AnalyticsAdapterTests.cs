/*
 * Drives TW_GameAnalytics inside a game fixture whose analytics service is a recorder, and checks
 * both results of each call: what reached the recorder and what was written to the host's log.
 * Adapter builds the three together, and the test that receives them disposes the game. The last
 * test puts two other adapters through similar calls and expects neither result.
 */
using Vornhaus.Engine.Core;
using Vornhaus.Platform.Analytics;
using Vornhaus.Shared;
using Vornhaus.Tidewell;

namespace Vornhaus.Game.Tests;

/// <summary>What the analytics adapters send and log for each level and house-ad event.</summary>
public class AnalyticsAdapterTests
{
    /// <summary>
    /// The recorder has to be among the services when the fixture is built, and logging must be on
    /// before events are raised, since the tests read the log. The caller owns the returned game.
    /// </summary>
    private static (GameFixture Game, RecordingAnalytics Sdk, TW_GameAnalytics Adapter) Adapter()
    {
        var sdk = new RecordingAnalytics();
        var game = new GameFixture(services: new RuntimeServices().Use<IAnalyticsSdk>(sdk));
        SharedUtils.EnableLogs = true;
        var adapter = game.Host.Runtime.CreateObject("Adapters").AddComponent<TW_GameAnalytics>();
        adapter.InitializeAnalytics();
        return (game, sdk, adapter);
    }

    /// <summary>
    /// Gives only the newest entry, so read it straight after the event under test.
    /// </summary>
    private static string LastLine(GameFixture game) => game.Host.Log.Entries[^1].Message;

    [Fact]
    public void Level_and_scene_events_send_their_progression_first_then_log_it()
    {
        var (game, sdk, a) = Adapter();
        using var _ = game;
        Assert.True(sdk.IsInitialized);
        Assert.NotNull(game.Find("Adapters")!.Transform.FindDeep("GameAnalytics"));

        a.SceneLoadEvent("GamePlay", 3);
        Assert.Equal("Coinwell: GameAnalytics: Scene Started -> Scene Name : GamePlay | Level : 3", LastLine(game));
        // Without a level number, both the log line and the progression leave that part out.
        a.SceneLoadEvent("GamePlay");
        Assert.Equal("Coinwell: GameAnalytics: Scene Started -> Scene Name : GamePlay", LastLine(game));
        a.LevelStartEvent("4");
        Assert.Equal("Coinwell: GameAnalytics: Level Start -> Level : 4", LastLine(game));
        a.LevelWinEvent("4");
        Assert.Equal("Coinwell: GameAnalytics: Level Win -> Level : 4", LastLine(game));
        a.LevelFailedEvent("5");
        Assert.Equal("Coinwell: GameAnalytics: Level Fail -> Level : 5", LastLine(game));
        // Comparing the whole list at the end also proves the order and that no event was sent
        // twice.
        Assert.Equal(["Start(GamePlay,3)", "Start(GamePlay)", "Start(4)", "Complete(4)", "Fail(5)"], sdk.Sent);
    }

    /// <summary>
    /// Icons are sent as banners and native ads as offer walls, with the SDK name telling them
    /// apart. A null row is a type that is logged but sends nothing.
    /// </summary>
    [Theory]
    [InlineData(AdTypes.ICON, "Show Banner vornadicon @Moon Miners")]
    [InlineData(AdTypes.BANNER, "Show Banner vornadbanner @Moon Miners")]
    [InlineData(AdTypes.INTERSTITIAL, "Show Interstitial vornadinterstitial @Moon Miners")]
    [InlineData(AdTypes.INTERSTITIALVIDEO, "Show Interstitial vornadinterstitialvideo @Moon Miners")]
    [InlineData(AdTypes.NATIVE, "Show OfferWall vornadnative @Moon Miners")]
    [InlineData(AdTypes.NATIVEVIDEO, "Show OfferWall vornadnativevideo @Moon Miners")]
    [InlineData(AdTypes.VIDEO, "Show Video vornadvideo @Moon Miners")]
    [InlineData(AdTypes.REWARDED, null)]
    public void A_house_ad_display_sends_its_ad_event_and_logs_its_line(AdTypes type, string? sent)
    {
        var (game, sdk, a) = Adapter();
        using var _ = game;
        a.CrossPromoAdDisplayed(type, "Moon Miners");
        Assert.Equal("Coinwell: GameAnalytics: VornAds [" + type + "] : Displayed -> Application Name : Moon Miners Platform: Google", LastLine(game));
        a.CrossPromoAdClicked(type, "Moon Miners");
        Assert.Equal("Coinwell: GameAnalytics: VornAds [" + type + "] : Clicked -> Application Name : Moon Miners Platform: Google", LastLine(game));
        Assert.Equal(sent is null ? [] : [sent, sent.Replace("Show", "Clicked", StringComparison.Ordinal)], sdk.Sent);
    }

    [Fact]
    public void The_dormant_adapters_send_and_log_nothing()
    {
        var sdk = new RecordingAnalytics();
        using var game = new GameFixture(services: new RuntimeServices().Use<IAnalyticsSdk>(sdk));
        SharedUtils.EnableLogs = true;
        var obj = game.Host.Runtime.CreateObject("Adapters");
        var engine = obj.AddComponent<TW_EngineAnalytics>();
        var firebase = obj.AddComponent<TW_Firebase>();
        // Counted after the components are added, so lines from their creation don't matter.
        // Logging is on, so silence comes from the adapters and not from the switch.
        var before = game.Host.Log.Entries.Count;
        engine.LevelWinEvent("1");
        engine.CrossPromoAdDisplayed(AdTypes.ICON, "x");
        firebase.LevelFailedEvent("1");
        firebase.SceneLoadEvent("GamePlay", 1);
        Assert.Equal(before, game.Host.Log.Entries.Count);
        Assert.Empty(sdk.Sent);
    }
}
