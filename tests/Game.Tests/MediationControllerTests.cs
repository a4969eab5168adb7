/*
 * Runs the Tidewell controller against a test-ad SDK and checks when ads may show, how they hold
 * the game and how they let it go. Started opens a session and waits for an initialised controller
 * with an interstitial loaded; ShowInterstitial then waits for the ad timer and returns with the
 * ad holding the game at time scale 0. From there a test closes, skips, destroys or ignores the ad
 * and looks at the time scale, the timer, the banner and the log. The host's frames have to be
 * stepped or run for timers, loads and closes to move on.
 */
using Vornhaus.Backend;
using Vornhaus.Engine.Scenes;
using Vornhaus.Platform.Ads;
using Vornhaus.Tidewell;

namespace Vornhaus.Game.Tests;

/// <summary>The mediation controller with the test-ad SDK: the ad timer, the banner, and an ad that must never leave the game stuck.</summary>
public class MediationControllerTests
{
    private static async Task<MediationSession> Started(Action<GameFixture>? beforeBoot = null)
    {
        var s = await MediationSession.StartAsync(RegionOptions.Outside, beforeBoot);
        // The controller may not exist in the first frames, hence the null check. Waiting for the
        // loaded ad as well lets a test ask for one straight away, and on a timeout the log lines
        // become the failure message.
        Assert.True(s.RunUntil(() => s.Tidewell?.IsInitialized == true && s.Tidewell.IsInterstitialLoadedForTests, 30), string.Join(" | ", s.Lines("Coinwell")));
        return s;
    }

    /// <summary>Shows an interstitial once the timer allows it and waits until it holds the game.</summary>
    private static void ShowInterstitial(MediationSession s)
    {
        // The timer comes first, because ShowInterstitial returns false while it is shut. The load
        // is waited for again since an earlier ad may have used up the loaded one, and the last
        // wait is needed because the ad does not hold the game at once.
        Assert.True(s.RunUntil(Tidewell.Tidewell.CanShowAd, 30));
        Assert.True(s.RunUntil(() => s.Tidewell.IsInterstitialLoadedForTests, 10));
        Assert.True(s.Tidewell.ShowInterstitial());
        Assert.True(s.RunUntil(() => s.Tidewell.IsFullScreenAdHolding, 2));
    }

    [Fact]
    public async Task The_ad_timer_keeps_interstitials_apart_and_a_closed_interstitial_restarts_it()
    {
        await using var s = await Started();
        Assert.False(Tidewell.Tidewell.CanShowAd());
        Assert.False(s.Tidewell.ShowInterstitial());
        Assert.Contains("Coinwell: Cannot show interstitial before 30 seconds !", s.Lines());
        // A refused request must not use up the ad that was loaded.
        Assert.True(s.Tidewell.IsInterstitialLoadedForTests);
        Assert.Equal(20f, s.Tidewell.CurrentAdTimer);

        ShowInterstitial(s);
        Assert.Contains("Coinwell: Showing Interstitial.", s.Lines());
        Assert.Equal(0f, s.TimeScale);
        // The ad cannot be closed at first; its button turns up a little later.
        Assert.Null(s.Ads.VisibleCloseButton);
        Assert.True(s.RunUntil(() => s.Ads.VisibleCloseButton is not null, 3));
        s.Ads.VisibleCloseButton!.Click();
        s.Game.Host.Step(2);

        Assert.Equal(1, s.Tidewell.ImpressionCount);
        Assert.Equal(1f, s.TimeScale);
        Assert.False(Tidewell.Tidewell.CanShowAd());
        // The close starts the 20 seconds over: the timer is still shut after 19 and open after 19
        // + 1.5 = 20.5.
        s.Game.Host.RunSeconds(19);
        Assert.False(Tidewell.Tidewell.CanShowAd());
        s.Game.Host.RunSeconds(1.5f);
        Assert.True(Tidewell.Tidewell.CanShowAd());
    }

