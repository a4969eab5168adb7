/*
 * Plays a promoted game's clip full screen and decides when the player may leave. CreateAd points
 * the player at the clip and prepares it; OnVideoLoaded then starts playback and the once-a-second
 * StartTimer routine, which drives both the countdown and the close button. OnVideoEnded swaps the
 * clip surface for the still image held by the VornAds controller, and ReplayVideo swaps it back
 * and restarts the timing. OnVideoError goes straight to that image with the close button shown.
 * Closing goes through the controller, which destroys the view and clears the shared textures.
 */
using Vornhaus.Shared;
using System.Collections;
using System.Globalization;
using Vornhaus.Engine.Rendering;
using Vornhaus.Engine.Routines;
using Vornhaus.Engine.Scenes;
using Vornhaus.Engine.UI;
using Vornhaus.Engine.Video;
using Vornhaus.Tidewell;

/// <summary>
/// A full-screen clip with a loading panel, a countdown of the remaining seconds, a close button shown five
/// seconds into playback, and an end card with a replay button.
/// </summary>
public class VornAdsInterstitialVideo : Component
{
    public VornAdData Components = new();
    public SceneObject? LoaderPanel;
    public SceneObject? ReplayButton;
    public Text? VideoTimer;
    internal VornAds? _vornAds;
    internal VideoPlayer? player;
    /// <summary>
    /// The texture AdImage carried when CreateAd ran. The end card replaces it on screen, so
    /// ReplayVideo needs this copy to bring the clip surface back.
    /// </summary>
    internal Texture? InterstitialVideoTex;
    /// <summary>
    /// Seconds counted since playback began, or -1 while the clip is still loading. The close
    /// button appears at 5.
    /// </summary>
    internal float CloseTimer = -1;
    /// <summary>
    /// Seconds left of the clip; videoMaxTimer holds its full length, and the two together give the
    /// fill of the close ring.
    /// </summary>
    internal double videoTimer;
    internal double videoMaxTimer;
    internal string appURL = string.Empty;
    /// <summary>
    /// The file version noted when the clip was handed to the player, so that an error report
    /// refers to the file that was loaded.
    /// </summary>
    private int clipVersion;
    internal string appName = string.Empty;
    /// <summary>
    /// Keeps StartTimer looping after the five seconds are over; cleared when the countdown runs
    /// out or the clip fails.
    /// </summary>
    internal bool adStarted;
    private Routine? timer;
    /// <summary>
    /// True from CreateAd until the display has been reported; Update keeps asking until the report
    /// succeeds, so each ad counts once.
    /// </summary>
    private bool displayOwed;

    protected override void OnCreate()
    {
        player = SceneObject.GetComponent<VideoPlayer>();
        if (player is not null)
        {
            // Attached once for the life of the view, while the Prepared and LoopPointReached
            // handlers come and go with each playback.
            player.ErrorReceived += OnVideoError;
        }
    }

    public void CreateAd(string name, string promo, string url, string videoURL, VornAds vornAds)
    {
        _vornAds = vornAds;
        // Taken before anything calls ShowSurface, which would overwrite the texture.
        InterstitialVideoTex = Components.AdImage?.Texture;
        LoaderPanel?.SetActive(true);
        ReplayButton?.SetActive(false);
        appURL = url;
        appName = name;
        if (Components.Icon is { } i)
        {
            i.Texture = vornAds.interstitialIcon;
        }

        CloseTimer = -1;
        if (player is not null)
        {
            player.Source = VideoSource.Url;
            player.Url = videoURL;
            clipVersion = vornAds.FileVersion(videoURL);
            // Subscribed before Prepare, so the event cannot be missed.
            player.Prepared += OnVideoLoaded;
            player.Prepare();
        }

        HouseAdView.SetText(Components.Name, name);
        HouseAdView.SetText(Components.PromoText, promo);
        Components.CloseBtn?.SceneObject.SetActive(false);
        HouseAdView.SetAppRating(Components.RateStarsFill, Components.RateStarsValue);
        HouseAdView.Bind(Components.DownloadBtn, OpenURL);
        HouseAdView.Bind(Components.CloseBtn, CloseInterstitial);
        displayOwed = true;
    }

    protected override void Update()
    {
        if (displayOwed && HouseAdView.ReportDisplayOnceShown(player, AdTypes.INTERSTITIALVIDEO, appName))
        {
            displayOwed = false;
        }
    }

    public void ReplayVideo()
    {
        // && binds tighter than ||: replay is refused without a player, or when the clip is
        // unprepared and an error has been recorded.
        if (player is null || !player.IsPrepared && player.LastError.Length > 0)
        {
            return;
        }

        player.Play();
        CloseTimer = 0;
        videoTimer = videoMaxTimer = player.Length;
        ReplayButton?.SetActive(false);
        VideoTimer?.SceneObject.SetActive(true);
        ShowSurface(InterstitialVideoTex);
        adStarted = true;
        RestartTimer();
        // Removing first keeps a single subscription if replay is called while the handler is
        // still attached.
        player.LoopPointReached -= OnVideoEnded;
        player.LoopPointReached += OnVideoEnded;
    }

