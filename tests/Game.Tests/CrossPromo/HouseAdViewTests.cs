/*
 * Drives the house-ad formats through a headless session and checks both what the views show and
 * what the log reports. Ready gives most tests their starting point, with the catalogue loaded and
 * every format prepared. A test then shows an ad through the controller, advances frames through
 * the host, and uses Find to read the live view's widgets and player. Tests with full-screen ads
 * first run until CanShowAd allows one. Those on broken clips overwrite or delete the cached files
 * under the session's data folder.
 */
using Vornhaus.Engine.Scenes;
using Vornhaus.Shared;

namespace Vornhaus.Game.Tests.CrossPromo;

/// <summary>Each format's show and removal, the views' countdowns and ratings, and clips that go missing.</summary>
public sealed class HouseAdViewTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each case, so every case starts with an empty
    /// creative cache.
    /// </summary>
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// The caller owns the session and has to dispose it. Passing [21] narrows the listed projects
    /// to one, which makes the next creative and its cache path predictable; null keeps all three.
    /// </summary>
    private HouseAdSession Ready(int[]? projects = null)
    {
        var s = new HouseAdSession(temp.Path, b => HouseAdSession.ServeCatalogue(b, projects ?? [21, 22, 23]));
        Assert.True(s.StartAndWaitForCatalogue());
        Assert.True(s.WaitAllReady(), string.Join("\n", s.Lines.TakeLast(20)));
        return s;
    }

    /// <summary>
    /// Gives null when no such view is alive, which is how the tests check that one was removed or
    /// not placed.
    /// </summary>
    private static T? Find<T>(HouseAdSession s)
        where T : class => s.Host.Runtime.FindFirstObjectOfType<T>();

    [Theory]
    [InlineData(AdTypes.ICON)]
    [InlineData(AdTypes.BANNER)]
    [InlineData(AdTypes.INTERSTITIAL)]
    [InlineData(AdTypes.INTERSTITIALVIDEO)]
    [InlineData(AdTypes.VIDEO)]
    [InlineData(AdTypes.NATIVE)]
    [InlineData(AdTypes.NATIVEVIDEO)]
    public void Each_format_is_placed_reported_requested_again_and_removed(AdTypes format)
    {
        using var s = Ready();
        // Full-screen ads are refused until the ad timer allows one, so every case waits for it.
        Assert.True(s.Host.RunUntil(Tidewell.Tidewell.CanShowAd, 30));
        // Native video is reported under the native format, so its line reads "GameAnalytics:
        // VornAds [NATIVE] : Displayed".
        var displayed = "GameAnalytics: VornAds [" + (format == AdTypes.NATIVEVIDEO ? AdTypes.NATIVE : format) + "] : Displayed";
        // The icon, banner and video calls are wrapped to give true so that all formats share one
        // signature; for those three the proof is the placed view and the log line.
        Func<bool> show = format switch
        {
            AdTypes.ICON => () => { s.Ads.ShowIconAd(); return true; }
            ,
            AdTypes.BANNER => () => { s.Ads.ShowBannerAd(); return true; }
            ,
            AdTypes.INTERSTITIAL => s.Ads.ShowInterstitialAd,
            AdTypes.INTERSTITIALVIDEO => s.Ads.ShowInterstitialVideoAd,
            AdTypes.VIDEO => () => { s.Ads.ShowVideoAd(); return true; }
            ,
            AdTypes.NATIVE => s.Ads.ShowNativeAd,
            _ => s.Ads.ShowNativeVideoAd,
        };
        // A function rather than a value, because the same lookup is made again after the ad is
        // destroyed.
        Func<Component?> view = format switch
        {
            AdTypes.ICON => () => Find<VornAdsIcon>(s),
            AdTypes.BANNER => () => Find<VornAdsBanner>(s),
            AdTypes.INTERSTITIAL => () => Find<VornAdsInterstitial>(s),
            AdTypes.INTERSTITIALVIDEO => () => Find<VornAdsInterstitialVideo>(s),
            AdTypes.VIDEO => () => Find<VornAdsVideo>(s),
            AdTypes.NATIVE => () => Find<VornAdsNative>(s),
            _ => () => Find<VornAdsNativeVideo>(s),
        };

        var before = s.Count(displayed);
        Assert.True(show());
        // Video formats log their display only once a picture is up, so the count is read after
        // two frames and not straight away.
        s.Host.Step(2);
        var placed = view();
        Assert.NotNull(placed);
        Assert.Equal(before + 1, s.Count(displayed));

        // The next creative of the format is prepared at once (the files are cached by now).
        s.Host.RunSeconds(1.5f);
        Assert.True(s.WaitAllReady());
        Assert.True(show());
        s.Host.Step(2);
        // A second show fills the existing view for these formats, while each interstitial show
        // adds a new view beside the first, hence one or two views below.
        var reused = format is AdTypes.ICON or AdTypes.BANNER or AdTypes.VIDEO or AdTypes.NATIVE or AdTypes.NATIVEVIDEO;
        // Compares exact types, so a different view or a derived component does not add to the
        // count.
        Assert.Equal(reused ? 1 : 2, s.Host.Runtime.FindObjectsOfType<Component>().Count(c => c.GetType() == placed.GetType()));

        s.Ads.DestroyAd(format);
        s.Host.Step();
        Assert.Null(view());
        // Removing the view must also clear the textures the controller holds for it. Both
        // interstitial kinds share the same two fields, both native kinds share one, and the video
        // tile has none checked here.
        Assert.True(format switch
        {
            AdTypes.ICON => s.Ads.icon is null,
            AdTypes.BANNER => s.Ads.bannerIcon is null,
            AdTypes.INTERSTITIAL or AdTypes.INTERSTITIALVIDEO => s.Ads.interstitialIcon is null && s.Ads.interstitialAdImage is null,
            AdTypes.NATIVE or AdTypes.NATIVEVIDEO => s.Ads.nativeIcon is null,
            _ => true,
        });

        // No rewarded ad was shown, and asking to destroy one must simply not throw.
        s.Ads.DestroyAd(AdTypes.REWARDED);
    }

    [Fact]
    public void The_interstitial_close_button_unlocks_in_fifths_and_closing_restarts_the_ad_timer()
    {
        using var s = Ready();
        Assert.True(s.Host.RunUntil(Tidewell.Tidewell.CanShowAd, 30));
        Assert.True(s.Ads.ShowInterstitialAd());
        var view = Find<VornAdsInterstitial>(s)!;
        var close = view.Components.CloseBtn!;
        var fills = new List<float>();
        for (var second = 1; second <= 5; second++)
        {
            // Checked before each second passes, so the button is still locked at a fill of 0.8
            // and opens only with the fifth step.
            Assert.False(close.Interactable);
            s.Host.RunSeconds(1f);
            fills.Add(view.Components.CloseFill!.FillAmount);
        }

        Assert.Equal([0.2f, 0.4f, 0.6f, 0.8f, 1f], fills);
        Assert.True(close.Interactable);
        Assert.NotNull(view.Components.Name!.Value);
        // The rating varies, so its shape is checked, as in "(4.5K)" or "(12.3K)", and the star
        // fill only by range.
        Assert.Matches(@"^\(\d{1,2}\.\dK\)$", view.Components.RateStarsValue!.Value);
        Assert.InRange(view.Components.RateStarsFill!.FillAmount, 0.85f, 0.95f);

        s.Host.Click(close);
        Assert.Null(Find<VornAdsInterstitial>(s));
        Assert.Null(s.Ads.interstitialAdImage);
        // Closing set the timer back, so the show that follows is refused and logs the reason.
        Assert.False(Tidewell.Tidewell.CanShowAd());
        Assert.False(s.Ads.ShowInterstitialAd());
        Assert.Contains("Coinwell: Cannot show interstitial before 30 seconds !", s.Lines);
    }

    [Fact]
    public void A_banner_shown_three_times_and_tapped_once_opens_the_store_once_and_reports_one_click()
    {
        using var s = Ready();
        // The three shows reuse one view. If each show added its own click handler, the single tap
        // below would open the store three times.
        s.Ads.ShowBannerAd();
        s.Ads.ShowBannerAd();
        s.Ads.ShowBannerAd();
        s.Host.Step();
        var banner = Find<VornAdsBanner>(s)!;
        s.Host.Click(banner.Components.DownloadBtn!);
        Assert.Single(s.Host.Runtime.Application.OpenedUrls);
        Assert.StartsWith("https://store.example/", s.Host.Runtime.Application.OpenedUrls[0], StringComparison.Ordinal);
        // The text stops before the game's number, so the line matches whichever creative the
        // banner shows.
        Assert.Equal(1, s.Count("GameAnalytics: VornAds [BANNER] : Clicked -> Application Name : Game "));
    }

    [Fact]
    public void The_icon_tile_moves_on_every_12_seconds_of_game_time_and_holds_while_the_game_is_stopped()
    {
        using var s = Ready();
        s.Ads.ShowIconAd();
        // Checkpoints are measured from this moment, not from the start of the session, which has
        // already spent time loading.
        var start = (float)s.Host.Runtime.Clock.RealTime;
        var names = new List<string> { Find<VornAdsIcon>(s)!.appName };

        // Checkpoints half a second either side of each 12-second turn.
        foreach (var (at, shows) in new[] { (11.5f, 1), (12.5f, 2), (23.5f, 2), (24.5f, 3), (35.5f, 3), (36.5f, 4) })
        {
            // Runs only the time left to the checkpoint, so frame rounding does not add up: from
            // 11.5 to 12.5 is about one second.
            s.Host.RunSeconds(at - (float)s.Host.Runtime.Clock.RealTime + start);
            Assert.Equal(shows, s.Count("GameAnalytics: VornAds [ICON] : Displayed"));
            // A name is taken only when the count has just grown, so the list holds one name per
            // turn.
            if (names.Count < shows)
            {
                names.Add(Find<VornAdsIcon>(s)!.appName);
            }
        }

        // With three projects served, the first three turns must each bring a different game.
        Assert.Equal(3, names.Take(3).Distinct().Count());
        // Frames still run with the time scale at zero, but game time does not. Thirty seconds
        // would otherwise be enough for two more turns.
        s.Host.Runtime.Clock.TimeScale = 0;
        s.Host.RunSeconds(30);
        Assert.Equal(4, s.Count("GameAnalytics: VornAds [ICON] : Displayed"));
    }

    [Theory]
    [InlineData(AdTypes.INTERSTITIAL)]
    [InlineData(AdTypes.INTERSTITIALVIDEO)]
    public void Tiles_under_a_full_screen_ad_hold_still_and_count_no_display_until_they_can_be_seen(AdTypes cover)
    {
        using var s = Ready();
        Assert.True(s.Host.RunUntil(Tidewell.Tidewell.CanShowAd, 30));
        Assert.True(cover == AdTypes.INTERSTITIAL ? s.Ads.ShowInterstitialAd() : s.Ads.ShowInterstitialVideoAd());
        Assert.True(s.Tidewell.IsFullScreenAdOnScreen);

        // The menu places its tiles right after its interstitial.
        s.Ads.ShowIconAd();
        s.Ads.ShowVideoAd();
        // Long enough for two icon turns and for many runs of the one-second clip, so any progress
        // under the cover would show in the counts.
        s.Host.RunSeconds(30);
        Assert.Equal(0, s.Count("GameAnalytics: VornAds [ICON] : Displayed"));
        Assert.Equal(0, s.Count("GameAnalytics: VornAds [VIDEO] : Displayed"));
        var icon = Find<VornAdsIcon>(s)!;
        // Kept to prove that the tile, once uncovered, still has the creative it was placed with
        // and did not move on unseen.
        var firstIcon = icon.appName;
        Assert.False(Find<VornAdsVideo>(s)!.player!.IsPlaying);

        s.Ads.DestroyAd(cover);
        s.Host.Step(2);
        Assert.False(s.Tidewell.IsFullScreenAdOnScreen);
        Assert.Equal(1, s.Count("GameAnalytics: VornAds [ICON] : Displayed"));
        Assert.Equal(1, s.Count("GameAnalytics: VornAds [VIDEO] : Displayed"));
        Assert.Equal(firstIcon, icon.appName);
        Assert.True(Find<VornAdsVideo>(s)!.player!.IsPlaying);

        // Seen now: the tiles move on as usual.
        s.Host.RunSeconds(12.5f);
        // The 12.5 seconds hold exactly one icon turn, while the one-second clips may change many
        // times, hence a lower bound for the video.
        Assert.Equal(2, s.Count("GameAnalytics: VornAds [ICON] : Displayed"));
        Assert.True(s.Count("GameAnalytics: VornAds [VIDEO] : Displayed") >= 2);
    }

    [Theory]
    [InlineData(AdTypes.INTERSTITIAL, 1280, 720)]
    [InlineData(AdTypes.INTERSTITIALVIDEO, 1280, 720)]
    [InlineData(AdTypes.INTERSTITIALVIDEO, 800, 600)]
    [InlineData(AdTypes.INTERSTITIALVIDEO, 1280, 520)]
    public void Only_the_download_button_of_an_interstitial_opens_the_store(AdTypes format, int width, int height)
    {
        using var s = Ready([21]);
        // The window gets its shape before the show, so the ad is laid out for it from the start.
        s.Host.Runtime.Screen.Width = width;
        s.Host.Runtime.Screen.Height = height;
        Assert.True(s.Host.RunUntil(Tidewell.Tidewell.CanShowAd, 30));
        Assert.True(format == AdTypes.INTERSTITIAL ? s.Ads.ShowInterstitialAd() : s.Ads.ShowInterstitialVideoAd());
        var screen = s.Host.Runtime.Screen;

        // Where the menu's PLAY button is, on the picture, the name and the panel's corners: while the clip
        // loads, while it plays and on the end card.
        for (var round = 0; round < 3; round++)
        {
            // The points are fractions of the window: (0.5, 0.5) in 1280 by 720 is a click at
            // (640, 360).
            foreach (var (x, y) in new[] { (0.5f, 0.5f), (0.3f, 0.3f), (0.7f, 0.6f), (0.2f, 0.85f), (0.05f, 0.95f), (0.95f, 0.5f) })
            {
                s.Host.Click(new System.Numerics.Vector2(screen.Width * x, screen.Height * y));
            }

            // The rounds click at about 0, 0.6 and 1.2 seconds; with a one-second clip that covers
            // loading, playing and the end card.
            s.Host.RunSeconds(0.6f);
        }

        Assert.Empty(s.Host.Runtime.Application.OpenedUrls);
        var download = format == AdTypes.INTERSTITIAL ? Find<VornAdsInterstitial>(s)!.Components.DownloadBtn! : Find<VornAdsInterstitialVideo>(s)!.Components.DownloadBtn!;
        // Shows that the ad does respond, so the empty list above is not the result of a view that
        // ignores all clicks.
        s.Host.Click(download);
        Assert.Single(s.Host.Runtime.Application.OpenedUrls);
    }

    [Fact]
    public void The_interstitial_video_counts_down_shows_its_end_card_replays_and_unlocks_close_on_the_fifth_step()
    {
        using var s = Ready([21]);
        Assert.True(s.Host.RunUntil(Tidewell.Tidewell.CanShowAd, 30));
        Assert.True(s.Ads.ShowInterstitialVideoAd());
        var view = Find<VornAdsInterstitialVideo>(s)!;
        // Kept for comparison: the widget leaves this texture for the end card and must come back
        // to the same one on replay.
        var surface = view.Components.AdImage!.Texture;
        Assert.Same(view.player!.TargetTexture, surface);
        Assert.True(view.LoaderPanel!.ActiveSelf);
        // In this view the locked close button is hidden altogether, whereas the picture
        // interstitial shows it but does not let it be pressed.
        Assert.False(view.Components.CloseBtn!.SceneObject.ActiveSelf);
        s.Host.Step(2);
        Assert.False(view.LoaderPanel.ActiveSelf);
        Assert.True(view.player.IsPlaying);
        // The countdown takes its length from the clip, one second here, compared to two decimals.
        Assert.Equal(1.0, view.videoMaxTimer, 2);

        // The one-second clip ends: the end card and the replay button; close is still locked.
        s.Host.RunSeconds(1.1f);
        // The end card puts the interstitial picture on both the widget and its background in
        // place of the clip.
        Assert.Same(s.Ads.interstitialAdImage, view.Components.AdImage.Texture);
        Assert.Same(s.Ads.interstitialAdImage, view.Components.AdBG!.Texture);
        Assert.True(view.ReplayButton!.ActiveSelf);
        Assert.False(view.VideoTimer!.SceneObject.ActiveSelf);
        Assert.False(view.Components.CloseBtn.SceneObject.ActiveSelf);

        s.Host.Click(view.ReplayButton.GetComponent<Engine.UI.Button>()!);
        Assert.Same(surface, view.Components.AdImage.Texture);
        Assert.True(view.VideoTimer.SceneObject.ActiveSelf);
        Assert.True(view.player.IsPlaying);

        // Five timer steps after playback first started the close button shows, whatever the clip's length.
        Assert.True(s.Host.RunUntil(() => view.Components.CloseBtn.SceneObject.ActiveSelf, 6));
        Assert.Equal(5, view.CloseTimer);
        Assert.True(view.Components.CloseBtn.Interactable);
    }

    [Fact]
    public void A_pending_video_show_is_kept_once_fulfilled_when_ready_and_cancelled_by_leaving_the_scene()
    {
        // Built by hand because Ready would wait for the video, and this test needs the moment
        // before its clip has arrived.
        using var s = new HouseAdSession(temp.Path, b => HouseAdSession.ServeCatalogue(b, [21, 22]));
        Assert.True(s.StartAndWaitForCatalogue());
        Assert.False(s.Ads.isVideoAdReady);
        // Both calls log that the video is not ready, but they must leave a single pending show,
        // as the one display counted below proves.
        s.Ads.ShowVideoAd();
        s.Ads.ShowVideoAd();
        Assert.Equal(2, s.Count("Coinwell: Video Ad not ready yet!"));
        // A frame number of zero or more means that the clip has a decoded picture, so the pending
        // show was fulfilled.
        Assert.True(s.Host.RunUntil(() => Find<VornAdsVideo>(s) is { player.Frame: >= 0 }, 5));
        s.Host.Step();
        Assert.Equal(1, s.Count("GameAnalytics: VornAds [VIDEO] : Displayed"));
        // A fulfilled request has to unsubscribe, or a later clip becoming ready would place the
        // video again.
        Assert.False(global::VornAds.HasVideoReadySubscribers);

        s.Ads.DestroyAd(AdTypes.VIDEO);
        s.Host.Step();
        // The clip is cached by now, so the flag is cleared by hand to force the waiting path
        // again.
        s.Ads.isVideoAdReady = false;
        s.Ads.ShowVideoAd();
        Assert.True(global::VornAds.HasVideoReadySubscribers);
        s.Host.Runtime.Scenes.Register("Elsewhere", _ => { });
        s.Host.Runtime.Scenes.LoadScene("Elsewhere");
        s.Host.Step(2);
        // The subscription is static and could outlive the scene, so leaving has to drop it;
        // otherwise a video could be placed in a scene that never asked for one.
        Assert.False(global::VornAds.HasVideoReadySubscribers);
    }

    [Fact]
    public void A_video_view_plays_clip_after_clip_at_its_position_and_stops_asking_when_disabled()
    {
        using var s = Ready();
        s.Ads.ShowVideoWithPosition(100, 80);
        var view = Find<VornAdsVideo>(s)!;
        Assert.True(view.withPosition);
        Assert.True(s.Host.RunUntil(() => s.Count("GameAnalytics: VornAds [VIDEO] : Displayed") > 0, 5));
        // The baseline is the count once the first clip is up; the checks below look at the change
        // from it.
        var shown = s.Count("GameAnalytics: VornAds [VIDEO] : Displayed");
        // Just past the end of the one-second clip, so exactly one more display is due, in the
        // same view and position.
        s.Host.RunSeconds(1.2f);
        Assert.Equal(shown + 1, s.Count("GameAnalytics: VornAds [VIDEO] : Displayed"));
        Assert.Same(view, Find<VornAdsVideo>(s));
        Assert.Equal(new System.Numerics.Vector2(100, 80), view.Pos);
        Assert.True(view.player!.IsPlaying);

        view.Enabled = false;
        // Time enough for two more clips, so an unchanged count shows that the disabled view has
        // stopped asking.
        s.Host.RunSeconds(2.5f);
        Assert.Equal(shown + 1, s.Count("GameAnalytics: VornAds [VIDEO] : Displayed"));
    }

    /// <summary>
    /// Between two clips the tile still shows the last picture of the one before until the next clip's
    /// first picture is decoded: the name over it changes with the picture, never ahead of it.
    /// </summary>
    [Fact]
    public void The_video_tile_names_the_next_game_only_once_its_clip_shows_a_picture()
    {
        using var s = Ready();
        s.Ads.ShowVideoAd();
        s.Host.Step();
        var view = Find<VornAdsVideo>(s)!;
        // The player keeps drawing into this texture from clip to clip, and its version number
        // tells one picture from the next.
        var texture = view.player!.TargetTexture;
        Assert.True(s.Host.RunUntil(() => texture.Pixels is not null, 10), "the first clip never showed a picture");
        // The field appName is the creative the view has moved on to, while AppName is the label
        // on screen. The two agree now and differ during the switch.
        var first = view.appName;
        Assert.Equal(first, view.AppName!.Value);

        // Frame by frame up to the switch to the next clip.
        var before = texture.Version;
        Assert.True(s.Host.RunUntil(
            () =>
            {
                if (view.appName == first)
                {
                    // Overwritten on every frame before the switch, so it ends as the version of
                    // the last picture seen under the old name.
                    before = texture.Version;
                    return false;
                }

                return true;
            },
            10), "the tile never went on to the next clip");
        Assert.NotEqual(first, view.appName);

        // Until the next clip's picture is up, the name is the one the picture belongs to.
        Assert.True(s.Host.RunUntil(
            () =>
            {
                // Checked on each frame: the label may differ from the first name only if the
                // texture has changed since the switch.
                Assert.True(view.AppName.Value == first || texture.Version != before, "the next name showed over the last clip's picture");
                return view.AppName.Value == view.appName;
            },
            10), "the next name never showed");
        Assert.NotEqual(before, texture.Version);
        Assert.NotNull(texture.Pixels);
    }

    /// <summary>
    /// A video house ad counts as displayed once its clip shows a picture: a clip that never decodes is never
    /// counted, and one that plays is counted on the frame its first picture is up, not when the view is placed.
    /// </summary>
    [Theory]
    [InlineData(AdTypes.INTERSTITIALVIDEO)]
    [InlineData(AdTypes.VIDEO)]
    [InlineData(AdTypes.NATIVEVIDEO)]
    public void A_video_house_ad_counts_as_displayed_only_once_its_clip_shows_a_picture(AdTypes format)
    {
        var displayed = "GameAnalytics: VornAds [" + (format == AdTypes.NATIVEVIDEO ? AdTypes.NATIVE : format) + "] : Displayed";
        // The two runs use separate folders, so the playing run cannot pick up the broken file
        // from the other's cache.
        foreach (var broken in new[] { true, false })
        {
            using var s = new HouseAdSession(Path.Combine(temp.Path, broken ? "broken" : "playing"), b => HouseAdSession.ServeCatalogue(b, [21]));
            Assert.True(s.StartAndWaitForCatalogue());
            Assert.True(s.WaitAllReady(), string.Join("\n", s.Lines.TakeLast(20)));
            Assert.True(s.Host.RunUntil(Tidewell.Tidewell.CanShowAd, 30));
            if (broken)
            {
                // Overwritten after the format is ready, so the show is accepted and the failure
                // comes only in decoding. The interstitial and the native video both play iv.mp4.
                File.WriteAllText(Path.Combine(s.DataFolder, "21", format == AdTypes.VIDEO ? "v.mp4" : "iv.mp4"), "not a clip");
            }

            switch (format)
            {
                case AdTypes.INTERSTITIALVIDEO: Assert.True(s.Ads.ShowInterstitialVideoAd()); break;
                case AdTypes.VIDEO: s.Ads.ShowVideoAd(); break;
                default: Assert.True(s.Ads.ShowNativeVideoAd()); break;
            }

            // Looks the view up anew on each call and gives null while there is none, which the
            // check below treats as still waiting.
            Engine.Video.VideoPlayer? Player() => format switch
            {
                AdTypes.INTERSTITIALVIDEO => Find<VornAdsInterstitialVideo>(s)?.player,
                AdTypes.VIDEO => Find<VornAdsVideo>(s)?.player,
                _ => Find<VornAdsNativeVideo>(s)?.player,
            };

            if (broken)
            {
                // The log line marks the moment the decoder gives up; two more frames then leave
                // room for a late count to appear.
                Assert.True(s.Host.RunUntil(() => s.Count("Video: cannot play") > 0, 5), "the broken clip played");
                s.Host.Step(2);
                Assert.Equal(0, s.Count(displayed));
                continue;
            }

            // Frame by frame: no display while the view waits for its clip; one once a picture is up.
            var sawWaiting = false;
            Assert.True(s.Host.RunUntil(
                () =>
                {
                    var shows = Player() is { IsPrepared: true, Frame: >= 0 };
                    // Records that at least one frame without a picture was seen. Without it the
                    // test would also pass if the clip were up at once and the waiting state were
                    // never checked.
                    sawWaiting |= !shows;
                    Assert.True(shows || s.Count(displayed) == 0, "counted before a picture showed");
                    return s.Count(displayed) > 0;
                },
                5), "never counted");
            Assert.True(sawWaiting, "the view was never seen waiting for its clip");
            Assert.Equal(1, s.Count(displayed));
        }
    }

    [Fact]
    public void A_native_video_view_at_the_end_of_its_clip_shows_the_next_creative_in_the_same_view()
    {
        using var s = Ready();
        Assert.True(s.Ads.ShowNativeVideoAd());
        s.Host.Step(2);
        var view = Find<VornAdsNativeVideo>(s)!;
        var first = view.appName;
        // Runs a little past the one-second clip, so the view has had to take its next creative.
        s.Host.RunSeconds(1.2f);
        Assert.Same(view, Find<VornAdsNativeVideo>(s));
        Assert.Equal(2, s.Count("GameAnalytics: VornAds [NATIVE] : Displayed"));
        Assert.NotEqual(first, view.appName);
        // The next clip may still be opening at this point, so preparing is accepted as well as
        // playing.
        Assert.True(view.player!.IsPlaying || view.player.IsPreparing);
    }

    [Theory]
    [InlineData("deleted before the show")]
    [InlineData("broken before the show")]
    [InlineData("deleted while playing")]
    public void The_interstitial_video_survives_its_clip_going_missing(string what)
    {
        using var s = Ready([21]);
        Assert.True(s.Host.RunUntil(Tidewell.Tidewell.CanShowAd, 30));
        // Cached creatives lie in a folder per project under the data folder, with the file name
        // the catalogue gave them.
        var clip = Path.Combine(s.DataFolder, "21", "iv.mp4");
        if (what == "deleted before the show")
        {
            // A missing file is noticed before anything is placed, so the show reports false and
            // leaves no view.
            File.Delete(clip);
            Assert.False(s.Ads.ShowInterstitialVideoAd());
            Assert.Null(Find<VornAdsInterstitialVideo>(s));
            return;
        }

        if (what == "broken before the show")
        {
            // The file still exists, so the show goes ahead and the damage is found only when the
            // clip is decoded.
            File.WriteAllText(clip, "not a clip any more");
        }

        Assert.True(s.Ads.ShowInterstitialVideoAd());
        var view = Find<VornAdsInterstitialVideo>(s)!;
        if (what == "deleted while playing")
        {
            s.Host.Step(2);
            File.Delete(clip);
            // Six seconds cover the one-second clip and the five steps that unlock closing, so the
            // ad must have reached its end card and be closable.
            s.Host.RunSeconds(6);
            Assert.True(view.Components.CloseBtn!.SceneObject.ActiveSelf);
            Assert.Same(s.Ads.interstitialAdImage, view.Components.AdImage!.Texture);
            return;
        }

        s.Host.Step(2);
        // With no clip to wait for, the loader goes away and closing is allowed at once instead of
        // after five steps, so the player is not stuck behind the ad.
        Assert.False(view.LoaderPanel!.ActiveSelf);
        Assert.True(view.Components.CloseBtn!.SceneObject.ActiveSelf);
        Assert.True(view.Components.CloseBtn.Interactable);
        Assert.Same(s.Ads.interstitialAdImage, view.Components.AdImage!.Texture);
        s.Host.Click(view.Components.CloseBtn);

        // The broken clip does not stay in the cache: the next request fetches it again.
        // The clip is judged broken by the decoder process, which answers in real time, not in frames: on a
        // loaded machine five seconds of frames can pass before it does.
        bool Fetched() => File.Exists(clip) && File.ReadAllBytes(clip).SequenceEqual(HouseAdSession.Clip());
        // The stopwatch bounds the wait in real time, and the short sleep gives the decoder
        // process a chance to answer between bursts of frames.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!s.Host.RunUntil(Fetched, 5) && waited.Elapsed < TimeSpan.FromSeconds(20))
        {
            Thread.Sleep(20);
        }
        // The content is compared with the served clip, so the leftover text file does not pass;
        // the message gives the file's length, or -1 when it is absent.
        Assert.True(Fetched(), string.Join("\n", s.Lines.TakeLast(12)) + " exists " + File.Exists(clip) + " " + (File.Exists(clip) ? new FileInfo(clip).Length : -1) + " files " + string.Join(",", Directory.GetFiles(Path.GetDirectoryName(clip)!).Select(Path.GetFileName)));
        Assert.Null(Find<VornAdsInterstitialVideo>(s));
    }

    [Fact]
    public void Video_and_native_video_views_whose_clips_break_keep_their_cards_and_fetch_the_clips_again()
    {
        using var s = Ready([21]);
        // Both formats are already marked ready, so the shows below start from the damaged files
        // and not from a fresh download.
        File.WriteAllText(Path.Combine(s.DataFolder, "21", "v.mp4"), "not a clip");
        File.WriteAllText(Path.Combine(s.DataFolder, "21", "iv.mp4"), "not a clip either");
        s.Ads.ShowVideoAd();
        Assert.True(s.Ads.ShowNativeVideoAd());
        s.Host.Step(3);

        var native = Find<VornAdsNativeVideo>(s)!;
        // A card without its clip stays usable: the loader is gone and the icon is still in place.
        Assert.False(native.LoaderPanel!.ActiveSelf);
        Assert.NotNull(native.Components.Icon!.Texture);

        // The video view goes on to the next clip, which is fetched again and plays.
        var video = Find<VornAdsVideo>(s)!;
        // The view was found before the wait, so the recovery has to happen in that same view and
        // not in a replacement.
        Assert.True(s.Host.RunUntil(() => video.player!.IsPlaying, 5), string.Join("\n", s.Lines.TakeLast(10)));
        // A clip that cannot be decoded is an expected event and must not be logged as an error.
        Assert.DoesNotContain(s.Host.Log.Entries, e => e.Level == Engine.Logging.LogLevel.Error);

        // The native card's clip is fetched again on its own download, which may land after the video plays.
        var nativeClip = Path.Combine(s.DataFolder, "21", "iv.mp4");
        Assert.True(s.Host.RunUntil(() => File.Exists(nativeClip) && File.ReadAllBytes(nativeClip).SequenceEqual(HouseAdSession.Clip()), 5), string.Join("\n", s.Lines.TakeLast(10)));
    }
}
