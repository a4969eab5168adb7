/*
 * Checks which advertisements AdsManager asks for, what it returns, and how its conditional
 * counter moves and is saved. Session boots a game, replaces the project settings and the
 * placement table, and sets whether the Tidewell controller counts as initialised. The tests then
 * call the static AdsManager and judge the outcome mostly by log lines, read through Mark and
 * Lines. Game state is reached through static instances, so each test builds its own fixture and
 * disposes it at the end.
 */
using System.Runtime.CompilerServices;
using Vornhaus.Orxframe;
using Vornhaus.Orxframe.Settings;
using Vornhaus.Shared;

namespace Vornhaus.Game.Tests;

/// <summary>The advertising facade's placement decision and conditional counter, on a booted game.</summary>
public class AdsManagerTests
{
    /// <summary>
    /// LoadingScreen is left out of the table so that it can serve as the undefined placement, and
    /// PauseScreen is listed but switched off. Logging must be on, because the tests read the log.
    /// The mark is set last, which hides the lines written during setup.
    /// </summary>
    private static GameFixture Session(bool initialized, bool ads = true, bool houseAds = true)
    {
        var game = new GameFixture();
        GameManager.Instance.InitializeGame();
        SharedUtils.EnableLogs = true;
        OrxSettings.OverrideProjectSettings(false, ads, houseAds, true, CampaignType.BrandCampaign, CampaignType.BrandCampaign);
        OrxSettings.OverridePlacements(
        [
            new(true, PlacementNames.LevelComplete, PlacementTypes.Both),
            new(true, PlacementNames.LevelFailed, PlacementTypes.Network),
            new(false, PlacementNames.PauseScreen, PlacementTypes.Network),
            new(true, PlacementNames.MainMenu, PlacementTypes.CrossPromo),
        ]);
        Tidewell.Tidewell.Instance!.IsInitialized = initialized;
        Mark(game);
        return game;
    }

    // Each test reads only the lines logged after its last mark.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<GameFixture, StrongBox<int>> Marks = new();

    /// <summary>
    /// Stores the current length of the log, replacing an earlier mark.
    /// </summary>
    private static void Mark(GameFixture game) => Marks.AddOrUpdate(game, new StrongBox<int>(game.Host.Log.Entries.Count));

    /// <summary>
    /// A game without a mark gives its whole log.
    /// </summary>
    private static List<string> Lines(GameFixture game) =>
        game.Host.Log.Entries.Skip(Marks.TryGetValue(game, out var m) ? m.Value : 0).Select(e => e.Message).ToList();