    public void OpenURL() => HouseAdView.Open(this, appURL, AdTypes.INTERSTITIALVIDEO, appName);

    public void CloseInterstitial()
    {
        Tidewell.Instance?.ResetAdTimer();
        // Done while the player still exists, since the next step destroys it.
        player?.ReleaseTargetTexture();
        if (_vornAds is not null)
        {
            // Removes every view of this type and clears the shared textures; without a controller
            // only this object is destroyed.
            _vornAds.DestroyAd(AdTypes.INTERSTITIALVIDEO);
        }
        else
        {
            Destroy(SceneObject);
        }
    }

    protected override void OnDestroy()
    {
        if (player is not null)
        {
            player.Prepared -= OnVideoLoaded;
            player.LoopPointReached -= OnVideoEnded;
            player.ErrorReceived -= OnVideoError;
        }
    }

    /// <summary>
    /// Handles one preparation and then unsubscribes itself. The length is read here because the
    /// clip is prepared by now.
    /// </summary>
    private void OnVideoLoaded(VideoPlayer p)
    {
        LoaderPanel?.SetActive(false);
        p.Play();
        ReplayButton?.SetActive(false);
        p.LoopPointReached += OnVideoEnded;
        CloseTimer = 0;
        videoTimer = videoMaxTimer = p.Length;
        p.Prepared -= OnVideoLoaded;
        adStarted = true;
        RestartTimer();
    }

    /// <summary>
    /// Leaves adStarted and the timer alone: StartTimer goes on until the close button has been
    /// shown.
    /// </summary>
    private void OnVideoEnded(VideoPlayer p)
    {
        p.LoopPointReached -= OnVideoEnded;
        VideoTimer?.SceneObject.SetActive(false);
        ShowSurface(_vornAds?.interstitialAdImage);
        ReplayButton?.SetActive(true);
    }

    // A clip that vanished or does not decode: show the end card and let the player close at once.
    private void OnVideoError(VideoPlayer p, string message)
    {
        p.Prepared -= OnVideoLoaded;
        p.LoopPointReached -= OnVideoEnded;
        adStarted = false;
        LoaderPanel?.SetActive(false);
        VideoTimer?.SceneObject.SetActive(false);
        ReplayButton?.SetActive(false);
        ShowSurface(_vornAds?.interstitialAdImage);
        if (Components.CloseBtn is { } close)
        {
            close.SceneObject.SetActive(true);
            close.Interactable = true;
        }

        // The ring shows the share of time left, so zero means there is nothing more to wait for.
        if (Components.CloseFill is { } fill)
        {
            fill.FillAmount = 0;
        }

        _vornAds?.ReportBrokenClip(p.Url, clipVersion);
    }

    /// <summary>
    /// Background and image get the same texture, and a null texture clears both.
    /// </summary>
    private void ShowSurface(Texture? texture)
    {
        if (Components.AdBG is { } bg)
        {
            bg.Texture = texture;
        }

        if (Components.AdImage is { } image)
        {
            image.Texture = texture;
        }
    }

    /// <summary>
    /// The old routine is stopped first; two running at once would add 2 to CloseTimer each second
    /// and show the close button early.
    /// </summary>
    private void RestartTimer()
    {
        StopRoutine(timer);
        timer = StartRoutine(StartTimer());
    }

    // Runs on past the clip's end until the close button is shown, so a clip shorter than five seconds
    // never leaves the player without a way out.
    private IEnumerator StartTimer()
    {
        while (adStarted || CloseTimer < 5)
        {
            yield return new WaitForRealSeconds(1);
            CloseTimer += 1;
            if (CloseTimer >= 5 && Components.CloseBtn is { } close)
            {
                close.SceneObject.SetActive(true);
                close.Interactable = true;
            }

            // For a 10-second clip at playback time 4, videoTimer becomes 6, the fill 0.6 and the
            // text 6. The test looks at the value of the previous tick, so adStarted is cleared
            // one tick after the remaining time has reached zero.
            if (videoTimer > 0 && player is not null && videoMaxTimer > 0)
            {
                videoTimer = videoMaxTimer - player.PlaybackTime;
                if (Components.CloseFill is { } fill)
                {
                    fill.FillAmount = (float)(videoTimer / videoMaxTimer);
                }

                HouseAdView.SetText(VideoTimer, videoTimer.ToString("0", CultureInfo.CurrentCulture));
            }
            else
            {
                videoTimer = 0;
                adStarted = false;
            }
        }
    }
}
