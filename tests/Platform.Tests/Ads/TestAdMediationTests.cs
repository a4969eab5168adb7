/*
 * Exercises TestAdMediation without a window by stepping a HeadlessHost and comparing the events
 * that come out. Sdk builds the object and turns its events into strings in one list, so tests can
 * check order as well as presence. The usual path is Init, some frames for the start to complete,
 * a load or show call, then more frames before the result is looked for. Settings are instant
 * unless a test changes them before it builds the object.
 */
using Vornhaus.Engine.Hosting;
using Vornhaus.Platform.Ads;

namespace Vornhaus.Platform.Tests.Ads;

/// <summary>The desktop ad SDK on a headless runtime: its start, its loads, its full-screen ads and their buttons.</summary>
public sealed class TestAdMediationTests : IDisposable
{
    private readonly HeadlessHost host;
    private readonly List<string> events = [];

    public TestAdMediationTests() => host = new HeadlessHost(randomSeed: 11);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Handlers are attached before a test can call Init, so the start event cannot be missed. The
    /// list belongs to the test instance, which xUnit creates anew for each case.
    /// </summary>
    private TestAdMediation Sdk(TestAdSettings? settings = null)
    {
        host.Log.WriteToConsole = false;
        var sdk = new TestAdMediation(host.Runtime, settings ?? TestAdSettings.Instant());
        sdk.InitializationCompleted += () => events.Add("started");
        sdk.BannerAdLoaded += () => events.Add("banner");
        sdk.BannerAdLoadFailed += e => events.Add("banner failed: " + e.Description);
        sdk.InterstitialAdReady += () => events.Add("interstitial");
        sdk.InterstitialAdLoadFailed += e => events.Add("interstitial failed: " + e.Description);
        sdk.InterstitialAdClosed += () => events.Add("interstitial closed");
        sdk.RewardedVideoAvailabilityChanged += a => events.Add("rewarded " + a);
        sdk.RewardedVideoAdRewarded += p => events.Add("reward " + p);
        sdk.RewardedVideoAdClosed += () => events.Add("rewarded closed");
        return sdk;
    }

