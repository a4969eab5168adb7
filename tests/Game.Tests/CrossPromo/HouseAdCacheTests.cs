/*
 * Checks how house ads rotate through their lists, how cached files age, and how a bad download is
 * kept out. Each test opens a HouseAdSession on a temporary folder, waits for the catalogue and
 * runs frames until formats report ready. The tests of cached files run two sessions in turn on
 * one folder: the first fills it and is disposed, the second finds the files there. A format
 * becomes ready by counting the files that arrive for it, so the tests read the counters as well
 * as the ready flags.
 */
using Microsoft.Extensions.Time.Testing;
using Vornhaus.Shared;
using Vornhaus.VornAds;

namespace Vornhaus.Game.Tests.CrossPromo;

/// <summary>The per-format rotation with its seeds, the 168-hour cache and the download faults.</summary>
public sealed class HouseAdCacheTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no cached file carries over
    /// from one case to the next.
    /// </summary>
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// Builds the expected order with the same VornUtils.Shuffle the lists are compared against, so
    /// the tests pin the seed and the number of shuffles, not a written-out permutation.
    /// </summary>
    private static List<int> Shuffled(int count, int seed)
    {
        var list = Enumerable.Range(0, count).ToList();
        VornUtils.Shuffle(list, seed);
        return list;
    }

    [Fact]
    public void The_formats_are_shuffled_with_seeds_0_to_6_and_a_pass_through_a_list_reshuffles_with_the_next_seed()
    {
        using var s = new HouseAdSession(temp.Path, b => HouseAdSession.ServeCatalogue(b, [21, 22, 23]));
        Assert.True(s.StartAndWaitForCatalogue());
        // The lists hold positions in adData and not project ids, hence 0 to 2 for the projects
        // 21, 22 and 23.
        Assert.Equal(Shuffled(3, 0), s.Ads.IconAds);
        Assert.Equal(Shuffled(3, 1), s.Ads.BannerAds);
        Assert.Equal(Shuffled(3, 6), s.Ads.NativeVideoAds);
        Assert.Equal(0, s.Ads.currentIcon);
        Assert.True(s.WaitAllReady(), string.Join("\n", s.Lines.TakeLast(20)));

        var firstPass = Shuffled(3, 0);
        var seen = new List<int> { s.Ads.IconAds[s.Ads.currentIcon] };
        s.Ads.RequestIconAd();
        seen.Add(s.Ads.IconAds[s.Ads.currentIcon]);
        s.Ads.RequestIconAd();
        seen.Add(s.Ads.IconAds[s.Ads.currentIcon]);
        Assert.Equal(firstPass, seen);
        // Two requests moved through positions 1 and 2. This third one runs past the end of the
        // three entries, so the position returns to 0 and seedValue stands at 7, the seed just
        // used.
        s.Ads.RequestIconAd();
        Assert.Equal(0, s.Ads.currentIcon);
        Assert.Equal(7, s.Ads.seedValue);

        // The reshuffle works on the list as it stands and not on a fresh 0, 1, 2, so the expected
        // order is a shuffle with seed 0 followed by one with seed 7.
        var again = Shuffled(3, 0);
        VornUtils.Shuffle(again, 7);
        Assert.Equal(again, s.Ads.IconAds);
    }

    [Fact]
    public void A_project_with_two_images_takes_them_in_turn_and_a_native_request_in_between_moves_them_on()
    {
        using var s = new HouseAdSession(temp.Path, b => HouseAdSession.ServeCatalogue(b, [21]));
        Assert.True(s.StartAndWaitForCatalogue());
        var p = s.Ads.adData[0];

        // The build's first requests took image 0 (interstitial), 1 (interstitial video), 0 (native).
        Assert.Equal(0, p.interstitialFileCounter);
        // The formats share one counter in the project, which wraps at its two images: 0 goes to 1
        // here, the native request takes it back to 0, and the next interstitial moves it to 1
        // again.
        s.Ads.RequestInterstitialAd();
        Assert.Equal(1, p.interstitialFileCounter);
        s.Ads.RequestNativeAd();
        Assert.Equal(0, p.interstitialFileCounter);
        s.Ads.RequestInterstitialAd();
        Assert.Equal(1, p.interstitialFileCounter);
    }

    [Theory]
    [InlineData(167, false)]
    [InlineData(168, true)]
    [InlineData(400, true)]
    public void A_cached_file_is_reused_below_168_hours_and_fetched_again_from_168(int hours, bool fetched)
    {
        using (var first = new HouseAdSession(temp.Path))
        {
            Assert.True(first.StartAndWaitForCatalogue());
            Assert.True(first.WaitAllReady());
        }

        var icon = Path.Combine(temp.Path, "21", "icon.png");
        Assert.True(File.Exists(icon));
        // The age is measured from the file's own write time, so the fake clock is set from it.
        // The 167 case adds 30 minutes, and 167.5 hours must still count as fresh, which rounding
        // up to 168 would break. The 168 case sits exactly on the limit and already fetches.
        var clock = new FakeTimeProvider(File.GetLastWriteTimeUtc(icon).AddHours(hours).AddMinutes(hours == 167 ? 30 : 0));

        using var s = new HouseAdSession(temp.Path, wallClock: clock);
        Assert.True(s.StartAndWaitForCatalogue());
        Assert.True(s.WaitAllReady());
        // Only this session's requests are counted. The first session downloaded the same icon,
        // and with that included the 167 case could not give zero.
        Assert.Equal(fetched, s.Backend.CountOf("vornads/ads/21/icon.png") > 0);
        Assert.Equal(fetched, s.Count("Ads download Complete.") > 0);
    }

    [Fact]
    public void An_interstitial_request_with_its_files_cached_is_ready_at_the_next_frame_without_a_download()
    {
        using (var first = new HouseAdSession(temp.Path, b => HouseAdSession.ServeCatalogue(b, [21])))
        {
            Assert.True(first.StartAndWaitForCatalogue());
            Assert.True(first.WaitAllReady());
        }

        using var s = new HouseAdSession(temp.Path, b => HouseAdSession.ServeCatalogue(b, [21]));
        Assert.True(s.StartAndWaitForCatalogue());
        Assert.True(s.WaitAllReady());
        // Taken as a base after the build's own requests are done, so that a download caused by
        // the request below would show as a difference.
        var downloads = s.Backend.Requests.Count(r => r.Path.StartsWith("vornads/ads/", StringComparison.Ordinal));

        // The files are checked off the game thread; their check ends with the next frame.
        s.Ads.RequestInterstitialAd();
        Assert.False(s.Ads.isInterstitialAdReady);
        s.Host.Step();
        Assert.True(s.Ads.isInterstitialAdReady);
        // The counter is back at 0 once the format is ready, so the next request starts counting
        // afresh.
        Assert.Equal(0, s.Ads.interstitialFilesCounter);
        Assert.Equal(downloads, s.Backend.Requests.Count(r => r.Path.StartsWith("vornads/ads/", StringComparison.Ordinal)));
    }

    [Fact]
    public void Overlapping_requests_of_one_format_count_into_one_counter_and_a_failed_file_is_never_counted()
    {
        using var s = new HouseAdSession(temp.Path, b =>
        {
            HouseAdSession.ServeCatalogue(b, [21, 22]);
            b.Answer("vornads/ads/21/icon.png", "gone", 500);
        });
        var settings = Tidewell.TWSettings.Instance;
        // With the formats switched off before the start, the build requests no files of its own,
        // and the downloads counted below come from the two requests made by hand.
        settings.enableIconAd = settings.enableBannerAd = settings.enableInterstitialAd = settings.enableIntersitialVideoAd = false;
        settings.enableVideoAd = settings.enableNativeAd = settings.enableNativeVideoAd = false;
        Assert.True(s.StartAndWaitForCatalogue());
        Assert.DoesNotContain(s.Backend.Requests, r => r.Path.StartsWith("vornads/ads/", StringComparison.Ordinal));

        // Two requests of two files each, all four downloads in flight at once; one of them fails.
        s.Ads.RequestInterstitialAd();
        s.Ads.RequestInterstitialAd();
        Assert.True(s.Host.RunUntil(() => s.Count("Ads download Complete.") == 3, 5));
        Assert.Equal(4, s.Backend.Requests.Count(r => r.Path.StartsWith("vornads/ads/", StringComparison.Ordinal)));
        // The failure may be logged after the third arrival, so more frames run before its line is
        // counted.
        s.Host.RunSeconds(1.5f);
        Assert.Equal(1, s.Count("Ads download Failed."));

        // Three arrivals: the second made the format ready and restarted the count, the third is counted on.
        Assert.True(s.Ads.isInterstitialAdReady);
        Assert.Equal(1, s.Ads.interstitialFilesCounter);
    }

    [Fact]
    public void A_video_is_ready_a_second_after_its_file_arrives_and_raises_the_video_event_once()
    {
        using var s = new HouseAdSession(temp.Path);
        var raised = 0;
        // The event is static and outlives the session. The handler is kept in a variable so that
        // the same delegate can be removed in the finally block; left in place, it would go on
        // counting during other tests.
        global::VornAds.onVideoAdReady handler = () => raised++;
        global::VornAds.OnVideoAdReady += handler;
        try
        {
            Assert.True(s.StartAndWaitForCatalogue());
            Assert.False(s.Ads.isVideoAdReady);
            // A clip from any of the three projects will do, because the shuffle decides which
            // project comes first.
            Assert.True(s.Host.RunUntil(() => s.Backend.CountOf("vornads/ads/21/v.mp4") + s.Backend.CountOf("vornads/ads/22/v.mp4") + s.Backend.CountOf("vornads/ads/23/v.mp4") > 0, 2));
            s.Host.RunSeconds(0.5f);
            Assert.False(s.Ads.isVideoAdReady);
            Assert.True(s.Host.RunUntil(() => s.Ads.isVideoAdReady, 2));
            Assert.Equal(1, raised);
            Assert.True(s.WaitAllReady());
            Assert.Equal(1, raised);
        }
        finally
        {
            global::VornAds.OnVideoAdReady -= handler;
        }
    }

    [Theory]
    [InlineData("status")]
    [InlineData("cut")]
    [InlineData("not a picture")]
    public void A_failed_or_bad_download_is_not_counted_and_leaves_no_file(string fault)
    {
        using var s = new HouseAdSession(temp.Path, b =>
        {
            HouseAdSession.ServeCatalogue(b, [21]);
            // The faults strike at different points: an error status, a body that ends too early,
            // and an answer that arrives whole but does not decode as a picture.
            switch (fault)
            {
                case "status":
                    b.Answer("vornads/ads/21/icon.png", "gone", 500);
                    break;
                case "cut":
                    b.AnswerCutShort("vornads/ads/21/icon.png", HouseAdSession.Icon());
                    break;
                default:
                    b.Answer("vornads/ads/21/icon.png", "<html>not found</html>");
                    break;
            }
        });
        Assert.True(s.StartAndWaitForCatalogue());
        // A fixed time is run because the icon never becomes ready and there is no flag to wait
        // for.
        s.Host.RunSeconds(3);
        Assert.False(s.Ads.isIconAdReady);
        Assert.False(s.Ads.isBannerAdReady);
        // Icon and banner both need icon.png and stay unready, while the video has a file of its
        // own and is not held up by the fault.
        Assert.True(s.Ads.isVideoAdReady);
        Assert.Contains(s.Lines, l => l.StartsWith("Coinwell: Ads download Failed.", StringComparison.Ordinal));
        if (fault == "status")
        {
            Assert.Contains("Coinwell: Ads download Failed.HTTP/1.1 500 Internal Server Error", s.Lines);
        }

        var folder = Path.Combine(s.DataFolder, "21");
        Assert.False(File.Exists(Path.Combine(folder, "icon.png")));
        // A partial download carries ".part-" in its name, and a failure has to remove that one as
        // well as keep the final name free.
        Assert.DoesNotContain(Directory.EnumerateFiles(folder), f => f.Contains(".part-", StringComparison.Ordinal));
    }

    [Fact]
    public void A_cached_file_that_does_not_decode_counts_as_missing_and_is_fetched_again()
    {
        var folder = Path.Combine(temp.Path, "21");
        Directory.CreateDirectory(folder);
        // The marker makes the folder look like one the cache made itself, so the unreadable
        // picture is the one thing wrong with it.
        File.WriteAllText(Path.Combine(folder, CreativeCache.MarkerFile), string.Empty);
        File.WriteAllText(Path.Combine(folder, "icon.png"), "half a picture");
        using var s = new HouseAdSession(temp.Path, b => HouseAdSession.ServeCatalogue(b, [21]));
        Assert.True(s.StartAndWaitForCatalogue());
        Assert.True(s.WaitAllReady());
        Assert.True(s.Backend.CountOf("vornads/ads/21/icon.png") > 0);
        Assert.Equal(HouseAdSession.Icon(), File.ReadAllBytes(Path.Combine(folder, "icon.png")));
    }

    /// <summary>
    /// The cut shows where rounding would give another text: 1999 is 1.9K and not 2.0K, and 99999
    /// is 99.9K and not 100.0K.
    /// </summary>
    [Theory]
    [InlineData(1999, "(1.9K)")]
    [InlineData(45678, "(45.6K)")]
    [InlineData(1000, "(1.0K)")]
    [InlineData(99999, "(99.9K)")]
    public void The_rating_count_is_thousands_with_the_second_decimal_cut_off(int k, string text) =>
        Assert.Equal(text, VornUtils.FormatRatingValue(k));
}
