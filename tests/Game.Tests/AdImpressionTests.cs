using Vornhaus.Backend;
using Vornhaus.Engine.Core;
using Vornhaus.Orxframe;
using Vornhaus.Platform.Ads;
using Vornhaus.Platform.Analytics;
using Vornhaus.Shared;

namespace Vornhaus.Game.Tests;

/// <summary>The impressions analytics gets: one per ad the network shows and per house ad displayed, with the game's placement.</summary>
public class AdImpressionTests
{
    [Fact]
    public async Task Every_ad_shown_is_one_impression_with_its_placement_and_network_and_a_banner_shown_again_is_not_a_second()
    {
        var sdk = new RecordingAnalytics();
        await using var s = await MediationSession.StartAsync(RegionOptions.Outside, services: new RuntimeServices().Use<IAnalyticsSdk>(sdk));
        var shows = new List<(string Format, int Request)>();
        s.Ads.Activity += a =>
        {
            if (a.Kind == "show")
            {
                shows.Add((a.Format, a.Request));
            }
        };
        Assert.True(s.RunUntil(() => s.Tidewell?.IsInitialized == true && s.Tidewell.IsInterstitialLoadedForTests, 30), string.Join(" | ", s.Lines("Coinwell")));

        // The menu: its banner, and the house icon and video.
        s.Game.PlayThroughSplash();
        Assert.True(s.RunUntil(() => s.Ads.IsBannerShowing && sdk.Starting("Show ").Count >= 2, 20), string.Join(" | ", sdk.Sent));

        // An interstitial covers the banner, which comes back after it: the same banner, shown again.
        Assert.True(s.RunUntil(Tidewell.Tidewell.CanShowAd, 30));
        AdsManager.ShowAdvertisement(PlacementNames.LevelComplete);
        Assert.True(s.RunUntil(() => s.Ads.VisibleCloseButton is not null, 5));
        s.Ads.VisibleCloseButton!.Click();
        Assert.True(s.RunUntil(() => s.Ads.IsBannerShowing, 5));

        // The revive offer's video.
        Assert.True(s.RunUntil(() => s.Tidewell.IsRewardedVideoAvailable(), 10));
        s.Tidewell.ShowRewardedVideo(Orxframe.GamePlay.ReviveWithRewardedVideo.RevivePlacement);
        Assert.True(s.RunUntil(() => s.Tidewell.IsFullScreenAdHolding, 2));

        Assert.True(shows.Count > shows.Distinct().Count(), "the banner was not shown again");
        var placements = new Dictionary<string, string> { ["banner"] = "MainMenu", ["interstitial"] = "LevelComplete", ["rewarded"] = "Revive" };
        Assert.Equal(
            shows.Distinct().Select(x => "Impression " + Tidewell.Tidewell.NetworkFormat(x.Format) + " @" + placements[x.Format] + " by " + s.Ads.NetworkName),
            sdk.Starting("Impression").Where(l => !l.EndsWith(" by house", StringComparison.Ordinal)));
        Assert.Equal(["Banner", "Interstitial", "Rewarded"], shows.Distinct().Select(x => Tidewell.Tidewell.NetworkFormat(x.Format)));

        // Each house-ad display (its "ad" event, unchanged) comes with one impression of the publisher's own network.
        var houseShows = sdk.Starting("Show ");
        var houseImpressions = sdk.Starting("Impression").Where(l => l.EndsWith(" by house", StringComparison.Ordinal)).ToList();
        Assert.Equal(houseShows.Count, houseImpressions.Count);
        Assert.All(houseImpressions, l => Assert.Contains(" @MainMenu by house", l, StringComparison.Ordinal));
        Assert.Contains("Impression Icon @MainMenu by house", houseImpressions);
    }
}