    /// <summary>
    /// The result tells whether the placement is in the table, not whether something was shown:
    /// with ads turned off for the project or the placement it is still true, and only the log
    /// shows the refusal.
    /// </summary>
    [Theory]
    [InlineData(PlacementNames.LoadingScreen, true, false, "Orxframe: Placement not defined for LoadingScreen in OrxSettings !")]
    [InlineData(PlacementNames.LevelFailed, false, true, "Orxframe: Ads are turned off for this Project !")]
    [InlineData(PlacementNames.PauseScreen, true, true, "Orxframe: Ads are turned off for this Placement !")]
    [InlineData(PlacementNames.LevelFailed, true, true, "Orxframe: Show Advertisement Called ----------> Placement Name : LevelFailed")]
    public void The_placement_decision_answers_whether_the_placement_is_defined(PlacementNames name, bool ads, bool defined, string line)
    {
        using var game = Session(initialized: true, ads: ads);
        Assert.Equal(defined, AdsManager.ShowAds(name));
        Assert.Contains(line, Lines(game));
        if (line.Contains("turned off", StringComparison.Ordinal) || !defined)
        {
            Assert.DoesNotContain(Lines(game), l => l.Contains("Show Advertisement Called", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// The counter is read before each call. It starts at 0, climbs to 6 and then goes on from 1,
    /// so 0 occurs only at the start: after the seventh call it is 1, and after the ninth it is 3,
    /// the value found in the save file.
    /// </summary>
    [Fact]
    public void Seven_conditional_opportunities_move_the_counter_through_its_cycle_and_save_it()
    {
        using var game = Session(initialized: true);
        var seen = new List<int>();
        for (var i = 0; i < 9; i++)
        {
            seen.Add(SaveData.Instance!.VornAdsConditionalCounter);
            Assert.True(AdsManager.ShowAds(PlacementNames.LevelComplete));
        }

        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 1, 2], seen);
        Assert.Contains("\"VornAdsConditionalCounter\": 3", File.ReadAllText(game.SavePath), StringComparison.Ordinal);

        // With no house creative ready every opportunity falls back to a network interstitial.
        Assert.Equal(9, Lines(game).Count(l => l == "Orxframe: Show Advertisement Called ----------> Placement Name : LevelComplete"));
    }

    /// <summary>
    /// LevelComplete allows both kinds. With house ads off there is nothing to alternate with, so
    /// the counter stays at 0.
    /// </summary>
    [Fact]
    public void With_house_ads_off_a_mixed_placement_shows_a_network_interstitial_and_leaves_the_counter()
    {
        using var game = Session(initialized: true, houseAds: false);
        AdsManager.ShowAds(PlacementNames.LevelComplete);
        Assert.Equal(0, SaveData.Instance!.VornAdsConditionalCounter);
        Assert.Contains("Orxframe: Show Advertisement Called ----------> Placement Name : LevelComplete", Lines(game));
    }

    /// <summary>
    /// Each of the three calls must ask the controller to initialise and log one warning. ShowAds
    /// still returns true, because the placement is defined.
    /// </summary>
    [Fact]
    public void Before_the_controller_is_initialised_a_request_shows_nothing_but_starts_it_and_the_counter_stays()
    {
        using var game = Session(initialized: false);
        var before = Tidewell.Tidewell.Instance!.InitializeRequests;
        Assert.True(AdsManager.ShowAds(PlacementNames.LevelComplete));
        AdsManager.ShowBanner(PlacementNames.MainMenu);
        AdsManager.LevelStartEvent(1);

        Assert.Equal(0, SaveData.Instance!.VornAdsConditionalCounter);
        Assert.Equal(before + 3, Tidewell.Tidewell.Instance.InitializeRequests);
        Assert.Equal(3, Lines(game).Count(l => l == "Orxframe: Tidewell Instance Not Initialized !"));
        Assert.DoesNotContain(Lines(game), l => l.Contains("Called ---------->", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_controller_every_call_warns_and_does_nothing()
    {
        using var game = Session(initialized: true);
        Engine.Scenes.Component.Destroy(Tidewell.Tidewell.Instance!.SceneObject);
        // Destroy takes effect with a step. Marking afterwards keeps lines from the removal out of
        // the counts.
        game.Host.Step();
        Mark(game);

        AdsManager.ShowAds(PlacementNames.LevelFailed);
        AdsManager.HideBanner();
        AdsManager.ShowCrosspromoIcon();
        AdsManager.LevelCompletedEvent(2);
        Assert.Equal(4, Lines(game).Count(l => l == "Orxframe: Tidewell Instance Not Available !"));
        Assert.DoesNotContain(Lines(game), l => l.Contains("Called ---------->", StringComparison.Ordinal));
    }

    /// <summary>
    /// Removing ads sets the saved flag and hides the banner at once. The second mark then drops
    /// that banner line, so the final list holds only what the later calls asked for.
    /// </summary>
    [Fact]
    public void After_removing_ads_no_banner_or_interstitial_is_asked_for_but_the_house_icon_still_is()
    {
        using var game = Session(initialized: true);
        AdsManager.PermenantRemoveAds();
        Assert.True(SaveData.Instance!.RemoveAds);
        Assert.Contains("Orxframe: Hide Banner Called ---------->", Lines(game));
        Mark(game);

        Assert.True(AdsManager.ShowAds(PlacementNames.LevelFailed));
        // MainMenu is a cross-promotion placement, yet it asks for nothing after the removal; it
        // returns true like any defined placement.
        Assert.True(AdsManager.ShowAds(PlacementNames.MainMenu));
        AdsManager.ShowBanner(PlacementNames.MainMenu);
        AdsManager.ShowCrosspromoNativeAd();
        AdsManager.ShowCrosspromoIcon();
        AdsManager.ShowCrosspromoVideo();

        // Compares the complete list in order, so a request from any of the other four calls would
        // fail it.
        Assert.Equal(
            ["Orxframe: Show Crosspromo Icon Called ---------->", "Orxframe: Show Crosspromo Video Called ---------->"],
            Lines(game).Where(l => l.Contains("Called ---------->", StringComparison.Ordinal)));
        Assert.Contains("\"RemoveAds\": true", File.ReadAllText(game.SavePath), StringComparison.Ordinal);
    }
}