    // The second reset comes this long after the first; the first wait would open the timer 20 - gap seconds after it.
    [Theory]
    [InlineData(1f)]
    [InlineData(10f)]
    [InlineData(19f)]
    public async Task Only_the_newest_reset_of_the_ad_timer_counts(float gap)
    {
        await using var s = await Started();
        // The timer has to be open first, so that the reset alone accounts for its being shut
        // below.
        Assert.True(s.RunUntil(Tidewell.Tidewell.CanShowAd, 30));
        Assert.Equal(20f, s.Tidewell.CurrentAdTimer);

        s.Tidewell.ResetAdTimer();
        s.Game.Host.RunSeconds(gap);
        Assert.False(Tidewell.Tidewell.CanShowAd());
        s.Tidewell.ResetAdTimer();

        // With a gap of 10 the first wait would run out 10 seconds into this stretch. A timer
        // still shut at 19.5 shows that the first reset no longer counts, and at 20.5 the second
        // has run out.
        s.Game.Host.RunSeconds(19.5f);
        Assert.False(Tidewell.Tidewell.CanShowAd());
        Assert.False(s.Tidewell.ShowInterstitial());
        s.Game.Host.RunSeconds(1);
        Assert.True(Tidewell.Tidewell.CanShowAd());
        Assert.True(s.Tidewell.ShowInterstitial());
    }