    [Theory]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData("has space1")]
    public void A_start_with_an_empty_or_malformed_key_never_completes(string key)
    {
        var sdk = Sdk();
        sdk.Init(key);
        host.RunSeconds(3);
        Assert.False(sdk.IsStarted);
        Assert.Empty(events);
        Assert.Contains(host.Log.Entries, e => e.Message.StartsWith("Test ads: start refused: unknown application key", StringComparison.Ordinal));
    }

    [Fact]
    public void A_key_outside_the_known_list_is_unknown_and_no_key_is_logged_in_full()
    {
        var settings = TestAdSettings.Instant();
        settings.KnownApplicationKeys.Add("knownkey123");
        var sdk = Sdk(settings);
        sdk.Init("otherkey456");
        host.Step(3);
        Assert.False(sdk.IsStarted);
        Assert.DoesNotContain(host.Log.Entries, e => e.Message.Contains("otherkey456", StringComparison.Ordinal));
        sdk.Init("knownkey123");
        host.Step(3);
        Assert.True(sdk.IsStarted);
        // Only the tail of the key is searched for, so a call record may show the key's beginning
        // but not its ending.
        Assert.All(sdk.Calls, c => Assert.DoesNotContain("key123", c, StringComparison.Ordinal));
    }

    [Fact]
    public void Events_come_in_a_later_frame_never_inside_the_call()
    {
        var sdk = Sdk();
        sdk.Init("abc123def");
        Assert.Empty(events);
        host.Step(2);
        Assert.Equal(["started", "rewarded True"], events);

        sdk.LoadBanner(BannerSize.BANNER, BannerPosition.TOP);
        sdk.LoadInterstitial();
        // Still two: both load calls have returned, but their events wait for a frame.
        Assert.Equal(2, events.Count);
        host.Step(2);
        Assert.Equal(["started", "rewarded True", "banner", "interstitial"], events);
        Assert.False(sdk.IsBannerShowing);
        sdk.DisplayBanner();
        Assert.True(sdk.IsBannerShowing);
        Assert.Equal(BannerPosition.TOP, sdk.BannerPositionShown);
    }

    [Fact]
    public void Loads_that_do_not_fill_fail_and_a_seeded_runtime_repeats_which_ones()
    {
        // Makes a runtime of its own from the seed and records one answer for each of 20 banner
        // loads, true for filled. Two frames follow each load so that its answer arrives before
        // the next is asked for. Being static, it cannot touch the host or the events of the test
        // class.
        static List<bool> Fills(int seed)
        {
            using var h = new HeadlessHost(randomSeed: seed);
            h.Log.WriteToConsole = false;
            var settings = TestAdSettings.Instant();
            settings.FillRate = 0.5f;
            var sdk = new TestAdMediation(h.Runtime, settings);
            var outcomes = new List<bool>();
            sdk.BannerAdLoaded += () => outcomes.Add(true);
            sdk.BannerAdLoadFailed += _ => outcomes.Add(false);
            sdk.Init("abc123def");
            h.Step(2);
            for (var i = 0; i < 20; i++)
            {
                sdk.LoadBanner(BannerSize.SMART, BannerPosition.BOTTOM);
                h.Step(2);
            }

            return outcomes;
        }

        var a = Fills(3);
        Assert.Equal(20, a.Count);
        // At a fill rate of 0.5 both outcomes are expected among 20 loads, and the fixed seed
        // makes the result the same on each run rather than a matter of luck.
        Assert.Contains(true, a);
        Assert.Contains(false, a);
        Assert.Equal(a, Fills(3));
    }

    [Fact]
    public void The_interstitial_close_button_appears_only_after_its_delay_and_closes_it()
    {
        var sdk = Sdk();
        sdk.Init("abc123def");
        host.Step(2);
        sdk.LoadInterstitial();
        host.Step(2);
        sdk.ShowInterstitial();
        Assert.True(sdk.IsShowingFullScreenAd);
        // No button at 0.5 s, a button at 1.1 s: the delay must lie between the two.
        host.RunSeconds(0.5f);
        Assert.Null(sdk.VisibleCloseButton);
        host.RunSeconds(0.6f);
        Assert.NotNull(sdk.VisibleCloseButton);
        host.Click(sdk.VisibleCloseButton!);
        Assert.False(sdk.IsShowingFullScreenAd);
        Assert.Equal("interstitial closed", events[^1]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_rewarded_video_pays_only_when_watched_to_the_end(bool watch)
    {
        var sdk = Sdk();
        sdk.Init("abc123def");
        host.Step(3);
        Assert.True(sdk.IsRewardedVideoAvailable());
        sdk.ShowRewardedVideo();
        // Showing uses up the loaded video; a few frames after it closes, another is available.
        Assert.False(sdk.IsRewardedVideoAvailable());
        if (watch)
        {
            host.RunSeconds(1);
            Assert.Null(sdk.VisibleCloseButton);
            // The trailing space matters: it matches "reward DefaultRewardedVideo" but not
            // "rewarded True", which is already in the list.
            Assert.DoesNotContain(events, e => e.StartsWith("reward ", StringComparison.Ordinal));
            host.RunSeconds(1.2f);
            host.Click(sdk.VisibleCloseButton!);
        }
        else
        {
            host.Click(sdk.VisibleSkipButton!);
        }

        Assert.Equal(watch, events.Contains("reward DefaultRewardedVideo"));
        Assert.Contains("rewarded closed", events);
        host.Step(3);
        Assert.True(sdk.IsRewardedVideoAvailable());
    }

    [Fact]
    public void While_the_application_is_paused_loads_and_countdowns_stand_still()
    {
        var settings = TestAdSettings.Instant();
        // Equal bounds make the load take exactly 1 s. Half a second runs before the pause and 0.7
        // s after it, 1.2 s in all; the 5 s in between must not count, or the banner would arrive
        // during the pause.
        settings.BannerLoadSecondsMin = settings.BannerLoadSecondsMax = 1;
        var sdk = Sdk(settings);
        sdk.Init("abc123def");
        host.Step(2);
        sdk.LoadBanner(BannerSize.LARGE, BannerPosition.BOTTOM);
        host.RunSeconds(0.5f);
        sdk.OnApplicationPause(true);
        host.RunSeconds(5);
        Assert.DoesNotContain("banner", events);
        sdk.OnApplicationPause(false);
        host.RunSeconds(0.7f);
        Assert.Contains("banner", events);
    }
}