    [Fact]
    public async Task The_banner_loads_on_request_shows_at_the_configured_place_and_hides()
    {
        await using var s = await Started();
        s.Game.PlayThroughSplash();
        // Called for its side effect, with the answer ignored: asking for a banner is what starts
        // the loading of one.
        s.Tidewell.IsBannerAvailable();
        Assert.True(s.RunUntil(() => s.Tidewell.IsBannerLoadedForTests, 5));
        // Counted once the first banner has loaded, so the total at the end covers only the calls
        // made from here on.
        var loads = s.Ads.Calls.Count(c => c.StartsWith("LoadBanner", StringComparison.Ordinal));
        s.Tidewell.ShowBanner();
        s.Game.Host.Step();
        Assert.True(s.Ads.IsBannerShowing, string.Join(" | ", s.Lines("Coinwell")) + " / " + string.Join(" ", s.Ads.Calls));
        Assert.Equal(BannerSize.SMART, s.Ads.BannerSizeShown);
        Assert.Equal(BannerPosition.BOTTOM, s.Ads.BannerPositionShown);

        s.Tidewell.HideBanner();
        Assert.False(s.Ads.IsBannerShowing);

        // Hiding asks for the next banner; showing before it has loaded asks twice and shows nothing.
        s.Tidewell.ShowBanner();
        Assert.False(s.Ads.IsBannerShowing);
        // The hide makes one request and the early show two, which gives the 3. The first show had
        // a loaded banner to use and added none.
        Assert.Equal(loads + 3, s.Ads.Calls.Count(c => c.StartsWith("LoadBanner", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task A_banner_asked_for_before_it_loads_shows_once_loaded_and_with_ads_removed_none_is_fetched_or_shown()
    {
        await using var s = await Started();
        s.Game.PlayThroughSplash();
        // Hiding first leaves no loaded banner to show, so the show that follows has to be
        // remembered until the load arrives.
        s.Tidewell.HideBanner();
        s.Tidewell.ShowBanner();
        Assert.False(s.Ads.IsBannerShowing);
        Assert.True(s.RunUntil(() => s.Ads.IsBannerShowing, 5), string.Join(" | ", s.Lines("Coinwell")));

        // Hidden before the next one loads: that one waits for the next ask.
        s.Tidewell.HideBanner();
        Assert.True(s.RunUntil(() => s.Tidewell.IsBannerLoadedForTests, 5));
        // Two frames in which a banner that had just loaded could wrongly appear by itself.
        s.Game.Host.Step(2);
        Assert.False(s.Ads.IsBannerShowing);

        Orxframe.AdsManager.ShowBanner(Shared.PlacementNames.MainMenu);
        Assert.True(s.Ads.IsBannerShowing);
        Orxframe.AdsManager.PermenantRemoveAds();
        Assert.False(s.Ads.IsBannerShowing);
        // Counted after the removal of ads, so the three rounds below must leave the number
        // unchanged.
        var loads = s.Ads.Calls.Count(c => c.StartsWith("LoadBanner", StringComparison.Ordinal));
        for (var i = 0; i < 3; i++)
        {
            Orxframe.AdsManager.ShowBanner(Shared.PlacementNames.MainMenu);
            Orxframe.AdsManager.HideBanner();
            // Gives a load started by this round the time to arrive and show itself before the
            // next one.
            s.Game.Host.RunSeconds(3);
        }

        Assert.Equal(loads, s.Ads.Calls.Count(c => c.StartsWith("LoadBanner", StringComparison.Ordinal)));
        Assert.False(s.Ads.IsBannerShowing);
    }

    [Fact]
    public async Task The_banner_steps_aside_while_a_full_screen_ad_shows_and_comes_back_after_it()
    {
        await using var s = await Started();
        s.Game.PlayThroughSplash();
        s.Tidewell.ShowBanner();
        Assert.True(s.RunUntil(() => s.Ads.IsBannerShowing, 5));

        ShowInterstitial(s);
        s.Game.Host.Step(2);
        Assert.False(s.Ads.IsBannerShowing);

        // Asked for again under the ad (the menu opening behind it): still out of the way.
        s.Tidewell.ShowBanner();
        s.Game.Host.Step(2);
        Assert.False(s.Ads.IsBannerShowing);

        Assert.True(s.RunUntil(() => s.Ads.VisibleCloseButton is not null, 5));
        s.Ads.VisibleCloseButton!.Click();
        // No further ShowBanner follows the close; the earlier requests have to bring the banner
        // back.
        Assert.True(s.RunUntil(() => s.Ads.IsBannerShowing, 2));
    }

    [Theory]
    [InlineData(0.01f)]
    [InlineData(1f)]
    public async Task A_full_screen_ad_holds_the_game_and_gives_back_the_time_scale_it_found(float before)
    {
        await using var s = await Started();
        Assert.True(s.RunUntil(Tidewell.Tidewell.CanShowAd, 30));
        // A nearly stopped game and a running one are both tried, because an ad that simply set
        // the scale to 1 on closing would pass with the second alone.
        s.Game.Host.Runtime.Clock.TimeScale = before;
        ShowInterstitial(s);
        Assert.True(s.RunUntil(() => s.Ads.VisibleCloseButton is not null, 3));
        s.Ads.VisibleCloseButton!.Click();
        s.Game.Host.Step();
        Assert.Equal(before, s.TimeScale);
    }

    [Fact]
    public async Task A_scene_change_under_the_ad_is_answered_with_the_new_scenes_time_scale()
    {
        await using var s = await Started();
        s.Game.Host.Runtime.Clock.TimeScale = 0.01f;
        ShowInterstitial(s);

        // What a scene reload does to the time scale.
        s.Game.Host.Runtime.Clock.TimeScale = 1;
        s.Game.Host.Step();
        // The hold takes the scale back to 0 within a frame, although the scene has just written
        // 1.
        Assert.Equal(0f, s.TimeScale);
        Assert.True(s.RunUntil(() => s.Ads.VisibleCloseButton is not null, 3));
        s.Ads.VisibleCloseButton!.Click();
        s.Game.Host.Step();
        // The 1 written under the ad replaces the 0.01 found when it opened. Going back to the
        // older value would leave the new scene almost standing still.
        Assert.Equal(1f, s.TimeScale);
    }

    [Fact]
    public async Task An_ad_whose_close_never_comes_lets_the_game_go_after_the_watchdog_and_at_once_after_focus_returns()
    {
        await using var s = await Started();
        ShowInterstitial(s);

        // The ad disappears without a close event.
        Component.Destroy(s.Game.Find("Test Ads")!.Transform.FindDeep(TestAdMediation.InterstitialName)!.SceneObject);
        // Destroying the ad's object raises no close event, so the hold can end only through the
        // watchdog. The extra second leaves it room to act.
        Assert.True(s.RunUntil(() => !s.Tidewell.IsFullScreenAdHolding, Tidewell.Tidewell.LostCloseSeconds + 1));
        Assert.Equal(1f, s.TimeScale);
        Assert.Contains("Coinwell: Full-screen ad ended without its close event; the game goes on.", s.Lines());

        // The same while the window is away: back in focus, the game goes on at once.
        s.Tidewell.ResetAdTimer();
        Assert.True(s.RunUntil(() => s.Tidewell.IsInterstitialLoadedForTests, 5));
        ShowInterstitial(s);
        s.Game.Host.Runtime.SetApplicationPaused(true);
        Component.Destroy(s.Game.Find("Test Ads")!.Transform.FindDeep(TestAdMediation.InterstitialName)!.SceneObject);
        // One frame passes with the ad gone and the game paused, so the loss happens while the
        // window is away.
        s.Game.Host.Step();
        s.Game.Host.Runtime.SetApplicationPaused(false);
        // No frame is stepped between the return of focus and this check, so the release has to
        // happen within the SetApplicationPaused call itself.
        Assert.False(s.Tidewell.IsFullScreenAdHolding);
        Assert.Equal(1f, s.TimeScale);
    }

    [Fact]
    public async Task An_ad_left_open_holds_the_game_no_longer_than_the_longest_allowed()
    {
        await using var s = await Started();
        ShowInterstitial(s);
        // Two seconds short of the limit the game is still held; three more seconds go one past
        // it. The close button is left alone throughout.
        s.Game.Host.RunSeconds(Tidewell.Tidewell.MaxFullScreenSeconds - 2);
        Assert.Equal(0f, s.TimeScale);
        s.Game.Host.RunSeconds(3);
        Assert.Equal(1f, s.TimeScale);
        Assert.Contains("Coinwell: Full-screen ad held the game too long; the game goes on.", s.Lines());
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public async Task Only_a_rewarded_video_watched_to_the_end_pays_out(bool watch, int rewards)
    {
        await using var s = await Started();
        var paid = 0;
        // Counts the payments instead of noting that one came, so a reward paid twice fails too.
        Tidewell.Tidewell.OnRewardedVideoCompleted += () => paid++;
        Assert.True(s.RunUntil(() => s.Tidewell.IsRewardedVideoAvailable(), 10));
        s.Tidewell.ShowRewardedVideo();
        Assert.True(s.RunUntil(() => s.Tidewell.IsFullScreenAdHolding, 2));
        if (watch)
        {
            // The close button has to be waited for while the video plays, whereas the skip button
            // is used as soon as the ad holds the game.
            Assert.True(s.RunUntil(() => s.Ads.VisibleCloseButton is not null, 5));
            s.Ads.VisibleCloseButton!.Click();
        }
        else
        {
            s.Ads.VisibleSkipButton!.Click();
        }

        s.Game.Host.Step(2);
        Assert.Equal(rewards, paid);
        Assert.False(s.Ads.IsRewardedVideoShowing);
        // Watched or skipped, the video must let the game go again.
        Assert.Equal(1f, s.TimeScale);
        Assert.Equal(watch, s.Lines().Contains("Coinwell: RewardedVideo completed."));
    }

    [Fact]
    public async Task A_second_controller_removes_its_own_object()
    {
        await using var s = await Started();
        var extra = s.Game.Host.Runtime.CreateObject("Tidewell 2");
        extra.AddComponent<Tidewell.Tidewell>();
        // Within one frame the second controller has to notice the first and remove its whole
        // object, not just its component, while the first stays.
        s.Game.Host.Step();
        Assert.True(extra.IsDestroyed);
        Assert.False(s.Tidewell.IsDestroyed);
    }

    [Fact]
    public async Task Without_a_key_the_SDK_is_not_started_but_analytics_still_are()
    {
        // StartAsync is called directly because Started would wait for an initialised SDK, which
        // never comes about without a key.
        await using var s = await MediationSession.StartAsync(region: null);
        s.Game.Host.Step();
        s.Tidewell.Initialize();
        Assert.True(s.RunUntil(() => s.Lines("Coinwell: Initializing Analytics !").Count > 0, 30), string.Join(" | ", s.Lines("Coinwell")));
        Assert.Contains("Coinwell: Mediation key is empty. Aborting initialization !", s.Lines());
        Assert.False(s.Tidewell.IsInitialized);
        Assert.NotNull(s.Tidewell.GameAnalyticsAdapter);
        // Asking for a video without a running SDK must give a plain no.
        Assert.False(s.Tidewell.IsRewardedVideoAvailable());
    }
}
